using System.Numerics;
using Quellspire.Engine;
using Quellspire.Game.Dialog;
using Quellspire.Game.Location;
using Quellspire.Game.Session;
using Quellspire.Game.Session.Data;

namespace Quellspire.Game.Scenes.Flow;

/// <summary>
/// "finalMap": the street map with the next checkpoint, the player's position and the arrival. The
/// arrival asks for confirmation; the debug panel (top right) sets the stage flags or opens any checkpoint.
/// </summary>
public static class MapScene
{
    public const string Name = SceneNames.Map;
    public const string WalkHint = "WASD / arrows walk · Shift runs · click the map to walk there · drag pans";
    public const string WalkHereName = "Walk Here";
    public const string EdgeArrowName = "Edge Arrow";
    public const string FinishedTitle = "The hunt is finished";
    public const string FinishedLine = "Well done, agent. \"New hunt\" starts over.";
    /// <summary>Names the debug panel's checkpoint buttons pass to <see cref="MapMarker.debugSceneSelect"/>.</summary>
    public static readonly string[] DebugKeys = ["start", "1a", "2a", "1b", "2b", "end"];

    private static readonly Color Ink = new(0.13f, 0.16f, 0.22f);
    private static readonly Color Card = new(1f, 1f, 1f, 0.94f);
    private static readonly Color Accent = new(0.86f, 0.2f, 0.24f);

