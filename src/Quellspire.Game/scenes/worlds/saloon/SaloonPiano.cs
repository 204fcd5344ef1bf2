using System.Numerics;
using Quellspire.Engine;
using Quellspire.Game.AR;
using Quellspire.Game.Dialog;
using Quellspire.Game.Puzzles.FutureWesternBedroom;
using Quellspire.Game.Scenes.Kit;
using static Quellspire.Game.Scenes.Kit.WorldKit;

namespace Quellspire.Game.Scenes.Worlds.Saloon;

/// <summary>The upright piano: its case, the stickered keys that play the notes, the found page on its desk.</summary>
public static partial class WesternScene
{
    // ---- The piano and the sheet music ------------------------------------------------

    public const string PianoName = "Upright Piano";
    public const string FoundPageName = "Found Page";
    /// <summary>The key letters' height (mm), printed white on each key's sticker: its middle and size on the key (m).</summary>
    public const int LetterSize = 42;
    public const float LetterZ = 0.056f, LetterWidth = 0.05f;
    private static readonly Vector3 StickerSize = new(0.06f, 0.002f, 0.044f);

    private static (GameObject piano, GameObject found) Piano(Runtime rt, Transform t, Mats m)
    {
        var piano = new GameObject(rt, PianoName, t);
        piano.transform.localPosition = new Vector3(-0.2f, 0, -D + 0.38f);
        var p = piano.transform;
        RoundedBox("Case", p, new Vector3(0, 0.75f, -0.1f), new Vector3(1.5f, 1.3f, 0.45f), 0.03f, m.polished, solid: true);
        RoundedBox("Case Top", p, new Vector3(0, 1.42f, -0.08f), new Vector3(1.56f, 0.04f, 0.5f), 0.018f, m.darkWood);
        RoundedBox("Key Bed", p, new Vector3(0, 0.68f, 0.2f), new Vector3(1.44f, 0.08f, 0.22f), 0.02f, m.darkWood);
        Box("Cheek L", p, new Vector3(-0.74f, 0.75f, 0.2f), new Vector3(0.04f, 0.2f, 0.24f), m.polished);
        Box("Cheek R", p, new Vector3(0.74f, 0.75f, 0.2f), new Vector3(0.04f, 0.2f, 0.24f), m.polished);
        Box("Music Desk", p, new Vector3(0, 1.0f, 0.14f), new Vector3(1.0f, 0.3f, 0.02f), m.darkWood).transform.localRotation = MathX.Euler(-12, 0, 0);
        RoundedBox("Fall Board", p, new Vector3(0, 0.82f, 0.25f), new Vector3(1.44f, 0.04f, 0.12f), 0.016f, m.polished).transform.localRotation = MathX.Euler(60, 0, 0);
        Lathe("Leg L", p, new Vector3(-0.68f, 0.32f, 0.26f), 0.07f, 0.64f, TurnedLeg, m.polished, segments: 12);
        Lathe("Leg R", p, new Vector3(0.68f, 0.32f, 0.26f), 0.07f, 0.64f, TurnedLeg, m.polished, segments: 12);
        Box("Pedal Box", p, new Vector3(0, 0.08f, 0.1f), new Vector3(0.4f, 0.16f, 0.1f), m.darkWood);
        Box("Pedal L", p, new Vector3(-0.06f, 0.04f, 0.17f), new Vector3(0.04f, 0.02f, 0.1f), m.brass);
        Box("Pedal R", p, new Vector3(0.06f, 0.04f, 0.17f), new Vector3(0.04f, 0.02f, 0.1f), m.brass);
        RoundedBox("Bench Seat", p, new Vector3(0, 0.5f, 0.75f), new Vector3(0.8f, 0.06f, 0.34f), 0.025f, m.polished);
        foreach (var sx in new[] { -0.35f, 0.35f }) Box("Bench Leg", p, new Vector3(sx, 0.24f, 0.75f), new Vector3(0.05f, 0.48f, 0.26f), m.darkWood);
        Lathe("Candle", p, new Vector3(0.6f, 1.5f, 0f), 0.04f, 0.14f, Candle, m.ivory, segments: 10);
        Lathe("Candle Flame", p, new Vector3(0.6f, 1.6f, 0f), 0.02f, 0.04f, Flame, m.lampGlow, segments: 8);

        // The keys, left to right as the player at the bench sees them (the piano faces +z).
        var visuals = NoteVisuals();
        var keys = new GameObject(rt, "Keys", p).transform;
        keys.localPosition = new Vector3(0, 0.73f, 0.24f);
        const float kw = 0.085f;
        float x0 = -(WhiteKeys.Length - 1) * kw / 2;
        // The fall board hides the keys' back half, so the letters go on the stickers at the front.
        var letters = WorldCanvas(rt, "Key Letters", keys, new Vector3(0, 0.0156f, LetterZ), new Vector2(WhiteKeys.Length * kw, LetterSize / 1000f), m.portalWorld);
        letters.transform.localRotation = FlatFacingUp;
        for (int i = 0; i < WhiteKeys.Length; i++)
        {
            var (note, colour, sound) = WhiteKeys[i];
            // The piano faces +z: the player's left at the bench is its +x, so the low keys go there.
            var key = Key(rt, keys, $"Key {sound}", new Vector3(-(x0 + i * kw), 0, 0), new Vector3(kw - 0.006f, 0.025f, 0.16f), m.ivory, note, colour, sound, visuals);
            var sticker = colour == 'R' ? m.red : m.blue;
            Box("Sticker", key.transform, new Vector3(0, 0.0135f, LetterZ), StickerSize, sticker);
            // A flat canvas's +x is the player's right, the key's −x.
            var letter = UiFactory.CreateText(letters.transform, "Letter " + sound, note.ToString(), LetterSize, new Vector2(0.5f), new Vector2((x0 + i * kw) * 1000f, 0),
                new Vector2(LetterWidth * 1000f, LetterSize), TextAnchor.MiddleCenter, Color.white);
            letter.fontStyle = FontStyle.Bold;
            letter.raycastTarget = false;
        }
        foreach (var (after, note, colour, sound) in BlackKeys)
            // Short and only a little raised, so that a white key seen from the side stays tappable at its middle.
            Key(rt, keys, $"Key {sound}", new Vector3(-(x0 + (after + 0.5f) * kw), 0.0125f, -0.04f), new Vector3(0.05f, 0.024f, 0.08f), m.ebony, note, colour, sound, visuals);

        // The page that the card players' scrap of paper turns out to be: a hint on the music desk.
        var found = new GameObject(rt, FoundPageName, p);
        found.transform.localPosition = new Vector3(0.28f, 1.02f, 0.16f);
        found.transform.localRotation = MathX.Euler(-12, 0, 0);
        Panel("Page", found.transform, Vector3.Zero, new Vector2(0.3f, 0.22f), m.sheet);
        var hint = WorldCanvas(rt, "Page Text", found.transform, new Vector3(0, 0, 0.002f), new Vector2(0.3f, 0.22f), m.portalWorld);
        CanvasText(hint, "Label", "Mae's tune:\nred keys are the low ones,\nblue keys the high ones.\nPlay it left to right.", 24, new Color(0.25f, 0.14f, 0.06f));
        return (piano, found);
    }

