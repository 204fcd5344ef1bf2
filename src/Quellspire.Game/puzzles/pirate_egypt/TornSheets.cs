using System.Numerics;
using Quellspire.Engine;

namespace Quellspire.Game.Puzzles.PirateEgypt;

/// <summary>
/// One torn piece of sheet music: scattered at random in its area at start, dragged in the area at
/// z = 0, and locked in place once released within 0.05 of where it was laid out. The point under the
/// finger is taken into the piece's parent frame, so the piece follows the finger on a board that is
/// turned or scaled in the world too.
/// </summary>
public sealed class DragSheet : Component
{
    public const float SnapDistance = 0.05f;

    public float minX = -1, maxX = 1, minY = -1, maxY = 1;
    public Vector3 screenPoint;
    public Vector3 offset;
    public Vector3 rightLocalPosition;
    public bool isPlacedInRightPosition;
    public Action? onPositionedRight;
    public GameObject? target;

    protected override void Start()
    {
        isPlacedInRightPosition = false;
        rightLocalPosition = transform.localPosition;
        transform.localPosition = new Vector3(Random.Range(minX, maxX), Random.Range(minY, maxY), 0);
    }

    public void setOnPositionRight(Action callback) => onPositionedRight = callback;

    /// <summary>The point under the finger at the piece's depth, in the piece's parent frame.</summary>
    private Vector3 PointerLocal(Vector2 screen)
    {
        var cam = runtime.MainCamera;
        if (cam == null) return Vector3.Zero;
        var world = cam.ScreenToWorldPoint(new Vector3(screen, screenPoint.Z));
        return transform.parent?.InverseTransformPoint(world) ?? world;
    }

    public override void OnPointerDown(PointerEventData e)
    {
        if (isPlacedInRightPosition) return;
        var cam = runtime.MainCamera;
        if (cam == null) return;
        screenPoint = cam.WorldToScreenPoint(transform.position);
        offset = transform.localPosition - PointerLocal(e.position);
        target?.SetActive(true);
    }

    public override void OnDrag(PointerEventData e)
    {
        if (isPlacedInRightPosition) return;
        var p = PointerLocal(e.position) + offset;
        transform.localPosition = new Vector3(Math.Clamp(p.X, minX, maxX), Math.Clamp(p.Y, minY, maxY), 0);
    }

    public override void OnPointerUp(PointerEventData e) => Release();

    public void Release()
    {
        target?.SetActive(false);
        if (isPlacedInRightPosition) return;
        if (Vector3.Distance(transform.localPosition, rightLocalPosition) >= SnapDistance) return;
        transform.localPosition = new Vector3(Math.Clamp(rightLocalPosition.X, minX, maxX), Math.Clamp(rightLocalPosition.Y, minY, maxY), 0);
        isPlacedInRightPosition = true;
        var box = GetComponent<BoxCollider>();
        if (box != null) box.enabled = false;
        onPositionedRight?.Invoke();
    }
}

/// <summary>Calls its completion callback each time it finds every torn piece in place.</summary>
public sealed class DragSheetsManager : Component
{
    public const string PageTargetName = "PageTarget";

    public Action? onPuzzleComplete;
    public DragSheet[] sheets = [];

    public void setOnPuzzleComplete(Action callback) => onPuzzleComplete = callback;

    protected override void Start()
    {
        sheets = GetComponentsInChildren<DragSheet>();
        foreach (var s in sheets) s.setOnPositionRight(CheckSheets);
        FindObject(PageTargetName)?.SetActive(false);
    }

    public void CheckSheets()
    {
        foreach (var s in sheets)
            if (!s.isPlacedInRightPosition) return;
        onPuzzleComplete?.Invoke();
    }
}

/// <summary>A small object standing for a hidden sheet: tapping it makes the sheet appear.</summary>
public sealed class FindSheet : Component
{
    public GameObject? mainSheet;
    public Vector3 baseSize;

    protected override void Start()
    {
        if (mainSheet == null) return;
        baseSize = mainSheet.transform.localScale;
        mainSheet.transform.localScale = Vector3.Zero;
    }

    public override void OnPointerDown(PointerEventData e)
    {
        transform.localScale = Vector3.Zero;
        if (mainSheet != null) mainSheet.transform.localScale = baseSize;
    }
}

/// <summary>A UI element that follows the finger, translucent while dragged, so that a slot under it takes the drop.</summary>
public sealed class KXDragAndDrop : Component
{
    public const float DragAlpha = 0.6f;

    public Canvas? canvas;
    public RectTransform? rectTransform;
    public CanvasGroup? canvasGroup;

    protected override void Awake()
    {
        rectTransform = gameObject.rectTransform;
        canvasGroup = GetComponent<CanvasGroup>() ?? gameObject.AddComponent<CanvasGroup>();
    }

    public override void OnBeginDrag(PointerEventData e)
    {
        if (canvasGroup == null) return;
        canvasGroup.alpha = DragAlpha;
        canvasGroup.blocksRaycasts = false;
    }

    public override void OnDrag(PointerEventData e)
    {
        if (rectTransform == null) return;
        float k = canvas?.scaleFactor ?? 1f;
        if (k <= 0) k = 1f;
        rectTransform.anchoredPosition += e.delta / k;
    }

    public override void OnEndDrag(PointerEventData e)
    {
        if (canvasGroup == null) return;
        canvasGroup.alpha = 1f;
        canvasGroup.blocksRaycasts = true;
    }

    public override void OnPointerDown(PointerEventData e) { }
}

/// <summary>A UI drop slot: a dropped element takes the slot's anchored position.</summary>
public sealed class ItemSlot : Component
{
    public override void OnDrop(PointerEventData e)
    {
        var dragged = e.pointerDrag;
        if (dragged?.rectTransform is { } r && gameObject.rectTransform is { } mine) r.anchoredPosition = mine.anchoredPosition;
    }
}
