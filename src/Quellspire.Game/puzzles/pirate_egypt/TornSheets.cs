using System.Numerics;
using Quellspire.Engine;
using Quellspire.Game.Scenes.Kit;

namespace Quellspire.Game.Puzzles.PirateEgypt;

/// <summary>
/// One torn piece of sheet music: scattered in its area at start, dragged in the area, and locked in
/// place once released within 0.05 of where it was laid out. The point under the finger is taken into
/// the piece's parent frame, so the piece follows the finger on a board that is turned or scaled in the
/// world too. While held it lifts off the board and its home shows; a drop in the page's frame away
/// from home flashes red, a drop home glows and clicks.
/// </summary>
public sealed class DragSheet : Component
{
    public const float SnapDistance = 0.05f;
    /// <summary>How far a held piece stands off its board, toward the reader.</summary>
    public const float Lift = 0.02f;

    public float minX = -1, maxX = 1, minY = -1, maxY = 1;
    public Vector3 screenPoint;
    public Vector3 offset;
    public Vector3 rightLocalPosition;
    public bool isPlacedInRightPosition;
    public Action? onPositionedRight;
    /// <summary>The frame the page goes in, lit while a piece is held.</summary>
    public GameObject? target;
    /// <summary>This piece's own place in the frame, lit while it is held.</summary>
    public GameObject? home;
    /// <summary>The page's frame in the parent's plane (centre and half size): a drop inside it away from home is wrong.</summary>
    public Vector2 frameCentre, frameHalf;
    public bool held { get; private set; }
    /// <summary>Drops judged wrong so far.</summary>
    public int wrongDrops { get; private set; }
    private bool _scattered;
    private Vector3 _pressedAt;

    protected override void Awake() => rightLocalPosition = transform.localPosition;

    protected override void Start()
    {
        isPlacedInRightPosition = false;
        home?.SetActive(false);
        if (!_scattered) transform.localPosition = new Vector3(Random.Range(minX, maxX), Random.Range(minY, maxY), 0);
    }

    /// <summary>Lays the piece at a start spot of its area (instead of a random one).</summary>
    public void ScatterTo(Vector3 local)
    {
        _scattered = true;
        transform.localPosition = new Vector3(Math.Clamp(local.X, minX, maxX), Math.Clamp(local.Y, minY, maxY), 0);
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
        var at = PointerLocal(e.position);
        offset = transform.localPosition - at;
        offset.Z = 0;
        held = true;
        _pressedAt = transform.localPosition;
        target?.SetActive(true);
        home?.SetActive(true);
        var p = transform.localPosition;
        transform.localPosition = new Vector3(p.X, p.Y, Lift);
        GetComponent<PartFeedback>()?.Press(hold: true);
    }

    public override void OnDrag(PointerEventData e)
    {
        if (isPlacedInRightPosition || !held) return;
        var p = PointerLocal(e.position) + offset;
        transform.localPosition = new Vector3(Math.Clamp(p.X, minX, maxX), Math.Clamp(p.Y, minY, maxY), Lift);
    }

    public override void OnPointerUp(PointerEventData e) => Release();

    public void Release()
    {
        target?.SetActive(false);
        home?.SetActive(false);
        bool wasHeld = held;
        held = false;
        var fb = GetComponent<PartFeedback>();
        fb?.Release();
        if (isPlacedInRightPosition) return;
        var p = transform.localPosition;
        transform.localPosition = new Vector3(p.X, p.Y, 0);
        if (Vector3.Distance(transform.localPosition, rightLocalPosition) >= SnapDistance)
        {
            // A tap that did not move the piece: say how the pieces go.
            if (wasHeld && Vector2.Distance(new Vector2(p.X, p.Y), new Vector2(_pressedAt.X, _pressedAt.Y)) < 0.01f)
                GetComponentInParent<DragSheetsManager>()?.onHowTo?.Invoke();
            var d = new Vector2(p.X, p.Y) - frameCentre;
            if (wasHeld && MathF.Abs(d.X) < frameHalf.X && MathF.Abs(d.Y) < frameHalf.Y)
            {
                wrongDrops++;
                fb?.Wrong();
                PartFeedback.Sound("error");
            }
            return;
        }
        transform.localPosition = new Vector3(Math.Clamp(rightLocalPosition.X, minX, maxX), Math.Clamp(rightLocalPosition.Y, minY, maxY), 0);
        isPlacedInRightPosition = true;
        var box = GetComponent<BoxCollider>();
        if (box != null) box.enabled = false;
        fb?.Right();
        PartFeedback.Sound("clink");
        onPositionedRight?.Invoke();
    }
}

/// <summary>
/// Calls its completion callback each time it finds every torn piece in place. With start spots
/// given, lays the pieces out on them in a shuffled order (no piece on its own home). A tap on the
/// board itself says that the pieces are dragged.
/// </summary>
public sealed class DragSheetsManager : Component
{
    public const string PageTargetName = "PageTarget";

    public Action? onPuzzleComplete;
    public DragSheet[] sheets = [];
    /// <summary>Where the pieces lie at start, in the board's frame (one per piece), or none for random spots.</summary>
    public Vector3[] startSpots = [];
    /// <summary>Said when the board is tapped, and when a piece is let go where it was taken without moving.</summary>
    public Action? onHowTo;
    public bool complete { get; private set; }

    public void setOnPuzzleComplete(Action callback) => onPuzzleComplete = callback;

    protected override void Start()
    {
        sheets = GetComponentsInChildren<DragSheet>(includeInactive: true);
        foreach (var s in sheets) s.setOnPositionRight(CheckSheets);
        FindObject(PageTargetName)?.SetActive(false);
        if (startSpots.Length < sheets.Length) return;
        var order = Enumerable.Range(0, sheets.Length).ToArray();
        for (int i = order.Length - 1; i > 0; i--)
        {
            int j = Random.Range(0, i + 1);
            (order[i], order[j]) = (order[j], order[i]);
        }
        for (int i = 0; i < sheets.Length; i++) sheets[i].ScatterTo(startSpots[order[i]]);
    }

    public override void OnPointerDown(PointerEventData e) => onHowTo?.Invoke();

    public void CheckSheets()
    {
        foreach (var s in sheets)
            if (!s.isPlacedInRightPosition) return;
        complete = true;
        onPuzzleComplete?.Invoke();
    }
}

/// <summary>A small object standing for a hidden sheet: tapping it makes the sheet appear (and says so).</summary>
public sealed class FindSheet : Component
{
    public GameObject? mainSheet;
    public Vector3 baseSize;
    public Action? onFound;
    public bool found { get; private set; }

    protected override void Start()
    {
        if (mainSheet == null) return;
        baseSize = mainSheet.transform.localScale;
        mainSheet.transform.localScale = Vector3.Zero;
    }

    public override void OnPointerDown(PointerEventData e)
    {
        if (found) return;
        found = true;
        transform.localScale = Vector3.Zero;
        if (mainSheet != null) mainSheet.transform.localScale = baseSize;
        PartFeedback.Sound("pickup");
        onFound?.Invoke();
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
