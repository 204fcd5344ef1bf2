using System.Numerics;
using Quellspire.Engine;
using Quellspire.Game.Session.Data;
using Quellspire.Game.Dialog;
using Quellspire.Game.Puzzles.FutureWesternBedroom;
using Quellspire.Game.Scenes.Kit;

namespace Quellspire.Game.Scenes.Flow;

/// <summary>
/// "IntroPhoneCall": Director Hale calls. The phone rings until the player answers; the video call
/// fades in and the "Intro" briefing plays; its last line loads the map.
/// </summary>
public static class IntroPhoneCallScene
{
    public const string Name = SceneNames.IntroPhoneCall;
    public const string NextScene = SceneNames.Map;
    public static readonly Speaker Caller = Cast.Hale;

    /// <summary>The office picture's width / height.</summary>
    public const float OfficeAspect = 8.4f / 9.6f;

    /// <summary>The caller's head and shoulders on the caller's quad (local units; the quad spans −0.5..0.5).</summary>
    public static readonly (Vector3 centre, Vector3 size) CallerFace = (new Vector3(0, 0.17f, 0), new Vector3(0.5f, 0.62f, 0));

    /// <summary>Call bar: its top inset and height (design units); self view: its inset and width.</summary>
    public const float BarTop = 24, BarHeight = 120, SelfInset = 30, SelfWidth = 170;

    /// <summary>
    /// Where the video must show the caller, in viewport fractions, for a canvas of <paramref name="canvas"/>
    /// design units: above the briefing box (its speaker badge included), below the call bar, and
    /// between side strips as wide as the self view.
    /// </summary>
    public static Rect VideoBand(Vector2 canvas)
    {
        if (canvas.X <= 0 || canvas.Y <= 0) return new Rect(0, 0, 1, 1);
        float bottom = (DialogBoxKit.BoxBottom + DialogBoxLayout.SizeFor(canvas).Y + 80) / canvas.Y;
        float top = 1 - (BarTop + BarHeight + 10) / canvas.Y;
        float side = (SelfInset + SelfWidth + 10) / canvas.X;
        return Rect.MinMax(new Vector2(side, MathF.Min(bottom, top - 0.05f)), new Vector2(1 - side, top));
    }

