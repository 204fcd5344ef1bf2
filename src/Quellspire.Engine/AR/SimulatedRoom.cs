using System.Numerics;

namespace Quellspire.Engine.AR;

/// <summary>
/// One box of the simulated room: a wall, a piece of furniture or a detail, in session space. Its
/// <paramref name="shape"/> (with <paramref name="bevel"/> metres for rounded shapes) only says how the
/// camera image draws it inside the box; collisions, rays and planes use the box.
/// </summary>
public sealed record RoomBox(string name, Vector3 center, Vector3 size, Color color, bool solid = true, RoomShape shape = RoomShape.Box, float bevel = 0f)
{
    /// <summary>The mesh drawn for this box in the unit cube's frame; null for a plain box.</summary>
    public Mesh? ShapeMesh() => RoomShapes.Mesh(shape, size, bevel);

    public Vector3 min => center - size * 0.5f;
    public Vector3 max => center + size * 0.5f;
}

/// <summary>A surface of the room that plane detection can find: a centre, an up direction and a boundary polygon.</summary>
public sealed class RoomPlane
{
    public string name { get; }
    public Vector3 center { get; }
    public Quaternion rotation { get; }
    /// <summary>Boundary in the plane's own x-z coordinates, counter-clockwise seen from above.</summary>
    public Vector2[] boundary { get; }
    public PlaneAlignment alignment { get; }
    public Vector3 normal => Vector3.Transform(MathX.Up, rotation);

    public RoomPlane(string name, Vector3 center, Quaternion rotation, Vector2[] boundary, PlaneAlignment alignment)
    {
        this.name = name; this.center = center; this.rotation = rotation; this.boundary = boundary; this.alignment = alignment;
    }

    /// <summary>A horizontal, upward-facing rectangle.</summary>
    public static RoomPlane HorizontalRect(string name, Vector3 center, float sizeX, float sizeZ)
    {
        float hx = sizeX * 0.5f, hz = sizeZ * 0.5f;
        return new RoomPlane(name, center, Quaternion.Identity,
            [new(-hx, -hz), new(hx, -hz), new(hx, hz), new(-hx, hz)], PlaneAlignment.HorizontalUp);
    }

    /// <summary>Distance along a session-space ray to the plane inside its polygon, if hit.</summary>
    public bool Raycast(Ray ray, out float distance)
    {
        distance = 0;
        var n = normal;
        float denom = Vector3.Dot(ray.direction, n);
        if (MathF.Abs(denom) < 1e-6f) return false;
        float t = Vector3.Dot(center - ray.origin, n) / denom;
        if (t < 0) return false;
        var local = Vector3.Transform(ray.GetPoint(t) - center, Quaternion.Inverse(rotation));
        if (!Geometry.PointInPolygon(new Vector2(local.X, local.Z), boundary)) return false;
        distance = t;
        return true;
    }
}

/// <summary>
/// The real room the simulated device stands in, as data: boxes in session space (metres, y up,
/// floor at y = 0) that the desktop draws as the camera image, the surfaces plane detection can find,
/// and the solid boxes the device collides with.
/// </summary>
public sealed class SimulatedRoom
{
    public List<RoomBox> boxes { get; } = new();
    public List<RoomPlane> planes { get; } = new();
    /// <summary>Where the device starts: position at phone height and heading (yaw, degrees).</summary>
    public Vector3 startPosition { get; set; } = new(0, 1.4f, 0);
    public float startYaw { get; set; }
    /// <summary>Starting tilt in degrees, positive looking down.</summary>
    public float startPitch { get; set; }
    public Vector3 minCorner { get; set; }
    public Vector3 maxCorner { get; set; }

    public RoomBox? Box(string name) => boxes.Find(b => b.name == name);
    public RoomPlane? Plane(string name) => planes.Find(p => p.name == name);

