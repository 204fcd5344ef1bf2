using System.Globalization;
using System.Numerics;
using System.Text;

namespace Quellspire.Engine;

/// <summary>
/// Shaped meshes made once and shared: every call with equal parameters returns the same mesh, so
/// props built from them draw as repeats of one mesh (instanced, state-sorted) and cost one upload.
/// Each mesh fits the frame of the primitive it stands in for, so an object keeps its transform and
/// its collider: <see cref="Box"/> fills the unit cube (scale the object by the box's size),
/// <see cref="Turned"/> the unit cylinder (diameter 1, y −1..1; scale by diameter, height / 2,
/// diameter). Normals are given in that frame; the renderer's normal matrix brings them to the world.
/// Shared meshes must not be changed.
/// </summary>
public static class SharedShapes
{
    private static readonly Dictionary<string, Mesh> Cache = new(StringComparer.Ordinal);

    /// <summary>
    /// A box of <paramref name="size"/> (metres) with edges rounded to <paramref name="radius"/>
    /// (metres, clamped to half the smallest side), in the unit cube's frame.
    /// </summary>
    public static Mesh Box(Vector3 size, float radius, int segments = 1)
    {
        size = Vector3.Abs(size);
        radius = MathF.Max(0, radius);
        segments = Math.Clamp(segments, 1, 8);
        var key = Key("box", segments, size.X, size.Y, size.Z, radius);
        return Get(key, () =>
        {
            var m = MeshShapes.RoundedBox(size, radius, segments, "Rounded Box");
            m.closed = true;
            return Reframe(m, Vector3.Max(size, new Vector3(1e-4f)));
        });
    }

    /// <summary>
    /// A profile turned about the upright axis, in the unit cylinder's frame. Points are
    /// (radius as a fraction of the shape's half width, height as a fraction of its height from the
    /// bottom), listed bottom to top; a point of radius 0 closes the shape; a point given twice makes a
    /// crease (a hard edge) there.
    /// </summary>
    public static Mesh Turned(IReadOnlyList<Vector2> profile, int segments = 16)
    {
        if (profile.Count < 2) throw new ArgumentException("A turned profile needs at least two points.", nameof(profile));
        segments = Math.Clamp(segments, 3, 64);
        return Get(Points(new StringBuilder("turn|").Append(segments), profile), () =>
        {
            var pts = new Vector2[profile.Count];
            for (int i = 0; i < pts.Length; i++) pts[i] = new Vector2(MathF.Max(0, profile[i].X) * 0.5f, profile[i].Y * 2f - 1f);
            var m = MeshShapes.Lathe(pts, segments, "Turned");
            // Closed when the profile starts and ends on the axis.
            m.closed = pts[0].X <= 0 && pts[^1].X <= 0;
            return m;
        });
    }

    /// <summary>
    /// <see cref="Turned"/> fitted to the unit cube instead (y −0.5..0.5): a turned shape for an object
    /// scaled like a box, by its width, height and depth.
    /// </summary>
    public static Mesh TurnedInCube(IReadOnlyList<Vector2> profile, int segments = 16)
    {
        var turned = Turned(profile, segments);
        lock (Cubed)
        {
            if (Cubed.TryGetValue(turned, out var m)) return m;
            var v = new Vector3[turned.vertices.Length];
            var n = new Vector3[v.Length];
            for (int i = 0; i < v.Length; i++)
            {
                v[i] = turned.vertices[i] * new Vector3(1, 0.5f, 1);
                // Halving y doubles a normal's y share.
                n[i] = Vector3.Normalize(turned.normals[i] * new Vector3(1, 2, 1));
            }
            m = new Mesh { name = turned.name, vertices = v, normals = n, uv = turned.uv, triangles = turned.triangles, closed = turned.closed };
            m.MarkChanged();
            Cubed[turned] = m;
            return m;
        }
    }