    public static void Build(Runtime rt)
    {
        var cam = new GameObject(rt, "Main Camera", null) { tag = "MainCamera" };
        cam.AddComponent<Camera>().backgroundColor = new Color(0.02f, 0.02f, 0.04f);

        // The video-call view: its own camera in front of the caller's office, shown once answered.
        var viewRig = new GameObject(rt, "Phone Camera Rig", null);
        viewRig.transform.position = new Vector3(0, 0, -5);
        var viewGo = new GameObject(rt, "Phone Camera", viewRig.transform);
        var view = viewGo.AddComponent<Camera>();
        view.depth = 1;
        view.backgroundColor = new Color(0.07f, 0.09f, 0.11f);

        var deskMat = new Material("DeskMat", "Unlit") { lit = false, renderQueue = 3000, mainTexture = OfficeTexture() };
        var actorMat = new Material("ActorMat", "Unlit") { lit = false, renderQueue = 3001, mainTexture = CallerTexture() };
        var office = Primitives.Create(PrimitiveType.Quad, "Office", null, deskMat, collider: false);
        office.transform.position = new Vector3(0, 0.9f, 1.5f);
        office.transform.localScale = new Vector3(8.4f, 8.4f / OfficeAspect, 1);
        var actor = Primitives.Create(PrimitiveType.Quad, "Director", null, actorMat, collider: false);
        actor.transform.position = new Vector3(0, 1.05f, 0);
        actor.transform.localScale = new Vector3(2.4f, 2.4f, 1);
        DeskProps(rt);

        var callCanvas = UiFactory.CreateCanvas(rt, "Phone Canvas", sortingOrder: 5);
        // The video keeps the caller's face between the call bar and the briefing box, clear of the self
        // view, and the office behind fills the whole window.
        var fit = viewGo.AddComponent<ViewFit>();
        fit.view = view;
        fit.points = [.. ViewFit.Corners(actor.transform, CallerFace.centre, CallerFace.size)];
        fit.bandOf = () => VideoBand(callCanvas.gameObject.rectTransform!.rect.size);
        fit.margin = 0.01f;
        fit.maxBack = 8f;
        fit.maxSideways = 2f;
        fit.maxFieldOfView = 60f;
        fit.framed = () => ViewFit.Cover(view, office.transform, OfficeAspect);

        var effects = new[] { "ring", "pickup", "static" };
        var box = DialogBoxKit.Build(rt, "Intro", Caller, effects, nextSceneToLoad: NextScene);

        // Phone screen: incoming call, the pulsing rings, the answer button; the call bar after answering.
        var ui = callCanvas.transform;
        var incoming = UiFactory.CreateImage(ui, "Incoming Call", new Vector2(0.5f), Vector2.Zero, Vector2.Zero, Color.white,
            new Painter(8, 64).Gradient(new Color(0.03f, 0.05f, 0.1f), new Color(0.12f, 0.2f, 0.32f)).Sprite("call gradient"));
        incoming.rectTransform.Stretch();
        incoming.raycastTarget = false;

        var pulseGo = UiFactory.CreateRect(ui, "Ring Pulse", new Vector2(0.5f, 1), new Vector2(0, -120), new Vector2(640, 640)).gameObject;
        var pulse = pulseGo.AddComponent<CanvasGroup>();
        pulse.blocksRaycasts = false;
        pulse.alpha = 0;
        for (int i = 0; i < 3; i++)
        {
            float d = 380 + i * 110;
            var ring = UiFactory.CreateImage(pulseGo.transform, "Ring " + (i + 1), new Vector2(0.5f), Vector2.Zero, new Vector2(d, d),
                new Color(0.45f, 0.85f, 0.6f, 0.55f - i * 0.15f), RingSprite());
            ring.raycastTarget = false;
        }

        var info = incoming.transform;
        UiFactory.CreateImage(info, "Caller Photo", new Vector2(0.5f, 1), new Vector2(0, -270), new Vector2(340, 340), Color.white,
            PortraitArt.Portrait(Caller.name, Caller.look, 256)).raycastTarget = false;
        var callerName = UiFactory.CreateText(info, "Caller Name", Caller.name, 76, new Vector2(0.5f, 1), new Vector2(0, -700), new Vector2(780, 100),
            TextAnchor.MiddleCenter, Color.white);
        callerName.fontStyle = FontStyle.Bold;
        callerName.raycastTarget = false;
        var role = UiFactory.CreateText(info, "Caller Role", Caller.role, 42, new Vector2(0.5f, 1), new Vector2(0, -790), new Vector2(780, 60),
            TextAnchor.MiddleCenter, new Color(0.75f, 0.82f, 0.9f));
        role.raycastTarget = false;
        var dots = UiFactory.CreateText(info, "Calling Dots", "• • •", 60, new Vector2(0.5f, 1), new Vector2(0, -870), new Vector2(400, 70),
            TextAnchor.MiddleCenter, new Color(0.45f, 0.85f, 0.6f));
        dots.raycastTarget = false;

        DialogBoxKit.LanguageChoice(info, new Vector2(1, 1), new Vector2(-30, -40));

        var declineButton = UiFactory.CreateButton(info, "Decline", "", new Vector2(0.5f, 0), new Vector2(-220, 260), new Vector2(170, 170),
            color: Color.white);
        var declineIcon = (Image)declineButton.targetGraphic!;
        declineIcon.sprite = HandsetButton(new Color(0.85f, 0.22f, 0.22f), down: true);
        var (againEn, againFr) = GuideStrings.Both("callAgain");
        // In the place of the caller's role and the calling dots, which it hides while shown.
        var notice = UiFactory.CreateText(info, "Call Again Notice", againEn, 38, new Vector2(0.5f, 1), new Vector2(0, -815), new Vector2(760, 110),
            TextAnchor.MiddleCenter, new Color(0.95f, 0.8f, 0.45f));
        notice.raycastTarget = false;
        var noticeText = notice.gameObject.AddComponent<Quellspire.Game.AR.BilingualText>();
        noticeText.english = againEn;
        noticeText.french = againFr;
        notice.gameObject.SetActive(false);
        var answer = UiFactory.CreateButton(ui, "AnswerPhoneButton", "", new Vector2(0.5f, 0), new Vector2(220, 260), new Vector2(170, 170),
            color: Color.white);
        ((Image)answer.targetGraphic!).sprite = HandsetButton(new Color(0.2f, 0.75f, 0.4f), down: false);
        var bob = answer.gameObject.AddComponent<Bobbing>();
        var callLayout = ui.gameObject.AddComponent<CallButtonsLayout>();
        callLayout.decline = declineIcon.rectTransform;
        callLayout.answer = answer.gameObject.rectTransform;
        callLayout.bobbing = bob;
        callLayout.stack = [pulseGo.rectTransform!, info.Find("Caller Photo")!.gameObject.rectTransform!, callerName.rectTransform,
            role.rectTransform, dots.rectTransform];

        // Shown with the dialog: the call bar with the caller's name, a timer and a small self view.
        var starter = new GameObject(rt, "Dialog Starter", ui, ui: true);
        starter.rectTransform!.Stretch();
        var bar = UiFactory.CreateImage(starter.transform, "Call Bar", new Vector2(0.5f, 1), new Vector2(0, -BarTop), new Vector2(796, BarHeight),
            new Color(0, 0, 0, 0.45f));
        bar.raycastTarget = false;
        UiFactory.CreateImage(bar.transform, "Live", new Vector2(0, 0.5f), new Vector2(34, 0), new Vector2(26, 26), new Color(0.9f, 0.25f, 0.25f),
            new Painter(26, 26, Color.clear).Circle(13, 13, 12, Color.white).Sprite("dot")).raycastTarget = false;
        UiFactory.CreateText(bar.transform, "Bar Name", Caller.name, 44, new Vector2(0, 0.5f), new Vector2(80, 0), new Vector2(520, 70),
            TextAnchor.MiddleLeft, Color.white).raycastTarget = false;
        var timer = UiFactory.CreateText(bar.transform, "Call Time", "0:00", 40, new Vector2(1, 0.5f), new Vector2(-30, 0), new Vector2(160, 70),
            TextAnchor.MiddleRight, new Color(0.8f, 0.85f, 0.9f));
        timer.raycastTarget = false;
        timer.gameObject.AddComponent<CallTimer>().label = timer;
        var self = UiFactory.CreateImage(starter.transform, "Self View", new Vector2(1, 1), new Vector2(-SelfInset, -170), new Vector2(SelfWidth, 240), Color.white,
            SelfViewSprite());
        self.raycastTarget = false;

        // The phone controller exists before the dialog starter wakes, so the starter stays hidden until the fade ends.
        var phoneGo = new GameObject(rt, "Phone Controller", null);
        var phone = phoneGo.AddComponent<PhoneController>();
        phone.am = box.audio;
        phone.phoneCamera = view;
        phone.incTrans = pulse;
        phone.AnswerPhoneButton = answer.gameObject;
        phone.ActorMat = actorMat;
        phone.DeskMat = deskMat;
        phone.dialogAsset = starter;
        starter.AddComponent<ActivateDialogAsset>().activateOnObjectStart = true;

        answer.onClick.AddListener(phone.AnswerPhone);
        var decline = declineButton.gameObject.AddComponent<DeclineCall>();
        decline.phone = phone;
        decline.notice = notice.gameObject;
        decline.hiddenWhilePaused = [role.gameObject, dots.gameObject];
        callLayout.stack = [.. callLayout.stack, notice.rectTransform];
        declineButton.onClick.AddListener(decline.Decline);
        incoming.gameObject.AddComponent<IncomingScreen>().phone = phone;
        dots.gameObject.AddComponent<CallingDots>().label = dots;
    }

