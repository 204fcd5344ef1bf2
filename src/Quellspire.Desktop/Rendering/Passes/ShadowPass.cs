using System.Numerics;
using System.Runtime.InteropServices;
using Quellspire.Engine.AR;

namespace Quellspire.Desktop.Rendering.Passes;

/// <summary>
/// The shadow maps: the world's key light's (the sun's or the key lamp's) and the camera image's.
/// Each is drawn again only when what it covers changes.
/// </summary>
internal sealed class ShadowPass(FrameContext frame) : IDisposable
{
    /// <summary>Casters this close to the key lamp (metres, to their bounds) are its fitting.</summary>
    private const float LampFittingReach = 0.4f;

    /// <summary>The world's shadow map in use: the sun's (coarser: it follows the view and is drawn
    /// again whenever a caster moves) or the key lamp's (finer: one lamp over a small room).</summary>
    private ShadowMap? _worldShadow, _sunShadow, _lampShadow;
    private ShadowMap? _roomShadow;
    private readonly List<int> _casters = new();
    private int[] _allRoom = Array.Empty<int>();

    public ShadowMap? world => _worldShadow;
    public ShadowMap? room => _roomShadow;
    /// <summary>Times the worlds' and the camera image's maps were drawn (replays of a recorded frame not counted).</summary>
    public int worldMapsDrawn { get; private set; }
    public int roomMapsDrawn { get; private set; }

    /// <summary>Drops the maps; they are made again, at the current quality, on the next frame that needs them.</summary>
    public void Reset()
    {
        _sunShadow?.Dispose(); _lampShadow?.Dispose(); _roomShadow?.Dispose();
        _sunShadow = _lampShadow = _roomShadow = _worldShadow = null;
    }

    /// <summary>
    /// Shadows of the scene's key light (its first directional light, else its first lamp, seen from
    /// the lamp straight down): the opaque lit objects this camera draws cast them. A world hidden
    /// behind the doorway is not in the plan, so it casts nothing; each receiving surface keeps its
    /// own stencil test, so a world's shadows only show where that world does. The map is drawn
    /// again only when a caster or the light moves.
    /// </summary>
    public void World(LightSet set, List<DrawItem> list, List<int> opaque, Vector3 eye, Vector3 forward)
    {
        if (set.directionalCount == 0 && set.localCount == 0) return;
        bool local = set.directionalCount == 0;
        // The sun's map follows the view and is redrawn often: three quarters of the lamp's size.
        int size = frame.quality.shadowMapSize;
        _worldShadow = local ? _lampShadow ??= new ShadowMap(frame.returnFramebuffer, size, frame.quality.softShadows)
            : _sunShadow ??= new ShadowMap(frame.returnFramebuffer, size * 3 / 4, frame.quality.softShadows);
        if (!_worldShadow.valid) return;
        var items = CollectionsMarshal.AsSpan(list);
        _casters.Clear();
        var hash = new HashCode();
        var lamp = set.localPositions[0];
        foreach (int i in opaque)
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
        hash.Add(frame.width); hash.Add(frame.height);
        int stamp = hash.ToHashCode();
        if (stamp != _worldShadow.stamp)
        {
            _worldShadow.stamp = stamp;
            if (local) _worldShadow.AimFrom(set.localPositions[0], 140f, set.localShapes[0].X);
            else _worldShadow.Aim(set.directions[0], center, 8f);
            worldMapsDrawn++;
            _worldShadow.Render(items, CollectionsMarshal.AsSpan(_casters), frame.returnFramebuffer, frame.width, frame.height);
            frame.recording?.Pass(Replay(_worldShadow, items, CollectionsMarshal.AsSpan(_casters)));
        }
        set.shadow = true;
        set.shadowOnLocal = local;
        set.shadowMatrix = _worldShadow.uniformMatrix;
        set.Changed();
    }

    /// <summary>
    /// The camera image's shadows from its key light: the room's boxes drawn into the shadow map
    /// only when the room or where it lies changes (the room does not move on its own).
    /// </summary>
    public void Room(LightSet set, ARSessionOrigin origin, List<DrawItem> roomItems, in Matrix4x4 session, Vector3 key)
    {
        _roomShadow ??= new ShadowMap(frame.returnFramebuffer, frame.quality.shadowMapSize, frame.quality.softShadows);
        if (!_roomShadow.valid) return;
        int n = roomItems.Count;
        var hash = new HashCode();
        hash.Add(session); hash.Add(n); hash.Add(frame.width); hash.Add(frame.height);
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
            roomMapsDrawn++;
            _roomShadow.Render(CollectionsMarshal.AsSpan(roomItems), _allRoom.AsSpan(0, casters), frame.returnFramebuffer, frame.width, frame.height);
            frame.recording?.Pass(Replay(_roomShadow, CollectionsMarshal.AsSpan(roomItems), _allRoom.AsSpan(0, casters)));
        }
        set.shadow = true;
        set.shadowMatrix = _roomShadow.uniformMatrix;
        set.Changed();
    }

    // The bench replay draws the map again as the frame did (a copy made only when recording).
    private static Action<uint, int, int> Replay(ShadowMap map, ReadOnlySpan<DrawItem> items, ReadOnlySpan<int> casters)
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

    public void Dispose()
    {
        _roomShadow?.Dispose();
        _sunShadow?.Dispose();
        _lampShadow?.Dispose();
    }
}