    public static void Build(Runtime rt)
    {
        var cam = new GameObject(rt, "Main Camera", null) { tag = "MainCamera" };
        cam.AddComponent<Camera>().backgroundColor = StreetMap.Land;

        // First, so that the position is fresh when the map and the arrival read it.
        new GameObject(rt, "Location", null).AddComponent<LocationFeedPump>();

        var audio = new GameObject(rt, "AudioController", null).AddComponent<AudioManager>();
        audio.sounds = GameSounds.Sounds(["detect"]).ToArray();

        // The map fills the screen under every other control.
        var mapCanvas = UiFactory.CreateCanvas(rt, "Map Canvas", sortingOrder: 0);
        var mapImage = UiFactory.CreatePanel(mapCanvas.transform, "Map View", Color.clear);
        var map = mapImage.gameObject.AddComponent<MapView>();
        map.streets = StreetMap.Generate(Coordinate.All.Select(c => ((double)c.longitude, (double)c.latitude)).ToList());

        var hud = UiFactory.CreateCanvas(rt, "Map HUD", sortingOrder: 5);
        var root = hud.transform;

        // Bubble over a tapped checkpoint.
        var bubble = UiFactory.CreateImage(root, "Bubble", new Vector2(0.5f), Vector2.Zero, new Vector2(420, 250), Card, Rounded(420, 250));
        bubble.rectTransform.pivot = new Vector2(0.5f, 0f);
        var bubbleTitle = UiFactory.CreateText(bubble.transform, "Bubble Title", "", 40, new Vector2(0.5f, 1), new Vector2(0, -22), new Vector2(380, 52), TextAnchor.MiddleCenter, Ink);
        bubbleTitle.fontStyle = FontStyle.Bold;
        bubbleTitle.raycastTarget = false;
        var bubbleText = UiFactory.CreateText(bubble.transform, "Bubble Text", "", 28, new Vector2(0.5f, 1), new Vector2(0, -84), new Vector2(380, 56), TextAnchor.MiddleCenter, Ink);
        bubbleText.raycastTarget = false;
        var walkHere = UiFactory.CreateButton(bubble.transform, WalkHereName, "Walk here", new Vector2(0.5f, 0), new Vector2(0, 18), new Vector2(260, 76), 32, Accent);
        walkHere.transform.Find("Label")!.gameObject.GetComponent<Text>()!.color = Color.white;
        var photo = UiFactory.CreateRawImage(bubble.transform, "Photo", new Vector2(0, 1), new Vector2(20, -20), new Vector2(1, 1));
        photo.raycastTarget = false;

        // Top card: where the position comes from, and the next checkpoint.
        var top = UiFactory.CreateImage(root, "Top Card", new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(780, 150), Card, Rounded(780, 150));
        var next = UiFactory.CreateText(top.transform, "Next Checkpoint", "", 40, new Vector2(0.5f, 1), new Vector2(0, -22), new Vector2(720, 56), TextAnchor.MiddleLeft, Ink);
        next.fontStyle = FontStyle.Bold;
        next.raycastTarget = false;
        var status = UiFactory.CreateText(top.transform, "Location Status", "", 28, new Vector2(0.5f, 0), new Vector2(0, 18), new Vector2(720, 44), TextAnchor.MiddleLeft, new Color(0.35f, 0.4f, 0.48f));
        status.raycastTarget = false;

        var hint = UiFactory.CreateImage(root, "Walk Hint", new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(780, 64), new Color(0.1f, 0.12f, 0.17f, 0.82f), Rounded(780, 64));
        hint.gameObject.AddComponent<CloseOnPress>(); // a tap puts the hint away
        UiFactory.CreateLabel(hint.transform, "Label", WalkHint, 24, TextAnchor.MiddleCenter, Color.white);

        // Zoom and re-centre.
        var zoomIn = RoundButton(root, "Zoom In", "+", new Vector2(1, 0), new Vector2(-70, 350));
        var zoomOut = RoundButton(root, "Zoom Out", "–", new Vector2(1, 0), new Vector2(-70, 240));
        var recenter = RoundButton(root, "Recenter", "", new Vector2(1, 0), new Vector2(-70, 130));
        UiFactory.CreateImage(recenter.transform, "Ring", new Vector2(0.5f), Vector2.Zero, new Vector2(44, 44), new Color(0.15f, 0.47f, 0.92f), Ring()).raycastTarget = false;
        zoomIn.onClick.AddListener(map.ZoomIn);
        zoomOut.onClick.AddListener(map.ZoomOut);
        recenter.onClick.AddListener(map.Recenter);

        var newHunt = NewHuntPrompt.Build(rt, root, new Vector2(0, 1), new Vector2(110, -210), new Vector2(170, 64), new Color(0.1f, 0.12f, 0.17f, 0.85f), 28);
        newHunt.transform.Find("Label")!.gameObject.GetComponent<Text>()!.color = Color.white;

        // Where the next checkpoint lies while it is off the screen.
        var arrow = UiFactory.CreateImage(root, EdgeArrowName, new Vector2(0.5f), Vector2.Zero, new Vector2(84, 84), Accent, Arrow());
        arrow.raycastTarget = false;
        var arrowLabel = UiFactory.CreateImage(root, "Edge Distance", new Vector2(0.5f), Vector2.Zero, new Vector2(150, 50), new Color(0.1f, 0.12f, 0.17f, 0.85f), Rounded(150, 50));
        arrowLabel.raycastTarget = false;
        var arrowText = UiFactory.CreateLabel(arrowLabel.transform, "Label", "", 28, TextAnchor.MiddleCenter, Color.white);
        arrowText.raycastTarget = false;

        bubble.transform.SetAsLastSibling(); // over the cards and buttons of the map

        var popups = new GameObject(rt, "Bubble Popups", null).AddComponent<UIBubblePopup>();
        popups.canvas = hud;
        popups.bubble = bubble.gameObject;
        popups.photo = photo;
        popups.map = map;

        // Arrival: confirmation pop-up, loading screen.
        var overlay = UiFactory.CreateCanvas(rt, "Map Overlay", sortingOrder: 20).transform;
        var popup = UiFactory.CreatePanel(overlay, "Confirm Popup", new Color(0, 0, 0, 0.45f));
        var pcard = UiFactory.CreateImage(popup.transform, "Confirm Card", new Vector2(0.5f), Vector2.Zero, new Vector2(700, 420), Color.white, Rounded(700, 420));
        var question = UiFactory.CreateText(pcard.transform, "Confirm Text", "", 40, new Vector2(0.5f, 1), new Vector2(0, -36), new Vector2(620, 210), TextAnchor.MiddleCenter, Ink);
        question.raycastTarget = false;
        question.gameObject.AddComponent<ArrivalPromptText>();
        var yes = UiFactory.CreateButton(pcard.transform, "Confirm Yes", "Yes", new Vector2(0.5f, 0), new Vector2(150, 50), new Vector2(260, 96), 38, Accent);
        yes.transform.Find("Label")!.gameObject.GetComponent<Text>()!.color = Color.white;
        yes.transform.Find("Label")!.gameObject.AddComponent<LocaleManger>().textKey = "yes";
        var no = UiFactory.CreateButton(pcard.transform, "Confirm Cancel", "Cancel", new Vector2(0.5f, 0), new Vector2(-150, 50), new Vector2(260, 96), 38, new Color(0.88f, 0.9f, 0.93f));
        no.transform.Find("Label")!.gameObject.AddComponent<LocaleManger>().textKey = "cancel";

        var loading = UiFactory.CreatePanel(overlay, "Loading Screen", new Color(0.06f, 0.08f, 0.12f, 0.96f));
        UiFactory.CreateText(loading.transform, "Loading Text", "Opening the rift…", 48, new Vector2(0.5f), new Vector2(0, 90), new Vector2(700, 80), TextAnchor.MiddleCenter, Color.white).raycastTarget = false;
        var bar = UiFactory.CreateSlider(loading.transform, "Loading Bar", new Vector2(0.5f), new Vector2(0, -10), new Vector2(600, 56));
        bar.interactable = false;
        bar.handleRect!.gameObject.SetActive(false);
        loading.gameObject.SetActive(false);

        var markerGo = new GameObject(rt, "Map Marker", null);
        markerGo.SetActive(false); // fields first: the component's creation reads them
        var marker = markerGo.AddComponent<MapMarker>();
        marker.loadingScreen = loading.gameObject;
        marker.loadingBar = bar;
        marker.hasConfirmationWindow = true;
        marker.confirmPopup = popup.gameObject;
        yes.onClick.AddListener(marker.popupConfirm);
        no.onClick.AddListener(marker.popupCancel);

        var hudInfo = top.gameObject.AddComponent<MapHud>();
        hudInfo.next = next;
        hudInfo.status = status;
        hudInfo.marker = marker;
        hudInfo.newHunt = newHunt.gameObject;
        var bc = bubble.gameObject.AddComponent<BubbleContent>();
        bc.popups = popups;
        bc.title = bubbleTitle;
        bc.text = bubbleText;
        walkHere.onClick.AddListener(() =>
        {
            if (popups.targetMarker is { } pin && map.WalkToMarker(pin)) popups.OnMapClick();
        });
        var edge = arrow.gameObject.AddComponent<MapEdgeArrow>();
        edge.map = map;
        edge.canvas = hud;
        edge.label = arrowLabel.rectTransform;
        edge.text = arrowText;
        var watch = markerGo.AddComponent<MapStageWatch>();
        watch.marker = marker;
        watch.popups = popups;

        BuildDebugPanel(root, marker);
        markerGo.SetActive(true);
    }

