using System.Numerics;
using Quellspire.Engine;

namespace Quellspire.Game.Effects;

/// <summary>Letter sprites drawn from a 5 × 7 grid font (upper-case letters and digits) as smooth strokes, cached per letter.</summary>
public static class LetterSprites
{
    /// <summary>
    /// Each glyph is seven strings of five characters, top row first. The painting loop indexes all
    /// 35 cells, so a shorter row would throw; anything but '#' stays unpainted.
    /// </summary>
    private static readonly Dictionary<char, string[]> Glyphs = new()
    {
        ['A'] = [" ### ", "#   #", "#   #", "#####", "#   #", "#   #", "#   #"],
        ['B'] = ["#### ", "#   #", "#   #", "#### ", "#   #", "#   #", "#### "],
        ['C'] = [" ####", "#    ", "#    ", "#    ", "#    ", "#    ", " ####"],
        ['D'] = ["#### ", "#   #", "#   #", "#   #", "#   #", "#   #", "#### "],
        ['E'] = ["#####", "#    ", "#    ", "#### ", "#    ", "#    ", "#####"],
        ['F'] = ["#####", "#    ", "#    ", "#### ", "#    ", "#    ", "#    "],
        ['G'] = [" ####", "#    ", "#    ", "# ###", "#   #", "#   #", " ### "],
        ['H'] = ["#   #", "#   #", "#   #", "#####", "#   #", "#   #", "#   #"],
        ['I'] = ["#####", "  #  ", "  #  ", "  #  ", "  #  ", "  #  ", "#####"],
        ['J'] = ["  ###", "    #", "    #", "    #", "#   #", "#   #", " ### "],
        ['K'] = ["#   #", "#  # ", "# #  ", "##   ", "# #  ", "#  # ", "#   #"],
        ['L'] = ["#    ", "#    ", "#    ", "#    ", "#    ", "#    ", "#####"],
        ['M'] = ["#   #", "## ##", "# # #", "#   #", "#   #", "#   #", "#   #"],
        ['N'] = ["#   #", "##  #", "# # #", "#  ##", "#   #", "#   #", "#   #"],
        ['O'] = [" ### ", "#   #", "#   #", "#   #", "#   #", "#   #", " ### "],
        ['P'] = ["#### ", "#   #", "#   #", "#### ", "#    ", "#    ", "#    "],
        ['Q'] = [" ### ", "#   #", "#   #", "#   #", "# # #", "#  # ", " ## #"],
        ['R'] = ["#### ", "#   #", "#   #", "#### ", "# #  ", "#  # ", "#   #"],
        ['S'] = [" ####", "#    ", "#    ", " ### ", "    #", "    #", "#### "],
        ['T'] = ["#####", "  #  ", "  #  ", "  #  ", "  #  ", "  #  ", "  #  "],
        ['U'] = ["#   #", "#   #", "#   #", "#   #", "#   #", "#   #", " ### "],
        ['V'] = ["#   #", "#   #", "#   #", "#   #", "#   #", " # # ", "  #  "],
        ['W'] = ["#   #", "#   #", "#   #", "#   #", "# # #", "## ##", "#   #"],
        ['X'] = ["#   #", "#   #", " # # ", "  #  ", " # # ", "#   #", "#   #"],
        ['Y'] = ["#   #", "#   #", " # # ", "  #  ", "  #  ", "  #  ", "  #  "],
        ['Z'] = ["#####", "    #", "   # ", "  #  ", " #   ", "#    ", "#####"],
        ['0'] = [" ### ", "#   #", "#  ##", "# # #", "##  #", "#   #", " ### "],
        ['1'] = ["  #  ", " ##  ", "  #  ", "  #  ", "  #  ", "  #  ", " ### "],
        ['2'] = [" ### ", "#   #", "    #", "   # ", "  #  ", " #   ", "#####"],
        ['3'] = ["#### ", "    #", "    #", " ### ", "    #", "    #", "#### "],
        ['4'] = ["#   #", "#   #", "#   #", "#####", "    #", "    #", "    #"],
        ['5'] = ["#####", "#    ", "#### ", "    #", "    #", "#   #", " ### "],
        ['6'] = [" ### ", "#    ", "#    ", "#### ", "#   #", "#   #", " ### "],
        ['7'] = ["#####", "    #", "   # ", "  #  ", "  #  ", "  #  ", "  #  "],
        ['8'] = [" ### ", "#   #", "#   #", " ### ", "#   #", "#   #", " ### "],
        ['9'] = [" ### ", "#   #", "#   #", " ####", "    #", "    #", " ### "],
    };

