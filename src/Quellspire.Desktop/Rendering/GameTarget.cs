using Quellspire.Desktop.Platform;
using Raylib_cs;

namespace Quellspire.Desktop.Rendering;

/// <summary>
/// The off-screen frame the game draws into: a colour texture with a depth-stencil renderbuffer.
/// The window shows it scaled, the host panel goes on top, and screen capture reads it, so a
/// capture never contains the panel.
/// </summary>
internal sealed class GameTarget : IDisposable
{
    private uint _depthStencil;
    public RenderTexture2D target { get; private set; }
    public int width => target.Texture.Width;
    public int height => target.Texture.Height;
    /// <summary>Stencil bits of the target; 0 when the doorway mark cannot be drawn.</summary>
    public int stencilBits { get; private set; }

    public GameTarget(int width, int height) => Create(width, height);

    public void Resize(int width, int height)
    {
        if (width == this.width && height == this.height) return;
        Release();
        Create(width, height);
    }

    private void Create(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (Gl.available && TryCreateWithStencil(width, height, out var rt))
        {
            target = rt;
            return;
        }
        // No stencil: the doorway shows both worlds, everything else still draws.
        target = Raylib.LoadRenderTexture(width, height);
        stencilBits = 0;
        DesktopLog.Warning("The game frame has no stencil buffer: doorway masking is off.");
    }

    private unsafe bool TryCreateWithStencil(int width, int height, out RenderTexture2D rt)
    {
        rt = default;
        uint fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) return false;
        Rlgl.EnableFramebuffer(fbo);
        uint color = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.FramebufferAttach(fbo, color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        _depthStencil = Gl.CreateDepthStencilRenderbuffer(width, height);
        // rlFramebufferAttach unbinds the framebuffer: bind it again for the depth-stencil attachment.
        Rlgl.EnableFramebuffer(fbo);
        Gl.AttachDepthStencil(_depthStencil);
        bool complete = Rlgl.FramebufferComplete(fbo);
        // DEPTH24_STENCIL8: a complete framebuffer has 8 stencil bits.
        stencilBits = complete ? 8 : 0;
        Rlgl.DisableFramebuffer();
        if (!complete)
        {
            Rlgl.UnloadFramebuffer(fbo);
            Rlgl.UnloadTexture(color);
            Gl.DeleteRenderbuffer(_depthStencil);
            _depthStencil = 0;
            return false;
        }
        rt = new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = color, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
            Depth = new Texture2D { Id = _depthStencil, Width = width, Height = height, Mipmaps = 1, Format = (PixelFormat)19 },
        };
        Raylib.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
        return true;
    }

    /// <summary>The frame as drawn, RGBA8, rows bottom to top.</summary>
    public unsafe byte[] ReadPixels()
    {
        var t = target.Texture;
        var data = (byte*)Rlgl.ReadTexturePixels(t.Id, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8);
        if (data == null) return new byte[t.Width * t.Height * 4];
        var bytes = new byte[t.Width * t.Height * 4];
        new ReadOnlySpan<byte>(data, bytes.Length).CopyTo(bytes);
        Raylib.MemFree(data);
        return bytes;
    }

    private void Release()
    {
        if (_depthStencil != 0)
        {
            Rlgl.UnloadFramebuffer(target.Id);
            Rlgl.UnloadTexture(target.Texture.Id);
            Gl.DeleteRenderbuffer(_depthStencil);
            _depthStencil = 0;
        }
        else
        {
            Raylib.UnloadRenderTexture(target);
        }
        target = default;
    }

    public void Dispose() => Release();
}