    private static void BuildDebugPanel(Transform root, MapMarker marker)
    {
        var open = UiFactory.CreateButton(root, "Debug Button", "Stages", new Vector2(1, 1), new Vector2(-110, -210), new Vector2(170, 64), 28, new Color(0.1f, 0.12f, 0.17f, 0.85f));
        open.transform.Find("Label")!.gameObject.GetComponent<Text>()!.color = Color.white;
        var panel = UiFactory.CreateImage(root, "Debug Panel", new Vector2(1, 1), new Vector2(-230, -560), new Vector2(420, 620), Card, Rounded(420, 620));
        UiFactory.CreateText(panel.transform, "Debug Title", "Stage flags (debug)", 30, new Vector2(0.5f, 1), new Vector2(0, -36), new Vector2(380, 44), TextAnchor.MiddleCenter, Ink).raycastTarget = false;
        var cm = panel.gameObject.AddComponent<CompletionManager>();
        // The intro's row, then one per world whose stop has a stage flag (the end has none), in checkpoint order.
        (string label, string name, string key)[] rows =
        [
            ("intro to play (start)", "Intro", "start"),
            .. WorldRegistry.All.Select(w => w.stop).OfType<MapStop>().Where(s => s.checkpoint is not ("start" or "end"))
                .OrderBy(s => Array.IndexOf(DebugKeys, s.checkpoint))
                .Select(s => ($"{s.cityField} done ({s.checkpoint})", char.ToUpperInvariant(s.cityField[0]) + s.cityField[1..], s.checkpoint)),
        ];
        var toggles = new Toggle[rows.Length];
        for (int i = 0; i < rows.Length; i++)
        {
            toggles[i] = UiFactory.CreateToggle(panel.transform, rows[i].name, rows[i].label, new Vector2(0.5f, 1), new Vector2(0, -100 - i * 62), new Vector2(360, 48), fontSize: 30);
            toggles[i].onValueChanged.AddListener(_ => cm.completeLevel());
            if (toggles[i].targetGraphic is Image box) box.color = new Color(0.8f, 0.83f, 0.88f); // an empty box shows on the white card
        }
        for (int i = 0; i < rows.Length; i++)
            switch (rows[i].key)
            {
                case "start": cm.intro = toggles[i]; break;
                case "1a": cm.future = toggles[i]; break;
                case "2a": cm.egypt = toggles[i]; break;
                case "1b": cm.pirate = toggles[i]; break;
                case "2b": cm.western = toggles[i]; break;
            }
        UiFactory.CreateText(panel.transform, "Debug Open", "Open checkpoint:", 26, new Vector2(0.5f, 0), new Vector2(0, 170), new Vector2(380, 40), TextAnchor.MiddleCenter, Ink).raycastTarget = false;
        for (int i = 0; i < DebugKeys.Length; i++)
        {
            var key = DebugKeys[i];
            var b = UiFactory.CreateButton(panel.transform, "Debug " + key, key, new Vector2(0.5f, 0), new Vector2(-125 + (i % 3) * 125, 110 - (i / 3) * 66), new Vector2(112, 56), 28, new Color(0.88f, 0.9f, 0.93f));
            b.onClick.AddListener(() => marker.debugSceneSelect(key));
        }
        panel.gameObject.SetActive(false);
        open.onClick.AddListener(() => panel.gameObject.SetActive(!panel.gameObject.activeSelf));
        // A developer's panel: not on a player's map unless the debug switch or the debug overlay (F3) is on.
        var shown = marker.gameObject.AddComponent<DebugOnlyButton>();
        shown.button = open.gameObject;
        shown.panel = panel.gameObject;
        open.gameObject.SetActive(Data.DebugMode);
    }

