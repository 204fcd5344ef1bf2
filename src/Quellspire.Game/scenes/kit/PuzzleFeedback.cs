using System.Numerics;
using Quellspire.Engine;
using Quellspire.Game.AR;
using Quellspire.Game.Dialog;

namespace Quellspire.Game.Scenes.Kit;

/// <summary>
/// The world's objective and the puzzles' short lines, on one screen canvas under the top hint: the
/// objective stays up from the end of the world's dialog until its puzzle is solved; a cue line under
/// it says what just happened (a piece found, a wrong tune, a page mended) for a few seconds. Texts
/// are <see cref="GuideStrings"/> keys, shown in the chosen language.
/// </summary>
public sealed class ObjectiveBanner : Component
{
    public const string ObjectName = "Objective Banner";
    public const float CueSeconds = 3.5f;
    /// <summary>Top of the objective panel below the window's top edge, and below it while the look hint shows.</summary>
    public const float Top = 20f, BelowHint = 145f;
    /// <summary>The widest the panels get (a wide window keeps them to a line or two), the gap kept to the window's sides, and the padding round the text.</summary>
    public const float MaxWidth = 1300f, Side = 20f, Pad = 22f, Gap = 8f;

    public Text? objective, cue;
    public CanvasGroup? objectiveGroup, cueGroup;
    private BilingualText? _objectiveText, _cueText;
    private float _cueLeft;
    private RectTransform? _canvas;
    private CanvasGroup? _lookHint;
    private bool _lookedForHint;
    private (float, float, string?, string?, bool, bool) _laidFor;

    /// <summary>The objective's key while one is shown, else null.</summary>
    public string? objectiveKey { get; private set; }
    /// <summary>The cue's key while it shows, else null.</summary>
    public string? cueKey { get; private set; }
    /// <summary>How far down from the window's top the shown panels reach (canvas units): UI placed under the banner starts there.</summary>
    public float bottom { get; private set; } = Top;
    /// <summary>How far down the objective alone reaches (canvas units), whether or not a cue shows.</summary>
    public float objectiveBottom { get; private set; } = Top;

    /// <summary>The scene's banner, made on first use.</summary>
    public static ObjectiveBanner Of(Runtime rt)
    {
        var found = rt.FindObjectOfType<ObjectiveBanner>();
        if (found != null) return found;
        var c = UiFactory.CreateCanvas(rt, ObjectName, sortingOrder: 6);
        var b = c.gameObject.AddComponent<ObjectiveBanner>();
        var (og, ot) = Strip(c.transform, "Objective", 34, new Color(0.08f, 0.07f, 0.06f, 0.78f), new Color(1f, 0.93f, 0.75f));
        var (cg, ct) = Strip(c.transform, "Cue", 32, new Color(0.1f, 0.08f, 0.05f, 0.85f), new Color(1f, 0.85f, 0.45f));
        (b.objectiveGroup, b.objective, b._objectiveText) = (og, ot, ot.GetComponent<BilingualText>());
        (b.cueGroup, b.cue, b._cueText) = (cg, ct, ct.GetComponent<BilingualText>());
        b._canvas = c.rectTransform;
        b.Layout();
        return b;
    }

    private static (CanvasGroup, Text) Strip(Transform canvas, string name, float fontSize, Color back, Color ink)
    {
        var edge = new Vector2(0.5f, 1f);
        var panel = UiFactory.CreateImage(canvas, name + " Panel", edge, Vector2.Zero, new Vector2(MaxWidth, 100), back);
        panel.rectTransform.Set(edge, edge, edge, Vector2.Zero, new Vector2(MaxWidth, 100));
        panel.raycastTarget = false;
        var label = UiFactory.CreateLabel(panel.transform, name + " Text", "", fontSize, TextAnchor.MiddleCenter, ink);
        label.raycastTarget = false;
        label.gameObject.AddComponent<BilingualText>();
        var group = panel.gameObject.AddComponent<CanvasGroup>();
        group.blocksRaycasts = false;
        group.alpha = 0;
        return (group, label);
    }

    /// <summary>Shows (or changes) the objective; it stays until <see cref="Solved"/>.</summary>
    public void Show(string key)
    {
        objectiveKey = key;
        Set(_objectiveText, key);
        if (objectiveGroup != null) objectiveGroup.alpha = 1;
    }

