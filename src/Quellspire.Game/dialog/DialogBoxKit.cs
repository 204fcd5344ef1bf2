using System.Numerics;
using Quellspire.Engine;

namespace Quellspire.Game.Dialog;

/// <summary>
/// A speaker of a scene: the portrait child's name (the controller's character name), a look, a role
/// line and a voice. The story's speakers are in <see cref="Cast"/>.
/// </summary>
public sealed record Speaker(string name, Look look, string role, VoiceProfile voice = default);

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
    public static readonly Vector2 BoxSize = new(800, 760);
    public const float BoxBottom = 24;

    /// <summary>How much of a canvas's height (a fraction, from the bottom) the box with its speaker's portrait covers.</summary>
    public static float CoveredFraction(Vector2 canvas) =>
        canvas.Y <= 0 ? 0 : Math.Clamp((BoxBottom + DialogBoxLayout.SizeFor(canvas).Y + PortraitRise) / canvas.Y, 0f, 1f);

    /// <summary>How far the speaker's portrait rises above the box's top edge (design units).</summary>
    public const float PortraitRise = 80;

    /// <summary>Opaque: the world behind must not show through the lines.</summary>
    public static readonly Color BoxColor = new(0.05f, 0.07f, 0.12f, 1f);

    public static DialogBox Build(Runtime rt, string levelName, Speaker speaker, IEnumerable<string> effects,
        string nextSceneToLoad = "", bool playOnStart = false, int sortingOrder = 10, float delay = 0.045f)
    {
        // Audio: effects first (in the order given), then one voice per line of the prefix.
        var audioGo = new GameObject(rt, "Audio Controller", null);
        var am = audioGo.AddComponent<AudioManager>();
        var sounds = GameSounds.Sounds(effects, rt);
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
        edge.gameObject.AddComponent<ShownWithBox>().box = bg;

        var textSize = new Vector2(BoxSize.X - 60, BoxSize.Y - 175) / TextScale;
        // A line longer than the text area scrolls inside it (see DialogManager) and is cut at its edges.
        var area = UiFactory.CreateRect(printer.transform, "Text Area", new Vector2(0.5f, 0), new Vector2(0, 34), textSize * TextScale);
        area.gameObject.AddComponent<RectMask2D>();
        var text = UiFactory.CreateText(area, "Printer_Text", "", 60, new Vector2(0.5f, 0), Vector2.Zero, textSize,
            TextAnchor.UpperLeft, Color.white);
        text.transform.localScale = new Vector3(TextScale, TextScale, 1);
        text.raycastTarget = false;

        var mark = UiFactory.CreateImage(printer.transform, "Continue", new Vector2(1, 0), new Vector2(-34, 22), new Vector2(34, 24), accent,
            DownTriangle(34, 24));
        mark.raycastTarget = false;

        var button = printer.AddComponent<Button>();
        button.targetGraphic = bg;
        button.transition = SelectionTransition.None;

        // Portraits: one child per speaker, with its name and role beside it.
        var characters = UiFactory.CreateRect(root, "Characters", new Vector2(0.5f, 0), new Vector2(0, BoxBottom), BoxSize).gameObject;
        var group = characters.AddComponent<CanvasGroup>();
        group.blocksRaycasts = false;
        var speakerAnim = AddSpeaker(characters.transform, speaker).GetComponent<Animator>();

        var managerGo = new GameObject(rt, "Dialog Manager", null);
        var manager = managerGo.AddComponent<DialogManager>();
        manager.am = am;
        manager.Printer = printer;
        manager.Characters = characters;
        manager.Printer_Text = text;
        manager.Delay = delay;
        manager.portraitGroup = group;
        manager.animator = speakerAnim;
        mark.gameObject.AddComponent<ContinueMark>().manager = manager;

        var controllerGo = new GameObject(rt, "Dialog Controller", null);
        var ldc = controllerGo.AddComponent<LocalizedDialogController>();
        ldc.am = am;
        ldc.manager = manager;
        ldc.levelName = levelName;
        ldc.characterName = speaker.name;
        ldc.characterAnim = speakerAnim;
        ldc.nextSceneToLoad = nextSceneToLoad;
        ldc.playOnStart = playOnStart;
        ldc.printerImage = bg;
        ldc.printerText = text;
        ldc.printer = printer;
        manager.ldc = ldc;

        var layout = canvas.gameObject.AddComponent<DialogBoxLayout>();
        layout.box = bg.rectTransform;
        layout.edge = edge.rectTransform;
        layout.text = text.rectTransform;
        layout.textArea = area;
        layout.characters = characters.rectTransform!;

        button.onClick.AddListener(manager.Click_Window);
        printer.SetActive(false);
        characters.SetActive(false);

        return new DialogBox
        {
            canvas = canvas, audio = am, manager = manager, controller = ldc, printer = printer,
            background = bg, text = text, characters = characters,
        };
    }

    private static Sprite DownTriangle(int w, int h)
    {
        var p = new Painter(w, h, Color.clear);
        for (int j = 0; j < h; j++)
        {
            float half = (w / 2f) * j / (h - 1);
            p.Rect(w / 2f - half, j, half * 2, 1, Color.white);
        }
        return p.Sprite("continue mark");
    }

    /// <summary>The language drop-down ("English", "Français") with its selector, styled for the dark call screens.</summary>
    public static Dropdown LanguageChoice(Transform parent, Vector2 anchor, Vector2 position)
    {
        var d = UiFactory.CreateDropdown(parent, "Language", ["English", "Français"], anchor, position, new Vector2(300, 84), 40);
        ((Image)d.targetGraphic!).color = new Color(1, 1, 1, 0.14f);
        d.captionText!.color = Color.white;
        var arrow = d.transform.Find("Arrow")?.gameObject.GetComponent<Text>();
        if (arrow != null) arrow.color = new Color(1, 1, 1, 0.8f);
        d.listColor = new Color(0.1f, 0.14f, 0.22f);
        d.itemColor = new Color(0.1f, 0.14f, 0.22f);
        d.selectedItemColor = new Color(0.2f, 0.3f, 0.45f);
        d.itemTextColor = Color.white;
        d.gameObject.AddComponent<LanguageSelector>();
        return d;
    }

    /// <summary>A portrait child named like the speaker: badge, name and role, above the box's top-left corner.</summary>
    public static Character AddSpeaker(Transform characters, Speaker speaker)
    {
        var go = UiFactory.CreateRect(characters, speaker.name, new Vector2(0.5f), Vector2.Zero, BoxSize).gameObject;
        go.rectTransform!.Stretch();
        var c = go.AddComponent<Character>();
        go.AddComponent<Animator>();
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
        portrait.gameObject.AddComponent<PortraitTalk>().animator = go.GetComponent<Animator>();
        return c;
    }
}