    private static Button RoundButton(Transform root, string name, string label, Vector2 anchor, Vector2 pos)
    {
        var b = UiFactory.CreateButton(root, name, label, anchor, pos, new Vector2(96, 96), 56, Card);
        ((Image)b.targetGraphic!).sprite = Disc();
        if (b.transform.Find("Label") is { } l) l.gameObject.GetComponent<Text>()!.color = Ink;
        return b;
    }

    private static readonly Dictionary<(int, int), Sprite> _rounded = new();
    private static Sprite? _disc;

    /// <summary>A white card with round corners, painted at half the size it is shown so the corners stay round.</summary>
    internal static Sprite Rounded(int width, int height)
    {
        lock (_rounded)
        {
            if (_rounded.TryGetValue((width, height), out var s)) return s;
            int w = width / 2, h = height / 2;
            s = new Painter(w, h, Color.clear).RoundRect(0, 0, w, h, 14, Color.white).Sprite($"map card {width}x{height}");
            _rounded[(width, height)] = s;
            return s;
        }
    }
    private static Sprite? _ring;
    private static Sprite Ring() => _ring ??= BuildRing();

    /// <summary>A ring with a dot: "back to where I am".</summary>
    private static Sprite BuildRing()
    {
        var p = new Painter(48, 48, Color.clear);
        for (int y = 0; y < 48; y++)
            for (int x = 0; x < 48; x++)
            {
                float d = MathF.Sqrt((x + 0.5f - 24) * (x + 0.5f - 24) + (y + 0.5f - 24) * (y + 0.5f - 24));
                float a = MathF.Max(Math.Clamp(MathF.Min(d - 16, 23 - d), 0, 1), Math.Clamp(8 - d, 0, 1));
                if (a > 0) p.texture.SetPixel(x, y, Color.white with { a = a });
            }
        return p.Sprite("map ring");
    }
    private static Sprite? _arrow;