    /// <summary>The puzzle is solved: the objective goes.</summary>
    public void Solved()
    {
        objectiveKey = null;
        if (objectiveGroup != null) objectiveGroup.alpha = 0;
    }

    /// <summary>Shows a cue line for <paramref name="seconds"/>.</summary>
    public void Say(string key, float seconds = CueSeconds)
    {
        cueKey = key;
        Set(_cueText, key);
        _cueLeft = seconds;
        if (cueGroup != null) cueGroup.alpha = 1;
    }

    /// <summary>Takes the cue line down now if it still says <paramref name="key"/>.</summary>
    public void Unsay(string key)
    {
        if (cueKey != key) return;
        cueKey = null;
        _cueLeft = 0;
        if (cueGroup != null) cueGroup.alpha = 0;
    }

    private static void Set(BilingualText? b, string key)
    {
        if (b == null) return;
        (b.english, b.french) = GuideStrings.Both(key);
        b.Refresh();
    }

    protected override void Update()
    {
        if (_cueLeft <= 0) return;
        _cueLeft -= Time.deltaTime;
        if (_cueLeft > 0) return;
        cueKey = null;
        if (cueGroup != null) cueGroup.alpha = 0;
    }

    protected override void LateUpdate() => Layout();

    /// <summary>Sizes the panels to their text across the window and stacks them at the top, under the look hint while it shows.</summary>
    public void Layout()
    {
        if (_canvas == null) return;
        if (!_lookedForHint)
        {
            _lookedForHint = true;
            _lookHint = FindObjectOfType<ControlsHint>()?.lookHint;
        }
        float width = MathF.Min(MaxWidth, _canvas.rect.width - 2 * Side);
        float top = _lookHint is { alpha: > 0.01f } ? BelowHint : Top;
        // Laid out again only when something it depends on changed (a layout measures text).
        var state = (width, top, objective?.text, cue?.text, objectiveGroup?.alpha > 0.01f, cueGroup?.alpha > 0.01f);
        if (state == _laidFor) return;
        _laidFor = state;
        top = Place(objective, objectiveGroup, top, width);
        objectiveBottom = top;
        bottom = Place(cue, cueGroup, top, width);
    }

    private static float Place(Text? label, CanvasGroup? group, float top, float width)
    {
        if (label == null || group == null || group.gameObject.rectTransform is not { } panel) return top;
        // The label fills its panel: the panel's width sets the text's lines.
        panel.sizeDelta = new Vector2(width, panel.sizeDelta.Y);
        width = MathF.Min(width, label.preferredWidth + 2 * Pad);
        panel.sizeDelta = new Vector2(width, panel.sizeDelta.Y);
        float height = label.preferredHeight + Pad;
        panel.sizeDelta = new Vector2(width, height);
        panel.anchoredPosition = new Vector2(0, -top);
        return group.alpha > 0.01f ? top + height + Gap : top;
    }
}

/// <summary>
/// What a tapped or dragged part of a puzzle shows for a moment, without sound: pressed (a key goes
/// down, a piece lifts, lit a little), right (a warm glow) or wrong (a red flash and a small shake).
/// The part's renderers take the look and give it back when the moment ends.
/// </summary>
public sealed class PartFeedback : Component
{
    public enum Look { None, Pressed, Right, Wrong }

    public const float PressSeconds = 0.18f, RightSeconds = 0.5f, WrongSeconds = 0.6f;
    public static readonly Color PressTint = new(1f, 0.92f, 0.7f), RightGlow = new(1f, 0.85f, 0.4f), WrongRed = new(1f, 0.25f, 0.2f);

    /// <summary>How far a pressed part moves, in its own frame (a key: down).</summary>
    public Vector3 pressOffset = new(0, -0.008f, 0);
    /// <summary>How far a wrong part shakes sideways at first, in its own frame.</summary>
    public float shake = 0.006f;
    /// <summary>Held looks (a lifted piece) last until <see cref="Release"/>.</summary>
    public Look look { get; private set; }
    private float _left, _length;
    private bool _held;
    private Vector3 _rest;
    private (Renderer r, Color color, float emission)[] _shown = [];