    /// <summary>One key: the root carries the note and its sound, the child the shape and collider.</summary>
    private static GameObject Key(Runtime rt, Transform parent, string name, Vector3 pos, Vector3 size, Material mat, char note, char colour, string sound,
        Dictionary<char, Template> visuals)
    {
        var key = new GameObject(rt, name, parent);
        key.transform.localPosition = pos;
        RoundedBox("Key Shape", key.transform, Vector3.Zero, size, 0.006f, mat, collider: true);
        var src = key.AddComponent<AudioSource>();
        src.clip = GameSounds.Create(sound, rt);
        key.AddComponent<PartFeedback>();
        var pn = key.AddComponent<PlayNote>();
        pn.note = note;
        pn.colour = colour;
        pn.aNote = visuals['A']; pn.bNote = visuals['B']; pn.cNote = visuals['C']; pn.dNote = visuals['D'];
        pn.eNote = visuals['E']; pn.fNote = visuals['F']; pn.gNote = visuals['G'];
        return key;
    }

    /// <summary>The played note's name over its key (mm high).</summary>
    public const int NoteNameSize = 100;

    /// <summary>One rising note per letter: a note glyph with its letter that floats up and fades.</summary>
    private static Dictionary<char, Template> NoteVisuals()
    {
        var glyph = new Painter(48, 64, Color.clear)
            .Ellipse(16, 14, 12, 9, Color.white).Rect(25, 14, 4, 44, Color.white).Rect(25, 50, 16, 5, Color.white).Rect(36, 40, 5, 15, Color.white);
        var tex = glyph.texture;
        tex.Apply();
        var d = new Dictionary<char, Template>();
        foreach (var letter in "ABCDEFG")
            d[letter] = new Template($"Note {letter}", rt =>
            {
                var go = new GameObject(rt, $"Note {letter}", null);
                go.transform.localPosition = new Vector3(0, 0.14f, 0.04f);
                var quad = Primitives.Create(PrimitiveType.Quad, "Glyph", go.transform, new Material("Note Glyph") { mainTexture = tex, color = new Color(1f, 0.9f, 0.5f), lit = false, emission = 1f, renderQueue = 3000 }, collider: false);
                quad.transform.localScale = new Vector3(0.09f, 0.12f, 1);
                var c = UiFactory.CreateCanvas(rt, "Letter", RenderMode.WorldSpace, 0, go.transform);
                c.rectTransform!.sizeDelta = new Vector2(140, 120);
                c.transform.localPosition = new Vector3(0.1f, 0, 0);
                c.transform.localScale = new Vector3(0.001f);
                var text = UiFactory.CreateLabel(c.transform, "Text", letter.ToString(), NoteNameSize, TextAnchor.MiddleCenter, new Color(1f, 0.9f, 0.5f));
                text.fontStyle = FontStyle.Bold;
                text.raycastTarget = false;
                go.AddComponent<NoteRise>();
                go.AddComponent<LookAtCam>();
                return go;
            });
        return d;
    }
}

/// <summary>A note visual: floats up and fades over 1.2 s, then removes itself.</summary>
public sealed class NoteRise : Component
{
    public const float Seconds = 1.2f;
    private float _t;
    private Vector3 _start;

    protected override void Start() => _start = transform.localPosition;

    protected override void Update()
    {
        _t += Time.deltaTime;
        float k = _t / Seconds;
        transform.localPosition = _start + new Vector3(0, 0.25f * k, 0);
        var s = 1f - 0.3f * k;
        transform.localScale = new Vector3(MathF.Max(0.01f, s));
        if (_t >= Seconds) Destroy(gameObject);
    }
}
