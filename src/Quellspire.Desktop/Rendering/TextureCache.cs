using Raylib_cs;
using ETexture = Quellspire.Engine.Texture2D;
using RTexture = Raylib_cs.Texture2D;

namespace Quellspire.Desktop.Rendering;

/// <summary>GPU copies of engine textures, re-uploaded when a texture's version changes.</summary>
internal sealed class TextureCache : IDisposable
{
    private sealed class Entry { public RTexture tex; public int version; public int lastUsed; }
    private readonly Dictionary<ETexture, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<ETexture> _drop = new();
    public int frame;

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
    }
}