    private static readonly Dictionary<Mesh, Mesh> Cubed = new(ReferenceEqualityComparer.Instance);

    /// <summary>An outline (metres, x-y plane) extruded along z by a depth, centred on z = 0, at scale 1.</summary>
    public static Mesh Extruded(IReadOnlyList<Vector2> outline, float depth)
    {
        if (outline.Count < 3) throw new ArgumentException("An outline needs at least three points.", nameof(outline));
        return Get(Points(new StringBuilder("extrude|").Append(F(depth)), outline), () =>
        {
            var m = MeshShapes.Extrude(outline, depth, "Extrusion");
            m.closed = true;
            return m;
        });
    }

    // ---- Profiles (fractions of half width and height, bottom to top) -------------------------

    /// <summary>
    /// A drum with rounded rims: a stool seat, a table top, a barrel lid. The bevel is given in
    /// metres for the drum's real size, so its rims round the same on every side.
    /// </summary>
    public static Vector2[] RoundedDrum(float diameter, float height, float bevel, int steps = 2)
    {
        float r = MathF.Max(diameter * 0.5f, 1e-4f), h = MathF.Max(height, 1e-4f);
        bevel = Math.Clamp(bevel, 0, MathF.Min(r, h * 0.5f));
        if (bevel <= 0) return [new(0, 0), new(1, 0), new(1, 0), new(1, 1), new(1, 1), new(0, 1)];
        var pts = new List<Vector2> { new(0, 0) };
        // Bottom rim then top rim, each a quarter circle.
        for (int k = 0; k <= steps; k++)
        {
            float a = -MathF.PI / 2 + MathF.PI / 2 * k / steps;
            pts.Add(new((r - bevel + bevel * MathF.Cos(a)) / r, (bevel + bevel * MathF.Sin(a)) / h));
        }
        for (int k = 0; k <= steps; k++)
        {
            float a = MathF.PI / 2 * k / steps;
            pts.Add(new((r - bevel + bevel * MathF.Cos(a)) / r, (h - bevel + bevel * MathF.Sin(a)) / h));
        }
        pts.Add(new(0, 1));
        return pts.ToArray();
    }

    /// <summary>
    /// A straight-sided taper from a bottom radius to a top radius (fractions), closed at both ends
    /// with hard rims: a lamp shade, a flower pot, a tapered leg.
    /// </summary>
    public static Vector2[] Taper(float bottom, float top) =>
        [new(0, 0), new(bottom, 0), new(bottom, 0), new(top, 1), new(top, 1), new(0, 1)];

    // ---- Internals -----------------------------------------------------------------------------

    private static Mesh Get(string key, Func<Mesh> make)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(key, out var m)) return m;
            m = make();
            Cache[key] = m;
            return m;
        }
    }

    /// <summary>Moves a mesh made in metres into the frame of an object scaled by <paramref name="scale"/>.</summary>
    private static Mesh Reframe(Mesh m, Vector3 scale)
    {
        var v = m.vertices;
        var n = m.normals;
        for (int i = 0; i < v.Length; i++)
        {
            v[i] /= scale;
            // The object's scale turns a frame normal k into S⁻¹k: give S·n so it comes out as n.
            n[i] = Vector3.Normalize(n[i] * scale);
        }
        m.MarkChanged();
        return m;
    }

    private static string Key(string kind, int segments, params float[] values)
    {
        var sb = new StringBuilder(kind).Append('|').Append(segments);
        foreach (var f in values) sb.Append('|').Append(F(f));
        return sb.ToString();
    }

    private static string Points(StringBuilder key, IReadOnlyList<Vector2> points)
    {
        foreach (var p in points) key.Append('|').Append(F(p.X)).Append(',').Append(F(p.Y));
        return key.ToString();
    }

    // A tenth of a millimetre: parameters closer than that make the same mesh.
    private static string F(float f) => MathF.Round(f, 4).ToString("R", CultureInfo.InvariantCulture);
}