    /// <summary>A pointer pointing up (the arrow image turns it).</summary>
    private static Sprite Arrow() => _arrow ??= BuildArrow();

    private static Sprite BuildArrow()
    {
        const int n = 64;
        var p = new Painter(n, n, Color.clear);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // A triangle with its tip at the top and a notch cut from its base.
                float fx = MathF.Abs(x + 0.5f - n / 2f), fy = y + 0.5f;
                float a = Math.Clamp(MathF.Min((n - 4 - fy) * 0.5f - fx, fy - 4), 0, 1);
                if (fy < n * 0.35f) a = MathF.Min(a, Math.Clamp(fx - (n * 0.35f - fy) * 0.9f, 0, 1));
                if (a > 0) p.texture.SetPixel(x, y, Color.white with { a = a });
            }
        return p.Sprite("map arrow");
    }

    private static Sprite Disc() => _disc ??= new Painter(96, 96, Color.clear).Circle(48, 48, 47, Color.white).Sprite("map disc");
}

/// <summary>The arrival question, in the player's language.</summary>
public sealed class ArrivalPromptText : Component
{
    public const string En = "You have reached the checkpoint.\nOpen what waits here?";
    public const string Fr = "Vous êtes arrivé au point de contrôle.\nOuvrir ce qui vous attend ici ?";
    private string _shown = "";

    protected override void Update()
    {
        if (_shown == Data.languageSelected) return;
        _shown = Data.languageSelected;
        if (GetComponent<Text>() is { } t) t.text = Data.languageSelected == Data.fr ? Fr : En;
    }

    protected override void Start() => Update();
}

/// <summary>The map's top card: the next checkpoint with its distance, and where positions come from.</summary>
public sealed class MapHud : Component
{
    public Text? next, status;
    public MapMarker? marker;
    /// <summary>Shown once the hunt has begun: a fresh hunt has nothing to start over.</summary>
    public GameObject? newHunt;
    private int _shownMetres = -2;
    /// <summary>Design units from the arrow's middle to its farthest corner, turned (its 84-unit square's half diagonal), and a little room.</summary>
    private const float Reach = 66;
    private string _shownStatus = "";
    private string _shownTitle = "";

    protected override void Update()
    {
        var loc = runtime.Services.Location;
        string line = LocationService.Of(runtime)?.statusLine ?? (loc == null ? "No location device" : $"Location: {loc.status}");
        if (!Hunt.finished)
        {
            if (!ReferenceEquals(line, _shownStatus) && line != _shownStatus && status != null) status.text = line;
            _shownStatus = line;
        }

        bool begun = HuntState.Current("") != HuntState.Fresh("");
        if (newHunt != null && newHunt.activeSelf != begun) newHunt.SetActive(begun);
        if (next == null) return;
        if (Hunt.finished)
        {
            if (_shownTitle == MapScene.FinishedTitle) return;
            _shownTitle = MapScene.FinishedTitle;
            next.text = MapScene.FinishedTitle;
            if (status != null) status.text = _shownStatus = MapScene.FinishedLine;
            return;
        }
        var target = Nearest(runtime, out double dist);
        if (target == null) return;
        int metres = double.IsNaN(dist) ? -1 : (int)Math.Round(dist);
        if (metres == _shownMetres && target.title == _shownTitle) return;
        _shownMetres = metres;
        _shownTitle = target.title;
        next.text = metres < 0 ? $"Next checkpoint: {target.title}" : $"Next checkpoint: {target.title} · {FormatDistance(metres)}";
    }

