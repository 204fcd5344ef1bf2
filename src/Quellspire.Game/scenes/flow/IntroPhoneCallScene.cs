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
public static partial class IntroPhoneCallScene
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
}
