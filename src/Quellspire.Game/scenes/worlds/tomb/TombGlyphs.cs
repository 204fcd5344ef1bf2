using Quellspire.Engine;
using Quellspire.Game.Dialog;
using Quellspire.Game.Puzzles.PirateEgypt;

namespace Quellspire.Game.Scenes.Worlds.Tomb;

/// <summary>
/// The tomb's glyphs, painted once: one pictogram per letter, drawn in ink on a clear ground so a
/// tile, the cartouche and the wall bands can tint them.
/// </summary>
public static class TombGlyphs
{
    public const int Size = 48;
    private static readonly Dictionary<char, Sprite> Cache = new();

    /// <summary>The letters that have a glyph.</summary>
    public const string Letters = "HORUSANKTEMI";

    public static Sprite For(char letter)
    {
        letter = char.ToUpperInvariant(letter);
        lock (Cache)
        {
            if (Cache.TryGetValue(letter, out var s)) return s;
            return Cache[letter] = Paint(letter);
        }
    }

    private static Sprite Paint(char letter)
    {
        var p = new Painter(Size, Size, Color.clear);
        var ink = Color.white;
        switch (letter)
        {
            case 'H': // twisted flax: three stacked loops on a stem
                for (int i = 0; i < 3; i++) Ring(p, 24, 10 + i * 14, 8, 4, ink);
                p.Rect(22, 2, 4, 44, ink);
                break;
            case 'O': // lasso: a ring with a tail
                Ring(p, 24, 28, 14, 9, ink);
                p.Rect(22, 2, 4, 12, ink);
                break;
            case 'R': // mouth
                p.Ellipse(24, 24, 20, 9, ink); EraseEllipse(p, 24, 24, 14, 3.5f);
                break;
            case 'U': // quail chick: body, head, legs
                p.Ellipse(22, 24, 12, 9, ink); p.Circle(33, 34, 6, ink); p.Rect(16, 6, 3, 12, ink); p.Rect(26, 6, 3, 12, ink); p.Rect(37, 33, 7, 3, ink);
                break;
            case 'S': // folded cloth
                p.Rect(16, 6, 8, 36, ink); p.Rect(24, 30, 10, 12, ink); p.Rect(24, 14, 6, 10, ink);
                break;
            case 'A': // vulture
                p.Ellipse(24, 20, 14, 10, ink); p.Circle(34, 34, 6, ink); p.Rect(12, 4, 4, 10, ink); p.Rect(26, 4, 4, 10, ink); p.Rect(40, 32, 6, 3, ink);
                break;
            case 'N': // water: a zigzag line
                for (int x = 2; x < 46; x++) { int k = x % 8; int y = 20 + (k < 4 ? k : 8 - k) * 2; p.Rect(x, y, 2, 5, ink); }
                break;
            case 'K': // basket with a handle
                p.Ellipse(24, 22, 18, 12, ink); EraseRect(p, 0, 22, 48, 26); p.Rect(38, 20, 4, 10, ink);
                break;
            case 'T': // loaf of bread
                p.Ellipse(24, 12, 18, 16, ink); EraseRect(p, 0, 0, 48, 12); p.Rect(6, 10, 36, 4, ink);
                break;
            case 'E': // reed leaf
                p.Ellipse(24, 26, 6, 18, ink); p.Rect(23, 2, 2, 10, ink);
                break;
            case 'M': // owl
                p.Ellipse(24, 22, 11, 15, ink); EraseEllipse(p, 20, 30, 3, 3); EraseEllipse(p, 28, 30, 3, 3); p.Rect(18, 2, 3, 8, ink); p.Rect(27, 2, 3, 8, ink);
                break;
            case 'I': // two reeds
                p.Ellipse(17, 26, 4, 16, ink); p.Ellipse(31, 26, 4, 16, ink);
                break;
            default:
                p.Circle(24, 24, 10, ink);
                break;
        }
        return p.Sprite("Glyph " + letter);
    }

