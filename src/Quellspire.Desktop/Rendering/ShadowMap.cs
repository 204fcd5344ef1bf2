using System.Numerics;
using Quellspire.Desktop.Platform;
using Raylib_cs;
using RMaterial = Raylib_cs.Material;

namespace Quellspire.Desktop.Rendering;

/// <summary>
/// Depth seen from a directional light over a square of the world, for soft shadows (the lookup is
/// a 2 × 2 filtered compare). Drawn only when what it covers changes.
/// </summary>
internal sealed class ShadowMap : IDisposable
{
    public readonly int Size;
    private uint _fbo, _color;
    private Shader _depthShader;
    private int _lightVpLoc;
    private RMaterial _material;
    public Raylib_cs.Texture2D depth;
    public bool valid { get; private set; }
    /// <summary>World (raylib space, row-vector) to the map's clip space.</summary>
    public Matrix4x4 lightViewProjection;
    /// <summary>The same as raylib's (column-vector) matrix, for shader uniforms.</summary>
    public Matrix4x4 uniformMatrix;
    public int stamp = -1;

    /// <param name="returnFramebuffer">The framebuffer being drawn (0 the window): bound again once the map is made, mid-frame.</param>
    /// <param name="size">Texels on a side.</param>
    /// <param name="soft">The lookup blends the 2 × 2 nearest compares (soft edges); else one compare (hard edges, cheaper).</param>
    public unsafe ShadowMap(uint returnFramebuffer, int size = 1024, bool soft = true)
    {
        Size = size;
        if (!Gl.available) return;
        _fbo = Rlgl.LoadFramebuffer();
        if (_fbo == 0) return;
        Rlgl.EnableFramebuffer(_fbo);
        _color = Rlgl.LoadTexture(null, Size, Size, PixelFormat.UncompressedGrayscale, 1);
        Rlgl.FramebufferAttach(_fbo, _color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        uint d = Rlgl.LoadTextureDepth(Size, Size, false);
        Rlgl.FramebufferAttach(_fbo, d, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        valid = Rlgl.FramebufferComplete(_fbo);
        if (returnFramebuffer == 0) Rlgl.DisableFramebuffer(); else Rlgl.EnableFramebuffer(returnFramebuffer);
        depth = new Raylib_cs.Texture2D { Id = d, Width = Size, Height = Size, Mipmaps = 1, Format = (PixelFormat)19 };
        if (!valid) return;
        Raylib.SetTextureFilter(depth, soft ? TextureFilter.Bilinear : TextureFilter.Point);
        Raylib.SetTextureWrap(depth, TextureWrap.Clamp);
        Gl.DepthCompare(d);
        _depthShader = Raylib.LoadShaderFromMemory(DepthVertex, DepthFragment);
        valid = Raylib.IsShaderValid(_depthShader) && _depthShader.Id != Rlgl.GetShaderIdDefault();
        _lightVpLoc = Raylib.GetShaderLocation(_depthShader, "lightVP");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _depthShader;
    }

    /// <summary>Frames the light's view: a square of half size <paramref name="radius"/> around <paramref name="center"/>.</summary>
    public void Aim(Vector3 lightDirection, Vector3 center, float radius)
    {
        var dir = Vector3.Normalize(lightDirection);
        var up = MathF.Abs(dir.Y) > 0.95f ? Vector3.UnitZ : Vector3.UnitY;
        var view = Matrix4x4.CreateLookAt(center - dir * (radius * 2f), center, up);
        var proj = Matrix4x4.CreateOrthographic(radius * 2f, radius * 2f, 0.1f, radius * 4f);
        lightViewProjection = view * proj;
        uniformMatrix = Matrix4x4.Transpose(lightViewProjection);
    }

    /// <summary>Frames a lamp's view: from <paramref name="position"/> straight down, a cone of <paramref name="fovDegrees"/> out to <paramref name="range"/>.</summary>
    public void AimFrom(Vector3 position, float fovDegrees, float range)
    {
        var view = Matrix4x4.CreateLookAt(position, position - Vector3.UnitY, Vector3.UnitZ);
        var proj = Matrix4x4.CreatePerspectiveFieldOfView(fovDegrees * MathF.PI / 180f, 1f, 0.1f, MathF.Max(0.2f, range));
        lightViewProjection = view * proj;
        uniformMatrix = Matrix4x4.Transpose(lightViewProjection);
    }

    /// <summary>Draws the casters' depth; the frame being drawn (framebuffer, viewport) is restored after.</summary>
    public void Render(ReadOnlySpan<DrawItem> casters, ReadOnlySpan<int> order, uint returnFramebuffer, int width, int height)
    {
        if (!valid) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(_fbo);
        Rlgl.Viewport(0, 0, Size, Size);
        Gl.Disable(Gl.STENCIL_TEST);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Gl.Clear(Gl.DEPTH_BUFFER_BIT);
        Gl.ColorMask(false, false, false, false);
        Rlgl.DisableBackfaceCulling();
        Raylib.SetShaderValueMatrix(_depthShader, _lightVpLoc, uniformMatrix);
        foreach (int i in order) Raylib.DrawMesh(casters[i].mesh.mesh, _material, Matrix4x4.Transpose(casters[i].world));
        Rlgl.DrawRenderBatchActive();
        Gl.ColorMask(true, true, true, true);
        if (returnFramebuffer == 0) Rlgl.DisableFramebuffer(); else Rlgl.EnableFramebuffer(returnFramebuffer);
        Rlgl.Viewport(0, 0, width, height);
    }

    public void Dispose()
    {
        valid = false;
        if (_fbo == 0) return;
        Rlgl.UnloadFramebuffer(_fbo);
        Rlgl.UnloadTexture(_color);
        Rlgl.UnloadTexture(depth.Id);
        if (_depthShader.Id != 0) Raylib.UnloadShader(_depthShader);
        _fbo = 0;
    }

    private const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 matModel;
        uniform mat4 lightVP;
        void main() { gl_Position = lightVP * matModel * vec4(vertexPosition, 1.0); }
        """;

    private const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;
}