    private static Sprite RingSprite()
    {
        var p = new Painter(128, 128, Color.clear);
        p.Circle(64, 64, 63, Color.white);
        // Cut the inner disc out, with a soft inner edge.
        var t = p.texture;
        for (int j = 0; j < 128; j++)
            for (int i = 0; i < 128; i++)
            {
                float dx = i + 0.5f - 64, dy = j + 0.5f - 64;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                if (d < 57) t.SetPixel(i, j, Color.clear);
                else if (d < 58) t.SetPixel(i, j, new Color(1, 1, 1, d - 57));
            }
        return p.Sprite("ring");
    }

    /// <summary>A round call button with a handset, raised (answer) or hung down (decline).</summary>
    private static Sprite HandsetButton(Color fill, bool down)
    {
        var p = new Painter(128, 128, Color.clear);
        p.Circle(64, 64, 63, fill);
        var w = Color.white;
        if (down)
        {
            p.RoundRect(26, 54, 76, 20, 10, w);
            p.RoundRect(22, 44, 22, 22, 8, w);
            p.RoundRect(84, 44, 22, 22, 8, w);
        }
        else
        {
            p.RoundRect(30, 36, 22, 30, 8, w);
            p.RoundRect(76, 62, 22, 30, 8, w);
            for (int k = 0; k < 40; k++) p.Circle(44 + k * 0.9f, 56 + k * 0.9f, 8, w);
        }
        return p.Sprite(down ? "decline" : "answer");
    }