/// <summary>
/// Fits the dialog box to the window: the design size on a tall window; wider and lower when the
/// window is wide or short, so the scene above the box stays visible; never wider than the window.
/// The text keeps its size.
/// </summary>
public sealed class DialogBoxLayout : Component
{
    public const float MaxWidth = 1200, MinHeight = 520, WideMinHeight = 400;

    public RectTransform? box, edge, text, characters;
    /// <summary>The clipped area the text scrolls in (the text's size, unscaled).</summary>
    public RectTransform? textArea;
    private Vector2 _applied = new(-1);

    protected override void Start() => Apply();
    protected override void LateUpdate() => Apply();

    /// <summary>The box size for a canvas of <paramref name="canvas"/> design units.</summary>
    public static Vector2 SizeFor(Vector2 canvas)
    {
        var design = DialogBoxKit.BoxSize;
        float w = MathF.Min(Math.Clamp(canvas.X - 2 * DialogBoxKit.BoxBottom, design.X, MaxWidth), canvas.X - 16);
        float h = Math.Clamp(canvas.Y * 0.6f, MinHeight, design.Y);
        // A wide window has the width for its lines: a lower box leaves the scene above it in view.
        if (canvas.X >= canvas.Y * 1.25f) h = Math.Clamp(canvas.Y * 0.42f, WideMinHeight, h);
        return new Vector2(w, h);
    }

    private void Apply()
    {
        if (box == null || gameObject.rectTransform == null) return;
        var size = SizeFor(gameObject.rectTransform.rect.size);
        if (size == _applied) return;
        _applied = size;
        box.sizeDelta = size;
        if (characters != null) characters.sizeDelta = size;
        if (edge != null) edge.sizeDelta = new Vector2(size.X - 60, edge.sizeDelta.Y);
        if (text != null) text.sizeDelta = new Vector2(size.X - 60, size.Y - 175) / DialogBoxKit.TextScale;
        if (textArea != null) textArea.sizeDelta = new Vector2(size.X - 60, size.Y - 175);
    }
}

/// <summary>Bobs the portrait gently while its speaker's "talking" flag is set.</summary>
public sealed class PortraitTalk : Component
{
    public Animator? animator;
    private float _level;

    protected override void Update()
    {
        bool talking = animator != null && animator.GetBool("talking");
        _level += ((talking ? 1f : 0f) - _level) * MathF.Min(1, Time.deltaTime * 10);
        float s = 1 + 0.035f * _level * MathF.Abs(MathF.Sin(Time.time * 9f));
        transform.localScale = new Vector3(s, s, 1);
    }
}

/// <summary>Keeps a piece of the box (its accent edge) shown exactly while the box's background is: a closed box leaves no line on screen.</summary>
public sealed class ShownWithBox : Component
{
    public Image? box;
    private Graphic? _self;

    protected override void Awake() => _self = GetComponent<Graphic>();

    protected override void LateUpdate()
    {
        if (_self != null && box != null) _self.enabled = box.enabled;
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
