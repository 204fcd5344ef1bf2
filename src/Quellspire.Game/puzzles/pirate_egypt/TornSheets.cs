using System.Numerics;
using Quellspire.Engine;
using Quellspire.Game.Puzzles.FutureWesternBedroom;
using Quellspire.Game.Scenes.Kit;

namespace Quellspire.Game.Puzzles.PirateEgypt;

/// <summary>
/// One torn piece of sheet music: scattered in its area at start, dragged in the area, and locked in
/// place once released over its own slot (the piece's centre, or the finger, inside the slot's area),
/// or within 0.05 of where it was laid out. The point under the finger is taken into
/// the piece's parent frame, so the piece follows the finger on a board that is turned or scaled in the
/// world too. Its place is marked on the board from the start (a faint slot the piece's size); while
/// held it lifts off the board and its home shows. Dropped home, it settles into its slot, glows and
/// clicks, and the slot's rim stays lit. Dropped in the page's frame away from home, it is refused: it
/// and the slot it was dropped on flash red, then it glides back to where it was taken.
/// </summary>
public sealed class DragSheet : Component
{
    public const float SnapDistance = 0.05f;
    /// <summary>How far a held piece stands off its board, toward the reader.</summary>
    public const float Lift = 0.02f;
    /// <summary>Seconds a piece takes to settle into its slot, and to glide back once refused.</summary>
    public const float SettleSeconds = 0.18f, ReturnSeconds = 0.3f;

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
    /// <summary>False while the piece is still hidden (shrunk to nothing until it is found).</summary>
    public bool onBoard => transform.localScale != Vector3.Zero;
    /// <summary>Drops judged wrong so far.</summary>
    public int wrongDrops { get; private set; }
    /// <summary>The mark of this piece's place on the board, made at start.</summary>
    public SheetSlot? slot { get; private set; }
    /// <summary>True from a wrong drop until the piece is back where it was taken.</summary>
    public bool refused => _refusedFrom != null;
    private bool _scattered;
    private Vector3 _pressedAt;
    private Vector3? _fingerAt;
    private Vector3? _refusedFrom;
    private float _returnT, _settleLeft;
    private (Transform t, Vector3 rest, Vector3 from)[] _settling = [];

    protected override void Awake() => rightLocalPosition = transform.localPosition;

    protected override void Start()
    {
        isPlacedInRightPosition = false;
        home?.SetActive(false);
        slot = SheetSlot.Make(this);
        if (!_scattered) transform.localPosition = new Vector3(Random.Range(minX, maxX), Random.Range(minY, maxY), 0);
    }

    /// <summary>The piece's size on its board (its collider's face).</summary>
    public Vector2 size
    {
        get
        {
            var box = GetComponent<BoxCollider>();
            var s = transform.localScale * (box?.size ?? Vector3.One);
            return new Vector2(MathF.Abs(s.X), MathF.Abs(s.Y));
        }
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
        // Taken again while refused: it stays where the finger has it.
        var fb = GetComponent<PartFeedback>();
        fb?.Press(hold: true);
        _refusedFrom = null;
        screenPoint = cam.WorldToScreenPoint(transform.position);
        var at = PointerLocal(e.position);
        var p = transform.localPosition;
        offset = new Vector3(p.X, p.Y, 0) - at;
        offset.Z = 0;
        held = true;
        _fingerAt = at;
        _pressedAt = new Vector3(p.X, p.Y, 0);
        target?.SetActive(true);
        home?.SetActive(true);
        transform.localPosition = new Vector3(p.X, p.Y, Lift);
    }

    public override void OnDrag(PointerEventData e)
    {
        if (isPlacedInRightPosition || !held) return;
        var at = PointerLocal(e.position);
        _fingerAt = at;
        var p = at + offset;
        transform.localPosition = new Vector3(Math.Clamp(p.X, minX, maxX), Math.Clamp(p.Y, minY, maxY), Lift);
    }

    public override void OnPointerUp(PointerEventData e) => Release();

    public void Release()
    {
        target?.SetActive(false);
        home?.SetActive(false);
        bool wasHeld = held;
        held = false;
        var finger = wasHeld ? _fingerAt : null;
        _fingerAt = null;
        var fb = GetComponent<PartFeedback>();
        fb?.Release();
        if (isPlacedInRightPosition) return;
        var p = transform.localPosition;
        transform.localPosition = new Vector3(p.X, p.Y, 0);
        if (!OverHome(new Vector2(p.X, p.Y), finger))
        {
            // A tap that did not move the piece: say how the pieces go.
            var manager = GetComponentInParent<DragSheetsManager>();
            if (wasHeld && Vector2.Distance(new Vector2(p.X, p.Y), new Vector2(_pressedAt.X, _pressedAt.Y)) < 0.01f)
                manager?.onHowTo?.Invoke();
            var d = new Vector2(p.X, p.Y) - frameCentre;
            if (wasHeld && MathF.Abs(d.X) < frameHalf.X && MathF.Abs(d.Y) < frameHalf.Y)
            {
                wrongDrops++;
                fb?.Wrong();
                PartFeedback.Sound("error");
                _refusedFrom = new Vector3(p.X, p.Y, 0);
                _returnT = 0;
                manager?.Refused(this, new Vector2(p.X, p.Y));
            }
            return;
        }
        var from = transform.localPosition;
        transform.localPosition = new Vector3(Math.Clamp(rightLocalPosition.X, minX, maxX), Math.Clamp(rightLocalPosition.Y, minY, maxY), 0);
        isPlacedInRightPosition = true;
        var box = GetComponent<BoxCollider>();
        if (box != null) box.enabled = false;
        Settle(from + new Vector3(0, 0, Lift));
        fb?.Right();
        slot?.Light();
        PartFeedback.Sound("clink");
        onPositionedRight?.Invoke();
    }

