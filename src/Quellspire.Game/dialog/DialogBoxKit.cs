using System.Numerics;
using Quellspire.Engine;

namespace Quellspire.Game.Dialog;

/// <summary>A speaker of a scene: the portrait child's name (the controller's character name), a look and a role line.</summary>
public sealed record Speaker(string name, Look look, string role);

/// <summary>What <see cref="DialogBoxKit.Build"/> made.</summary>
public sealed class DialogBox
{
    public required Canvas canvas;
    public required AudioManager audio;
    public required DialogManager manager;
    public required LocalizedDialogController controller;
    public required GameObject printer;
    public required Image background;
    public required Text text;
    public required GameObject characters;
}

/// <summary>
/// Builds a scene's dialog: the audio manager (effects and the voices of the scene's lines), the box
/// with portrait, name and typed text, the dialog box component and the controller. The text is
/// drawn at 1.3 × its rich-text size, so the default size 60 reads as 78 design units (47 px at a
/// 1080-pixel-high window).
/// </summary>
public static class DialogBoxKit
{
    public const float TextScale = 1.3f;
    public static readonly Vector2 BoxSize = new(796, 700);
    public const float BoxBottom = 36;

    public static readonly Color BoxColor = new(0.05f, 0.07f, 0.12f, 0.93f);

    public static DialogBox Build(Runtime rt, string levelName, Speaker speaker, IEnumerable<string> effects,
        string nextSceneToLoad = "", bool playOnStart = false, int sortingOrder = 10, float delay = 0.035f)
    {
        // Audio: effects first (in the order given), then one voice per line of the prefix.
        var audioGo = new GameObject(rt, "Audio Controller", null);
        var am = audioGo.AddComponent<AudioManager>();
        var sounds = new List<Sound>();
        foreach (var e in effects)
        {
            var clip = SoundBank.Create(e);
            if (clip != null) sounds.Add(new Sound { name = e, clip = clip, loop = false });
        }
        sounds.AddRange(VoiceSynth.SoundsForPrefix(rt, levelName));
        foreach (var s in sounds) if (s.name.Length > 0 && char.IsUpper(s.name[0])) { s.volume = 0.9f; s.pitchVariance = 0.04f; }
        am.sounds = sounds.ToArray();

        var canvas = UiFactory.CreateCanvas(rt, "Dialog Canvas", sortingOrder: sortingOrder);
        var root = canvas.transform;
        var accent = speaker.look.accent;

        // The box: a background that takes the taps, an accent edge, the typed text and a continue mark.
        var bg = UiFactory.CreateImage(root, "Printer", new Vector2(0.5f, 0), new Vector2(0, BoxBottom), BoxSize, BoxColor,
            new Painter(199, 175, Color.clear).RoundRect(0, 0, 199, 175, 9, Color.white).Sprite("rounded box"));
        var printer = bg.gameObject;
        var edge = UiFactory.CreateImage(printer.transform, "Edge", new Vector2(0.5f, 1), new Vector2(0, -4), new Vector2(BoxSize.X - 60, 6), accent);
        edge.raycastTarget = false;

        var textSize = new Vector2(BoxSize.X - 64, BoxSize.Y - 170) / TextScale;
        var text = UiFactory.CreateText(printer.transform, "Printer_Text", "", 60, new Vector2(0.5f, 0), new Vector2(0, 34), textSize,
            TextAnchor.UpperLeft, Color.white);
        text.transform.localScale = new Vector3(TextScale, TextScale, 1);
        text.raycastTarget = false;

        var mark = UiFactory.CreateImage(printer.transform, "Continue", new Vector2(1, 0), new Vector2(-34, 22), new Vector2(34, 24), accent,
            new Painter(34, 24, Color.clear).Ellipse(17, 12, 16, 11, Color.white).Sprite("continue mark"));
        mark.raycastTarget = false;

        var button = printer.AddComponent<Button>();
        button.targetGraphic = bg;
        button.transition = SelectionTransition.None;

        // Portraits: one child per speaker, with its name and role beside it.
        var characters = UiFactory.CreateRect(root, "Characters", new Vector2(0.5f, 0), new Vector2(0, BoxBottom), BoxSize).gameObject;
        var group = characters.AddComponent<CanvasGroup>();
        group.blocksRaycasts = false;
        AddSpeaker(characters.transform, speaker);

        var managerGo = new GameObject(rt, "Dialog Manager", null);
        var manager = managerGo.AddComponent<DialogManager>();
        manager.am = am;
        manager.Printer = printer;
        manager.Characters = characters;
        manager.Printer_Text = text;
        manager.Delay = delay;
        manager.portraitGroup = group;
        mark.gameObject.AddComponent<ContinueMark>().manager = manager;

        var controllerGo = new GameObject(rt, "Dialog Controller", null);
        var ldc = controllerGo.AddComponent<LocalizedDialogController>();
        ldc.am = am;
        ldc.manager = manager;
        ldc.levelName = levelName;
        ldc.characterName = speaker.name;
        ldc.nextSceneToLoad = nextSceneToLoad;
        ldc.playOnStart = playOnStart;
        ldc.printerImage = bg;
        ldc.printerText = text;
        ldc.printer = printer;
        manager.ldc = ldc;

        button.onClick.AddListener(manager.Click_Window);
        printer.SetActive(false);
        characters.SetActive(false);

        return new DialogBox
        {
            canvas = canvas, audio = am, manager = manager, controller = ldc, printer = printer,
            background = bg, text = text, characters = characters,
        };
    }

    /// <summary>A portrait child named like the speaker: badge, name and role, above the box's top-left corner.</summary>
    public static Character AddSpeaker(Transform characters, Speaker speaker)
    {
        var go = UiFactory.CreateRect(characters, speaker.name, new Vector2(0.5f), Vector2.Zero, BoxSize).gameObject;
        go.rectTransform!.Stretch();
        var c = go.AddComponent<Character>();
        var portrait = UiFactory.CreateImage(go.transform, "Portrait", new Vector2(0, 1), new Vector2(22, 70), new Vector2(190, 190), Color.white,
            PortraitArt.Portrait(speaker.name, speaker.look));
        portrait.raycastTarget = false;
        var nameText = UiFactory.CreateText(go.transform, "Name", speaker.name, 50, new Vector2(0, 1), new Vector2(230, -22), new Vector2(540, 64),
            TextAnchor.MiddleLeft, speaker.look.accent);
        nameText.fontStyle = FontStyle.Bold;
        nameText.raycastTarget = false;
        var role = UiFactory.CreateText(go.transform, "Role", speaker.role, 34, new Vector2(0, 1), new Vector2(230, -86), new Vector2(540, 46),
            TextAnchor.MiddleLeft, new Color(0.72f, 0.76f, 0.84f));
        role.raycastTarget = false;
        return c;
    }
}

/// <summary>Shows a gently pulsing mark while the box waits for a tap to dismiss the line.</summary>
public sealed class ContinueMark : Component
{
    public DialogManager? manager;
    private Image? _image;

    protected override void Awake() => _image = GetComponent<Image>();

    protected override void LateUpdate()
    {
        if (_image == null || manager == null) return;
        bool show = manager.state == DialogManager.State.Wait && !(manager.ldc?.printerClosed ?? false);
        var c = _image.color;
        _image.color = c with { a = show ? 0.55f + 0.45f * MathF.Sin(Time.time * 5f) : 0f };
    }
}
