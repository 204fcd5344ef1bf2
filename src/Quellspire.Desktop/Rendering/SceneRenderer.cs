using System.Numerics;
using Quellspire.Desktop.Platform;
using Quellspire.Desktop.Text;
using Quellspire.Engine;
using Raylib_cs;
using ECamera = Quellspire.Engine.Camera;
using EColor = Quellspire.Engine.Color;
using EMaterial = Quellspire.Engine.Material;
using ETexture = Quellspire.Engine.Texture2D;
using RMaterial = Raylib_cs.Material;

namespace Quellspire.Desktop.Rendering;

/// <summary>
/// Draws the loaded scenes into the game frame, camera by camera (in depth order):
/// doorway marks → opaque objects → transparent objects (back to front) → world-space canvases;
/// then screen-space canvases over everything. Materials with "_StencilComp" 3 draw only inside
/// the doorway mark, 6 only outside it.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    private const int StencilRef = 1;

    private struct DrawItem
    {
        public GpuMesh mesh;
        public Matrix4x4 world;   // raylib space, row-vector form, mesh offset included
        public EMaterial material;
        public EColor color;
        public ETexture? texture;
        public int queue;
        public bool unlit;
        public int sortingOrder;
        public float depth;
    }

    private readonly LitShader _lit;
    private RMaterial _material;
    private readonly MeshCache _meshes = new();
    private readonly TextureCache _textures = new();
    private readonly List<DrawItem> _items = new();
    private readonly List<DrawItem> _marks = new();
    private readonly List<DrawItem> _opaque = new();
    private readonly List<DrawItem> _transparent = new();
    private readonly List<ECamera> _cameras = new();
    private int _frame;
    private int _stencilState = -1;

    public bool stencilAvailable { get; set; }
    /// <summary>Drawn after the cameras and before the screen canvases (the map view).</summary>
    public Action<Runtime, int, int>? beforeScreenUi { get; set; }
    public TextureCache textures => _textures;

    private readonly UiRenderer _ui;
    private readonly EMaterial _roomMaterial = new("Camera Image");

    /// <summary>Objects drawn last frame, for the panel and tests.</summary>
    public int drawnLastFrame { get; private set; }

    public SceneRenderer(FontLibrary font)
    {
        _ui = new UiRenderer(font, _textures);
        _lit = new LitShader();
        if (!_lit.valid) DesktopLog.Warning("The lit shader did not compile; surfaces are drawn flat.");
        _material = Raylib.LoadMaterialDefault();
        if (_lit.valid) _material.Shader = _lit.shader;
    }

    public void Render(Runtime rt, GameTarget target)
    {
        _frame++;
        _meshes.frame = _textures.frame = _frame;
        drawnLastFrame = 0;
        Raylib.BeginTextureMode(target.target);
        Collect(rt);
        _ui.BeginFrame(rt);
        _cameras.Clear();
        foreach (var cam in rt.Cameras)
            if (cam.isActiveAndEnabled) _cameras.Add(cam);
        _cameras.Sort((a, b) => a.depth.CompareTo(b.depth));
        if (_cameras.Count == 0) ClearAll(new EColor(0, 0, 0));
        foreach (var cam in _cameras) RenderCamera(rt, cam, target.width, target.height);
        beforeScreenUi?.Invoke(rt, target.width, target.height);
        _ui.DrawScreen(rt, target.width, target.height);
        Raylib.EndTextureMode();
        if (_frame % 120 == 0) { _meshes.Sweep(); _textures.Sweep(); }
    }

    private void ClearAll(EColor c)
    {
        Raylib.ClearBackground(RaylibSpace.ToRaylib(c with { a = 1 }));
        ClearStencil();
    }

    private void ClearStencil()
    {
        if (!stencilAvailable) return;
        Rlgl.DrawRenderBatchActive();
        Gl.StencilMask(0xFF);
        Gl.ClearStencil(0);
        Gl.Clear(Gl.STENCIL_BUFFER_BIT);
    }

    // ---- Gathering ---------------------------------------------------------------------------

    private void Collect(Runtime rt)
    {
        _items.Clear();
        foreach (var go in rt.AllObjects())
        {
            foreach (var comp in go.components)
            {
                if (comp is not Engine.Renderer r || !r.isActiveAndEnabled) continue;
                switch (r)
                {
                    case MeshRenderer mr:
                    {
                        var mesh = go.GetComponent<MeshFilter>()?.sharedMesh;
                        var gpu = mesh == null ? null : _meshes.For(mesh);
                        if (gpu != null) Add(gpu, go.transform.localToWorldMatrix, r, null, EColor.white);
                        break;
                    }
                    case SkinnedMeshRenderer smr:
                    {
                        var gpu = _meshes.For(smr);
                        if (gpu != null) Add(gpu, go.transform.localToWorldMatrix, r, null, EColor.white);
                        break;
                    }
                    case SpriteRenderer sr when sr.sprite != null:
                    {
                        var s = sr.sprite;
                        var size = s.size / MathF.Max(0.0001f, s.pixelsPerUnit);
                        var scale = Matrix4x4.CreateScale(size.X * (sr.flipX ? -1 : 1), size.Y * (sr.flipY ? -1 : 1), 1);
                        Add(_meshes.Primitive(PrimitiveType.Quad), scale * go.transform.localToWorldMatrix, r, s.texture, sr.color * s.tint, sprite: true);
                        break;
                    }
                }
            }
        }
    }

    private void Add(GpuMesh mesh, Matrix4x4 engineWorld, Engine.Renderer r, ETexture? texture, EColor tint, bool sprite = false)
    {
        var world = mesh.offset * RaylibSpace.Mirror(engineWorld);
        foreach (var mat in r.sharedMaterials)
        {
            if (mat == null) continue;
            var item = new DrawItem
            {
                mesh = mesh,
                world = world,
                material = mat,
                color = mat.color * tint,
                texture = texture ?? mat.mainTexture,
                sortingOrder = r.sortingOrder,
                queue = mat.writesStencilMark ? 0 : sprite || mat.isTransparent || tint.a < 0.999f ? 2 : 1,
                // Sprites show their picture as it is, whatever the lights.
                unlit = sprite,
            };
            _items.Add(item);
        }
    }

    // ---- Drawing -----------------------------------------------------------------------------

    private void RenderCamera(Runtime rt, ECamera cam, int width, int height)
    {
        switch (cam.clearFlags)
        {
            case CameraClearFlags.SolidColor:
            case CameraClearFlags.Skybox:
                ClearAll(cam.backgroundColor);
                break;
            case CameraClearFlags.Depth:
                Rlgl.DrawRenderBatchActive();
                ClearDepth();
                ClearStencil();
                break;
        }

        var t = cam.transform;
        var eye = RaylibSpace.Point(t.position);
        var origin = cam.drawsCameraImage ? cam.GetComponentInParent<Engine.AR.ARSessionOrigin>() ?? rt.FindObjectOfType<Engine.AR.ARSessionOrigin>() : null;
        var view = new Camera3D
        {
            Position = eye,
            Target = RaylibSpace.Point(t.position + t.forward),
            Up = RaylibSpace.Point(t.up),
            FovY = cam.orthographic ? cam.orthographicSize * 2f : Math.Clamp(cam.fieldOfView, 1f, 179f),
            Projection = cam.orthographic ? CameraProjection.Orthographic : CameraProjection.Perspective,
        };
        float near = MathF.Max(0.001f, cam.nearClipPlane);
        Rlgl.SetClipPlanes(near, MathF.Max(near + 0.01f, cam.farClipPlane));
        Raylib.BeginMode3D(view);
        if (origin != null) DrawCameraImage(origin, eye);
        SetLights(rt, eye, t.forward);

        var forward = RaylibSpace.Point(t.forward);
        _marks.Clear(); _opaque.Clear(); _transparent.Clear();
        foreach (var it in _items)
        {
            var item = it;
            item.depth = Vector3.Dot(item.world.Translation - eye, forward);
            (item.queue == 0 ? _marks : item.queue == 1 ? _opaque : _transparent).Add(item);
        }
        _transparent.Sort(static (a, b) =>
        {
            int q = a.material.renderQueue.CompareTo(b.material.renderQueue);
            if (q != 0) return q;
            int s = a.sortingOrder.CompareTo(b.sortingOrder);
            return s != 0 ? s : b.depth.CompareTo(a.depth);
        });

        _stencilState = -1;
        if (stencilAvailable && _marks.Count > 0)
        {
            Rlgl.DrawRenderBatchActive();
            Gl.Enable(Gl.STENCIL_TEST);
            Gl.StencilMask(0xFF);
            Gl.StencilFunc(Gl.ALWAYS, StencilRef, 0xFF);
            Gl.StencilOp(Gl.KEEP, Gl.KEEP, Gl.REPLACE);
            Gl.ColorMask(false, false, false, false);
            Rlgl.DisableDepthMask();
            foreach (var m in _marks) Draw(m);
            Gl.ColorMask(true, true, true, true);
            Rlgl.EnableDepthMask();
            Gl.StencilMask(0x00);
            Gl.StencilOp(Gl.KEEP, Gl.KEEP, Gl.KEEP);
            _stencilState = 0;
        }

        foreach (var item in _opaque) { SetStencil(item.material.stencilComp); Draw(item); }

        Rlgl.DisableDepthMask();
        foreach (var item in _transparent) { SetStencil(item.material.stencilComp); Draw(item); }
        Rlgl.EnableDepthMask();
        // World canvases follow the same doorway test as materials.
        _ui.DrawWorld(rt, cam, SetStencil);
        SetStencil(0);
        if (stencilAvailable) { Gl.Disable(Gl.STENCIL_TEST); Gl.StencilMask(0xFF); }

        Raylib.EndMode3D();
        Rlgl.SetClipPlanes(0.01, 1000.0);
    }

    /// <summary>
    /// The simulated camera image: the room the device stands in, drawn behind everything (the depth
    /// buffer is cleared after it, so virtual objects always show in front, as on a phone). The room
    /// has its own light, fixed to the room: the scene's lights do not reach a camera picture, and
    /// placing content (which turns the session origin) must not change how the room looks.
    /// </summary>
    private void DrawCameraImage(Engine.AR.ARSessionOrigin origin, Vector3 eye)
    {
        var session = origin.trackablesParent.localToWorldMatrix;
        var key = Vector3.Normalize(RaylibSpace.Point(Vector3.TransformNormal(RoomKeyLight, session)));
        var fill = Vector3.Normalize(RaylibSpace.Point(Vector3.TransformNormal(RoomFillLight, session)));
        _lit.SetLocalLights([]);
        _lit.SetLights([key, fill], [new Vector3(0.6f), new Vector3(0.3f)], new Vector3(0.48f, 0.47f, 0.46f), eye);
        var cube = _meshes.Primitive(PrimitiveType.Cube);
        foreach (var box in origin.room.boxes)
        {
            var world = Matrix4x4.CreateScale(box.size) * Matrix4x4.CreateTranslation(box.center) * session;
            Draw(new DrawItem { mesh = cube, world = RaylibSpace.Mirror(world), material = _roomMaterial, color = box.color });
        }
        Rlgl.DrawRenderBatchActive();
        ClearDepth();
    }

    /// <summary>The room's key light, in room space: from above, behind the starting view and a little left;
    /// and a weaker fill from the other side, so no wall of the room falls to ambient alone.</summary>
    private static readonly Vector3 RoomKeyLight = new(-0.3f, -1f, 0.5f), RoomFillLight = new(0.4f, -0.5f, -0.8f);

    private static void ClearDepth()
    {
        // Without the GL entry points there is no depth-only clear; depth then carries over.
        if (Gl.available) Gl.Clear(Gl.DEPTH_BUFFER_BIT);
    }

    private void SetStencil(int comp)
    {
        if (!stencilAvailable) return;
        int state = comp is 3 or 6 ? comp : 0;
        if (state == _stencilState) return;
        Rlgl.DrawRenderBatchActive();
        _stencilState = state;
        if (state == 0) { Gl.StencilFunc(Gl.ALWAYS, StencilRef, 0xFF); return; }
        Gl.Enable(Gl.STENCIL_TEST);
        Gl.StencilMask(0x00);
        Gl.StencilOp(Gl.KEEP, Gl.KEEP, Gl.KEEP);
        Gl.StencilFunc(state == 3 ? Gl.EQUAL : Gl.NOTEQUAL, StencilRef, 0xFF);
    }

    private void SetLights(Runtime rt, Vector3 eye, Vector3 viewForward)
    {
        Span<Vector3> dirs = stackalloc Vector3[LitShader.MaxLights];
        Span<Vector3> cols = stackalloc Vector3[LitShader.MaxLights];
        int n = 0;
        var local = new List<(Vector3, Vector3, float, Vector3, float)>();
        foreach (var light in rt.FindObjectsOfType<Light>())
        {
            if (!light.isActiveAndEnabled) continue;
            var color = new Vector3(light.color.r, light.color.g, light.color.b) * light.intensity;
            var dir = Vector3.Normalize(RaylibSpace.Point(light.transform.forward));
            if (light.type == LightType.Directional)
            {
                if (n >= LitShader.MaxLights) continue;
                dirs[n] = dir;
                cols[n] = color;
                n++;
            }
            else if (local.Count < LitShader.MaxLights)
            {
                local.Add((RaylibSpace.Point(light.transform.position), color, light.range, dir,
                    light.type == LightType.Spot ? Math.Clamp(light.spotAngle, 1f, 179f) : 0f));
            }
        }
        _lit.SetLocalLights(local.ToArray());
        bool onlyLocal = n == 0 && local.Count > 0;
        if (n == 0 && !onlyLocal)
        {
            // No light in the scene: a soft key light from above and behind the viewer (turning with
            // the view's heading), so the faces one looks at read in any direction.
            float yaw = MathF.Atan2(viewForward.X, viewForward.Z);
            var key = Vector3.Transform(new Vector3(-0.3f, -1f, 0.5f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw));
            dirs[0] = Vector3.Normalize(RaylibSpace.Point(key));
            cols[0] = new Vector3(0.8f);
            n = 1;
        }
        _lit.SetLights(dirs[..n], cols[..n], new Vector3(0.32f, 0.33f, 0.36f), eye);
    }

    private unsafe void Draw(in DrawItem item)
    {
        var mat = item.material;
        bool lit = mat.lit && !item.unlit;
        float rimPower = mat.HasProperty("_FresnelPower") ? mat.GetFloat("_FresnelPower") : 0f;
        var rim = mat.HasProperty("_FresnelColor") ? mat.GetColor("_FresnelColor") : EColor.white;
        _lit.SetSurface(lit, mat.emission, rimPower, new Vector4(rim.r, rim.g, rim.b, rim.a));
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = RaylibSpace.ToRaylib(item.color);
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = item.texture != null
            ? _textures.Get(item.texture)
            : new Raylib_cs.Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        bool cull = item.mesh.cullBackFaces && item.world.GetDeterminant() > 0;
        if (cull) Rlgl.EnableBackfaceCulling(); else Rlgl.DisableBackfaceCulling();
        Raylib.DrawMesh(item.mesh.mesh, _material, Matrix4x4.Transpose(item.world));
        drawnLastFrame++;
    }

    public void Dispose()
    {
        _meshes.Dispose();
        _textures.Dispose();
        _lit.Dispose();
        Rlgl.EnableBackfaceCulling();
    }
}
