/*
 * Turns characters into small white sprites and emits them as rising particles. The sprite class
 * paints a glyph into a texture on first request and hands out the same cached sprite afterwards,
 * so particles of one letter share it and differ only in their renderer's colour. The emitter's
 * Update picks the next character of its word, asks for the sprite and builds a child object,
 * whose LetterParticle then fades and destroys it.
 */
using System.Numerics;
using Quellspire.Engine;

namespace Quellspire.Game.Effects;

/// <summary>Letter sprites drawn from a 5 × 7 pixel font (upper-case letters and digits), cached per letter.</summary>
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
    private const int Cell = 4;

    /// <summary>True when the letter has a glyph (after upper-casing).</summary>
    public static bool Has(char c) => Glyphs.ContainsKey(char.ToUpperInvariant(c));

    /// <summary>The white sprite of a letter (tinted by the renderer's colour), or null when there is no glyph.</summary>
    public static Sprite? For(char c)
    {
        // Upper-casing first lets 'a' and 'A' share one glyph and one cache entry.
        c = char.ToUpperInvariant(c);
        if (!Glyphs.TryGetValue(c, out var rows)) return null;
        // The lock spans lookup, painting and insertion, so concurrent callers cannot build the
        // same letter twice or corrupt the dictionary.
        lock (Cache)
        {
            if (Cache.TryGetValue(c, out var s)) return s;
            // With 4-pixel cells this is 22 × 30: the glyph's 20 × 28 plus a one-pixel border that
            // the loops never paint.
            var tex = new Texture2D(5 * Cell + 2, 7 * Cell + 2) { name = "Letter " + c };
            // Texture rows count upwards but glyph rows count downwards, hence 6 - y: row 0 fills
            // y 25 to 28, row 6 fills y 1 to 4.
            for (int y = 0; y < 7; y++)
                for (int x = 0; x < 5; x++)
                    if (rows[y][x] == '#')
                        for (int py = 0; py < Cell; py++)
                            for (int px = 0; px < Cell; px++)
                                tex.SetPixel(1 + x * Cell + px, 1 + (6 - y) * Cell + py, Color.white);
            tex.Apply();
            // At 28 pixels per unit the seven 4-pixel rows make a letter exactly one unit tall
            // before scaling.
            s = new Sprite("Letter " + c, tex, pixelsPerUnit: 28f);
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