    /// <summary>
    /// A furnished living room, 7 m wide (x −3.5..3.5), 2.7 m high, from its front wall at
    /// z = −<paramref name="front"/> to its back wall at z = 5 (8 m deep by default). The device starts
    /// 1.2 m in from the front wall looking in (+z); the open floor and the table top are the planes.
    /// </summary>
    public static SimulatedRoom Furnished(float front = 3f)
    {
        float depth = 5f + front, midZ = (5f - front) * 0.5f;
        var r = new SimulatedRoom
        {
            minCorner = new Vector3(-3.5f, 0, -front),
            maxCorner = new Vector3(3.5f, 2.7f, 5f),
            startPosition = new Vector3(0, 1.4f, -front + 1.2f),
            startYaw = 0,
        };
        const float W = 0.12f; // wall thickness
        var wall = new Color(0.86f, 0.83f, 0.76f);
        var wall2 = new Color(0.80f, 0.78f, 0.72f);
        var wood = new Color(0.55f, 0.37f, 0.22f);
        var dark = new Color(0.25f, 0.2f, 0.17f);
        r.boxes.Add(new("Floor", new(0, -0.05f, midZ), new(7f, 0.1f, depth), new Color(0.62f, 0.48f, 0.33f)));
        r.boxes.Add(new("Ceiling", new(0, 2.75f, midZ), new(7f, 0.1f, depth), new Color(0.95f, 0.95f, 0.93f)));
        r.boxes.Add(new("Wall Back", new(0, 1.35f, 5f + W / 2), new(7f + 2 * W, 2.7f, W), wall));
        r.boxes.Add(new("Wall Front", new(0, 1.35f, -front - W / 2), new(7f + 2 * W, 2.7f, W), wall));
        r.boxes.Add(new("Wall Left", new(-3.5f - W / 2, 1.35f, midZ), new(W, 2.7f, depth), wall2));
        r.boxes.Add(new("Wall Right", new(3.5f + W / 2, 1.35f, midZ), new(W, 2.7f, depth), wall2));
        r.boxes.Add(new("Skirting", new(0, 0.04f, 4.99f), new(7f, 0.08f, 0.02f), Color.white, solid: false));
        // Table with four legs: the top is a detectable plane.
        var tableTop = new Vector3(1.3f, 0.75f, 1.6f);
        r.boxes.Add(new("Table", tableTop - new Vector3(0, 0.02f, 0), new(1.4f, 0.04f, 0.9f), wood, shape: RoomShape.Rounded, bevel: 0.015f));
        foreach (var (lx, lz) in new[] { (-0.62f, -0.38f), (0.62f, -0.38f), (-0.62f, 0.38f), (0.62f, 0.38f) })
            r.boxes.Add(new("Table Leg", new(tableTop.X + lx, 0.365f, tableTop.Z + lz), new(0.06f, 0.73f, 0.06f), wood, shape: RoomShape.Drum, bevel: 0.01f));
        r.boxes.Add(new("Chair", new(1.3f, 0.23f, 0.85f), new(0.45f, 0.46f, 0.45f), dark, shape: RoomShape.Rounded, bevel: 0.04f));
        r.boxes.Add(new("Chair Back", new(1.3f, 0.7f, 0.64f), new(0.45f, 0.5f, 0.04f), dark, shape: RoomShape.Rounded, bevel: 0.018f));
        r.boxes.Add(new("Sofa", new(-2.95f, 0.22f, 1.2f), new(0.9f, 0.44f, 2.1f), new Color(0.28f, 0.38f, 0.55f), shape: RoomShape.Rounded, bevel: 0.07f));
        r.boxes.Add(new("Sofa Back", new(-3.3f, 0.6f, 1.2f), new(0.2f, 0.5f, 2.1f), new Color(0.24f, 0.33f, 0.5f), shape: RoomShape.Rounded, bevel: 0.08f));
        // Drawn only: the sofa's arms and seat cushions, the lamp's foot (the boxes above block the walk).
        var cushion = new Color(0.31f, 0.42f, 0.6f);
        foreach (float dz in new[] { -0.98f, 0.98f })
            r.boxes.Add(new("Sofa Arm", new(-2.97f, 0.31f, 1.2f + dz), new(0.86f, 0.62f, 0.16f), new Color(0.24f, 0.33f, 0.5f), solid: false, shape: RoomShape.Rounded, bevel: 0.06f));
        foreach (float dz in new[] { -0.45f, 0.45f })
            r.boxes.Add(new("Sofa Cushion", new(-2.88f, 0.49f, 1.2f + dz), new(0.7f, 0.12f, 0.88f), cushion, solid: false, shape: RoomShape.Rounded, bevel: 0.05f));
        r.boxes.Add(new("Lamp Base", new(-3.1f, 0.02f, -0.3f), new(0.32f, 0.04f, 0.32f), dark, solid: false, shape: RoomShape.Drum, bevel: 0.015f));
        r.boxes.Add(new("Bookshelf", new(-1.6f, 1.0f, 4.8f), new(1.6f, 2.0f, 0.36f), wood, shape: RoomShape.Rounded, bevel: 0.015f));
        for (int i = 0; i < 4; i++)
            r.boxes.Add(new("Books", new(-1.6f, 0.3f + i * 0.45f, 4.6f), new(1.4f, 0.28f, 0.02f),
                new Color(0.6f - i * 0.08f, 0.2f + i * 0.1f, 0.25f + i * 0.12f), solid: false));
        r.boxes.Add(new("Sideboard", new(2.4f, 0.42f, 4.72f), new(1.6f, 0.84f, 0.5f), new Color(0.42f, 0.3f, 0.2f), shape: RoomShape.Rounded, bevel: 0.03f));
        r.boxes.Add(new("Plant Pot", new(3.1f, 0.2f, -front + 0.5f), new(0.35f, 0.4f, 0.35f), new Color(0.7f, 0.4f, 0.3f), shape: RoomShape.Pot));
        r.boxes.Add(new("Plant", new(3.1f, 0.75f, -front + 0.5f), new(0.55f, 0.7f, 0.55f), new Color(0.2f, 0.5f, 0.25f), shape: RoomShape.Bush));
        r.boxes.Add(new("Floor Lamp", new(-3.1f, 0.8f, -0.3f), new(0.08f, 1.6f, 0.08f), dark, shape: RoomShape.Drum, bevel: 0.01f));
        r.boxes.Add(new("Lamp Shade", new(-3.1f, 1.65f, -0.3f), new(0.4f, 0.3f, 0.4f), new Color(0.98f, 0.92f, 0.7f), shape: RoomShape.Shade));
        r.boxes.Add(new("Rug", new(-0.6f, 0.005f, 1.6f), new(2.4f, 0.01f, 1.7f), new Color(0.65f, 0.22f, 0.2f), solid: false));
        r.boxes.Add(new("Window", new(3.49f, 1.5f, 1.5f), new(0.02f, 1.1f, 1.6f), new Color(0.6f, 0.8f, 0.95f), solid: false));
        r.boxes.Add(new("Door", new(-1.8f, 1.0f, -front + 0.01f), new(0.9f, 2.0f, 0.02f), new Color(0.7f, 0.6f, 0.5f), solid: false));
        r.boxes.Add(new("Picture", new(0.5f, 1.6f, 4.99f), new(1.0f, 0.7f, 0.02f), new Color(0.3f, 0.5f, 0.6f), solid: false));
        r.boxes.Add(new("Ceiling Light", new(0, 2.68f, 1f), new(0.6f, 0.04f, 0.6f), new Color(1f, 1f, 0.9f), solid: false, shape: RoomShape.Drum, bevel: 0.015f));

        // The floor that the furniture leaves free (a little inside the walls), and the table top.
        r.planes.Add(RoomPlane.HorizontalRect("Floor", new Vector3(0.45f, 0, (4.3f - front + 0.2f) * 0.5f), 5.7f, 4.1f + front));
        r.planes.Add(RoomPlane.HorizontalRect("Table Top", tableTop, 1.3f, 0.8f));
        return r;
    }