    private static void Ring(Painter p, float cx, float cy, float r, float inner, Color c)
    {
        p.Circle(cx, cy, r, c);
        EraseEllipse(p, cx, cy, inner, inner);
    }

    private static void EraseEllipse(Painter p, float cx, float cy, float rx, float ry)
    {
        for (int j = 0; j < Size; j++)
            for (int i = 0; i < Size; i++)
            {
                float dx = (i + 0.5f - cx) / rx, dy = (j + 0.5f - cy) / ry;
                if (dx * dx + dy * dy <= 1f) p.texture.SetPixel(i, j, Color.clear);
            }
    }

    private static void EraseRect(Painter p, int x, int y, int w, int h)
    {
        for (int j = Math.Max(0, y); j < y + h && j < Size; j++)
            for (int i = Math.Max(0, x); i < x + w && i < Size; i++) p.texture.SetPixel(i, j, Color.clear);
    }

    private static readonly Dictionary<(char, bool), Sprite> Tiles = new();

    /// <summary>A whole tile face, its plate and glyph in one picture: dark ink on sandstone, or gold on a dark plate when lit.</summary>
    public static Sprite Tile(char letter, bool lit, Color plate, Color ink)
    {
        lock (Tiles)
        {
            if (Tiles.TryGetValue((letter, lit), out var s)) return s;
            const int size = 64, pad = 8;
            var p = new Painter(size, size, Color.clear);
            p.RoundRect(0, 0, size, size, 6, plate);
            var g = For(letter).texture!;
            for (int j = 0; j < Size; j++)
                for (int i = 0; i < Size; i++)
                    if (g.GetPixel(i, j).a > 0.5f) p.texture.SetPixel(pad + i, 20 + j * 5 / 6, ink);
            return Tiles[(letter, lit)] = p.Sprite($"Tile {letter}{(lit ? " lit" : "")}");
        }
    }

    /// <summary>A strip of glyphs side by side, for a carved band or a cartouche.</summary>
    public static Texture2D Band(string letters, Color ink, Color ground, string name)
    {
        var p = new Painter(Size * letters.Length, Size, ground);
        for (int k = 0; k < letters.Length; k++)
        {
            var g = For(letters[k]).texture!;
            for (int j = 0; j < Size; j++)
                for (int i = 0; i < Size; i++)
                {
                    var c = g.GetPixel(i, j);
                    if (c.a > 0.5f) p.texture.SetPixel(k * Size + i, j, ink);
                }
        }
        return p.Done(name);
    }

    /// <summary>The ankh, the start symbol of the tomb's tiles: a loop over a cross.</summary>
    public static Sprite Ankh()
    {
        var p = new Painter(44, 72, Color.clear);
        p.Ellipse(22, 56, 13, 15, Color.white);
        p.Ellipse(22, 56, 7, 9, new Color(0, 0, 0, 0));
        for (int j = 0; j < 72; j++)
            for (int i = 0; i < 44; i++)
            {
                float dx = (i + 0.5f - 22) / 7f, dy = (j + 0.5f - 56) / 9f;
                if (dx * dx + dy * dy <= 1f) p.texture.SetPixel(i, j, Color.clear);
            }
        p.Rect(2, 36, 40, 7, Color.white);
        p.Rect(18, 0, 8, 40, Color.white);
        return p.Sprite("Ankh");
    }
}

/// <summary>A tile's look: its face picture and letter lit while its text shows the glowing font, sandstone otherwise.</summary>
public sealed class TileLook : Component
{
    public Text? letter;
    public Image? face;
    public Sprite? dark, lit;
    public Font? glowFont;
    public Color inkDark = new(0.25f, 0.15f, 0.08f), inkLit = new(1f, 0.85f, 0.35f);
    private bool? _shown;

    protected override void LateUpdate()
    {
        bool on = letter != null && glowFont != null && letter.font == glowFont;
        if (_shown == on) return;
        _shown = on;
        if (letter != null) letter.color = on ? inkLit : inkDark;
        if (face != null && (on ? lit : dark) is { } sprite) face.sprite = sprite;
    }
}