    protected override void Start() => _rest = transform.localPosition;

    /// <summary>Plays one of the scene's effects (the dialog box's sounds) over whatever plays; nothing when it has none of that name.</summary>
    public static void Sound(string name)
    {
        if (AudioManager.instance?.Find(name) is { clip: { } clip, source: { } src }) src.PlayOneShot(clip);
    }

    /// <summary>The part pressed; <paramref name="hold"/> keeps it so until <see cref="Release"/>.</summary>
    public void Press(bool hold = false) => Begin(Look.Pressed, PressSeconds, hold);
    public void Right() => Begin(Look.Right, RightSeconds, false);
    public void Wrong() => Begin(Look.Wrong, WrongSeconds, false);

    /// <summary>Ends a held press; the part stays where it was moved to.</summary>
    public void Release()
    {
        if (look != Look.Pressed) return;
        _held = false;
        End();
    }

    private void Begin(Look l, float seconds, bool hold)
    {
        End();
        look = l;
        _left = _length = seconds;
        _held = hold;
        if (!hold) _rest = transform.localPosition;
        _shown = GetComponentsInChildren<MeshRenderer>().Select(r => (r as Renderer, r.material.color, r.material.emission)).ToArray();
        var (tint, glow) = l switch { Look.Right => (RightGlow, 0.6f), Look.Wrong => (WrongRed, 0.5f), _ => (PressTint, 0.25f) };
        foreach (var (r, c, e) in _shown)
        {
            r.material.color = new Color(c.r * tint.r, c.g * tint.g, c.b * tint.b, c.a);
            r.material.emission = MathF.Max(e, glow);
        }
        if (l == Look.Pressed) transform.localPosition = (hold ? transform.localPosition : _rest) + pressOffset;
    }

    private void End()
    {
        foreach (var (r, c, e) in _shown)
        {
            if (r.destroyed) continue;
            r.material.color = c;
            r.material.emission = e;
        }
        _shown = [];
        if (look == Look.Pressed && !_held) transform.localPosition -= pressOffset;
        else if (look == Look.Wrong) transform.localPosition = _rest;
        look = Look.None;
    }

    protected override void Update()
    {
        if (look == Look.None || _held) return;
        _left -= Time.deltaTime;
        if (look == Look.Wrong && _left > 0)
        {
            // A short shake sideways, dying out.
            float k = _left / _length;
            transform.localPosition = _rest + new Vector3(shake * k * MathF.Sin((_length - _left) * 60f), 0, 0);
        }
        if (_left <= 0) End();
    }
}

/// <summary>
/// Puts a world's first objective on the banner once the player is inside (at once for a world
/// without a doorway), unless it is no longer needed by then (the host skipped the puzzle).
/// </summary>
public sealed class WorldObjective : Component
{
    public string key = "";
    public Quellspire.Game.Puzzles.FutureWesternBedroom.PortalManager? portal;
    /// <summary>Whether the objective still stands; null: until shown.</summary>
    public Func<bool>? needed;
    public bool shown { get; private set; }

    protected override void Update()
    {
        if (shown || (portal != null && !portal.inOtherWorld)) return;
        shown = true;
        if (needed == null || needed()) ObjectiveBanner.Of(runtime).Show(key);
    }
}

/// <summary>Keeps a screen element just under the objective banner, however many lines the banner shows.</summary>
public sealed class BelowBanner : Component
{
    /// <summary>Gap under the banner (canvas units) to the element's top edge.</summary>
    public float gap = 16f;
    /// <summary>Room kept under the objective for a cue line (canvas units): when set, a cue coming and going does not move the element.</summary>
    public float reserve;
    private ObjectiveBanner? _banner;

    protected override void LateUpdate()
    {
        if (gameObject.rectTransform is not { } rt) return;
        _banner ??= ObjectiveBanner.Of(runtime);
        float above = reserve > 0 ? MathF.Max(_banner.bottom, _banner.objectiveBottom + reserve) : _banner.bottom;
        float y = -(above + gap + rt.sizeDelta.Y * (1 - rt.pivot.Y));
        if (MathF.Abs(rt.anchoredPosition.Y - y) > 0.5f) rt.anchoredPosition = new Vector2(rt.anchoredPosition.X, y);
    }
}