    /// <summary>
    /// The room a real camera stands in: nothing drawn (the camera's picture is the image), nothing
    /// to bump into, and one plane, the floor the printed marker lies on, around the marker's centre.
    /// </summary>
    public static SimulatedRoom MarkerFloor(float size = 12f)
    {
        var r = new SimulatedRoom
        {
            minCorner = new Vector3(-size * 0.5f, 0, -size * 0.5f),
            maxCorner = new Vector3(size * 0.5f, 2.7f, size * 0.5f),
            startPosition = new Vector3(0, 1.4f, -1.5f),
        };
        r.planes.Add(RoomPlane.HorizontalRect("Floor", Vector3.Zero, size, size));
        return r;
    }

    /// <summary>Nearest room box hit by a session-space ray, solid boxes only or all of them.</summary>
    public bool RaycastBoxes(Ray ray, float maxDistance, bool solidOnly, out RoomBox? box, out float distance, out Vector3 normal)
    {
        box = null; distance = maxDistance; normal = default;
        foreach (var b in boxes)
        {
            if (solidOnly && !b.solid) continue;
            if (Geometry.RayBox(ray, b.min, b.max, out float t, out var n) && t < distance)
            {
                distance = t; box = b; normal = n;
            }
        }
        return box != null;
    }

    /// <summary>
    /// The plane a session-space ray sees first, unless a solid box is clearly in front of it.
    /// A box whose face coincides with the plane (the table top) does not hide it.
    /// </summary>
    public RoomPlane? VisiblePlane(Ray ray, float maxDistance)
    {
        RoomPlane? best = null;
        float bestT = maxDistance;
        foreach (var p in planes)
            if (p.Raycast(ray, out float t) && t < bestT) { bestT = t; best = p; }
        if (best == null) return null;
        if (RaycastBoxes(ray, bestT, solidOnly: true, out _, out float boxT, out _) && boxT < bestT - 0.02f) return null;
        return best;
    }

