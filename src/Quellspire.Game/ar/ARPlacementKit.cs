using System.Numerics;
using Quellspire.Engine;
using Quellspire.Engine.AR;
using Quellspire.Game.Session.Data;

namespace Quellspire.Game.AR;

/// <summary>The objects of a scene that places its content on a plane, as made by <see cref="ARPlacementKit.Build"/>.</summary>
public sealed record ARPlacementObjects(
    ARRigObjects rig, PlaceSingleObjectOnPlane placement, ReferencePointManagerSinglePrefab referencePoints,
    UIManager hints, Animator moveDeviceHint, Animator tapToPlaceHint, ARTargetLossHandler targetLoss, Canvas hintCanvas);

/// <summary>
/// Builds what every plane-placement scene has: the AR rig, the placement with its anchor manager on
/// the origin, the two hint overlays with their controller, and the targeting sign shown on tracking loss.
/// </summary>
public static class ARPlacementKit
{
    public const string MoveDeviceText = "Move your phone slowly to find the floor";
    public const string TapToPlaceText = "Tap the floor a few steps away to open the way";
    public const string TargetingText = "Tracking lost: point at the room again";
    public const string MoveDeviceTextFr = "Déplacez lentement votre téléphone pour trouver le sol";
    public const string TapToPlaceTextFr = "Touchez le sol à quelques pas pour ouvrir le passage";
    public const string TargetingTextFr = "Suivi perdu : visez de nouveau la pièce";
    /// <summary>The tap-to-place words where the content is the chosen character, not a way into a world.</summary>
    public const string TapToPlaceCharacterText = "Tap the floor a few steps away to place your character";
    public const string TapToPlaceCharacterTextFr = "Touchez le sol à quelques pas pour placer votre personnage";

    /// <param name="tapText">The tap-to-place words (English, French); the doorway's by default.</param>
    public static ARPlacementObjects Build(Runtime rt, Template? content, SimulatedRoom? room = null, bool phoneBody = true, (string en, string fr)? tapText = null)
    {
        var rig = ARRig.Build(rt, room, phoneBody: phoneBody);
        var originGo = rig.origin.gameObject;
        var anchors = originGo.AddComponent<ReferencePointManagerSinglePrefab>();
        anchors.singlePrefab = true;
        var placement = originGo.AddComponent<PlaceSingleObjectOnPlane>();
        placement.m_PlacedPrefab = content;
        placement.ar_ReferencePointManager = anchors;

        var canvas = UiFactory.CreateCanvas(rt, "AR Hints Canvas", sortingOrder: 10);
        var move = Hint(canvas.transform, "MoveDeviceHint", MoveDeviceText, MoveDeviceTextFr, startVisible: true);
        var (tapEn, tapFr) = tapText ?? (TapToPlaceText, TapToPlaceTextFr);
        var tap = Hint(canvas.transform, "TapToPlaceHint", tapEn, tapFr, startVisible: false);

        var hintsGo = new GameObject(rt, "UI Manager");
        var hints = hintsGo.AddComponent<UIManager>();
        hints.m_CameraManager = rig.cameraManager;
        hints.m_PlaneManager = rig.planeManager;
        hints.m_MoveDeviceAnimation = move;
        hints.m_TapToPlaceAnimation = tap;
        placement.uiManager = hints;
        ControlsHint.Build(canvas.transform, placement);

        var sign = UiFactory.CreateImage(canvas.transform, "Targeting Sign", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(520, 520), new Color(1f, 1f, 1f, 0.12f));
        sign.raycastTarget = false;
        foreach (var (nm, pos, size) in new[]
        {
            ("Corner TL", new Vector2(-220, 220), new Vector2(80, 12)), ("Corner TL2", new Vector2(-254, 186), new Vector2(12, 80)),
            ("Corner TR", new Vector2(220, 220), new Vector2(80, 12)), ("Corner TR2", new Vector2(254, 186), new Vector2(12, 80)),
            ("Corner BL", new Vector2(-220, -220), new Vector2(80, 12)), ("Corner BL2", new Vector2(-254, -186), new Vector2(12, 80)),
            ("Corner BR", new Vector2(220, -220), new Vector2(80, 12)), ("Corner BR2", new Vector2(254, -186), new Vector2(12, 80)),
        })
            UiFactory.CreateImage(sign.transform, nm, new Vector2(0.5f), pos, size, Color.white).raycastTarget = false;
        var signLabel = UiFactory.CreateText(sign.transform, "Label", TargetingText, 34, new Vector2(0.5f), new Vector2(0, -320), new Vector2(700, 80),
            TextAnchor.MiddleCenter, Color.white);
        signLabel.raycastTarget = false;
        Bilingual(signLabel, TargetingText, TargetingTextFr);
        // Only where a camera was asked for: the practice room's own runs carry nothing of it.
        if (rt.Services.CameraFeed != null)
        {
            var (noCamEn, noCamFr) = Dialog.GuideStrings.Both("noCamera");
            var noCamera = UiFactory.CreateImage(canvas.transform, CameraFallbackHint.ObjectName, new Vector2(0.5f, 1f), new Vector2(0, -120), new Vector2(700, 90), new Color(0f, 0f, 0f, 0.55f));
            noCamera.raycastTarget = false;
            Bilingual(UiFactory.CreateLabel(noCamera.transform, "Label", noCamEn, 32, TextAnchor.MiddleCenter, Color.white), noCamEn, noCamFr);
            noCamera.gameObject.AddComponent<CameraFallbackHint>().pose = rig.pose;
        }

        var lossGo = new GameObject(rt, "AR Target Loss");
        var loss = lossGo.AddComponent<ARTargetLossHandler>();
        loss.targetingSign = sign.gameObject;

        return new ARPlacementObjects(rig, placement, anchors, hints, move, tap, loss, canvas);
    }