    private static Sprite SelfViewSprite()
    {
        var p = new Painter(85, 120, new Color(0.16f, 0.18f, 0.2f));
        p.Ellipse(42, 10, 34, 26, new Color(0.25f, 0.3f, 0.38f));
        p.Ellipse(42, 62, 18, 23, new Color(0.62f, 0.5f, 0.42f));
        p.Ellipse(42, 78, 19, 10, new Color(0.15f, 0.12f, 0.1f));
        p.Rect(0, 0, 85, 3, Color.white).Rect(0, 117, 85, 3, Color.white).Rect(0, 0, 3, 120, Color.white).Rect(82, 0, 3, 120, Color.white);
        return p.Sprite("self view");
    }

    // A desk lamp's parts (fractions of half width and height, bottom to top).
    private static readonly Vector2[] LampFoot = [new(0, 0), new(1f, 0), new(1f, 0.35f), new(0.6f, 0.85f), new(0.25f, 1f), new(0, 1f)];
    private static readonly Vector2[] LampShade = [new(0, 0.1f), new(0.94f, 0.03f), new(1f, 0), new(1f, 0), new(0.8f, 0.5f), new(0.45f, 0.92f), new(0.3f, 1f), new(0, 1f)];
    private static readonly Vector2[] Mug = [new(0, 0), new(0.9f, 0), new(1f, 0.06f), new(1f, 1f), new(0.9f, 1f), new(0, 1f)];

    /// <summary>
    /// The front of the director's desk, real before the painted office: its rounded edge runs under
    /// the caller's chest, a banker's lamp glows on it and a mug stands by his hand. Lit by their own
    /// key light; the pictures behind are unlit.
    /// </summary>
    private static void DeskProps(Runtime rt)
    {
        var desk = new GameObject(rt, "Office Desk", null).transform;
        var wood = WorldKit.Mat(new Surface("Office Desk Wood", new Color(0.42f, 0.27f, 0.16f), 0.35f, TextureKind.Wood), portalWorld: false);
        var brass = WorldKit.Mat(new Surface("Office Brass", new Color(0.8f, 0.62f, 0.3f), 0.3f, TextureKind.Metal), portalWorld: false);
        var green = WorldKit.Mat(new Surface("Office Lamp Glass", new Color(0.1f, 0.42f, 0.22f), 0.2f), portalWorld: false);
        var mug = WorldKit.Mat(new Surface("Office Mug", new Color(0.85f, 0.85f, 0.8f), 0.4f), portalWorld: false);
        WorldKit.RoundedBox("Desk Top", desk, new Vector3(0, -0.1f, -0.45f), new Vector3(9f, 0.08f, 0.9f), 0.035f, wood, segments: 2);
        WorldKit.RoundedBox("Desk Front", desk, new Vector3(0, -1.6f, -0.86f), new Vector3(9f, 3f, 0.06f), 0.025f, wood);
        WorldKit.Lathe("Lamp Foot", desk, new Vector3(1.6f, -0.02f, -0.4f), 0.44f, 0.08f, LampFoot, brass, segments: 20);
        WorldKit.RoundedCylinder("Lamp Stem", desk, new Vector3(1.6f, 0.4f, -0.4f), 0.06f, 0.8f, 0.02f, brass, segments: 10);
        var shade = WorldKit.Lathe("Lamp Shade", desk, new Vector3(1.6f, 0.84f, -0.4f), 0.9f, 0.28f, LampShade, green, segments: 24);
        shade.transform.localRotation = MathX.Euler(0, 0, 8);
        WorldKit.Lathe("Mug", desk, new Vector3(-1.3f, 0.1f, -0.55f), 0.24f, 0.32f, Mug, mug, segments: 16);
        WorldKit.KeyLight(rt, "Office Key Light", desk, new Vector3(40, -30, 0), new Color(1f, 0.94f, 0.85f), 1.1f);
        WorldKit.PointLight(rt, "Office Lamp Light", desk, new Vector3(1.5f, 0.6f, -0.6f), new Color(1f, 0.85f, 0.55f), 1.2f, 3f);
    }