    /// <summary>Dropped over its own slot: its centre or the finger inside the slot's area, or near its home.</summary>
    private bool OverHome(Vector2 centre, Vector3? finger)
    {
        var home = new Vector2(rightLocalPosition.X, rightLocalPosition.Y);
        if (Vector2.Distance(centre, home) < SnapDistance) return true;
        var half = size / 2;
        bool Inside(Vector2 q) => MathF.Abs(q.X - home.X) <= half.X && MathF.Abs(q.Y - home.Y) <= half.Y;
        return Inside(centre) || (finger is { } f && Inside(new Vector2(f.X, f.Y)));
    }

    /// <summary>The piece is home at once; what it shows slides there from where it was let go, and sinks onto the board.</summary>
    private void Settle(Vector3 fromLocal)
    {
        var delta = transform.parent?.TransformVector(fromLocal - transform.localPosition) ?? fromLocal - transform.localPosition;
        var own = transform.InverseTransformVector(delta);
        var parts = new List<(Transform, Vector3, Vector3)>();
        for (int i = 0; i < transform.childCount; i++)
        {
            var c = transform.GetChild(i);
            parts.Add((c, c.localPosition, c.localPosition + own));
            c.localPosition += own;
        }
        _settling = [.. parts];
        _settleLeft = SettleSeconds;
    }

    protected override void Update()
    {
        if (_settleLeft > 0)
        {
            _settleLeft -= Time.deltaTime;
            float k = Ease(1 - MathF.Max(_settleLeft, 0) / SettleSeconds);
            foreach (var (t, rest, from) in _settling)
                if (!t.gameObject.destroyed) t.localPosition = Vector3.Lerp(from, rest, k);
            if (_settleLeft <= 0) _settling = [];
        }
        if (_refusedFrom is not { } dropped || held) return;
        // The red flash first, at the spot it was dropped on; then the way back.
        if (GetComponent<PartFeedback>() is { look: PartFeedback.Look.Wrong }) return;
        _returnT = MathF.Min(1, _returnT + Time.deltaTime / ReturnSeconds);
        transform.localPosition = Vector3.Lerp(dropped, _pressedAt, Ease(_returnT));
        if (_returnT >= 1) _refusedFrom = null;
    }

    private static float Ease(float t) => 1 - (1 - t) * (1 - t);
}

/// <summary>
/// The mark of one piece's place on the board: a faint paper-toned slot with a rim, made at start from
/// the piece's home and size. Its rim lights for good once its piece sits right; a piece dropped on it
/// that does not belong there turns it red for a moment.
/// </summary>
public sealed class SheetSlot : Component
{
    /// <summary>Width of the rim, drawn just outside the slot so it shows round a piece that sits in it.</summary>
    public const float Rim = 0.01f;
    public static readonly Color FaintRim = new(0.62f, 0.5f, 0.3f), FaintFill = new(0.95f, 0.9f, 0.75f, 0.14f),
        LitRim = new(1f, 0.86f, 0.42f), RefusedRim = new(0.95f, 0.2f, 0.15f), RefusedFill = new(0.95f, 0.2f, 0.15f, 0.45f);

    public enum Look { Faint, Lit, Refused }

    public Look look { get; private set; }
    /// <summary>The slot's rectangle on the board (centre and half size).</summary>
    public Vector2 centre, half;
    private Material? _rim, _fill;
    private float _refusedLeft;

