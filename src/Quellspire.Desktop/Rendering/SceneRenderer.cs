using System.Numerics;
using System.Runtime.InteropServices;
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
/// Draws the loaded scenes, camera by camera (in depth order): doorway marks → opaque objects
/// (state-sorted, repeated meshes instanced) → transparent objects (back to front) → world-space
/// canvases; then screen-space canvases over everything. Materials with "_StencilComp" 3 draw only
/// inside the doorway mark, 6 only outside it. The frame goes into the off-screen target when one
/// is given, else straight into the window.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    private const int StencilRef = 1;
    /// <summary>Runs of at least this many equal opaque draws go out as one instanced draw.</summary>
    public const int InstanceThreshold = 4;

    private readonly ShaderLibrary _shaders = new();
    private RMaterial _material;
    private readonly Shader _defaultShader;
    private readonly Func<int, bool> _setStencilOrSkip;
    private readonly MeshCache _meshes = new();
    private readonly TextureCache _textures = new();
    private readonly List<DrawItem> _items = new();
    private readonly List<DrawItem> _roomItems = new();
    private readonly List<Light> _lights = new();
    private readonly DrawPlan _plan = new(), _roomPlan = new();
    private readonly List<ECamera> _cameras = new();
    private readonly LightSet _sceneLights = new(), _roomLights = new();
    private LightSet _activeLights;
    private Matrix4x4[] _instances = new Matrix4x4[64];
    private int _frame;
    private int _stencilState = -1;
    private int _width, _height;

    public bool stencilAvailable { get; set; }

    /// <summary>The picture quality drawn at: shadow maps, grain and lights per surface (the frame's size is the target's).</summary>
    public QualityStep quality
    {
        get => _quality;
        set
        {
            if (value.shadowMapSize != _quality.shadowMapSize || value.softShadows != _quality.softShadows)
            {
                // Made again at the new size on the next frame that needs them.
                _sunShadow?.Dispose(); _lampShadow?.Dispose(); _roomShadow?.Dispose();
                _sunShadow = _lampShadow = _roomShadow = _worldShadow = null;
            }
            _quality = value;
        }
    }
    private QualityStep _quality = QualityLadder.Steps[QualityLadder.High];
    /// <summary>Drawn after the cameras and before the screen canvases (the map view).</summary>
    public Action<Runtime, int, int>? beforeScreenUi { get; set; }
    public TextureCache textures => _textures;
    public MeshCache meshes => _meshes;

    private readonly UiRenderer _ui;
    private readonly PrebuiltUploads _prebuilt = new();
    /// <summary>Time a frame spends uploading content built ahead of its placement.</summary>
    private const double PrebuiltUploadMs = 3;
    private readonly EMaterial _roomMaterial = new("Camera Image");
    private readonly Dictionary<string, EMaterial> _roomMaterials = new();

    /// <summary>The camera image's surface for a room box, its grain picked from the box's name.</summary>
    private EMaterial RoomMaterial(string name)
    {
        if (_roomMaterials.TryGetValue(name, out var m)) return m;
        var n = name.ToLowerInvariant();
        (int kind, float rough) = n.Contains("wall") || n.Contains("ceiling") ? (2, 0.9f)
            : n.Contains("sofa") || n.Contains("chair") || n.Contains("rug") || n.Contains("shade") || n.Contains("plant") && !n.Contains("pot") ? (7, 0.95f)
            : n.Contains("book") ? (8, 0.8f)
            : n.Contains("lamp") ? (1, 0.35f)
            : n.Contains("pot") ? (5, 0.85f)
            : n.Contains("window") ? (0, 0.1f)
            : n.Contains("floor") || n.Contains("table") || n.Contains("shelf") || n.Contains("board") || n.Contains("door") || n.Contains("skirting") ? (4, 0.6f)
            : (0, 0.8f);
        m = new EMaterial(_roomMaterial.name);
        m.SetInt("_TextureKind", kind);
        m.SetFloat("_Roughness", rough);
        _roomMaterials[name] = m;
        return m;
    }

    /// <summary>Draw calls issued last frame (an instanced run counts once), for the bench and tests.</summary>
    public int drawCallsLastFrame { get; private set; }
    /// <summary>Objects drawn last frame, for the panel and tests.</summary>
    public int drawnLastFrame { get; private set; }
    /// <summary>Objects left out last frame (outside the view, or in a world hidden by the doorway).</summary>
    public int culledLastFrame { get; private set; }
    public int glyphsLastFrame => _ui.glyphsLastFrame;
    /// <summary>Boxes of the simulated camera image drawn last frame (none while the doorway hides the room).</summary>
    public int cameraImageDrawnLastFrame { get; private set; }
    /// <summary>Times the worlds' and the camera image's shadow maps were drawn since start (each is drawn
    /// again only when what it covers changes), for the bench; replays of a recorded frame not counted.</summary>
    public (int world, int room) shadowRenders => (_worldMapsDrawn, _roomMapsDrawn);
    private int _worldMapsDrawn, _roomMapsDrawn;

    /// <summary>When set, the next frame's draws are written to it (bench replay).</summary>
    public DrawRecording? recording { get; set; }

    public SceneRenderer(FontLibrary font)
    {
        _ui = new UiRenderer(font, _textures);
        _material = Raylib.LoadMaterialDefault();
        _defaultShader = _material.Shader;
        _setStencilOrSkip = SetStencilOrSkip;
        _activeLights = _sceneLights;
    }

    /// <summary>Draws the frame into the target, or into the window's frame being drawn when it is null.</summary>
    public void Render(Runtime rt, GameTarget? target, int width, int height)
    {
        _frame++;
        _time = rt.Clock.time;
        _meshes.frame = _textures.frame = _frame;
        drawnLastFrame = drawCallsLastFrame = culledLastFrame = cameraImageDrawnLastFrame = 0;
        // The world may be drawn smaller than the window; the screen's UI is drawn at the full size.
        _width = target?.worldWidth ?? width; _height = target?.worldHeight ?? height;
        _returnFramebuffer = target?.target.Id ?? 0;
        target?.Begin();
        recording?.Begin(_width, _height);
        Collect(rt);
        ShadowReceivers.MarkWallsNearProps(CollectionsMarshal.AsSpan(_items));
        _ui.BeginFrame(rt);
        _cameras.Clear();
        var cams = rt.Cameras;
        for (int i = 0; i < cams.Count; i++)
            if (cams[i].isActiveAndEnabled) _cameras.Add(cams[i]);
        _cameras.Sort(static (a, b) => a.depth.CompareTo(b.depth));
        if (_cameras.Count == 0) ClearAll(new EColor(0, 0, 0));
        foreach (var cam in _cameras) RenderCamera(rt, cam);
        // Nothing drawn but clear colour (a screen of UI only): there are no edges to smooth.
        target?.EndWorld(smooth: drawCallsLastFrame > 0);
        beforeScreenUi?.Invoke(rt, width, height);
        _ui.DrawScreen(rt, width, height);
        recording?.Ui(ScreenUiReplay(rt, width, height), screen: true);
        if (target != null) target.End();
        else Rlgl.DrawRenderBatchActive();
        if (recording != null) { recording.glyphs = _ui.glyphsLastFrame; recording.complete = true; recording = null; }
        // Content built ahead of its placement is uploaded a little each frame meanwhile.
        _prebuilt.Step(rt, _meshes, _textures, _frame, PrebuiltUploadMs);
        if (_frame % 120 == 0) { _meshes.Sweep(); _textures.Sweep(); }
    }

    private void ClearAll(EColor c)
    {
        recording?.Clear(c);
        if (!stencilAvailable)
        {
            Raylib.ClearBackground(RaylibSpace.ToRaylib(c with { a = 1 }));
            return;
        }
        // Colour, depth and stencil in one pass over the frame.
        var rc = RaylibSpace.ToRaylib(c with { a = 1 });
        Rlgl.DrawRenderBatchActive();
        Rlgl.ClearColor(rc.R, rc.G, rc.B, rc.A);
        Gl.StencilMask(0xFF);
        Gl.ClearStencil(0);
        Gl.Clear(Gl.COLOR_BUFFER_BIT | Gl.DEPTH_BUFFER_BIT | Gl.STENCIL_BUFFER_BIT);
    }

    // ---- Gathering ---------------------------------------------------------------------------

    /// <summary>One walk over the loaded scenes: renderers become draw items, lights are noted.</summary>
    private void Collect(Runtime rt)
    {
        _items.Clear();
        _lights.Clear();
        var scenes = rt.Scenes;
        CollectScene(scenes.activeScene);
        if (!ReferenceEquals(scenes.keptScene, scenes.activeScene)) CollectScene(scenes.keptScene);
    }

    private void CollectScene(Scene scene)
    {
        var roots = scene.rootObjects;
        for (int i = 0; i < roots.Count; i++) CollectObject(roots[i], Matrix4x4.Identity, true);
    }

    /// <summary>Walks an object and its children, each world matrix made from its parent's once.</summary>
    private void CollectObject(GameObject go, in Matrix4x4 parentWorld, bool root)
    {
        if (!go.activeInHierarchy) return;
        var local = go.transform.localMatrix;
        var worldMatrix = root ? local : local * parentWorld;
        var comps = go.components;
        for (int c = 0; c < comps.Count; c++)
        {
            var comp = comps[c];
            if (comp is Light light)
            {
                if (light.isActiveAndEnabled) _lights.Add(light);
                continue;
            }
            if (comp is not Engine.Renderer r || !r.isActiveAndEnabled) continue;
            switch (r)
            {
                case MeshRenderer:
                {
                    var mesh = go.GetComponent<MeshFilter>()?.sharedMesh;
                    if (mesh != null && mesh.subMeshCount > 1)
                    {
                        // One draw per part, each with its own material.
                        var mats = r.sharedMaterials;
                        for (int s = 0; s < mesh.subMeshCount && s < mats.Length; s++)
                        {
                            var part = _meshes.ForPart(mesh, s);
                            if (part != null && mats[s] != null) Add(part, worldMatrix, r, null, EColor.white, only: mats[s]);
                        }
                        break;
                    }
                    var gpu = mesh == null ? null : _meshes.For(mesh);
                    if (gpu != null) Add(gpu, worldMatrix, r, null, EColor.white);
                    break;
                }
                case SkinnedMeshRenderer smr:
                {
                    var gpu = _meshes.For(smr);
                    if (gpu != null) Add(gpu, worldMatrix, r, null, EColor.white);
                    break;
                }
                case SpriteRenderer sr when sr.sprite != null:
                {
                    var s = sr.sprite;
                    var size = s.size / MathF.Max(0.0001f, s.pixelsPerUnit);
                    var scale = Matrix4x4.CreateScale(size.X * (sr.flipX ? -1 : 1), size.Y * (sr.flipY ? -1 : 1), 1);
                    Add(_meshes.Primitive(PrimitiveType.Quad), scale * worldMatrix, r, s.texture, sr.color * s.tint, sprite: true);
                    break;
                }
            }
        }
        var children = go.transform.children;
        for (int i = 0; i < children.Count; i++) CollectObject(children[i].gameObject, worldMatrix, false);
    }

    private void Add(GpuMesh mesh, Matrix4x4 engineWorld, Engine.Renderer r, ETexture? texture, EColor tint, bool sprite = false, EMaterial? only = null)
    {
        var world = mesh.offset.IsIdentity ? RaylibSpace.Mirror(engineWorld) : mesh.offset * RaylibSpace.Mirror(engineWorld);
        bool cull = mesh.cullBackFaces && world.GetDeterminant() > 0;
        var mats = r.sharedMaterials;
        for (int i = 0; i < mats.Length; i++)
        {
            var mat = mats[i];
            if (mat == null || (only != null && !ReferenceEquals(mat, only))) continue;
            var surface = SurfaceState.Of(mat);
            var color = surface.color * tint;
            var item = new DrawItem
            {
                mesh = mesh,
                world = world,
                material = mat,
                surface = surface,
                color = color,
                texture = texture ?? surface.texture,
                sortingOrder = r.sortingOrder,
                stencil = surface.stencil,
                queue = mat.writesStencilMark ? 0 : sprite || mat.renderQueue >= 3000 || color.a < 0.999f ? 2 : 1,
                // Sprites show their picture as it is, whatever the lights.
                lit = mat.lit && !sprite,
                cullFaces = cull,
            };
            item.ComputeBounds();
            _items.Add(item);
        }
    }

    // ---- Drawing -----------------------------------------------------------------------------

    private void RenderCamera(Runtime rt, ECamera cam)
    {
        bool stencilFresh = true;
        switch (cam.clearFlags)
        {
            case CameraClearFlags.SolidColor:
            case CameraClearFlags.Skybox:
                ClearAll(cam.backgroundColor);
                break;
            case CameraClearFlags.Depth:
                Rlgl.DrawRenderBatchActive();
                if (stencilAvailable)
                {
                    Gl.StencilMask(0xFF);
                    Gl.ClearStencil(0);
                    Gl.Clear(Gl.DEPTH_BUFFER_BIT | Gl.STENCIL_BUFFER_BIT);
                }
                else ClearDepth();
                break;
            default:
                stencilFresh = false;
                break;
        }

        var t = cam.transform;
        var eye = RaylibSpace.Point(t.position);
        var target = RaylibSpace.Point(t.position + t.forward);
        var up = RaylibSpace.Point(t.up);
        var origin = cam.drawsCameraImage ? cam.GetComponentInParent<Engine.AR.ARSessionOrigin>() ?? rt.FindObjectOfType<Engine.AR.ARSessionOrigin>() : null;
        var view = new Camera3D
        {
            Position = eye,
            Target = target,
            Up = up,
            FovY = cam.orthographic ? cam.orthographicSize * 2f : Math.Clamp(cam.fieldOfView, 1f, 179f),
            Projection = cam.orthographic ? CameraProjection.Orthographic : CameraProjection.Perspective,
        };
        float near = MathF.Max(0.001f, cam.nearClipPlane);
        float far = MathF.Max(near + 0.01f, cam.farClipPlane);
        Rlgl.SetClipPlanes(near, far);
        Raylib.BeginMode3D(view);
        recording?.Camera(view, near, far);
        var frustum = new Frustum(Frustum.ViewProjection(eye, target, up, cam.orthographic, view.FovY, (float)_width / Math.Max(1, _height), near, far));
        var forward = RaylibSpace.Point(t.forward);
        _plan.Build(_items, frustum, eye, forward, stencilFresh && stencilAvailable);
        culledLastFrame += _plan.culled;
        _pixelSpread = cam.orthographic ? view.FovY / Math.Max(1, _height) : 2f * MathF.Tan(view.FovY * MathF.PI / 360f) / Math.Max(1, _height);

        _stencilState = -1;
        _planesWithRoom = false;
        bool marksDrawn = false;
        if (origin != null)
        {
            if (!_plan.viewerInOtherWorld || !stencilAvailable) DrawCameraImage(origin, eye, frustum, forward, false);
            else if (_plan.marksInView)
            {
                // From the other world the room shows only through the doorway.
                DrawMarks();
                marksDrawn = true;
                DrawCameraImage(origin, eye, frustum, forward, true);
            }
            else culledLastFrame += origin.room.boxes.Count;
        }
        SetLights(eye, t.forward);
        if (Gl.available) WorldShadows(eye, forward);
        // Recorded once complete: the replay draws with the shadow as the frame did.
        recording?.Lights(_sceneLights);
        if (!marksDrawn) DrawMarks();

        DrawOpaque();

        Rlgl.DisableDepthMask();
        recording?.DepthMask(false);
        var items = CollectionsMarshal.AsSpan(_items);
        foreach (int i in _plan.transparent)
        {
            if (_planesWithRoom && items[i].surface.occludedByRoom) continue;
            SetStencil(items[i].stencil);
            Draw(items[i]);
        }
        Rlgl.EnableDepthMask();
        recording?.DepthMask(true);
        // World canvases follow the same doorway test as materials.
        _ui.DrawWorld(rt, cam, _setStencilOrSkip);
        recording?.Ui(WorldUiReplay(rt, cam, _marksInViewThisCamera), screen: false);
        SetStencil(0);
        if (stencilAvailable) { Gl.Disable(Gl.STENCIL_TEST); Gl.StencilMask(0xFF); }

        Raylib.EndMode3D();
        Rlgl.SetClipPlanes(0.01, 1000.0);
    }

    private bool _marksInViewThisCamera;
    private float _pixelSpread = 0.002f, _time;

    private void DrawMarks()
    {
        _marksInViewThisCamera = _plan.marksInView;
        if (!stencilAvailable || _plan.marks.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Gl.Enable(Gl.STENCIL_TEST);
        Gl.StencilMask(0xFF);
        Gl.StencilFunc(Gl.ALWAYS, StencilRef, 0xFF);
        Gl.StencilOp(Gl.KEEP, Gl.KEEP, Gl.REPLACE);
        Gl.ColorMask(false, false, false, false);
        Rlgl.DisableDepthMask();
        recording?.Stencil(-1);
        recording?.DepthMask(false);
        var items = CollectionsMarshal.AsSpan(_items);
        foreach (int i in _plan.marks) Draw(items[i]);
        Rlgl.DrawRenderBatchActive();
        Gl.ColorMask(true, true, true, true);
        Rlgl.EnableDepthMask();
        Gl.StencilMask(0x00);
        Gl.StencilOp(Gl.KEEP, Gl.KEEP, Gl.KEEP);
        _stencilState = 0;
        recording?.Stencil(0);
        recording?.DepthMask(true);
    }

    private void DrawOpaque()
    {
        var order = _plan.opaque;
        var items = CollectionsMarshal.AsSpan(_items);
        int n = order.Count;
        for (int i = 0; i < n;)
        {
            ref readonly var first = ref items[order[i]];
            int j = i + 1;
            while (j < n && DrawPlan.SameBatch(first, items[order[j]])) j++;
            SetStencil(first.stencil);
            if (j - i >= InstanceThreshold && DrawInstanced(order, i, j)) { i = j; continue; }
            for (; i < j; i++) Draw(items[order[i]]);
        }
    }

    /// <summary>
    /// The simulated camera image: the room the device stands in, drawn behind everything (the depth
    /// buffer is cleared after it, so virtual objects always show in front, as on a phone). The room
    /// has its own light, fixed to the room: the scene's lights do not reach a camera picture, and
    /// placing content (which turns the session origin) must not change how the room looks.
    /// </summary>
    private void DrawCameraImage(Engine.AR.ARSessionOrigin origin, Vector3 eye, in Frustum frustum, Vector3 forward, bool insideMark)
    {
        if (origin.cameraFeed is { } feed && origin.camera is { } arCamera)
        {
            // A real camera: its picture, then depth cleared, under the same doorway rule.
            if (insideMark) SetStencil(3);
            if (_feedImage.Draw(feed, arCamera, (float)_width / Math.Max(1, _height))) cameraImageDrawnLastFrame++;
            if (insideMark) SetStencil(0);
            _planesWithRoom = false;
            ClearDepth();
            recording?.ClearDepth();
            return;
        }
        var session = origin.trackablesParent.localToWorldMatrix;
        var key = Vector3.Normalize(RaylibSpace.Point(Vector3.TransformNormal(RoomKeyLight, session)));
        var fill = Vector3.Normalize(RaylibSpace.Point(Vector3.TransformNormal(RoomFillLight, session)));
        _roomLights.Begin();
        _roomLights.AddDirectional(key, new Vector3(0.6f));
        _roomLights.AddDirectional(fill, new Vector3(0.3f));
        _roomLights.ambient = new Vector3(0.48f, 0.47f, 0.46f);
        _roomLights.viewPosition = eye;
        _roomLights.pixelSpread = _pixelSpread;
        _activeLights = _roomLights;
        var cube = _meshes.Primitive(PrimitiveType.Cube);
        _roomItems.Clear();
        var boxes = origin.room.boxes;
        for (int i = 0; i < boxes.Count; i++)
        {
            var box = boxes[i];
            var world = RaylibSpace.Mirror(Matrix4x4.CreateScale(box.size) * Matrix4x4.CreateTranslation(box.center) * session);
            var material = RoomMaterial(box.name);
            var mesh = RoomMesh(origin.room, box) ?? cube;
            var item = new DrawItem
            {
                mesh = mesh, world = world, material = material, surface = SurfaceState.Of(material), color = box.color, queue = 1, lit = true,
                cullFaces = mesh.cullBackFaces && world.GetDeterminant() > 0,
            };
            item.ComputeBounds();
            _roomItems.Add(item);
        }
        ShadowReceivers.MarkWallsNearProps(CollectionsMarshal.AsSpan(_roomItems));
        if (Gl.available) RoomShadows(origin, session, key);
        recording?.Lights(_roomLights);
        _roomPlan.Build(_roomItems, frustum, eye, forward, false);
        culledLastFrame += _roomPlan.culled;
        if (insideMark) SetStencil(3);
        var room = CollectionsMarshal.AsSpan(_roomItems);
        foreach (int i in _roomPlan.opaque) Draw(room[i]);
        cameraImageDrawnLastFrame += _roomPlan.opaque.Count;
        _planesWithRoom = !insideMark;
        if (_planesWithRoom) DrawRoomOccluded(Vector3.Normalize(RaylibSpace.Point(Vector3.TransformNormal(Vector3.UnitY, session))));
        if (insideMark) SetStencil(0);
        Rlgl.DrawRenderBatchActive();
        ClearDepth();
        recording?.ClearDepth();
    }

    private readonly Dictionary<Engine.AR.RoomBox, Engine.Mesh?> _roomShapes = new(ReferenceEqualityComparer.Instance);

    /// <summary>The shared mesh a shaped room box draws with (null: the plain cube).</summary>
    private GpuMesh? RoomMesh(Engine.AR.SimulatedRoom room, Engine.AR.RoomBox box)
    {
        if (box.shape == Engine.AR.RoomShape.Box) return null;
        if (!ReferenceEquals(_shapesRoom, room)) { _roomShapes.Clear(); _shapesRoom = room; }
        if (!_roomShapes.TryGetValue(box, out var mesh)) _roomShapes[box] = mesh = box.ShapeMesh();
        return mesh == null ? null : _meshes.For(mesh);
    }

    private Engine.AR.SimulatedRoom? _shapesRoom;
    private bool _planesWithRoom;
    /// <summary>The world's shadow map in use: the sun's (coarser: it follows the view and is drawn
    /// again whenever a caster moves) or the key lamp's (finer: one lamp over a small room).</summary>
    private ShadowMap? _worldShadow, _sunShadow, _lampShadow;
    private readonly List<int> _casters = new();

    /// <summary>
    /// Shadows of the scene's key light (its first directional light, else its first lamp, seen from
    /// the lamp straight down): the opaque lit objects this camera draws cast them. A world hidden
    /// behind the doorway is not in the plan, so it casts nothing; each receiving surface keeps its
    /// own stencil test, so a world's shadows only show where that world does. The map is drawn
    /// again only when a caster or the light moves.
    /// </summary>
    private void WorldShadows(Vector3 eye, Vector3 forward)
    {
        var set = _sceneLights;
        if (set.directionalCount == 0 && set.localCount == 0) return;
        bool local = set.directionalCount == 0;
        // The sun's map follows the view and is redrawn often: three quarters of the lamp's size.
        int size = _quality.shadowMapSize;
        _worldShadow = local ? _lampShadow ??= new ShadowMap(_returnFramebuffer, size, _quality.softShadows)
            : _sunShadow ??= new ShadowMap(_returnFramebuffer, size * 3 / 4, _quality.softShadows);
        if (!_worldShadow.valid) return;
        var items = CollectionsMarshal.AsSpan(_items);
        _casters.Clear();
        var hash = new HashCode();
        var lamp = set.localPositions[0];
        foreach (int i in _plan.opaque)
        {
            ref readonly var it = ref items[i];
            if (!it.lit) continue;
            // A lamp's own fitting (a bracket, a shade) would black out all below it: it does not cast.
            if (local && Vector3.Abs(it.center - lamp) - it.extents is var gap && MathF.Max(gap.X, MathF.Max(gap.Y, gap.Z)) < LampFittingReach) continue;
            _casters.Add(i);
            hash.Add(it.world);
        }
        if (_casters.Count == 0) return;
        Vector3 center = default;
        if (local) { hash.Add(set.localPositions[0]); hash.Add(set.localShapes[0].X); }
        else
        {
            // Around where the viewer looks, snapped to half metres so a small step does not redraw it.
            var c = eye + forward * 4f;
            center = new Vector3(MathF.Round(c.X * 2) / 2, MathF.Round(c.Y * 2) / 2, MathF.Round(c.Z * 2) / 2);
            hash.Add(set.directions[0]); hash.Add(center);
        }
        hash.Add(_width); hash.Add(_height);
        int stamp = hash.ToHashCode();
        if (stamp != _worldShadow.stamp)
        {
            _worldShadow.stamp = stamp;
            if (local) _worldShadow.AimFrom(set.localPositions[0], 140f, set.localShapes[0].X);
            else _worldShadow.Aim(set.directions[0], center, 8f);
            _worldMapsDrawn++;
            _worldShadow.Render(items, CollectionsMarshal.AsSpan(_casters), _returnFramebuffer, _width, _height);
            recording?.Pass(ShadowReplay(_worldShadow, items, CollectionsMarshal.AsSpan(_casters)));
        }
        set.shadow = true;
        set.shadowOnLocal = local;
        set.shadowMatrix = _worldShadow.uniformMatrix;
        set.Changed();
    }
    /// <summary>Casters this close to the key lamp (metres, to their bounds) are its fitting.</summary>
    private const float LampFittingReach = 0.4f;
    private uint _returnFramebuffer;
    private ShadowMap? _roomShadow;
    private int[] _allRoom = Array.Empty<int>();

    /// <summary>
    /// The camera image's shadows from its key light: the room's boxes drawn into the shadow map
    /// only when the room or where it lies changes (the room does not move on its own).
    /// </summary>
    private void RoomShadows(Engine.AR.ARSessionOrigin origin, in Matrix4x4 session, Vector3 key)
    {
        _roomShadow ??= new ShadowMap(_returnFramebuffer, _quality.shadowMapSize, _quality.softShadows);
        if (!_roomShadow.valid) return;
        int n = _roomItems.Count;
        var hash = new HashCode();
        hash.Add(session); hash.Add(n); hash.Add(_width); hash.Add(_height);
        int stamp = hash.ToHashCode();
        if (stamp != _roomShadow.stamp)
        {
            _roomShadow.stamp = stamp;
            // The room's shell does not cast: the light stands inside it. Nor does the lamp on the ceiling (it would lay a disc on the floor).
            if (_allRoom.Length < n) _allRoom = new int[n];
            int casters = 0;
            var boxes = origin.room.boxes;
            for (int i = 0; i < n; i++)
            {
                var name = boxes[i].name;
                if (!name.StartsWith("Wall", StringComparison.Ordinal) && !name.StartsWith("Ceiling", StringComparison.Ordinal) && name != "Floor") _allRoom[casters++] = i;
            }
            var center = RaylibSpace.Point(Vector3.Transform(new Vector3(0, 1f, 1f), session));
            _roomShadow.Aim(key, center, 6f);
            _roomMapsDrawn++;
            _roomShadow.Render(CollectionsMarshal.AsSpan(_roomItems), _allRoom.AsSpan(0, casters), _returnFramebuffer, _width, _height);
            recording?.Pass(ShadowReplay(_roomShadow, CollectionsMarshal.AsSpan(_roomItems), _allRoom.AsSpan(0, casters)));
        }
        _roomLights.shadow = true;
        _roomLights.shadowMatrix = _roomShadow.uniformMatrix;
        _roomLights.Changed();
    }

    /// <summary>
    /// Found-plane overlays against the camera image's depth, as a phone with depth occlusion shows
    /// them: furniture in front hides them. They are lifted 1.5 cm along the room's up so a rug or a
    /// skirting board lying on the plane does not.
    /// </summary>
    private void DrawRoomOccluded(Vector3 up)
    {
        var items = CollectionsMarshal.AsSpan(_items);
        bool any = false;
        foreach (int i in _plan.transparent)
        {
            ref readonly var it = ref items[i];
            if (!it.surface.occludedByRoom) continue;
            if (!any) { Rlgl.DrawRenderBatchActive(); Rlgl.DisableDepthMask(); recording?.DepthMask(false); any = true; }
            var lifted = it;
            lifted.world = it.world * Matrix4x4.CreateTranslation(up * 0.015f);
            Draw(lifted);
        }
        if (any) { Rlgl.DrawRenderBatchActive(); Rlgl.EnableDepthMask(); recording?.DepthMask(true); }
    }

    /// <summary>The room's key light, in room space: from above, behind the starting view and a little left;
    /// and a weaker fill from the other side, so no wall of the room falls to ambient alone.</summary>
    private static readonly Vector3 RoomKeyLight = new(-0.3f, -1f, 0.5f), RoomFillLight = new(0.4f, -0.5f, -0.8f);

    private static void ClearDepth()
    {
        // Without the GL entry points there is no depth-only clear; depth then carries over.
        if (Gl.available) Gl.Clear(Gl.DEPTH_BUFFER_BIT);
    }

    /// <summary>For world canvases: false when a canvas that shows only inside the mark has no mark to show in.</summary>
    private bool SetStencilOrSkip(int comp)
    {
        if (comp == 3 && stencilAvailable && !_marksInViewThisCamera) return false;
        SetStencil(comp);
        return true;
    }

    private void SetStencil(int comp)
    {
        if (!stencilAvailable) return;
        int state = comp is 3 or 6 ? comp : 0;
        if (state == _stencilState) return;
        Rlgl.DrawRenderBatchActive();
        _stencilState = state;
        recording?.Stencil(state);
        if (state == 0) { Gl.StencilFunc(Gl.ALWAYS, StencilRef, 0xFF); return; }
        Gl.Enable(Gl.STENCIL_TEST);
        Gl.StencilMask(0x00);
        Gl.StencilOp(Gl.KEEP, Gl.KEEP, Gl.KEEP);
        Gl.StencilFunc(state == 3 ? Gl.EQUAL : Gl.NOTEQUAL, StencilRef, 0xFF);
    }

    private void SetLights(Vector3 eye, Vector3 viewForward)
    {
        var set = _sceneLights;
        set.Begin();
        int locals = 0;
        // The key lamp goes first: it casts the shadows when there is no directional light.
        _keyLamp = KeyLamp(_lights, _keyLamp);
        if (_keyLamp != null) AddLight(set, _keyLamp);
        foreach (var light in _lights)
        {
            if (ReferenceEquals(light, _keyLamp)) { locals++; continue; }
            if (light.type != LightType.Directional)
            {
                locals++;
                // Lower steps add up fewer lamps per pixel (the key lamp, first, always stays).
                if (set.localCount >= _quality.localLights) continue;
            }
            AddLight(set, light);
        }
        if (set.directionalCount == 0 && locals == 0)
        {
            // No light in the scene: a soft key light from above and behind the viewer (turning with
            // the view's heading), so the faces one looks at read in any direction.
            float yaw = MathF.Atan2(viewForward.X, viewForward.Z);
            var key = Vector3.Transform(new Vector3(-0.3f, -1f, 0.5f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw));
            set.AddDirectional(Vector3.Normalize(RaylibSpace.Point(key)), new Vector3(0.8f));
        }
        set.ambient = new Vector3(0.32f, 0.33f, 0.36f);
        set.viewPosition = eye;
        set.pixelSpread = _pixelSpread;
        _activeLights = set;
    }

    private Light? _keyLamp;

    private static void AddLight(LightSet set, Light light)
    {
        var color = new Vector3(light.color.r, light.color.g, light.color.b) * light.intensity;
        var dir = Vector3.Normalize(RaylibSpace.Point(light.transform.forward));
        if (light.type == LightType.Directional) set.AddDirectional(dir, color);
        else set.AddLocal(RaylibSpace.Point(light.transform.position), color, light.range, dir,
            light.type == LightType.Spot ? Math.Clamp(light.spotAngle, 1f, 179f) : 0f);
    }

    /// <summary>
    /// The lamp that lights most (brightness × reach) among the point and spot lights. The last key
    /// stays unless another outshines it by half again, so flickering torches of one strength do not
    /// hand the shadows back and forth.
    /// </summary>
    internal static Light? KeyLamp(IReadOnlyList<Light> lights, Light? last)
    {
        Light? best = null;
        float bestStrength = 0, lastStrength = -1;
        for (int i = 0; i < lights.Count; i++)
        {
            var light = lights[i];
            if (light.type == LightType.Directional) continue;
            float strength = LampStrength(light);
            if (ReferenceEquals(light, last)) lastStrength = strength;
            if (best == null || strength > bestStrength) { best = light; bestStrength = strength; }
        }
        return lastStrength >= 0 && bestStrength <= 1.5f * lastStrength ? last : best;
    }

    private static float LampStrength(Light l) =>
        l.intensity * MathF.Max(0f, l.range) * (0.2126f * l.color.r + 0.7152f * l.color.g + 0.0722f * l.color.b);

    private ShaderVariant? Prepare(in DrawItem item, bool instanced, bool uniformScale = false)
    {
        var lights = _activeLights;
        bool shadowed = lights.shadow && item.lit && item.ReceivesShadows;
        var v = _shaders.Get(item.lit, lights.directionalCount, lights.localCount, instanced, uniformScale, item.surface.rimPower > 0, item.mesh.vertexColors, shadowed);
        if (v == null) _material.Shader = _defaultShader;
        else
        {
            v.SetLights(lights);
            v.SetSurface(item.material.emission, item.surface.rimPower, item.surface.rim, Detail(item), new Vector2(item.surface.shimmer, _time));
            _material.Shader = v.shader;
        }
        unsafe
        {
            _material.Maps[(int)MaterialMapIndex.Albedo].Color = RaylibSpace.ToRaylib(item.color);
            var shadowMap = ReferenceEquals(lights, _roomLights) ? _roomShadow : _worldShadow;
            _material.Maps[(int)MaterialMapIndex.Metalness].Texture = shadowed && shadowMap != null ? shadowMap.depth : default;
            // A lit plain surface's picture is its grain pattern (at the steps that draw grain).
            _material.Maps[(int)MaterialMapIndex.Albedo].Texture = item.texture != null ? _textures.Get(item.texture)
                : item.lit && v != null && _quality.patterns ? _textures.Pattern(item.surface.textureKind)
                : new Raylib_cs.Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        }
        if (item.cullFaces) Rlgl.EnableBackfaceCulling(); else Rlgl.DisableBackfaceCulling();
        return v;
    }

    private void Draw(in DrawItem item)
    {
        var v = Prepare(item, false);
        var m = Matrix4x4.Transpose(item.world);
        Raylib.DrawMesh(item.mesh.mesh, _material, m);
        recording?.Draw(item, m, v, CurrentTexture(), CurrentShadowMap(), Detail(item), new Vector2(item.surface.shimmer, _time));
        drawnLastFrame++;
        drawCallsLastFrame++;
    }

    private bool DrawInstanced(List<int> order, int from, int to)
    {
        int n = to - from;
        var items = CollectionsMarshal.AsSpan(_items);
        ref readonly var first = ref items[order[from]];
        if (_instances.Length < n) _instances = new Matrix4x4[Math.Max(n, _instances.Length * 2)];
        bool uniform = true;
        for (int i = 0; i < n; i++)
        {
            ref readonly var w = ref items[order[from + i]].world;
            _instances[i] = Matrix4x4.Transpose(w);
            if (uniform) uniform = EvenScale(w);
        }
        var v = Prepare(first, true, uniform);
        if (v == null) return false;
        Raylib.DrawMeshInstanced(first.mesh.mesh, _material, _instances, n);
        if (recording != null)
        {
            var single = _shaders.Get(first.lit, _activeLights.directionalCount, _activeLights.localCount, false, false, first.surface.rimPower > 0, first.mesh.vertexColors,
                _activeLights.shadow && first.lit && first.ReceivesShadows);
            var tex = CurrentTexture();
            var shadowMap = CurrentShadowMap();
            var detail = Detail(first);
            for (int i = 0; i < n; i++) recording.Draw(items[order[from + i]], _instances[i], single, tex, shadowMap, detail, new Vector2(first.surface.shimmer, _time));
        }
        drawnLastFrame += n;
        drawCallsLastFrame++;
        return true;
    }

    // The bench replay draws the recorded frame's UI again as the game drew it (closures made only when recording).
    private Action WorldUiReplay(Runtime rt, ECamera cam, bool marksInView) => () =>
    {
        _stencilState = -1;
        _marksInViewThisCamera = marksInView;
        _ui.DrawWorld(rt, cam, _setStencilOrSkip);
        SetStencil(0);
    };

    private Action<uint, int, int> ShadowReplay(ShadowMap map, ReadOnlySpan<DrawItem> items, ReadOnlySpan<int> casters)
    {
        var copy = items.ToArray();
        var order = casters.ToArray();
        var (aim, vp) = (map.uniformMatrix, map.lightViewProjection);
        return (framebuffer, w, h) =>
        {
            map.uniformMatrix = aim;
            map.lightViewProjection = vp;
            map.Render(copy, order, framebuffer, w, h);
        };
    }

    private Action ScreenUiReplay(Runtime rt, int width, int height) => () => _ui.DrawScreen(rt, width, height);

    private unsafe Raylib_cs.Texture2D CurrentTexture() => _material.Maps[(int)MaterialMapIndex.Albedo].Texture;
    private unsafe Raylib_cs.Texture2D CurrentShadowMap() => _material.Maps[(int)MaterialMapIndex.Metalness].Texture;
    /// <summary>The grain uniform: none for a surface that shows its own picture, or at a step without grain.</summary>
    private Vector2 Detail(in DrawItem item) => item.texture == null && _quality.patterns ? item.surface.detail : item.surface.detail with { X = 0 };

    /// <summary>The matrix scales its three axes alike (normals then need no inverse transpose).</summary>
    private static bool EvenScale(in Matrix4x4 m)
    {
        float x = m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13;
        float y = m.M21 * m.M21 + m.M22 * m.M22 + m.M23 * m.M23;
        float z = m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33;
        float tolerance = 1e-4f * MathF.Max(x, MathF.Max(y, z));
        return MathF.Abs(x - y) <= tolerance && MathF.Abs(x - z) <= tolerance &&
               MathF.Abs(m.M11 * m.M21 + m.M12 * m.M22 + m.M13 * m.M23) <= tolerance &&
               MathF.Abs(m.M11 * m.M31 + m.M12 * m.M32 + m.M13 * m.M33) <= tolerance &&
               MathF.Abs(m.M21 * m.M31 + m.M22 * m.M32 + m.M23 * m.M33) <= tolerance;
    }

    private readonly FeedImage _feedImage = new();
    /// <summary>Camera pictures uploaded so far (a new one only when the camera gave one).</summary>
    public long cameraPictureUploads => _feedImage.uploads;

    public void Dispose()
    {
        _feedImage.Dispose();
        _meshes.Dispose();
        _textures.Dispose();
        _roomShadow?.Dispose();
        _sunShadow?.Dispose();
        _lampShadow?.Dispose();
        _shaders.Dispose();
        Rlgl.EnableBackfaceCulling();
    }
}