    /// <summary>The director's office behind the call: wall, window with a night skyline, shelves and the desk.</summary>
    private static Texture2D OfficeTexture()
    {
        var p = new Painter(256, 256);
        p.Gradient(new Color(0.16f, 0.2f, 0.23f), new Color(0.24f, 0.3f, 0.33f));
        // Window with the city at night.
        p.Rect(26, 120, 92, 100, new Color(0.05f, 0.07f, 0.16f));
        for (int i = 0; i < 8; i++)
        {
            float h = 18 + (i * 37 % 40);
            p.Rect(28 + i * 11, 122, 10, h, new Color(0.1f, 0.12f, 0.2f));
            for (int k = 0; k < 3; k++) if ((i + k) % 2 == 0) p.Rect(31 + i * 11, 128 + k * 7, 3, 3, new Color(0.95f, 0.85f, 0.45f));
        }
        p.Rect(22, 116, 100, 4, new Color(0.55f, 0.5f, 0.45f)).Rect(22, 220, 100, 4, new Color(0.55f, 0.5f, 0.45f));
        p.Rect(22, 116, 4, 108, new Color(0.55f, 0.5f, 0.45f)).Rect(118, 116, 4, 108, new Color(0.55f, 0.5f, 0.45f)).Rect(70, 116, 3, 108, new Color(0.55f, 0.5f, 0.45f));
        // Bookshelf with coloured spines, and the Bureau's clock.
        p.Rect(150, 110, 86, 120, new Color(0.32f, 0.22f, 0.14f));
        Color[] spines = [new(0.6f, 0.2f, 0.2f), new(0.2f, 0.4f, 0.6f), new(0.8f, 0.7f, 0.3f), new(0.25f, 0.5f, 0.3f), new(0.5f, 0.3f, 0.55f)];
        for (int shelf = 0; shelf < 3; shelf++)
        {
            p.Rect(150, 110 + shelf * 40, 86, 4, new Color(0.22f, 0.15f, 0.1f));
            for (int b = 0; b < 9; b++) p.Rect(155 + b * 9, 114 + shelf * 40, 7, 22 + (b * 7 + shelf * 3) % 10, spines[(b + shelf) % spines.Length]);
        }
        p.Circle(128, 236, 12, new Color(0.9f, 0.88f, 0.8f));
        p.Rect(127, 236, 2, 9, new Color(0.1f, 0.1f, 0.1f)).Rect(127, 235, 7, 2, new Color(0.1f, 0.1f, 0.1f));
        // The desk across the bottom, with a file (the lamp on it is real: DeskProps).
        p.Rect(0, 0, 256, 92, new Color(0.36f, 0.23f, 0.14f));
        p.Rect(0, 88, 256, 8, new Color(0.46f, 0.31f, 0.19f));
        p.Rect(34, 94, 50, 6, new Color(0.85f, 0.8f, 0.62f));
        return p.Done("office");
    }

    /// <summary>The director from the chest up, on a clear background.</summary>
    private static Texture2D CallerTexture()
    {
        var p = new Painter(256, 256, Color.clear);
        PortraitArt.DrawFigure(p, 128, 40, 1.45f, Caller.look);
        return p.Done("caller");
    }
}

/// <summary>The incoming-call screen: gone once the phone has stopped ringing.</summary>
public sealed class IncomingScreen : Component
{
    public PhoneController? phone;
    private bool _rang;

    protected override void LateUpdate()
    {
        if (phone == null) return;
        _rang |= phone.ringing;
        if (_rang && !phone.ringing) gameObject.SetActive(false);
    }
}

