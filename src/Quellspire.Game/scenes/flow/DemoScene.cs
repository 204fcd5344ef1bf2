using System.Numerics;
using Quellspire.Engine;
using Quellspire.Game.Session.Data;
using Quellspire.Game.Dialog;

namespace Quellspire.Game.Scenes.Flow;

/// <summary>
/// "DemoScene": a first contact call from Bureau dispatch that shows how the dialog box works, with the
/// language choice. Its last line tells the host the demo is over, or, outside the host, loads the next scene.
/// </summary>
public static class DemoScene
{
    public const string Name = SceneNames.DemoScene;
    public static readonly Speaker Dispatch = Cast.Dispatch;

    public static void Build(Runtime rt)
    {
        var cam = new GameObject(rt, "Main Camera", null) { tag = "MainCamera" };
        cam.AddComponent<Camera>().backgroundColor = new Color(0.03f, 0.05f, 0.09f);

        var box = DialogBoxKit.Build(rt, "Demo", Dispatch, ["beep", "static"], playOnStart: true);

        var ui = UiFactory.CreateCanvas(rt, "Call Canvas", sortingOrder: 5).transform;
        var bg = UiFactory.CreatePanel(ui, "Background", Color.white);
        bg.sprite = new Painter(8, 64).Gradient(new Color(0.02f, 0.04f, 0.08f), new Color(0.08f, 0.16f, 0.26f)).Sprite("demo gradient");
        bg.raycastTarget = false;

        // Caller card: the operator's badge, her name and a live voice meter.
        var card = UiFactory.CreateRect(ui, "Caller Card", new Vector2(0.5f, 1), Vector2.Zero, new Vector2(780, CallerCardFit.Height));
        card.gameObject.AddComponent<CallerCardFit>();
        UiFactory.CreateImage(card, "Caller Photo", new Vector2(0.5f, 1), new Vector2(0, -230), new Vector2(300, 300), Color.white,
            PortraitArt.Portrait(Dispatch.name, Dispatch.look, 256)).raycastTarget = false;
        var title = UiFactory.CreateText(card, "Caller Name", "Bureau Dispatch", 70, new Vector2(0.5f, 1), new Vector2(0, -560), new Vector2(780, 90),
            TextAnchor.MiddleCenter, Color.white);
        title.fontStyle = FontStyle.Bold;
        title.raycastTarget = false;
        var meter = UiFactory.CreateRect(card, "Voice Meter", new Vector2(0.5f, 1), new Vector2(0, -690), new Vector2(420, 110));
        var bars = new List<Image>();
        for (int i = 0; i < 9; i++)
        {
            var bar = UiFactory.CreateImage(meter, "Bar " + (i + 1), new Vector2(0.5f), new Vector2((i - 4) * 44, 0), new Vector2(26, 20), Dispatch.look.accent);
            bar.raycastTarget = false;
            bars.Add(bar);
        }
        var vm = meter.gameObject.AddComponent<VoiceMeter>();
        vm.audio = box.audio;
        vm.bars = bars.ToArray();

        // Language choice, persisted for later runs.
        DialogBoxKit.LanguageChoice(ui, new Vector2(1, 1), new Vector2(-30, -40));

        var poweredBy = UiFactory.CreateText(ui, "Powered By", "", 32, new Vector2(0, 1), new Vector2(30, -34), new Vector2(380, 44),
            TextAnchor.MiddleLeft, new Color(0.65f, 0.72f, 0.8f));
        poweredBy.raycastTarget = false;
        poweredBy.gameObject.AddComponent<LocaleManger>().textKey = "poweredby";
        var brand = UiFactory.CreateText(ui, "Brand", "Quellspire", 44, new Vector2(0, 1), new Vector2(30, -78), new Vector2(380, 56),
            TextAnchor.MiddleLeft, Color.white);
        brand.fontStyle = FontStyle.Bold;
        brand.raycastTarget = false;

        // The end of the call: a "Call ended" notice in place of the voice meter (the host takes it from there).
        var endGo = UiFactory.CreateImage(card, "Call Ended", new Vector2(0.5f, 1), new Vector2(0, -690), new Vector2(520, 120), new Color(0.05f, 0.06f, 0.1f, 0.88f));
        endGo.raycastTarget = false;
        var (endEn, endFr) = GuideStrings.Both("callEnded");
        var endLabel = UiFactory.CreateLabel(endGo.transform, "Label", endEn, 64, TextAnchor.MiddleCenter, new Color(0.95f, 0.45f, 0.4f));
        endLabel.fontStyle = FontStyle.Bold;
        endLabel.raycastTarget = false;
        var endText = endLabel.gameObject.AddComponent<Quellspire.Game.AR.BilingualText>();
        endText.english = endEn;
        endText.french = endFr;
        endGo.gameObject.SetActive(false);
        var ending = card.gameObject.AddComponent<CallEnding>();
        ending.notice = endGo.gameObject;
        ending.meter = vm;
        ending.controller = box.controller;
    }
}

/// <summary>Shows the call's end: the notice comes up and the voice meter stops.</summary>
public sealed class CallEnding : Component
{
    public GameObject? notice;
    public VoiceMeter? meter;
    public LocalizedDialogController? controller;
    public bool over { get; private set; }

    protected override void Start()
    {
        if (controller != null) controller.ended += End;
    }

    protected override void OnDestroy()
    {
        if (controller != null) controller.ended -= End;
    }

    public void End()
    {
        over = true;
        notice?.SetActive(true);
        meter?.gameObject.SetActive(false);
    }
}

/// <summary>
/// Scales the caller card (anchored at the top) down when the window is too short for it above the
/// dialog box, so that it never shows through the box.
/// </summary>
public sealed class CallerCardFit : Component
{
    /// <summary>The card's height in design units: the top edge to the voice meter's bottom.</summary>
    public const float Height = 800;
    private Vector2 _canvas = new(-1);

    protected override void Start() => Apply();
    protected override void LateUpdate() => Apply();

    private void Apply()
    {
        if (transform.parent is not RectTransform parent) return;
        var size = parent.rect.size;
        if (size == _canvas) return;
        _canvas = size;
        // The speaker's badge rises 70 above the box; keep 10 more clear.
        float boxTop = DialogBoxKit.BoxBottom + DialogBoxLayout.SizeFor(size).Y + 80;
        float s = Math.Clamp((size.Y - boxTop) / Height, 0.3f, 1f);
        transform.localScale = new Vector3(s, s, 1);
    }
}

/// <summary>Bars that dance while the current voice clip plays and rest while it is silent.</summary>
public sealed class VoiceMeter : Component
{
    public AudioManager? audio;
    public Image[] bars = [];

    protected override void Update()
    {
        bool speaking = audio?.lastDialog?.source?.isPlaying ?? false;
        for (int i = 0; i < bars.Length; i++)
        {
            float h = speaking ? 24 + 76 * MathF.Abs(MathF.Sin(Time.time * (7 + i * 1.3f) + i)) : 14;
            var rt = bars[i].rectTransform;
            rt.sizeDelta = new Vector2(rt.sizeDelta.X, h);
        }
    }
}