    /// <summary>Seconds a hint takes to fade in or out.</summary>
    public const float FadeSeconds = 0.35f;

    /// <summary>A hint overlay whose animator fades its canvas group in on "FadeOn" and out on "FadeOff".</summary>
    private static Animator Hint(Transform canvas, string name, string text, string french, bool startVisible)
    {
        var panel = UiFactory.CreateImage(canvas, name, new Vector2(0.5f, 0f), new Vector2(0, 260), new Vector2(700, 150), new Color(0f, 0f, 0f, 0.55f));
        // Its bottom edge at a tenth of the height plus 81: 260 up on a phone held upright, and still in
        // the lower third of a wide window instead of over the middle of the floor one is asked to tap.
        panel.rectTransform.Set(new Vector2(0.5f, 0.1f), new Vector2(0.5f, 0.1f), new Vector2(0.5f, 0f), new Vector2(0, 81), new Vector2(700, 150));
        panel.raycastTarget = false;
        Bilingual(UiFactory.CreateLabel(panel.transform, "Label", text, 38, TextAnchor.MiddleCenter, Color.white), text, french);
        var go = panel.gameObject;
        var group = go.AddComponent<CanvasGroup>();
        group.alpha = startVisible ? 1f : 0f;
        group.blocksRaycasts = false;
        var anim = go.AddComponent<Animator>();
        void Fade(float to)
        {
            var tweens = go.runtime.Tweens;
            tweens.Cancel(group);
            tweens.To(group, () => group.alpha, v => group.alpha = v, to, FadeSeconds);
        }
        anim.OnTrigger(UIManager.k_FadeOnAnim, () => Fade(1f));
        anim.OnTrigger(UIManager.k_FadeOffAnim, () => Fade(0f));
        return anim;
    }

    private static void Bilingual(Text label, string english, string french)
    {
        var b = label.gameObject.AddComponent<BilingualText>();
        b.english = english;
        b.french = french;
    }
}

/// <summary>
/// The line that says a camera was asked for but cannot be used: shown from the moment the device
/// falls back to the practice room (at once, or when the camera stops), for <see cref="seconds"/>.
/// </summary>
public sealed class CameraFallbackHint : Component
{
    public const string ObjectName = "No Camera Hint";
    public ARDevicePoseDriver? pose;
    public float seconds = 8f;
    private float _shownFor = -1;
    private CanvasGroup? _group;

    protected override void Awake()
    {
        _group = GetComponent<CanvasGroup>() ?? gameObject.AddComponent<CanvasGroup>();
        _group.blocksRaycasts = false;
        _group.alpha = 0;
    }

    /// <summary>True while the line shows.</summary>
    public bool showing => _group is { alpha: > 0 };

    protected override void Update()
    {
        if (_group == null || pose is not { cameraFailed: true }) return;
        if (_shownFor < 0) { _shownFor = 0; ContactShadow.HideAll(runtime); }
        _shownFor += Time.deltaTime;
        _group.alpha = _shownFor < seconds ? 1f : MathF.Max(0f, 1f - (_shownFor - seconds) / ARPlacementKit.FadeSeconds);
    }
}

/// <summary>Shows its English or French text as the chosen language, and follows a change of language.</summary>
public sealed class BilingualText : Component
{
    public string english = "", french = "";
    private string? _shown;

    protected override void Start() => Apply();
    protected override void Update() => Apply();

    /// <summary>Shows the texts again after they were changed.</summary>
    public void Refresh()
    {
        _shown = null;
        Apply();
    }

    private void Apply()
    {
        var lang = Data.languageSelected;
        if (lang == _shown) return;
        _shown = lang;
        var text = GetComponent<Text>();
        if (text != null) text.text = lang == Data.fr ? french : english;
    }
}
