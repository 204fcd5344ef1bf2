using System.Diagnostics;
using System.Numerics;
using Quellspire.Engine;
using Quellspire.Desktop.Files;
using Raylib_cs;
using Font = Raylib_cs.Font;

namespace Quellspire.Desktop.Text;

/// <summary>
/// The game's text font: a Unicode TrueType font from a setting, the environment or the system,
/// loaded at a large size with Latin-1 and the typographic marks French needs; raylib's built-in
/// font when none is found. Measures with the same glyph advances it draws with.
/// </summary>
internal sealed class FontLibrary : ITextLayout, IDisposable
{
    public const string FontEnvironmentVariable = "QUELLSPIRE_FONT";
    /// <summary>A font setting of this value asks for raylib's built-in font.</summary>
    public const string BuiltIn = "builtin";
    public const int BaseSize = 64;
    /// <summary>Line height as a share of the font size.</summary>
    public const float LineSpacing = 1.2f;

    private static readonly string[] CommonPaths =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/truetype/freefont/FreeSans.ttf",
        "/Library/Fonts/Arial Unicode.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        @"C:\Windows\Fonts\segoeui.ttf",
        @"C:\Windows\Fonts\arial.ttf",
    ];

    /// <summary>Code points loaded: ASCII, Latin-1, and the marks of French and English typography.</summary>
    public static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 0xA0; c <= 0xFF; c++) list.Add(c);
        list.AddRange([0x0152, 0x0153, 0x0178, 0x2013, 0x2014, 0x2018, 0x2019, 0x201A, 0x201C, 0x201D, 0x201E,
            0x2022, 0x2026, 0x2039, 0x203A, 0x202F, 0x20AC, 0x2122, 0x2190, 0x2192, 0x2605, 0x25B6]);
        return list.ToArray();
    }

    private readonly Dictionary<int, int> _glyphIndex = new();
    private readonly float[] _advance;
    private readonly int _fallbackGlyph;
    private Font _font;
    private bool _mipmapped;
    public Font font => _font;
    public bool isSystemFont { get; }
    public string source { get; }

    private FontLibrary(Font font, bool systemFont, string source)
    {
        _font = font;
        isSystemFont = systemFont;
        this.source = source;
        _advance = new float[font.GlyphCount];
        unsafe
        {
            for (int i = 0; i < font.GlyphCount; i++)
            {
                var g = font.Glyphs[i];
                _glyphIndex[g.Value] = i;
                _advance[i] = g.AdvanceX != 0 ? g.AdvanceX : font.Recs[i].Width;
            }
        }
        _fallbackGlyph = _glyphIndex.TryGetValue('?', out var q) ? q : 0;
    }

    /// <summary>raylib's own font asked for by --font or the environment.</summary>
    private static bool BuiltInAsked(string? explicitPath) =>
        (!string.IsNullOrEmpty(explicitPath) ? explicitPath : Environment.GetEnvironmentVariable(FontEnvironmentVariable)) == BuiltIn;

    /// <summary>A cached atlas read and checked off the main thread, for <see cref="Load"/> to upload.</summary>
    public sealed record Preloaded(string fontPath, FontAtlasFile? atlas);

    /// <summary>
    /// Finds the font <see cref="Load"/> will try first and reads its cached atlas on a worker thread
    /// (at start-up, while the window opens): the main thread then only uploads it.
    /// </summary>
    public static Task<Preloaded?> Preload(string? explicitPath) => Task.Run(() =>
    {
        if (BuiltInAsked(explicitPath)) return null;
        foreach (var (path, _) in Candidates(explicitPath))
        {
            if (string.IsNullOrEmpty(path) || !File.Exists(path)) continue;
            var cachePath = AtlasCachePath(path, Codepoints());
            return new Preloaded(path, (cachePath == null ? null : ReadCached(cachePath)) ?? ReadShipped(path));
        }
        return (Preloaded?)null;
    });

    /// <summary>Loads the first usable font: explicit path, then the environment, then the system.</summary>
    /// <param name="preloaded">What <see cref="Preload"/> read, when it ran.</param>
    public static FontLibrary Load(string? explicitPath, Task<Preloaded?>? preloaded = null)
    {
        Preloaded? early = null;
        try { early = preloaded?.Result; }
        catch (AggregateException) { }
        if (BuiltInAsked(explicitPath))
        {
            DesktopLog.Notice("Using the built-in font, as asked (accented letters may not show).");
            return new FontLibrary(Raylib.GetFontDefault(), false, "built-in");
        }
        var tried = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (path, what) in Candidates(explicitPath))
        {
            if (path != null && !tried.Add(path)) continue;
            if (string.IsNullOrEmpty(path) || !File.Exists(path)) 
            {
                if (what != "system") DesktopLog.Warning($"Font file not found ({what}): {path}");
                continue;
            }
            var codepoints = Codepoints();
            var cachePath = AtlasCachePath(path, codepoints);
            Font f = default;
            var atlas = early != null && early.fontPath == path ? early.atlas : (cachePath != null ? ReadCached(cachePath) : null) ?? ReadShipped(path);
            early = null;
            bool cached = atlas != null && Upload(atlas, out f);
            if (!cached)
            {
                // Read as every file is (a regular file, bounded); raylib only sees the bytes.
                var bytes = RegularFile.TryRead(path, RegularFile.Limit.Font, out var why);
                if (bytes == null)
                {
                    DesktopLog.Warning($"Font file not used ({what}): {path} ({why})");
                    continue;
                }
                var ext = Path.GetExtension(path).ToLowerInvariant() is ".otf" ? ".otf" : ".ttf";
                f = Raylib.LoadFontFromMemory(ext, bytes, BaseSize, codepoints, codepoints.Length);
            }
            if (!Raylib.IsFontValid(f) || f.Texture.Id == Rlgl.GetTextureIdDefault() || f.GlyphCount < 100)
            {
                DesktopLog.Warning($"Font could not be loaded: {path} (valid {Raylib.IsFontValid(f)}, texture {f.Texture.Id}, glyphs {f.GlyphCount})");
                continue;
            }
            if (cached) DesktopLog.Info($"Font atlas from {(atlas!.shipped ? "the game's content" : $"cache: {cachePath}")}");
            else if (cachePath != null) SaveCached(f, cachePath);
            Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
            DesktopLog.Info($"Font: {path}");
            return new FontLibrary(f, true, path);
        }
        DesktopLog.Warning("No Unicode font found; using the built-in font (accented letters may not show).");
        return new FontLibrary(Raylib.GetFontDefault(), false, "built-in");
    }

    private static string? AtlasCachePath(string fontPath, int[] codepoints)
    {
        try { return Path.Combine(Files.UserFolders.CacheDirectory(), "fonts", FontAtlasFile.KeyFor(fontPath, BaseSize, codepoints)); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException) { return null; }
    }

    /// <summary>Where the atlases made at build time for the default font lie (beside the game's other content).</summary>
    public static string ShippedFolder => Path.Combine(AppContext.BaseDirectory, "content", "fonts");

    /// <summary>The atlas the build made for this very font file (same bytes), or null.</summary>
    private static FontAtlasFile? ReadShipped(string fontPath)
    {
        if (!Directory.Exists(ShippedFolder)) return null;
        string path;
        try
        {
            if (!RegularFile.IsReadable(fontPath, RegularFile.Limit.Font, out _)) return null;
            using var font = File.OpenRead(fontPath);
            path = Path.Combine(ShippedFolder, FontAtlasFile.ShippedKeyFor(font, BaseSize, Codepoints()));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return null; }
        if (!File.Exists(path)) return null;
        var atlas = ReadCached(path);
        if (atlas != null) atlas.shipped = true;
        return atlas;
    }

    /// <summary>
    /// Build step: rasterizes the font a start without --font would use (as raylib does when it loads
    /// it) into <paramref name="folder"/>, named by the font's bytes. Needs no window. 0 when written or
    /// already there; 1 with one line when no font is found or the folder cannot be written.
    /// </summary>
    public static unsafe int WriteShipped(string folder)
    {
        var path = Candidates(null).Select(c => c.path).FirstOrDefault(p => !string.IsNullOrEmpty(p) && File.Exists(p));
        if (path == null) { DesktopLog.Warning("No font to make an atlas of: the game rasterizes its font at start."); return 1; }
        var bytes = RegularFile.TryRead(path, RegularFile.Limit.Font, out var why);
        if (bytes == null) { DesktopLog.Warning($"Font file not used: {path} ({why})"); return 1; }
        var codepoints = Codepoints();
        var target = Path.Combine(folder, FontAtlasFile.ShippedKeyFor(new MemoryStream(bytes), BaseSize, codepoints));
        if (File.Exists(target)) return 0;
        GlyphInfo* glyphs;
        fixed (byte* data = bytes)
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(data, bytes.Length, BaseSize, cps, codepoints.Length, FontType.Default);
        if (glyphs == null) { DesktopLog.Warning($"Font could not be rasterized: {path}"); return 1; }
        Rectangle* recs = null;
        // The padding and packing raylib's own loading uses, so the atlas is the one it would make.
        const int Padding = 4;
        var image = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, BaseSize, Padding, 0);
        try
        {
            var atlas = new FontAtlasFile
            {
                baseSize = BaseSize, padding = Padding, width = image.Width, height = image.Height, format = (int)image.Format,
                pixels = new ReadOnlySpan<byte>(image.Data, Raylib.GetPixelDataSize(image.Width, image.Height, image.Format)).ToArray(),
                glyphs = new FontAtlasFile.Glyph[codepoints.Length],
            };
            for (int i = 0; i < codepoints.Length; i++)
            {
                var g = glyphs[i]; var r = recs[i];
                atlas.glyphs[i] = new FontAtlasFile.Glyph { value = g.Value, offsetX = g.OffsetX, offsetY = g.OffsetY, advanceX = g.AdvanceX, x = r.X, y = r.Y, width = r.Width, height = r.Height };
            }
            Directory.CreateDirectory(folder);
            Files.UserFolders.WriteAtomically(target, atlas.Encode());
            DesktopLog.Info($"Font atlas of {path} written to {target}");
            return 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            DesktopLog.Warning($"Font atlas not written to {folder} ({ex.Message}).");
            return 1;
        }
        finally
        {
            Raylib.UnloadImage(image);
            Raylib.UnloadFontData(glyphs, codepoints.Length);
            Raylib.MemFree(recs);
        }
    }

    private static int BytesPerPixel(int format) => format is >= 1 and <= 7 ? Raylib.GetPixelDataSize(1, 1, (PixelFormat)format) : 0;

    /// <summary>A cached atlas from disk, checked whole; null when there is none or it is not usable.</summary>
    private static FontAtlasFile? ReadCached(string path)
    {
        if (!File.Exists(path)) return null;
        var bytes = RegularFile.TryRead(path, RegularFile.Limit.FontAtlas, out _);
        if (bytes == null)
        {
            DesktopLog.Info($"Font atlas cache {path} is not usable; the font is rasterized again.");
            return null;
        }
        var atlas = FontAtlasFile.Decode(bytes, BytesPerPixel);
        if (atlas == null || atlas.baseSize != BaseSize)
        {
            DesktopLog.Info($"Font atlas cache {path} is not usable; the font is rasterized again.");
            return null;
        }
        return atlas;
    }

    /// <summary>A font from a cached atlas: metrics and rectangles as raylib would make them, the atlas uploaded as it was.</summary>
    private static unsafe bool Upload(FontAtlasFile atlas, out Font font)
    {
        int n = atlas.glyphs.Length;
        // raylib frees these with UnloadFont: they must come from its allocator.
        var recs = (Rectangle*)Raylib.MemAlloc((uint)(n * sizeof(Rectangle)));
        var glyphs = (GlyphInfo*)Raylib.MemAlloc((uint)(n * sizeof(GlyphInfo)));
        for (int i = 0; i < n; i++)
        {
            var g = atlas.glyphs[i];
            recs[i] = new Rectangle(g.x, g.y, g.width, g.height);
            glyphs[i] = new GlyphInfo { Value = g.value, OffsetX = g.offsetX, OffsetY = g.offsetY, AdvanceX = g.advanceX };
        }
        Raylib_cs.Texture2D texture;
        fixed (byte* p = atlas.pixels)
        {
            var image = new Raylib_cs.Image { Data = p, Width = atlas.width, Height = atlas.height, Mipmaps = 1, Format = (PixelFormat)atlas.format };
            texture = Raylib.LoadTextureFromImage(image);
        }
        font = new Font { BaseSize = atlas.baseSize, GlyphCount = n, GlyphPadding = atlas.padding, Texture = texture, Recs = recs, Glyphs = glyphs };
        return true;
    }

    private static unsafe void SaveCached(Font font, string path)
    {
        var image = Raylib.LoadImageFromTexture(font.Texture);
        try
        {
            int size = Raylib.GetPixelDataSize(image.Width, image.Height, image.Format);
            if (image.Data == null || size <= 0) return;
            var atlas = new FontAtlasFile
            {
                baseSize = font.BaseSize, padding = font.GlyphPadding, width = image.Width, height = image.Height, format = (int)image.Format,
                pixels = new ReadOnlySpan<byte>(image.Data, size).ToArray(),
                glyphs = new FontAtlasFile.Glyph[font.GlyphCount],
            };
            for (int i = 0; i < font.GlyphCount; i++)
            {
                var g = font.Glyphs[i]; var r = font.Recs[i];
                atlas.glyphs[i] = new FontAtlasFile.Glyph { value = g.Value, offsetX = g.OffsetX, offsetY = g.OffsetY, advanceX = g.AdvanceX, x = r.X, y = r.Y, width = r.Width, height = r.Height };
            }
            Files.UserFolders.WriteAtomically(path, atlas.Encode());
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            DesktopLog.Info($"Font atlas not cached ({ex.Message}).");
        }
        finally { Raylib.UnloadImage(image); }
    }

    private static IEnumerable<(string? path, string what)> Candidates(string? explicitPath)
    {
        if (!string.IsNullOrEmpty(explicitPath)) yield return (explicitPath, "--font");
        var env = Environment.GetEnvironmentVariable(FontEnvironmentVariable);
        if (!string.IsNullOrEmpty(env)) yield return (env, FontEnvironmentVariable);
        foreach (var p in CommonPaths) yield return (p, "system");
        yield return (FontConfigMatch(), "system");
    }

    /// <summary>Asks fontconfig for a sans-serif font file (fixed arguments, no outside input).</summary>
    private static string? FontConfigMatch()
    {
        if (OperatingSystem.IsWindows()) return null;
        try
        {
            var psi = new ProcessStartInfo("fc-match", ["-f", "%{file}", "sans-serif:lang=fr"])
            {
                RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            };
            using var p = Process.Start(psi);
            if (p == null) return null;
            // The wait is the deadline (a read first would wait as long as fc-match keeps its output open).
            var read = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(2000) || !read.Wait(500))
            {
                Platform.ProcessTree.Kill(p);
                return null;
            }
            string output = read.Result;
            return output.Trim() is { Length: > 0 } path && path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) ? path : null;
        }
        catch (Exception)
        {
            return null;
        }
    }

    private float Scale(float fontSize) => fontSize / font.BaseSize;
    /// <summary>Spacing between glyphs at a font size (raylib adds it after each glyph).</summary>
    public float Spacing(float fontSize) => isSystemFont ? 0f : fontSize / 10f;

    public int GlyphIndex(int codepoint) => _glyphIndex.TryGetValue(codepoint, out var i) ? i : _fallbackGlyph;

    public float Advance(int codepoint, float fontSize) => _advance.Length == 0 ? fontSize * 0.5f : _advance[GlyphIndex(codepoint)] * Scale(fontSize) + Spacing(fontSize);

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize)
    {
        float w = 0, best = 0;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                cp = char.ConvertToUtf32(text[i], text[++i]);
            if (cp == '\n') { best = MathF.Max(best, w); w = 0; continue; }
            w += Advance(cp, fontSize);
        }
        return MathF.Max(best, w);
    }

    public float LineHeight(float fontSize) => fontSize * LineSpacing;

    /// <summary>Draws one line of text with its top-left corner at a point (screen pixels, y down).</summary>
    public void DrawLine(ReadOnlySpan<char> text, Vector2 topLeft, float fontSize, Raylib_cs.Color color)
    {
        float x = topLeft.X;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                cp = char.ConvertToUtf32(text[i], text[++i]);
            DrawGlyph(cp, new Vector2(x, topLeft.Y), fontSize, color);
            x += Advance(cp, fontSize);
        }
    }

    /// <summary>Draws one glyph, its cell's top-left at a point; spaces draw nothing.</summary>
    public void DrawGlyph(int codepoint, Vector2 topLeft, float fontSize, Raylib_cs.Color color)
    {
        if (codepoint == ' ' || codepoint == '\t' || codepoint == '\n' || codepoint == 0xA0 || codepoint == 0x202F) return;
        // Centre the cell's extra line height so text sits in the middle of its line.
        float pad = (LineHeight(fontSize) - fontSize) * 0.5f;
        Raylib.DrawTextCodepoint(font, GlyphIndexCodepoint(codepoint), new Vector2(topLeft.X, topLeft.Y + pad), fontSize, color);
    }

    private int GlyphIndexCodepoint(int codepoint) => _glyphIndex.ContainsKey(codepoint) ? codepoint : '?';

    /// <summary>
    /// Mipmaps keep small and distant (world-space) text from shimmering. They cost more than the
    /// rest of the font's loading, so they are made after the first frame is shown.
    /// </summary>
    public void FinishLoading()
    {
        if (_mipmapped || !isSystemFont) return;
        _mipmapped = true;
        var tex = _font.Texture;
        Raylib.GenTextureMipmaps(ref tex);
        _font.Texture = tex;
        Raylib.SetTextureFilter(_font.Texture, TextureFilter.Trilinear);
    }

    public void Dispose()
    {
        if (isSystemFont) Raylib.UnloadFont(_font);
    }
}