    /// <summary>Marks where <paramref name="piece"/> goes, beside it on its board.</summary>
    public static SheetSlot Make(DragSheet piece)
    {
        var go = new GameObject(piece.runtime, piece.name + " Slot", piece.transform.parent);
        var home = piece.rightLocalPosition;
        go.transform.localPosition = new Vector3(home.X, home.Y, -0.0015f);
        var s = go.AddComponent<SheetSlot>();
        s.centre = new Vector2(home.X, home.Y);
        s.half = piece.size / 2;
        // The piece's own paper carries the world's stencil rule: the marks follow it.
        bool portalWorld = piece.GetComponentInChildren<MeshRenderer>()?.sharedMaterial.HasProperty(PortalManager.StencilProperty) ?? false;
        s._rim = WorldKit.Mat("Slot Rim", FaintRim, portalWorld, emission: 0.25f, lit: false);
        s._fill = WorldKit.Mat("Slot Fill", FaintFill, portalWorld, emission: 0.2f, lit: false);
        var (w, h) = (s.half.X, s.half.Y);
        WorldKit.Panel("Slot Fill", go.transform, Vector3.Zero, new Vector2(2 * w, 2 * h), s._fill);
        foreach (var (ox, oy, sx, sy) in new[] { (0f, h + Rim / 2, 2 * (w + Rim), Rim), (0f, -h - Rim / 2, 2 * (w + Rim), Rim), (w + Rim / 2, 0f, Rim, 2 * h), (-w - Rim / 2, 0f, Rim, 2 * h) })
            WorldKit.Panel("Slot Rim", go.transform, new Vector3(ox, oy, 0.0003f), new Vector2(sx, sy), s._rim);
        return s;
    }

    public bool Contains(Vector2 local) => MathF.Abs(local.X - centre.X) <= half.X && MathF.Abs(local.Y - centre.Y) <= half.Y;

    /// <summary>Its piece sits right: the rim lights and stays lit.</summary>
    public void Light()
    {
        _refusedLeft = 0;
        Show(Look.Lit);
    }

    /// <summary>A piece that does not belong here was dropped on it: red for a moment.</summary>
    public void Refuse()
    {
        if (look == Look.Lit) return;
        _refusedLeft = PartFeedback.WrongSeconds;
        Show(Look.Refused);
    }

    private void Show(Look l)
    {
        look = l;
        if (_rim == null || _fill == null) return;
        (_rim.color, _rim.emission) = l switch { Look.Lit => (LitRim, 0.9f), Look.Refused => (RefusedRim, 0.7f), _ => (FaintRim, 0.25f) };
        _fill.color = l == Look.Refused ? RefusedFill : FaintFill;
    }

    protected override void Update()
    {
        if (_refusedLeft <= 0) return;
        _refusedLeft -= Time.deltaTime;
        if (_refusedLeft <= 0 && look == Look.Refused) Show(Look.Faint);
    }
}

/// <summary>
/// Calls its completion callback each time it finds every torn piece in place. With start spots
/// given, lays the pieces out on them in a shuffled order (no piece on its own home). A tap on the
/// board itself says that the pieces are dragged. Once every piece on the board sits home while one
/// is still hidden (and none is held), it says a piece is missing.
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
    /// <summary>Said when the pieces on the board are all home and a hidden one is still missing, and when the board is tapped then.</summary>
    public Action? onMissing;
    public bool complete { get; private set; }
    /// <summary>Every piece on the board sits home, none is held, and a hidden one is still to be found.</summary>
    public bool waitingForMissing { get; private set; }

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

    public override void OnPointerDown(PointerEventData e) => (waitingForMissing && onMissing != null ? onMissing : onHowTo)?.Invoke();

    protected override void Update()
    {
        bool waiting = !complete && sheets.Length > 0 && sheets.Any(s => !s.onBoard)
            && sheets.All(s => !s.onBoard || (s.isPlacedInRightPosition && !s.held));
        if (waiting && !waitingForMissing) onMissing?.Invoke();
        waitingForMissing = waiting;
    }

    /// <summary>A piece was dropped in the frame away from its home: the slot under it turns red, and the player is told.</summary>
    public void Refused(DragSheet piece, Vector2 at)
    {
        foreach (var s in sheets)
            if (s != piece && s.slot is { } slot && slot.Contains(at)) slot.Refuse();
        ObjectiveBanner.Of(runtime).Say("sheetsRefused");
    }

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

/// <summary>
/// A soft pulse of light on the thing a hidden piece is found by, while that piece is the last one
/// the board still waits for.
/// </summary>
public sealed class MissingPieceGlow : Component
{
    /// <summary>Emission added at the pulse's top, and pulses per second.</summary>
    public const float Glow = 0.55f, Rate = 0.8f;

    public DragSheetsManager? board;
    public bool pulsing { get; private set; }
    private (Material mat, float emission)[] _mats = [];
    private float _t;

    protected override void Start() =>
        _mats = GetComponentsInChildren<MeshRenderer>().Select(r => r.material).Distinct().Select(m => (m, m.emission)).ToArray();

    protected override void Update()
    {
        bool on = board is { waitingForMissing: true } && GetComponent<FindSheet>() is not { found: true };
        if (!on && !pulsing) return;
        pulsing = on;
        _t = on ? _t + Time.deltaTime : 0;
        float k = on ? Glow * (0.6f + 0.4f * MathF.Sin(_t * Rate * 2 * MathF.PI)) : 0;
        foreach (var (m, e) in _mats) m.emission = e + k;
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