    /// <summary>
    /// The active checkpoint nearest the device (the first one without a position), with its distance in
    /// metres (NaN without a position); null when none is active.
    /// </summary>
    public static CData? Nearest(Runtime rt, out double metres)
    {
        metres = double.NaN;
        var list = Data.coords;
        if (list.Count == 0) return null;
        var loc = rt.Services.Location;
        if (loc == null || (loc.lastData.latitude == 0 && loc.lastData.longitude == 0)) return list[0];
        CData? best = null;
        foreach (var c in list)
        {
            double d = Geo.Haversine((float)loc.lastData.latitude, (float)loc.lastData.longitude, c.longitude, c.latitude);
            if (best == null || d < metres) { best = c; metres = d; }
        }
        return best;
    }

    public static string FormatDistance(int metres) => metres < 1000 ? $"{metres} m" : $"{metres / 1000.0:0.0} km";
}

/// <summary>Fills the bubble with the tapped checkpoint.</summary>
public sealed class BubbleContent : Component
{
    public UIBubblePopup? popups;
    public Text? title, text;
    private CData? _shown;

    protected override void Update()
    {
        var d = popups?.targetMarker?.GetData("data") as CData;
        if (d == null || ReferenceEquals(d, _shown)) return;
        _shown = d;
        if (title != null) title.text = "Checkpoint " + d.title;
        if (text != null) text.text = "The rift opens within " + Data.targetRadius.ToString("0") + " m of it.";
    }
}

/// <summary>
/// While the next checkpoint is off the screen, an arrow at the map's edge points to it with its
/// distance; it keeps clear of the cards at the top and the hint and buttons at the bottom.
/// </summary>
public sealed class MapEdgeArrow : Component
{
    public MapView? map;
    public Canvas? canvas;
    public RectTransform? label;
    public Text? text;
    /// <summary>Design units at each side (left, right, bottom, top) where a pin counts as out of sight: under the top card or the hint.</summary>
    public Vector4 hidden = new(30, 30, 100, 250);
    /// <summary>Design units kept free of the arrow at each side: the cards and the hint.</summary>
    public Vector4 inset = new(70, 70, 190, 330);
    /// <summary>The zoom and centre buttons' corner (design units from the right and from the bottom), kept free too.</summary>
    public Vector2 buttons = new(230, 440);
    private int _shownMetres = -2;
    /// <summary>Design units from the arrow's middle to its farthest corner, turned (its 84-unit square's half diagonal), and a little room.</summary>
    private const float Reach = 66;

    public bool shown => gameObject.GetComponent<Image>() is { enabled: true };

    protected override void LateUpdate()
    {
        var img = GetComponent<Image>();
        CData? target = null;
        double metres = double.NaN;
        if (!Hunt.finished) target = MapHud.Nearest(runtime, out metres);
        bool show = target != null && map != null && canvas != null && Place(target, metres);
        if (img != null) img.enabled = show;
        label?.gameObject.SetActive(show);
    }

    private bool Place(CData target, double metres)
    {
        var canvasRect = canvas!.gameObject.rectTransform;
        if (canvasRect == null) return false;
        var screen = map!.GeoToScreen(target.longitude, target.latitude);
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(canvasRect, screen, null, out var local)) return false;
        var size = canvasRect.rect.size;
        if (local.X >= -size.X / 2 + hidden.X && local.X <= size.X / 2 - hidden.Y && local.Y >= -size.Y / 2 + hidden.Z && local.Y <= size.Y / 2 - hidden.W) return false;
        float left = -size.X / 2 + inset.X, right = size.X / 2 - inset.Y, bottom = -size.Y / 2 + inset.Z, top = size.Y / 2 - inset.W;
        // The attribution strip is laid out in pixels, not design units: the arrow, turned any way, stays above it.
        var view = map.screenRect;
        if (RectTransformUtility.ScreenPointToLocalPointInRectangle(canvasRect, new Vector2(view.x, view.y + MapView.AttributionTop), null, out var strip))
            bottom = MathF.Max(bottom, strip.Y + Reach);