    private static readonly Dictionary<char, Sprite> Cache = new();
    /// <summary>Texels per glyph cell, the stroke's half width and the margin round the glyph (texels).</summary>
    private const int Cell = 12, Margin = 6;
    private const float Radius = 4.2f;
    /// <summary>World size of one glyph cell.</summary>
    private const float CellMetres = 4f / 28f;

    /// <summary>True when the letter has a glyph (after upper-casing).</summary>
    public static bool Has(char c) => Glyphs.ContainsKey(char.ToUpperInvariant(c));

    /// <summary>
    /// The white sprite of a letter (tinted by the renderer's colour), or null when there is no glyph.
    /// The grid's cells are joined by round strokes to their neighbours (diagonals where no corner
    /// joins them), soft at the edge: a letter with smooth lines, not a block of squares, when seen large.
    /// </summary>
    public static Sprite? For(char c)
    {
        c = char.ToUpperInvariant(c);
        if (!Glyphs.TryGetValue(c, out var rows)) return null;
        lock (Cache)
        {
            if (Cache.TryGetValue(c, out var s)) return s;
            bool On(int x, int y) => x >= 0 && y >= 0 && x < 5 && y < 7 && rows[y][x] == '#';
            // Cell centres in texels, rows from the top of the glyph.
            Vector2 At(int x, int y) => new(Margin + (x + 0.5f) * Cell, Margin + (6 - y + 0.5f) * Cell);
            var strokes = new List<(Vector2 a, Vector2 b)>();
            for (int y = 0; y < 7; y++)
                for (int x = 0; x < 5; x++)
                {
                    if (!On(x, y)) continue;
                    strokes.Add((At(x, y), At(x, y)));
                    if (On(x + 1, y)) strokes.Add((At(x, y), At(x + 1, y)));
                    if (On(x, y + 1)) strokes.Add((At(x, y), At(x, y + 1)));
                    if (On(x + 1, y + 1) && !On(x + 1, y) && !On(x, y + 1)) strokes.Add((At(x, y), At(x + 1, y + 1)));
                    if (On(x - 1, y + 1) && !On(x - 1, y) && !On(x, y + 1)) strokes.Add((At(x, y), At(x - 1, y + 1)));
                }
            int w = 5 * Cell + 2 * Margin, h = 7 * Cell + 2 * Margin;
            var tex = new Texture2D(w, h) { name = "Letter " + c };
            for (int py = 0; py < h; py++)
                for (int px = 0; px < w; px++)
                {
                    var p = new Vector2(px + 0.5f, py + 0.5f);
                    float d = float.PositiveInfinity;
                    foreach (var (a, b) in strokes)
                    {
                        var ab = b - a;
                        float k = ab.LengthSquared() < 1e-6f ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
                        d = MathF.Min(d, Vector2.Distance(p, a + ab * k));
                    }
                    float cover = Math.Clamp(Radius + 0.5f - d, 0, 1);
                    if (cover > 0) tex.SetPixel(px, py, new Color(1, 1, 1, cover));
                }
            tex.Apply();
            // The same world size as before: a cell of the grid is a seventh of a letter's height.
            s = new Sprite("Letter " + c, tex, pixelsPerUnit: Cell / CellMetres);
            Cache[c] = s;
            return s;
        }
    }
}

/// <summary>
/// Lets letters of a word float up as <see cref="LetterParticle"/>s from points along a line, one
/// every <see cref="interval"/> seconds, in turn.
/// </summary>
public sealed class LetterParticleEmitter : Component
{
    public string word = "QUELLSPIRE";
    public float interval = 0.12f;
    public float width = 2.4f;
    public Color tint = new(1f, 0.88f, 0.5f);
    private float _next;
    private int _index;

    protected override void Update()
    {
        // The empty-word test also protects the modulo below from dividing by zero.
        if (word.Length == 0 || Time.time < _next) return;
        // Counting from the current time means a long frame yields one letter, not a burst to
        // catch up.
        _next = Time.time + interval;
        char c = word[_index++ % word.Length];
        // A character without a glyph, such as a space, has already used its turn and interval, so
        // it leaves a gap.
        if (LetterSprites.For(c) is not { } sprite) return;
        // _index has already advanced, hence the - 1. For ten letters and width 2.4, the first
        // lands at -1.2 and the last at 1.2; a single letter is centred, avoiding 0 / 0.
        float x = word.Length == 1 ? 0 : (((_index - 1) % word.Length) / (float)(word.Length - 1) - 0.5f) * width;
        var go = new GameObject(runtime, "Letter Particle " + c, transform);
        go.transform.localPosition = new Vector3(x + Random.Range(-0.05f, 0.05f), Random.Range(-0.1f, 0.1f), 0);
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = sprite;
        r.color = tint;
        go.AddComponent<LetterParticle>();
    }
}
