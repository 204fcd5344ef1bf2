using Raylib_cs;
using ETexture = Quellspire.Engine.Texture2D;
using RTexture = Raylib_cs.Texture2D;

namespace Quellspire.Desktop.Rendering;

/// <summary>GPU copies of engine textures, re-uploaded when a texture's version changes.</summary>
internal sealed class TextureCache : IDisposable
{
    private sealed class Entry { public RTexture tex; public int version; public int lastUsed; }
    private readonly Dictionary<ETexture, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<ETexture> _drop = new(32);
    private readonly RTexture[] _patterns = new RTexture[SurfacePatterns.Kinds];
    public int frame;

    /// <summary>The grain pattern of a kind, made and uploaded on first use, then kept (repeating, one level, unfiltered: the shader fades it with distance).</summary>
    public unsafe RTexture Pattern(int kind)
    {
        ref var t = ref _patterns[kind];
        if (t.Id != 0) return t;
        // One channel is all a grey pattern needs: a quarter of the texels to fetch.
        var px = SurfacePatterns.Get(kind);
        var grey = new byte[px.Length / 4];
        for (int i = 0; i < grey.Length; i++) grey[i] = px[i * 4];
        fixed (byte* p = grey)
            t = new RTexture { Id = Rlgl.LoadTexture(p, SurfacePatterns.Size, SurfacePatterns.Size, PixelFormat.UncompressedGrayscale, 1), Width = SurfacePatterns.Size, Height = SurfacePatterns.Size, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
        // Unfiltered: one texel a read instead of four (the patterns are soft at the scale they are
        // seen, and the shader fades them where a pixel spans more than a texel or two).
        Raylib.SetTextureFilter(t, TextureFilter.Point);
        Raylib.SetTextureWrap(t, TextureWrap.Repeat);
        return t;
    }

    /// <summary>The GPU texture; its rows are the engine's, bottom row first (GL's own order).</summary>
    public unsafe RTexture Get(ETexture t)
    {
        if (!_entries.TryGetValue(t, out var e))
        {
            fixed (byte* p = t.pixels)
            {
                var id = Rlgl.LoadTexture(p, t.width, t.height, PixelFormat.UncompressedR8G8B8A8, 1);
                e = new Entry
                {
                    tex = new RTexture { Id = id, Width = t.width, Height = t.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
                    version = t.version,
                };
            }
            Raylib.SetTextureFilter(e.tex, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(e.tex, TextureWrap.Clamp);
            _entries[t] = e;
        }
        else if (e.version != t.version)
        {
            fixed (byte* p = t.pixels) Raylib.UpdateTexture(e.tex, p);
            e.version = t.version;
        }
        e.lastUsed = frame;
        return e.tex;
    }

    public void Sweep(int unusedFrames = 300)
    {
        _drop.Clear();
        foreach (var kv in _entries) if (frame - kv.Value.lastUsed > unusedFrames) _drop.Add(kv.Key);
        foreach (var t in _drop)
        {
            Raylib.UnloadTexture(_entries[t].tex);
            _entries.Remove(t);
        }
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) Raylib.UnloadTexture(e.tex);
        _entries.Clear();
        foreach (var t in _patterns) if (t.Id != 0) Raylib.UnloadTexture(t);

    }
}