        // At the map's edge, where the ray from the middle of the free box towards the checkpoint leaves
        // it; in the buttons' corner it stops at the buttons' column instead.
        var (at, dir) = Exit(local, left, right, bottom, top);
        if (dir.LengthSquared() < 1e-6f) return false;
        if (at.X > size.X / 2 - buttons.X && at.Y < -size.Y / 2 + buttons.Y)
            (at, dir) = Exit(local, left, size.X / 2 - buttons.X, bottom, top);
        var rt = gameObject.rectTransform!;
        rt.anchoredPosition = at;
        float angle = MathF.Atan2(-dir.X, dir.Y); // the sprite points up; turn it towards the checkpoint
        rt.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle);
        if (label != null)
        {
            // The distance sits on the inner side of the arrow.
            var inward = -Vector2.Normalize(dir);
            label.anchoredPosition = at + new Vector2(inward.X * (label.sizeDelta.X / 2 + 35), inward.Y * 60);
        }
        int m = double.IsNaN(metres) ? -1 : (int)Math.Round(metres);
        if (m != _shownMetres && text != null)
        {
            _shownMetres = m;
            text.text = m < 0 ? target.title : $"{target.title} · {MapHud.FormatDistance(m)}";
            // The box is as wide as its one line ("start · 875 m" does not fit the smallest box).
            if (label != null && runtime.Services.TextLayout is { } measure)
                label.sizeDelta = new Vector2(MathF.Max(150, measure.MeasureWidth(text.text, text.fontSize) + 32), label.sizeDelta.Y);
        }
        return true;
    }

    private static (Vector2 at, Vector2 dir) Exit(Vector2 target, float left, float right, float bottom, float top)
    {
        var mid = new Vector2((left + right) / 2, (bottom + top) / 2);
        var dir = target - mid;
        if (dir.LengthSquared() < 1e-6f) return (mid, dir);
        float tx = dir.X > 0 ? (right - mid.X) / dir.X : dir.X < 0 ? (left - mid.X) / dir.X : float.MaxValue;
        float ty = dir.Y > 0 ? (top - mid.Y) / dir.Y : dir.Y < 0 ? (bottom - mid.Y) / dir.Y : float.MaxValue;
        return (mid + dir * MathF.Min(tx, ty), dir);
    }
}

/// <summary>
/// When the stage flags change while the map is shown (a host's puzzle skip, the host panel), the active
/// checkpoint, its pin and the arrival follow at once.
/// </summary>
public sealed class MapStageWatch : Component
{
    public MapMarker? marker;
    public UIBubblePopup? popups;
    private HuntState _seen;

    protected override void Start() => _seen = HuntState.Current("");

    protected override void Update()
    {
        var now = HuntState.Current("");
        if (now == _seen) return;
        _seen = now;
        marker?.AddMarkersToList();
        popups?.RepopulateMarkers();
    }
}

/// <summary>Shows the map's "Stages" button only while the debug switch or the scene's debug overlay (F3) is on.</summary>
public sealed class DebugOnlyButton : Component
{
    public GameObject? button, panel;
    private Kit.DebugOverlay? _overlay;

    protected override void Start() => _overlay = Kit.DebugOverlay.Of(runtime);

    protected override void Update()
    {
        if (button == null) return;
        bool show = Data.DebugMode || _overlay is { shown: true };
        if (button.activeSelf == show) return;
        button.SetActive(show);
        if (!show) panel?.SetActive(false);
    }
}
