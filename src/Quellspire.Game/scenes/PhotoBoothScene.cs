/*
 * Sets up a photo booth in AR: the character picked earlier is offered for placing on the floor,
 * and an overlay takes the picture or leaves the scene. Build makes the placement kit first,
 * because the character chooser and the prompt both need its placement object. It then wires the
 * overlay: both buttons call methods of one CameraButton, which also gets the flash panel and the
 * status text. PhotoPrompt watches the same placement and changes the prompt once something stands
 * on the floor.
 */
using System.Numerics;
using Quellspire.Engine;
using Quellspire.Game.AR;
using Quellspire.Game.Customization;
using Quellspire.Game.Dialog;
using Quellspire.Game.Session.Data;

namespace Quellspire.Game.Scenes;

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
    /// <summary>
    /// Indexed by Data.characterChoice, as is PromptsFr, so both arrays need the same length and
    /// order.
    /// </summary>
    public static readonly string[] Prompts = ["Tap the floor: Agent Vale steps in", "Tap the floor: Professor Wren steps in"];
    public static readonly string[] PromptsFr = ["Touchez le sol : l’agente Vale entre", "Touchez le sol : le professeur Wren entre"];
    public static readonly Color CaptureRing = new(1f, 1f, 1f), CaptureDot = new(0.9f, 0.2f, 0.25f);

    public static void Build(Runtime rt)
    {
        var room = Engine.AR.SimulatedRoom.Furnished();
        room.startPitch = 14f;
        // No template goes to the kit; the characters come from the chooser below, which is handed
        // the kit's placement object.
        var kit = ARPlacementKit.Build(rt, null, room);
        var chooser = new GameObject(rt, "Prefab Manager").AddComponent<PrefabManager>();
        chooser.characters = ChosenLooks.Characters();
        chooser.arInstance = kit.placement.gameObject;

        var canvas = UiFactory.CreateCanvas(rt, "Photo Canvas", sortingOrder: 20);
        var overlay = UiFactory.CreateRect(canvas.transform, OverlayName, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        overlay.Stretch();
        var group = overlay.gameObject.AddComponent<CanvasGroup>();
        var camera = overlay.gameObject.AddComponent<CameraButton>();
        var flash = UiFactory.CreatePanel(overlay, "Photo Flash", new Color(1, 1, 1, 0));
        // The panel starts fully transparent but still lies over the view, so it must let taps
        // through.
        flash.raycastTarget = false;
        camera.flash = flash;

        var bar = UiFactory.CreateImage(overlay, "Prompt Bar", new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(760, 96), new Color(0, 0, 0, 0.5f));
        bar.raycastTarget = false;
        // Keeps a choice outside the prompts usable: with two prompts, -1 gives 0 and 5 gives 1.
        int who = Math.Clamp(Data.characterChoice, 0, Prompts.Length - 1);
        var prompt = UiFactory.CreateLabel(bar.transform, "Prompt", Prompts[who], 36, TextAnchor.MiddleCenter, Color.white);
        prompt.raycastTarget = false;
        CharacterSelectScene.Bilingual(prompt, PromptsFr[who]);
        // Sits on the label's own object, because PhotoPrompt looks for its text components there.
        var follow = prompt.gameObject.AddComponent<PhotoPrompt>();
        follow.placement = kit.placement;

        // Painted from large to small, each disc covering the middle of the last: radii 62, 50 and
        // 42 leave a ring 12 pixels wide, a dark gap of 8 and the dot.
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
        // A null placement also waits here; _done keeps the text from being set again on later
        // frames.
        if (_done || placement is not { hasPlaced: true }) return;
        _done = true;
        // Both languages are replaced before Refresh, so neither keeps the old prompt; without a
        // BilingualText only the English text is set.
        if (GetComponent<BilingualText>() is { } b) { b.english = TakeText; b.french = TakeTextFr; b.Refresh(); }
        else if (GetComponent<Text>() is { } t) t.text = TakeText;
    }
}
