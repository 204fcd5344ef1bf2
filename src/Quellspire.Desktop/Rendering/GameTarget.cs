using Quellspire.Desktop.Platform;
using Raylib_cs;

namespace Quellspire.Desktop.Rendering;

/// <summary>
/// The off-screen frame the game draws into, with a depth-stencil buffer, and the finished frame
/// (<see cref="output"/>) the window shows scaled, the host panel goes on top of, and screen capture
/// reads (so a capture never contains the panel). Edges are smoothed on the way: a multisampled
/// frame is resolved into the output, or the post pass draws the world's pixels into it before the
/// screen's UI goes on top (text stays crisp); with smoothing off the frame is the output.
/// </summary>
internal sealed class GameTarget : IDisposable
{
    // The smoothing pass at the frame's size, and its form that also filters a smaller world up.
    private FxaaPass? _fxaa, _fxaaScaled;
    // The frame drawn into: a colour texture (or multisampled renderbuffer) and a depth-stencil renderbuffer.
    private uint _fbo, _colorTexture, _colorBuffer, _depthStencil;
    // The finished frame when it is not the drawn one (multisampled or post pass).
    private uint _outFbo, _outTexture;
    private bool _postDrawn;

    /// <summary>What the game draws into (its texture is the output when nothing smooths the frame).</summary>
    public RenderTexture2D target { get; private set; }
    /// <summary>The finished frame.</summary>
    public Texture2D output { get; private set; }
    public int width => output.Width;
    public int height => output.Height;
    /// <summary>Stencil bits of the target; 0 when the doorway mark cannot be drawn.</summary>
    public int stencilBits { get; private set; }
    /// <summary>The smoothing in use (a mode the driver refused falls back to the next).</summary>
    public AntiAliasing mode { get; private set; }

    /// <param name="mode">Off, Msaa or Fxaa (see <see cref="AntiAliasChoice.Preferred"/>).</param>
    public GameTarget(int width, int height, AntiAliasing mode = AntiAliasing.Off)
    {
        this.mode = mode == AntiAliasing.Msaa && !Gl.multisampleAvailable ? AntiAliasing.Fxaa : mode;
        Create(width, height);
    }

    /// <summary>Share of the window's pixels (on each axis) the world is drawn at; the output and the UI stay full size.</summary>
    public float renderScale { get; private set; } = 1f;
    /// <summary>The post pass runs (a quality step may turn it off; <see cref="mode"/> is what the driver offers).</summary>
    public bool smoothing { get; private set; } = true;
    /// <summary>The world's frame, in pixels: the output's size times <see cref="renderScale"/>.</summary>
    public int worldWidth => target.Texture.Width;
    public int worldHeight => target.Texture.Height;
    /// <summary>The world goes through a pass (resolve, smoothing or upscale) into a separate output.</summary>
    public bool finishes => _outFbo != 0;

    public void Resize(int width, int height)
    {
        if (width == this.width && height == this.height) return;
        Release();
        Create(width, height);
    }

    /// <summary>Sets a quality step's frame size and smoothing; the buffers are made again only when they change.
    /// A multisampled frame keeps its full size (its resolve cannot scale).</summary>
    public void Configure(float scale, bool smooth)
    {
        scale = mode == AntiAliasing.Msaa ? 1f : Math.Clamp(scale, 0.25f, 1f);
        if (scale == renderScale && smooth == smoothing) return;
        int w = width, h = height;
        renderScale = scale;
        smoothing = smooth;
        Release();
        Create(w, h);
    }

    private void Create(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (mode == AntiAliasing.Msaa && !TryCreateMultisampled(width, height))
        {
            DesktopLog.Warning("A multisampled frame is not available here: edges are smoothed by the post pass.");
            mode = AntiAliasChoice.Fallback(mode);
        }
        if (mode == AntiAliasing.Msaa) return;
        int ww = Math.Max(1, (int)MathF.Round(width * renderScale)), wh = Math.Max(1, (int)MathF.Round(height * renderScale));
        if (!(Gl.available && TryCreateWithStencil(ww, wh)))
        {
            // No stencil: the doorway shows both worlds, everything else still draws.
            target = Raylib.LoadRenderTexture(ww, wh);
            Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
            stencilBits = 0;
            DesktopLog.Warning("The game frame has no stencil buffer: doorway masking is off.");
        }
        output = target.Texture;
        bool post = mode == AntiAliasing.Fxaa && smoothing;
        if ((post || ww != width || wh != height) && !CreateOutput(width, height))
        {
            // Without a second frame the world is drawn at full size, unsmoothed.
            if (ww != width || wh != height) { Release(); renderScale = 1f; Create(width, height); return; }
            mode = AntiAliasing.Off;
        }
    }

