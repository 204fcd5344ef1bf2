using Quellspire.Desktop.Platform;
using Quellspire.Desktop.Rendering.Passes;
using Quellspire.Desktop.Text;
using Quellspire.Engine;
using Raylib_cs;
using ECamera = Quellspire.Engine.Camera;
using EColor = Quellspire.Engine.Color;

namespace Quellspire.Desktop.Rendering;

/// <summary>
/// Draws the loaded scenes, camera by camera (in depth order): camera image → doorway marks → opaque
/// objects (state-sorted, repeated meshes instanced) → transparent objects (back to front) →
/// world-space canvases; then screen-space canvases over everything. The frame goes into the
/// off-screen target when one is given, else straight into the window. Each step is a pass of its
/// own (in Passes/); the order they run in is written here.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    /// <summary>Time a frame spends uploading content built ahead of its placement.</summary>
    private const double PrebuiltUploadMs = 3;

    private readonly FrameContext _frame;
    private readonly UiRenderer _ui;
    private readonly PrebuiltUploads _prebuilt = new();
    private readonly CollectionPass _collection;
    private readonly CameraView _view;
    private readonly ShadowPass _shadows;
    private readonly LightsPass _lights;
    private readonly SurfaceDrawer _drawer;
    private readonly DoorwayStencil _stencil;
    private readonly CameraImagePass _cameraImage;
    private readonly OpaquePass _opaque;
    private readonly TransparentPass _transparent;
    private readonly PostPass _post;
    private int _frameNumber;

    public SceneRenderer(FontLibrary font)
    {
        _frame = new FrameContext(new MeshCache(), new TextureCache());
        _ui = new UiRenderer(font, _frame.textures);
        _collection = new CollectionPass(_frame);
        _view = new CameraView(_frame);
        _shadows = new ShadowPass(_frame);
        _lights = new LightsPass(_frame);
        _drawer = new SurfaceDrawer(_frame, _shadows, _lights.scene);
        _stencil = new DoorwayStencil(_frame, _drawer);
        _cameraImage = new CameraImagePass(_frame, _drawer, _stencil, _lights, _shadows);
        _opaque = new OpaquePass(_frame, _drawer, _stencil);
        _transparent = new TransparentPass(_frame, _drawer, _stencil, _ui);
        _post = new PostPass(_frame, _ui);
    }

    public bool stencilAvailable { get => _frame.stencilAvailable; set => _frame.stencilAvailable = value; }

    /// <summary>The picture quality drawn at: shadow maps, grain and lights per surface (the frame's size is the target's).</summary>
    public QualityStep quality
    {
        get => _frame.quality;
        set
        {
            // Made again at the new size on the next frame that needs them.
            if (value.shadowMapSize != _frame.quality.shadowMapSize || value.softShadows != _frame.quality.softShadows) _shadows.Reset();
            _frame.quality = value;
        }
    }
    /// <summary>Drawn after the cameras and before the screen canvases (the map view).</summary>
    public Action<Runtime, int, int>? beforeScreenUi { get; set; }
    public TextureCache textures => _frame.textures;
    public MeshCache meshes => _frame.meshes;

    /// <summary>Draw calls issued last frame (an instanced run counts once), for the bench and tests.</summary>
    public int drawCallsLastFrame => _frame.drawCalls;
    /// <summary>Objects drawn last frame, for the panel and tests.</summary>
    public int drawnLastFrame => _frame.drawn;
    /// <summary>Objects left out last frame (outside the view, or in a world hidden by the doorway).</summary>
    public int culledLastFrame => _frame.culled;
    public int glyphsLastFrame => _ui.glyphsLastFrame;
    /// <summary>Boxes of the simulated camera image drawn last frame (none while the doorway hides the room).</summary>
    public int cameraImageDrawnLastFrame => _frame.cameraImageDrawn;
    /// <summary>Times the worlds' and the camera image's shadow maps were drawn since start (each is drawn
    /// again only when what it covers changes), for the bench; replays of a recorded frame not counted.</summary>
    public (int world, int room) shadowRenders => (_shadows.worldMapsDrawn, _shadows.roomMapsDrawn);
    /// <summary>Camera pictures uploaded so far (a new one only when the camera gave one).</summary>
    public long cameraPictureUploads => _cameraImage.pictureUploads;

    /// <summary>When set, the next frame's draws are written to it (bench replay).</summary>
    public DrawRecording? recording { get => _frame.recording; set => _frame.recording = value; }

    /// <summary>Draws the frame into the target, or into the window's frame being drawn when it is null.</summary>
    public void Render(Runtime rt, GameTarget? target, int width, int height)
    {
        _frameNumber++;
        _frame.time = rt.Clock.time;
        _frame.meshes.frame = _frame.textures.frame = _frameNumber;
        _frame.drawn = _frame.drawCalls = _frame.culled = _frame.cameraImageDrawn = 0;
        // The world may be drawn smaller than the window; the screen's UI is drawn at the full size.
        _frame.width = target?.worldWidth ?? width; _frame.height = target?.worldHeight ?? height;
        _frame.returnFramebuffer = target?.target.Id ?? 0;
        target?.Begin();
        _frame.recording?.Begin(_frame.width, _frame.height);
        _collection.Collect(rt);
        _ui.BeginFrame(rt);
        _collection.CollectCameras(rt);
        if (_collection.cameras.Count == 0) _view.ClearAll(new EColor(0, 0, 0));
        foreach (var cam in _collection.cameras) RenderCamera(rt, cam);
        _post.Draw(rt, target, width, height, beforeScreenUi);
        if (_frame.recording is { } done) { done.glyphs = _ui.glyphsLastFrame; done.complete = true; _frame.recording = null; }
        // Content built ahead of its placement is uploaded a little each frame meanwhile.
        _prebuilt.Step(rt, _frame.meshes, _frame.textures, _frameNumber, PrebuiltUploadMs);
        if (_frameNumber % 120 == 0) { _frame.meshes.Sweep(); _frame.textures.Sweep(); }
    }

    private void RenderCamera(Runtime rt, ECamera cam)
    {
        bool stencilFresh = _view.Begin(cam);
        var plan = _collection.Cull(_view, stencilFresh);
        var items = _collection.items;
        _stencil.BeginCamera();
        _cameraImage.BeginCamera();
        bool marksDrawn = false;
        var origin = cam.drawsCameraImage ? cam.GetComponentInParent<Engine.AR.ARSessionOrigin>() ?? rt.FindObjectOfType<Engine.AR.ARSessionOrigin>() : null;
        if (origin != null)
        {
            if (!plan.viewerInOtherWorld || !stencilAvailable) _cameraImage.Draw(origin, _view, plan, items, insideMark: false);
            else if (plan.marksInView)
            {
                // From the other world the room shows only through the doorway.
                _stencil.DrawMarks(plan, items);
                marksDrawn = true;
                _cameraImage.Draw(origin, _view, plan, items, insideMark: true);
            }
            else _frame.culled += origin.room.boxes.Count;
        }
        _drawer.Use(_lights.Scene(_collection.lights, _view.eye, _view.engineForward), cameraImage: false);
        if (Gl.available) _shadows.World(_lights.scene, items, plan.opaque, _view.eye, _view.forward);
        // Recorded once complete: the replay draws with the shadow as the frame did.
        _frame.recording?.Lights(_lights.scene);
        if (!marksDrawn) _stencil.DrawMarks(plan, items);
        _opaque.Draw(plan, items);
        _transparent.Draw(plan, items, _cameraImage.planesWithRoom);
        _transparent.DrawCanvases(rt, cam);
        _stencil.EndCamera();
        _view.End();
    }

    public void Dispose()
    {
        _cameraImage.Dispose();
        _frame.meshes.Dispose();
        _frame.textures.Dispose();
        _shadows.Dispose();
        _drawer.Dispose();
        Rlgl.EnableBackfaceCulling();
    }
}