    /// <summary>
    /// Moves a device from <paramref name="from"/> toward <paramref name="to"/> (session space) as a
    /// vertical column of <paramref name="radius"/> from <paramref name="bottom"/> to <paramref name="top"/>,
    /// sliding along the solid boxes it meets and along <paramref name="extra"/> obstacles. The move is
    /// cut into steps of half a radius, each pushed out of what it touches before the next, so no
    /// long move passes through a thin wall. With <paramref name="roomSolid"/> false the room's own boxes
    /// are passed through (the device is inside virtual content) and only the obstacles stop it.
    /// Returns where it ends.
    /// </summary>
    public Vector3 Collide(Vector3 from, Vector3 to, float radius, float bottom, float top, IReadOnlyList<RoomObstacle>? extra = null, bool roomSolid = true)
    {
        var delta = to - from;
        int steps = Math.Max(1, (int)MathF.Ceiling(new Vector2(delta.X, delta.Z).Length() / (radius * 0.5f)));
        var step = delta / steps;
        var pos = from;
        for (int s = 1; s <= steps; s++)
            pos = PushOut(pos + step, radius, bottom, top, extra, roomSolid);
        return pos;
    }

    private Vector3 PushOut(Vector3 p, float radius, float bottom, float top, IReadOnlyList<RoomObstacle>? extra, bool roomSolid)
    {
        for (int iter = 0; iter < 4; iter++)
        {
            bool moved = false;
            foreach (var b in boxes)
            {
                if (!b.solid || !roomSolid) continue;
                moved |= PushOutOf(ref p, RoomObstacle.Of(b), radius, bottom, top);
            }
            if (extra != null)
                foreach (var o in extra) moved |= PushOutOf(ref p, o, radius, bottom, top);
            if (!moved) break;
        }
        return p;
    }

    private static bool PushOutOf(ref Vector3 p, in RoomObstacle o, float radius, float bottom, float top)
    {
        var mn = o.frameCenter - o.half; var mx = o.frameCenter + o.half;
        if (mx.Y <= bottom || mn.Y >= top) return false; // below the knees or above the head
        var q = o.ToFrame(p);
        float cx = Math.Clamp(q.X, mn.X, mx.X), cz = Math.Clamp(q.Z, mn.Z, mx.Z);
        float dx = q.X - cx, dz = q.Z - cz;
        float d2 = dx * dx + dz * dz;
        if (d2 >= radius * radius) return false;
        if (d2 > 1e-10f)
        {
            float d = MathF.Sqrt(d2);
            q.X = cx + dx / d * radius;
            q.Z = cz + dz / d * radius;
        }
        else
        {
            // Centre inside the box: leave by the nearest side.
            float l = q.X - mn.X, r = mx.X - q.X, n = q.Z - mn.Z, f = mx.Z - q.Z;
            float m = MathF.Min(MathF.Min(l, r), MathF.Min(n, f));
            if (m == l) q.X = mn.X - radius;
            else if (m == r) q.X = mx.X + radius;
            else if (m == n) q.Z = mn.Z - radius;
            else q.Z = mx.Z + radius;
        }
        p = o.FromFrame(q) with { Y = p.Y };
        return true;
    }
}

internal static class Geometry
{
    /// <summary>Even-odd test of a point against a polygon.</summary>
    public static bool PointInPolygon(Vector2 p, Vector2[] poly)
    {
        bool inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            var a = poly[i]; var b = poly[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    public static bool PointInBounds(Vector2 p, Vector2[] poly)
    {
        if (poly.Length == 0) return false;
        Vector2 mn = poly[0], mx = poly[0];
        foreach (var v in poly) { mn = Vector2.Min(mn, v); mx = Vector2.Max(mx, v); }
        return p.X >= mn.X && p.X <= mx.X && p.Y >= mn.Y && p.Y <= mx.Y;
    }

    /// <summary>Entry distance of a ray into an axis-aligned box (0 when it starts inside).</summary>
    public static bool RayBox(Ray ray, Vector3 mn, Vector3 mx, out float t, out Vector3 normal)
    {
        t = 0; normal = default;
        float tmin = 0, tmax = float.PositiveInfinity;
        int axis = -1; float sign = 0;
        for (int a = 0; a < 3; a++)
        {
            float o = a == 0 ? ray.origin.X : a == 1 ? ray.origin.Y : ray.origin.Z;
            float d = a == 0 ? ray.direction.X : a == 1 ? ray.direction.Y : ray.direction.Z;
            float lo = a == 0 ? mn.X : a == 1 ? mn.Y : mn.Z;
            float hi = a == 0 ? mx.X : a == 1 ? mx.Y : mx.Z;
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < lo || o > hi) return false;
                continue;
            }
            float t1 = (lo - o) / d, t2 = (hi - o) / d;
            float s = -1;
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1; }
            if (t1 > tmin) { tmin = t1; axis = a; sign = s; }
            tmax = MathF.Min(tmax, t2);
            if (tmin > tmax) return false;
        }
        t = tmin;
        normal = axis switch { 0 => new(sign, 0, 0), 1 => new(0, sign, 0), 2 => new(0, 0, sign), _ => -ray.direction };
        return true;
    }
}