    private unsafe bool TryCreateWithStencil(int width, int height)
    {
        uint fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) return false;
        Rlgl.EnableFramebuffer(fbo);
        uint color = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.FramebufferAttach(fbo, color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        uint depthStencil = Gl.CreateDepthStencilRenderbuffer(width, height);
        // rlFramebufferAttach unbinds the framebuffer: bind it again for the depth-stencil attachment.
        Rlgl.EnableFramebuffer(fbo);
        Gl.AttachDepthStencil(depthStencil);
        bool complete = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        if (!complete)
        {
            Rlgl.UnloadFramebuffer(fbo);
            Rlgl.UnloadTexture(color);
            Gl.DeleteRenderbuffer(depthStencil);
            return false;
        }
        // DEPTH24_STENCIL8: a complete framebuffer has 8 stencil bits.
        stencilBits = 8;
        (_fbo, _colorTexture, _depthStencil) = (fbo, color, depthStencil);
        var texture = Texture(color, width, height);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        target = new RenderTexture2D { Id = fbo, Texture = texture, Depth = DepthInfo(depthStencil, width, height) };
        return true;
    }

    private bool TryCreateMultisampled(int width, int height)
    {
        int samples = Math.Min(AntiAliasChoice.Samples, Gl.GetInteger(Gl.MAX_SAMPLES));
        if (samples < 2) return false;
        uint fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) return false;
        uint color = Gl.CreateMultisampleRenderbuffer(samples, Gl.RGBA8, width, height);
        uint depthStencil = Gl.CreateMultisampleRenderbuffer(samples, Gl.DEPTH24_STENCIL8, width, height);
        bool complete = false;
        if (color != 0 && depthStencil != 0)
        {
            Rlgl.EnableFramebuffer(fbo);
            Gl.AttachRenderbuffer(Gl.COLOR_ATTACHMENT0, color);
            Gl.AttachDepthStencil(depthStencil);
            complete = Rlgl.FramebufferComplete(fbo);
            Rlgl.DisableFramebuffer();
        }
        if (!complete || !CreateOutput(width, height))
        {
            Rlgl.UnloadFramebuffer(fbo);
            Gl.DeleteRenderbuffer(color);
            Gl.DeleteRenderbuffer(depthStencil);
            return false;
        }
        stencilBits = 8;
        (_fbo, _colorBuffer, _depthStencil) = (fbo, color, depthStencil);
        // The drawn frame has no texture of its own: its size is what raylib reads from it.
        target = new RenderTexture2D { Id = fbo, Texture = output with { Id = 0 }, Depth = DepthInfo(depthStencil, width, height) };
        return true;
    }

    /// <summary>The finished frame's own colour texture and framebuffer.</summary>
    private unsafe bool CreateOutput(int width, int height)
    {
        uint fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) return false;
        Rlgl.EnableFramebuffer(fbo);
        uint color = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.FramebufferAttach(fbo, color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        if (!complete)
        {
            Rlgl.UnloadFramebuffer(fbo);
            Rlgl.UnloadTexture(color);
            return false;
        }
        (_outFbo, _outTexture) = (fbo, color);
        output = Texture(color, width, height);
        Raylib.SetTextureFilter(output, TextureFilter.Bilinear);
        return true;
    }

    private static Texture2D Texture(uint id, int width, int height) =>
        new() { Id = id, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    private static Texture2D DepthInfo(uint id, int width, int height) =>
        new() { Id = id, Width = width, Height = height, Mipmaps = 1, Format = (PixelFormat)19 };

    /// <summary>
    /// The frame is finished straight into the window (the window is the frame's size and nothing needs
    /// the output this frame): the resolve or the post pass writes the window, and there is no copy.
    /// </summary>
    public bool finishIntoWindow { get; set; }

    /// <summary>Starts a frame: the game draws into <see cref="target"/>.</summary>
    public void Begin()
    {
        _postDrawn = false;
        Raylib.BeginTextureMode(target);
    }

    /// <summary>
    /// The world is drawn, the screen's UI comes next: the post pass runs now, and the UI is drawn
    /// into the output over its result.
    /// </summary>
    /// <param name="smooth">False when the frame holds no drawn geometry (a clear colour only): it is copied as it is.</param>
    public void EndWorld(bool smooth = true)
    {
        if (mode == AntiAliasing.Msaa || _outFbo == 0) return;
        Raylib.EndTextureMode();
        if (!finishIntoWindow) Raylib.BeginTextureMode(new RenderTexture2D { Id = _outFbo, Texture = output });
        if (smooth && smoothing && mode == AntiAliasing.Fxaa && Smoothing() is { } pass) pass.Draw(target.Texture, width, height);
        else DrawOpaque(target.Texture, width, height);
        _postDrawn = true;
    }

    /// <summary>
    /// The smoothing pass, compiled when a frame first has edges to smooth: a start's first frame (a
    /// clear colour) does not wait for it, which with an empty shader cache is a large part of the
    /// start. Null, after one line, when it does not compile: edges are then not smoothed.
    /// </summary>
    private FxaaPass? Smoothing()
    {
        var pass = worldWidth == width && worldHeight == height ? _fxaa ??= new FxaaPass(scaled: false) : _fxaaScaled ??= new FxaaPass(scaled: true);
        if (pass.valid) return pass;
        DesktopLog.Warning("The smoothing pass did not compile: edges are not smoothed.");
        mode = AntiAliasChoice.Fallback(mode);
        return null;
    }

    /// <summary>Ends the frame: a multisampled frame is resolved into the output.</summary>
    public void End()
    {
        bool post = mode != AntiAliasing.Msaa && _outFbo != 0;
        if (post && !_postDrawn) EndWorld();
        if (post && finishIntoWindow) { Rlgl.DrawRenderBatchActive(); return; }
        Raylib.EndTextureMode();
        if (mode != AntiAliasing.Msaa) return;
        // Resolved into the output texture, which is then drawn into the window: resolving straight
        // into the window is several times slower in Mesa's software rasterizer.
        Gl.BlitColor(_fbo, _outFbo, width, height);
        if (finishIntoWindow) DrawOutput(width, height);
    }

    /// <summary>The finished frame drawn over the whole of the framebuffer bound now (no blending: it is opaque).</summary>
    public void DrawOutput(int toWidth, int toHeight) => DrawOpaque(output, toWidth, toHeight);

    private static void DrawOpaque(Texture2D tex, int toWidth, int toHeight)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height), new Rectangle(0, 0, toWidth, toHeight), System.Numerics.Vector2.Zero, 0, Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    /// <summary>The finished frame, RGBA8, rows bottom to top.</summary>
    public unsafe byte[] ReadPixels()
    {
        var t = output;
        var data = (byte*)Rlgl.ReadTexturePixels(t.Id, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8);
        if (data == null) return new byte[t.Width * t.Height * 4];
        var bytes = new byte[t.Width * t.Height * 4];
        new ReadOnlySpan<byte>(data, bytes.Length).CopyTo(bytes);
        Raylib.MemFree(data);
        return bytes;
    }

    private void Release()
    {
        if (_fbo != 0)
        {
            Rlgl.UnloadFramebuffer(_fbo);
            if (_colorTexture != 0) Rlgl.UnloadTexture(_colorTexture);
            Gl.DeleteRenderbuffer(_colorBuffer);
            Gl.DeleteRenderbuffer(_depthStencil);
        }
        else if (target.Id != 0) Raylib.UnloadRenderTexture(target);
        if (_outFbo != 0)
        {
            Rlgl.UnloadFramebuffer(_outFbo);
            Rlgl.UnloadTexture(_outTexture);
        }
        _fbo = _colorTexture = _colorBuffer = _depthStencil = _outFbo = _outTexture = 0;
        target = default;
        output = default;
    }

    public void Dispose()
    {
        Release();
        _fxaa?.Dispose();
        _fxaaScaled?.Dispose();
    }
}
