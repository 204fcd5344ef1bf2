using System.Numerics;
using Quellspire.Engine;
using Quellspire.Game.AR;
using Quellspire.Game.Customization;
using Quellspire.Game.Dialog;
using Quellspire.Game.Session.Data;

namespace Quellspire.Game.Scenes.Flow;

/// <summary>
/// "PhotoBooth": the character chosen before stands where the player taps the floor, dressed as chosen;
/// the round button takes a picture of the camera view without the buttons and saves it in the
/// pictures album "Quellspire"; the map button leaves (build index 9).
/// </summary>
public static class PhotoBoothScene
{
    public const string Name = SceneNames.PhotoBooth;
    public const string OverlayName = "Photo Overlay";
    public const string CaptureName = "Capture Button", ExitName = "Exit Button";
    public static readonly string[] Prompts = ["Tap the floor: Agent Vale steps in", "Tap the floor: Professor Wren steps in"];
    public static readonly string[] PromptsFr = ["Touchez le sol : l’agente Vale entre", "Touchez le sol : le professeur Wren entre"];
    public static readonly Color CaptureRing = new(1f, 1f, 1f), CaptureDot = new(0.9f, 0.2f, 0.25f);

    public static void Build(Runtime rt)
    {
        var room = Engine.AR.SimulatedRoom.Furnished();
        room.startPitch = 14f;
        var kit = ARPlacementKit.Build(rt, null, room, tapText: (ARPlacementKit.TapToPlaceCharacterText, ARPlacementKit.TapToPlaceCharacterTextFr));
        var chooser = new GameObject(rt, "Prefab Manager").AddComponent<PrefabManager>();
        chooser.characters = ChosenLooks.Characters();
        chooser.arInstance = kit.placement.gameObject;

        var canvas = UiFactory.CreateCanvas(rt, "Photo Canvas", sortingOrder: 20);
        var overlay = UiFactory.CreateRect(canvas.transform, OverlayName, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        overlay.Stretch();
        var group = overlay.gameObject.AddComponent<CanvasGroup>();
        var camera = overlay.gameObject.AddComponent<CameraButton>();
        var flash = UiFactory.CreatePanel(overlay, "Photo Flash", new Color(1, 1, 1, 0));
        flash.raycastTarget = false;
        camera.flash = flash;

        var bar = UiFactory.CreateImage(overlay, "Prompt Bar", new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(760, 96), new Color(0, 0, 0, 0.5f));
        bar.raycastTarget = false;
        int who = Math.Clamp(Data.characterChoice, 0, Prompts.Length - 1);
        var prompt = UiFactory.CreateLabel(bar.transform, "Prompt", Prompts[who], 36, TextAnchor.MiddleCenter, Color.white);
        prompt.raycastTarget = false;
        CharacterSelectScene.Bilingual(prompt, PromptsFr[who]);
        var follow = prompt.gameObject.AddComponent<PhotoPrompt>();
        follow.placement = kit.placement;

        var ring = new Painter(128, 128, Color.clear).Circle(64, 64, 62, CaptureRing).Circle(64, 64, 50, new Color(0.15f, 0.15f, 0.18f)).Circle(64, 64, 42, CaptureDot);
        var capture = UiFactory.CreateButton(overlay, CaptureName, "", new Vector2(0.5f, 0), new Vector2(0, 90), new Vector2(180, 180));
        capture.GetComponent<Image>()!.sprite = ring.Sprite("capture button");
        capture.onClick.AddListener(camera.ButtonPress);

        var exit = UiFactory.CreateButton(overlay, ExitName, "Map", new Vector2(0, 0), new Vector2(40, 130), new Vector2(170, 90), 38, new Color(0.12f, 0.14f, 0.2f, 0.85f));
        var exitLabel = exit.GetComponentInChildren<Text>()!;
        exitLabel.color = Color.white;
        CharacterSelectScene.Bilingual(exitLabel, "Carte");
        exit.onClick.AddListener(camera.exitButton);

        var status = UiFactory.CreateText(overlay, "Photo Status", "", 34, new Vector2(0.5f, 1), new Vector2(0, -150), new Vector2(760, 60), TextAnchor.MiddleCenter, Color.white);
        status.raycastTarget = false;
        camera.status = status;

        // The AR hints go under the overlay too: a picture holds the camera view and the character only.
        var hints = kit.hintCanvas.transform;
        for (int i = hints.childCount - 1; i >= 0; i--)
        {
            var child = hints.GetChild(i);
            child.SetParent(overlay, worldPositionStays: false);
            child.SetAsFirstSibling();
        }
        var layout = overlay.gameObject.AddComponent<PhotoBoothLayout>();
        layout.capture = capture.gameObject.rectTransform;
        layout.lifted = [kit.moveDeviceHint.gameObject.rectTransform!, kit.tapToPlaceHint.gameObject.rectTransform!,
            hints.gameObject.GetComponent<ControlsHint>()!.walkHint!.gameObject.rectTransform!];
    }
}

/// <summary>
/// The booth's buttons on any window shape: on a tall one the capture button sits at the bottom middle
/// and the hints at the bottom are lifted above it; on a wide one it sits at the right edge, halfway
/// up, as on a phone camera held sideways, and the hints stay where the kit put them.
/// </summary>
public sealed class PhotoBoothLayout : Component
{
    public RectTransform? capture;
    /// <summary>Panels at the bottom edge that the capture button would cover on a tall window.</summary>
    public RectTransform[] lifted = [];
    /// <summary>How far the bottom panels go up on a tall window (design units): the button's height and a gap.</summary>
    public float lift = 260f;
    private Vector2[] _designed = [];
    private bool? _wide;

    protected override void Start() => Apply();
    protected override void Update() => Apply();

    public void Apply()
    {
        bool wide = Screen.width > Screen.height;
        if (_wide == wide) return;
        _wide = wide;
        if (_designed.Length != lifted.Length) _designed = lifted.Select(r => r.anchoredPosition).ToArray();
        if (capture != null)
        {
            if (wide) capture.Place(new Vector2(1f, 0.5f), new Vector2(-50, 0), capture.sizeDelta);
            else capture.Place(new Vector2(0.5f, 0f), new Vector2(0, 90), capture.sizeDelta);
        }
        for (int i = 0; i < lifted.Length; i++)
            lifted[i].anchoredPosition = _designed[i] + new Vector2(0, wide ? 0 : lift);
    }
}

/// <summary>Once the character stands in the room, the prompt asks for the picture.</summary>
public sealed class PhotoPrompt : Component
{
    public const string TakeText = "Strike a pose, then press the button", TakeTextFr = "Prenez la pose, puis appuyez sur le bouton";
    public PlaceSingleObjectOnPlane? placement;
    private bool _done;

    protected override void Update()
    {
        if (_done || placement is not { hasPlaced: true }) return;
        _done = true;
        if (GetComponent<BilingualText>() is { } b) { b.english = TakeText; b.french = TakeTextFr; b.Refresh(); }
        else if (GetComponent<Text>() is { } t) t.text = TakeText;
    }
}