/// <summary>
/// The decline button: the ringing stops for <see cref="pauseSeconds"/> and a line says the caller
/// will try again (it stays while the phone rings again). The call cannot be refused, only put off.
/// </summary>
public sealed class DeclineCall : Component
{
    public PhoneController? phone;
    public GameObject? notice;
    /// <summary>What the notice takes the place of.</summary>
    public GameObject[] hiddenWhilePaused = [];
    public float pauseSeconds = 3f;
    private float _pause;

    public bool paused => _pause > 0;

    public void Decline()
    {
        if (phone == null || !phone.ringing || paused) return;
        Debug.Log("Call declined; ringing again shortly");
        _pause = pauseSeconds;
        // The ring in progress stops; no new one starts while paused.
        phone.StopAllCoroutines();
        phone.midRing = false;
        phone.enabled = false;
        phone.am?.Find("ring")?.source?.Stop();
        if (phone.incTrans != null) phone.incTrans.alpha = 0;
        notice?.SetActive(true);
        foreach (var o in hiddenWhilePaused) o.SetActive(false);
        if (gameObject.GetComponent<Image>() is { } icon) icon.color = new Color(1, 1, 1, 0.35f);
    }

    protected override void Update()
    {
        if (!paused) return;
        _pause -= Time.deltaTime;
        if (phone is { ringing: false }) { _pause = 0; phone.enabled = true; return; }
        if (paused) return;
        if (phone != null) phone.enabled = true;
        if (gameObject.GetComponent<Image>() is { } icon) icon.color = Color.white;
    }
}

/// <summary>Bobs the answer button up and down a little, to invite the tap.</summary>
public sealed class Bobbing : Component
{
    private Vector2? _home;
    /// <summary>The rest position the bob starts from (the position at start unless set).</summary>
    public Vector2 home { get => _home ?? gameObject.rectTransform!.anchoredPosition; set => _home = value; }
    protected override void Start() => _home ??= gameObject.rectTransform!.anchoredPosition;
    protected override void Update()
    {
        var rt = gameObject.rectTransform!;
        rt.anchoredPosition = home + new Vector2(0, 10 * MathF.Abs(MathF.Sin(Time.time * 3f)));
    }
}

/// <summary>
/// The decline and answer buttons sit below the caller's name on a tall window; a wide or short window
/// has no room below, so they flank the caller's photo instead.
/// </summary>
public sealed class CallButtonsLayout : Component
{
    public RectTransform? decline, answer;
    public Bobbing? bobbing;
    /// <summary>The photo, its rings and the lines under it: lifted on a wide window so the last line clears the bottom edge.</summary>
    public RectTransform[] stack = [];
    public const float WideLift = 70;
    private readonly Dictionary<RectTransform, Vector2> _tall = new();
    private int _wide = -1;

    protected override void Start() => Apply();
    protected override void LateUpdate() => Apply();

    private void Apply()
    {
        if (gameObject.rectTransform == null) return;
        var size = gameObject.rectTransform.rect.size;
        // Below the name needs the name, role and dots (905 from the top) plus the buttons (430 from the bottom).
        int wide = size.Y < 1400 ? 1 : 0;
        if (wide == _wide) return;
        _wide = wide;
        var anchor = wide == 1 ? new Vector2(0.5f, 1) : new Vector2(0.5f, 0);
        foreach (var r in stack)
        {
            if (!_tall.TryGetValue(r, out var home)) _tall[r] = home = r.anchoredPosition;
            r.anchoredPosition = home + new Vector2(0, wide == 1 ? WideLift : 0);
        }
        // Wide: level with the photo's centre, outside the pulsing rings.
        var at = wide == 1 ? new Vector2(430, -355 + WideLift) : new Vector2(220, 260);
        decline?.Place(anchor, at with { X = -at.X }, decline.sizeDelta);
        answer?.Place(anchor, at, answer.sizeDelta);
        if (bobbing != null) bobbing.home = at;
    }
}

/// <summary>Animates "• • •" while the phone rings.</summary>
public sealed class CallingDots : Component
{
    public Text? label;
    protected override void Update()
    {
        if (label == null) return;
        int n = (int)(Time.time * 2.5f) % 4;
        label.text = string.Join(" ", Enumerable.Repeat("•", n).Concat(Enumerable.Repeat(" ", 3 - n)));
    }
}
