using System.Numerics;
using Raylib_cs;
using RMaterial = Raylib_cs.Material;

namespace Quellspire.Desktop.Rendering.Passes;

/// <summary>
/// Issues one draw item: picks its shader variant for the lights in use, binds its surface, picture
/// and shadow map, and counts it. Every pass draws through it, so they share one material and the
/// state it leaves.
/// </summary>
internal sealed class SurfaceDrawer : IDisposable
{
    private readonly FrameContext _frame;
    private readonly ShadowPass _shadows;
    private readonly ShaderLibrary _shaders = new();
    private RMaterial _material;
    private readonly Shader _defaultShader;
    private bool _cameraImageLights;

    public SurfaceDrawer(FrameContext frame, ShadowPass shadows, LightSet lights)
    {
        _frame = frame;
        _shadows = shadows;
        _material = Raylib.LoadMaterialDefault();
        _defaultShader = _material.Shader;
        this.lights = lights;
    }

    /// <summary>The lights draws are lit by.</summary>
    public LightSet lights { get; private set; }
    public RMaterial material => _material;

    /// <summary>Lights the draws that follow; the camera image's take its own shadow map, the others the world's.</summary>
    public void Use(LightSet set, bool cameraImage)
    {
        lights = set;
        _cameraImageLights = cameraImage;
    }

    /// <summary>The shader variant an item draws with under the lights in use.</summary>
    public ShaderVariant? Variant(in DrawItem item, bool instanced, bool uniformScale = false) => Variant(item, instanced, uniformScale, Shadowed(item));

    private ShaderVariant? Variant(in DrawItem item, bool instanced, bool uniformScale, bool shadowed) =>
        _shaders.Get(item.lit, lights.directionalCount, lights.localCount, instanced, uniformScale, item.surface.rimPower > 0, item.mesh.vertexColors, shadowed, item.surface.shimmer > 0);

    private bool Shadowed(in DrawItem item) => lights.shadow && item.lit && item.ReceivesShadows;

    /// <summary>Binds the item's shader, surface, picture and shadow map, and its face culling.</summary>
    public ShaderVariant? Prepare(in DrawItem item, bool instanced, bool uniformScale = false)
    {
        var lights = this.lights;
        bool shadowed = Shadowed(item);
        var v = Variant(item, instanced, uniformScale, shadowed);
        if (v == null) _material.Shader = _defaultShader;
        else
        {
            v.SetLights(lights);
            v.SetSurface(item.material.emission, item.surface.rimPower, item.surface.rim, Detail(item), new Vector2(item.surface.shimmer, _frame.time));
            _material.Shader = v.shader;
        }
        unsafe
        {
            _material.Maps[(int)MaterialMapIndex.Albedo].Color = RaylibSpace.ToRaylib(item.color);
            var shadowMap = _cameraImageLights ? _shadows.room : _shadows.world;
            _material.Maps[(int)MaterialMapIndex.Metalness].Texture = shadowed && shadowMap != null ? shadowMap.depth : default;
            // A lit plain surface's picture is its grain pattern (at the steps that draw grain).
            _material.Maps[(int)MaterialMapIndex.Albedo].Texture = item.texture != null ? _frame.textures.Get(item.texture)
                : item.lit && v != null && _frame.quality.patterns ? _frame.textures.Pattern(item.surface.textureKind)
                : new Raylib_cs.Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        }
        if (item.cullFaces) Rlgl.EnableBackfaceCulling(); else Rlgl.DisableBackfaceCulling();
        return v;
    }

    public void Draw(in DrawItem item)
    {
        var v = Prepare(item, false);
        var m = Matrix4x4.Transpose(item.world);
        Raylib.DrawMesh(item.mesh.mesh, _material, m);
        _frame.recording?.Draw(item, m, v, CurrentTexture(), CurrentShadowMap(), Detail(item), Shimmer(item));
        _frame.drawn++;
        _frame.drawCalls++;
    }

    public unsafe Raylib_cs.Texture2D CurrentTexture() => _material.Maps[(int)MaterialMapIndex.Albedo].Texture;
    public unsafe Raylib_cs.Texture2D CurrentShadowMap() => _material.Maps[(int)MaterialMapIndex.Metalness].Texture;
    /// <summary>The grain uniform: none for a surface that shows its own picture, or at a step without grain.</summary>
    public Vector2 Detail(in DrawItem item) => item.texture == null && _frame.quality.patterns ? item.surface.detail : item.surface.detail with { X = 0 };
    public Vector2 Shimmer(in DrawItem item) => new(item.surface.shimmer, _frame.time);

    public void Dispose() => _shaders.Dispose();
}
