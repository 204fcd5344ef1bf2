using Quellspire.Desktop.Platform;
using System.Numerics;
using System.Runtime.InteropServices;
using Quellspire.Engine;
using Quellspire.Engine.AR;
using Raylib_cs;
using EMaterial = Quellspire.Engine.Material;

namespace Quellspire.Desktop.Rendering.Passes;

/// <summary>
/// The camera image: the room the device stands in (simulated, or a real camera's picture), drawn
/// behind everything (the depth buffer is cleared after it, so virtual objects always show in front,
/// as on a phone).
/// </summary>
internal sealed class CameraImagePass(FrameContext frame, SurfaceDrawer drawer, DoorwayStencil stencil, LightsPass lights, ShadowPass shadows) : IDisposable
{
    private readonly List<DrawItem> _roomItems = new();
    private readonly DrawPlan _roomPlan = new();
    private readonly FeedImage _feedImage = new();
    private readonly EMaterial _roomMaterial = new("Camera Image");
    private readonly Dictionary<string, EMaterial> _roomMaterials = new();
    private readonly Dictionary<RoomBox, Engine.Mesh?> _roomShapes = new(ReferenceEqualityComparer.Instance);
    private SimulatedRoom? _shapesRoom;

    /// <summary>Found-plane overlays were drawn with the room (against its depth): the transparent pass skips them.</summary>
    public bool planesWithRoom { get; private set; }
    /// <summary>Camera pictures uploaded so far (a new one only when the camera gave one).</summary>
    public long pictureUploads => _feedImage.uploads;

    /// <summary>A new camera: nothing of the room drawn for it yet.</summary>
    public void BeginCamera() => planesWithRoom = false;

    /// <summary>
    /// Draws the room seen from the view, only inside the doorway mark when <paramref name="insideMark"/>.
    /// The room has its own light, fixed to the room: the scene's lights do not reach a camera picture,
    /// and placing content (which turns the session origin) must not change how the room looks.
    /// </summary>
    public void Draw(ARSessionOrigin origin, CameraView view, DrawPlan plan, List<DrawItem> items, bool insideMark)
    {
        var recording = frame.recording;
        if (origin.cameraFeed is { } feed && origin.camera is { } arCamera)
        {
            // A real camera: its picture, then depth cleared, under the same doorway rule.
            if (insideMark) stencil.Set(3);
            if (_feedImage.Draw(feed, arCamera, frame.aspect)) frame.cameraImageDrawn++;
            if (insideMark) stencil.Set(0);
            planesWithRoom = false;
            CameraView.ClearDepth();
            recording?.ClearDepth();
            return;
        }
        var session = origin.trackablesParent.localToWorldMatrix;
        drawer.Use(lights.Room(session, view.eye, out var key), cameraImage: true);
        var cube = frame.meshes.Primitive(PrimitiveType.Cube);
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
        if (Gl.available) shadows.Room(lights.room, origin, _roomItems, session, key);
        recording?.Lights(lights.room);
        _roomPlan.Build(_roomItems, view.frustum, view.eye, view.forward, false);
        frame.culled += _roomPlan.culled;
        if (insideMark) stencil.Set(3);
        var room = CollectionsMarshal.AsSpan(_roomItems);
        foreach (int i in _roomPlan.opaque) drawer.Draw(room[i]);
        frame.cameraImageDrawn += _roomPlan.opaque.Count;
        planesWithRoom = !insideMark;
        if (planesWithRoom) DrawOccluded(plan, items, Vector3.Normalize(RaylibSpace.Point(Vector3.TransformNormal(Vector3.UnitY, session))));
        if (insideMark) stencil.Set(0);
        Rlgl.DrawRenderBatchActive();
        CameraView.ClearDepth();
        recording?.ClearDepth();
    }

    /// <summary>
    /// Found-plane overlays against the camera image's depth, as a phone with depth occlusion shows
    /// them: furniture in front hides them. They are lifted 1.5 cm along the room's up so a rug or a
    /// skirting board lying on the plane does not.
    /// </summary>
    private void DrawOccluded(DrawPlan plan, List<DrawItem> list, Vector3 up)
    {
        var items = CollectionsMarshal.AsSpan(list);
        var recording = frame.recording;
        bool any = false;
        foreach (int i in plan.transparent)
        {
            ref readonly var it = ref items[i];
            if (!it.surface.occludedByRoom) continue;
            if (!any) { Rlgl.DrawRenderBatchActive(); Rlgl.DisableDepthMask(); recording?.DepthMask(false); any = true; }
            var lifted = it;
            lifted.world = it.world * Matrix4x4.CreateTranslation(up * 0.015f);
            drawer.Draw(lifted);
        }
        if (any) { Rlgl.DrawRenderBatchActive(); Rlgl.EnableDepthMask(); recording?.DepthMask(true); }
    }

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

    /// <summary>The shared mesh a shaped room box draws with (null: the plain cube).</summary>
    private GpuMesh? RoomMesh(SimulatedRoom room, RoomBox box)
    {
        if (box.shape == RoomShape.Box) return null;
        if (!ReferenceEquals(_shapesRoom, room)) { _roomShapes.Clear(); _shapesRoom = room; }
        if (!_roomShapes.TryGetValue(box, out var mesh)) _roomShapes[box] = mesh = box.ShapeMesh();
        return mesh == null ? null : frame.meshes.For(mesh);
    }

    public void Dispose() => _feedImage.Dispose();
}
