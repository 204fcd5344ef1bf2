using System.Numerics;
using Quellspire.Desktop.Platform;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Quellspire.Desktop.Map;

/// <summary>
/// One texture page of the map's markers: each distinct pin (colour and height) and label (text, size
/// and colours) is drawn once into a slot of it, premultiplied, at the frame's own scale, and then drawn
/// as one quad at whole pixels. All the markers go out in one batch of two triangles each (a texture
/// each would be a draw call each, and five copies of a label's glyphs or three layers of a pin are
/// triangles that software GL pays for one by one). Slots are kept in a cache bounded in bytes; the
/// least recently drawn give theirs up when the page is full. The page and its framebuffer are
/// unloaded at <see cref="Dispose"/>.
/// </summary>
internal sealed class SpritePage : IDisposable
{
    public const int PageSize = 1024;
    /// <summary>Sprites drawn into the page in one frame; the rest of a crowd appearing at once waits a frame or two.</summary>
    public const int BakesPerFrame = 64;

    private const int GlFramebufferBinding = 0x8CA6, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlOne = 1, GlFuncAdd = 0x8006;

    /// <summary>What a sprite shows: a label's text (null for a pin), its size, and two colours.</summary>
    public readonly record struct Key(string? text, float size, uint color, uint other);

    /// <summary>A sprite's place in the page, and its own size (the slot may be wider).</summary>
    public readonly record struct Sprite(LabelAtlas.Slot slot, int width, int height);

    private readonly LabelAtlas _atlas = new(PageSize, PageSize);
    private readonly ByteBudgetCache<Key, Sprite> _cache;
    private Texture2D _page;
    private uint _fbo;
    private int _baked;

    /// <summary>Page textures made and unloaded since start (equal once the renderer is disposed).</summary>
    public int texturesMade { get; private set; }
    public int texturesFreed { get; private set; }
    /// <summary>Sprites drawn into the page since start.</summary>
    public int spritesBaked { get; private set; }

    public SpritePage()
    {
        _cache = new((long)PageSize * PageSize * 4, s => _atlas.Remove(s.slot));
    }

    public static uint Pack(RColor c) => (uint)(c.R | c.G << 8 | c.B << 16 | c.A << 24);

    public void BeginFrame() => _baked = 0;

    public bool TryGet(in Key key, int frame, out Sprite sprite) => _cache.TryGet(key, frame, out sprite);

    /// <summary>Whether another sprite may be drawn into the page this frame (mid-frame, the bound framebuffer must be asked for and bound again).</summary>
    public bool canBake => Gl.available && _baked < BakesPerFrame;

    /// <summary>Starts drawing into the page mid-frame: what is queued goes out first; returns the framebuffer to go back to.</summary>
    public unsafe uint BeginBaking()
    {
        Rlgl.DrawRenderBatchActive();
        uint back = (uint)Gl.GetInteger(GlFramebufferBinding);
        bool fresh = _fbo == 0;
        if (fresh)
        {
            _fbo = Rlgl.LoadFramebuffer();
            _page = new Texture2D
            {
                Id = Rlgl.LoadTexture(null, PageSize, PageSize, PixelFormat.UncompressedR8G8B8A8, 1),
                Width = PageSize, Height = PageSize, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8,
            };
            texturesMade++;
            Rlgl.FramebufferAttach(_fbo, _page.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
            Raylib.SetTextureFilter(_page, TextureFilter.Point);
        }
        Rlgl.DisableScissorTest();
        Raylib.BeginTextureMode(new RenderTexture2D { Id = _fbo, Texture = _page });
        if (fresh) Raylib.ClearBackground(new RColor(0, 0, 0, 0));
        return back;
    }

    /// <summary>
    /// Takes a cleared slot of <paramref name="width"/> × <paramref name="height"/> for the key, letting old
    /// sprites go if the page is full, and sets the blending: what is drawn next, inside the slot only,
    /// until <see cref="EndSlot"/>, is the sprite. False (nothing to draw) when the sprite cannot fit.
    /// </summary>
    /// <param name="premultipliedSource">The sprite is drawn from premultiplied textures; else from plain alpha (text).</param>
    public bool BeginSlot(in Key key, int width, int height, int frame, bool premultipliedSource, out Sprite sprite)
    {
        sprite = default;
        _baked++;
        LabelAtlas.Slot slot;
        while (!_atlas.TryAdd(width, height, out slot))
            if (!_cache.ReleaseOldest(frame)) return false;
        // Only the slot is cleared and drawn: the glyphs' overhang stays out of its neighbours.
        Raylib.BeginScissorMode(slot.x, slot.y, slot.width, slot.height);
        Raylib.ClearBackground(new RColor(0, 0, 0, 0));
        if (premultipliedSource) Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        else
        {
            // Colour blended as usual, alpha added: the slot holds the sprite premultiplied, as if drawn over the map.
            Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
            Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        }
        sprite = new Sprite(slot, width, height);
        _cache.Add(key, sprite, (long)slot.width * slot.height * 4, frame);
        spritesBaked++;
        return true;
    }

    public static void EndSlot()
    {
        Raylib.EndBlendMode();
        Raylib.EndScissorMode();
    }

    /// <summary>Binds the frame being drawn again, at its size, as it was before <see cref="BeginBaking"/> (the scissor is left off).</summary>
    public static void EndBaking(uint framebuffer, int width, int height)
    {
        Raylib.EndTextureMode();
        // Ending a texture's drawing binds the window; a frame of its own is bound again, with its size.
        if (framebuffer != 0)
        {
            Raylib.BeginTextureMode(new RenderTexture2D { Id = framebuffer, Texture = new Texture2D { Width = width, Height = height } });
            return;
        }
        Rlgl.Viewport(0, 0, width, height);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, width, height, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    /// <summary>A sprite as one quad, its top-left at a whole pixel (premultiplied blending must be on).</summary>
    public void Draw(in Sprite s, int left, int top)
    {
        // Drawn through a framebuffer, the page's rows run bottom to top.
        var source = new Rectangle(s.slot.x, PageSize - s.slot.y - s.height, s.width, -s.height);
        Raylib.DrawTexturePro(_page, source, new Rectangle(left, top, s.width, s.height), Vector2.Zero, 0, RColor.White);
    }

    /// <summary>Lets the least recently drawn sprites go while over the budget (never one of this frame).</summary>
    public void Trim(int frame) => _cache.Trim(frame);

    public void Dispose()
    {
        _cache.Clear();
        if (_fbo != 0)
        {
            Rlgl.UnloadFramebuffer(_fbo);
            Raylib.UnloadTexture(_page);
            texturesFreed++;
            _fbo = 0;
        }
        DesktopLog.Info($"Map markers: {spritesBaked} pins and labels drawn into {texturesMade} page texture(s), {texturesFreed} unloaded");
    }
}
