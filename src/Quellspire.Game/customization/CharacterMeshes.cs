using System.Numerics;
using Quellspire.Engine;

namespace Quellspire.Game.Customization;

/// <summary>
/// Generated meshes for the character models: warped ellipsoids, lathed shells, tubes between two
/// points and spherical patches, all with smooth normals and triangles facing outward.
/// </summary>
public static class CharacterMeshes
{
    /// <summary>A grid surface of (cols + 1) × (rows + 1) points: u runs across, v from top to bottom; triangles face away from <paramref name="inside"/>.</summary>
    public static Mesh Grid(string name, int cols, int rows, Func<float, float, Vector3> at, Vector3 inside)
    {
        var verts = new Vector3[(cols + 1) * (rows + 1)];
        var uv = new Vector2[verts.Length];
        for (int r = 0; r <= rows; r++)
            for (int c = 0; c <= cols; c++)
            {
                float u = c / (float)cols, v = r / (float)rows;
                verts[r * (cols + 1) + c] = at(u, v);
                uv[r * (cols + 1) + c] = new Vector2(u, 1 - v);
            }
        var tris = new List<int>(cols * rows * 6);
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++)
            {
                int a = r * (cols + 1) + c, b = a + 1, d = a + cols + 1, e = d + 1;
                tris.AddRange([a, d, e, a, e, b]);
            }
        var mesh = new Mesh { name = name, vertices = verts, uv = uv, triangles = tris.ToArray() };
        Orient(mesh, inside);
        WeldSeamNormals(mesh, cols, rows);
        return mesh;
    }

    /// <summary>Flips the triangles when most of them face toward <paramref name="inside"/>.</summary>
    private static void Orient(Mesh m, Vector3 inside)
    {
        float score = 0;
        var t = m.triangles;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            Vector3 a = m.vertices[t[i]], b = m.vertices[t[i + 1]], c = m.vertices[t[i + 2]];
            var n = Vector3.Cross(b - a, c - a);
            score += Vector3.Dot(n, (a + b + c) / 3f - inside);
        }
        if (score < 0)
            for (int i = 0; i + 2 < t.Length; i += 3) (t[i + 1], t[i + 2]) = (t[i + 2], t[i + 1]);
    }

    /// <summary>Smooth normals, with vertices at the same place (the seam, the poles) sharing theirs.</summary>
    private static void WeldSeamNormals(Mesh m, int cols, int rows)
    {
        m.RecalculateNormals();
        var n = m.normals;
        var byPos = new Dictionary<Vector3, Vector3>();
        var keys = new Vector3[m.vertices.Length];
        for (int i = 0; i < m.vertices.Length; i++)
        {
            var k = Quantize(m.vertices[i]);
            keys[i] = k;
            byPos[k] = byPos.TryGetValue(k, out var s) ? s + n[i] : n[i];
        }
        for (int i = 0; i < n.Length; i++)
        {
            var s = byPos[keys[i]];
            n[i] = s.LengthSquared() > 0 ? Vector3.Normalize(s) : n[i];
        }
        m.normals = n;
        m.MarkChanged();
    }

    private static Vector3 Quantize(Vector3 p) => new(MathF.Round(p.X * 1e4f), MathF.Round(p.Y * 1e4f), MathF.Round(p.Z * 1e4f));

    /// <summary>An ellipsoid around <paramref name="center"/>; <paramref name="warp"/> reshapes each point (given the unit direction).</summary>
    public static Mesh Ellipsoid(string name, Vector3 center, Vector3 radii, Func<Vector3, Vector3, Vector3>? warp = null, int cols = 28, int rows = 18) =>
        Grid(name, cols, rows, (u, v) =>
        {
            float th = u * MathF.Tau, ph = v * MathF.PI;
            var d = new Vector3(MathF.Sin(ph) * MathF.Sin(th), MathF.Cos(ph), MathF.Sin(ph) * MathF.Cos(th));
            var p = d * radii;
            return center + (warp == null ? p : warp(d, p));
        }, center);

    /// <summary>
    /// A shell lathed around the vertical axis through <paramref name="center"/>: each profile point is
    /// (radius, height); <paramref name="depth"/> scales the front-back radius. <paramref name="gap"/>
    /// (height → degrees) leaves an opening of twice that angle at the front (+z).
    /// </summary>
    public static Mesh Lathe(string name, Vector3 center, IReadOnlyList<Vector2> profile, float depth = 1f, Func<float, float>? gap = null, int cols = 32)
    {
        float lo = profile.Min(p => p.Y), hi = profile.Max(p => p.Y);
        var inside = center + new Vector3(0, (lo + hi) * 0.5f, 0);
        return Grid(name, cols, profile.Count - 1, (u, v) =>
        {
            int i = (int)MathF.Round(v * (profile.Count - 1));
            var p = profile[i];
            float g = gap?.Invoke(p.Y) ?? 0f;
            float th = (g + (360f - 2f * g) * u) * MathX.Deg2Rad;
            return center + new Vector3(MathF.Sin(th) * p.X, p.Y, MathF.Cos(th) * p.X * depth);
        }, inside);
    }

    /// <summary>A round tube from <paramref name="a"/> (radius ra) to <paramref name="b"/> (radius rb), closed by half-spheres.</summary>
    public static Mesh Tube(string name, Vector3 a, Vector3 b, float ra, float rb, int cols = 18, int rows = 14)
    {
        var axis = b - a;
        float len = axis.Length();
        var dir = len > 1e-6f ? axis / len : MathX.Up;
        var side = MathF.Abs(dir.Y) < 0.95f ? Vector3.Normalize(Vector3.Cross(dir, MathX.Up)) : MathX.Right;
        var other = Vector3.Cross(side, dir);
        return Grid(name, cols, rows, (u, v) =>
        {
            float th = u * MathF.Tau;
            // v: 0..0.25 cap at a, 0.25..0.75 body, 0.75..1 cap at b.
            float along, radius;
            if (v < 0.25f)
            {
                float ang = (0.25f - v) / 0.25f * MathF.PI * 0.5f;
                along = -MathF.Sin(ang) * ra; radius = MathF.Cos(ang) * ra;
            }
            else if (v > 0.75f)
            {
                float ang = (v - 0.75f) / 0.25f * MathF.PI * 0.5f;
                along = len + MathF.Sin(ang) * rb; radius = MathF.Cos(ang) * rb;
            }
            else
            {
                float t = (v - 0.25f) / 0.5f;
                along = t * len; radius = MathX.Lerp(ra, rb, t);
            }
            return a + dir * along + (side * MathF.Cos(th) + other * MathF.Sin(th)) * radius;
        }, (a + b) * 0.5f);
    }

    /// <summary>
    /// A patch of an ellipsoid: longitude around the vertical (degrees, 0 = front) and elevation from
    /// the equator (degrees, 90 = top), bounded per column by <paramref name="bottom"/>(longitude).
    /// </summary>
    public static Mesh Patch(string name, Vector3 center, Vector3 radii, float lonFrom, float lonTo, float top, Func<float, float> bottom,
        Func<Vector3, Vector3, Vector3>? warp = null, int cols = 28, int rows = 14) =>
        Grid(name, cols, rows, (u, v) => PatchPoint(center, radii, lonFrom + (lonTo - lonFrom) * u, v, top, bottom, warp), center);

    private static Vector3 PatchPoint(Vector3 center, Vector3 radii, float lon, float v, float top, Func<float, float> bottom, Func<Vector3, Vector3, Vector3>? warp)
    {
        float el = MathX.LerpUnclamped(top, bottom(lon), v) * MathX.Deg2Rad;
        float th = lon * MathX.Deg2Rad;
        var d = new Vector3(MathF.Cos(el) * MathF.Sin(th), MathF.Sin(el), MathF.Cos(el) * MathF.Cos(th));
        var p = d * radii;
        return center + (warp == null ? p : warp(d, p));
    }

    /// <summary>
    /// Upper eyelids over two eyeballs, as one mesh whose blend shape 0 ("Blink") lowers each lid from
    /// <paramref name="openEdge"/> to <paramref name="closedEdge"/> (elevations in degrees).
    /// </summary>
    public static Mesh Eyelids(string name, Vector3 left, Vector3 right, float eyeRadius, float openEdge = 22f, float closedEdge = -48f, int cols = 16, int rows = 8)
    {
        var radii = new Vector3(eyeRadius * 1.3f, eyeRadius * 1.3f, eyeRadius * 1.3f);
        const float top = 75f;
        var open = new List<Mesh>();
        var closed = new List<Mesh>();
        foreach (var eye in new[] { left, right })
        {
            open.Add(Patch("lid", eye, radii, -80, 80, top, _ => openEdge, cols: cols, rows: rows));
            closed.Add(Patch("lid", eye, radii, -80, 80, top, _ => closedEdge, cols: cols, rows: rows));
        }
        var mesh = Combine(name, open);
        var shut = Combine(name, closed);
        var deltas = new Vector3[mesh.vertices.Length];
        for (int i = 0; i < deltas.Length; i++) deltas[i] = shut.vertices[i] - mesh.vertices[i];
        mesh.blendShapes.Add(("Blink", deltas));
        return mesh;
    }

    /// <summary>One mesh holding several (vertices, normals and triangles appended).</summary>
    public static Mesh Combine(string name, IEnumerable<Mesh> parts)
    {
        var v = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>(); var t = new List<int>();
        foreach (var p in parts)
        {
            int k = v.Count;
            v.AddRange(p.vertices);
            n.AddRange(p.normals.Length == p.vertices.Length ? p.normals : new Vector3[p.vertices.Length]);
            uv.AddRange(p.uv.Length == p.vertices.Length ? p.uv : new Vector2[p.vertices.Length]);
            t.AddRange(p.triangles.Select(i => i + k));
        }
        var m = new Mesh { name = name, vertices = v.ToArray(), normals = n.ToArray(), uv = uv.ToArray(), triangles = t.ToArray() };
        m.MarkChanged();
        return m;
    }

    /// <summary>A ring (torus) lying in the plane facing +z, for spectacle rims.</summary>
    public static Mesh Ring(string name, Vector3 center, float rx, float ry, float thickness, int cols = 24, int rows = 6) =>
        Grid(name, cols, rows, (u, v) =>
        {
            float a = u * MathF.Tau, b = v * MathF.Tau;
            var ringPoint = new Vector3(MathF.Cos(a) * rx, MathF.Sin(a) * ry, 0);
            var outward = Vector3.Normalize(new Vector3(MathF.Cos(a) / rx, MathF.Sin(a) / ry, 0));
            return center + ringPoint + (outward * MathF.Cos(b) + new Vector3(0, 0, MathF.Sin(b))) * thickness;
        }, center);

    /// <summary>A rounded-rectangle rim (superellipse) facing +z.</summary>
    public static Mesh SquareRing(string name, Vector3 center, float rx, float ry, float thickness, float squareness = 4f, int cols = 32, int rows = 6) =>
        Grid(name, cols, rows, (u, v) =>
        {
            float a = u * MathF.Tau, b = v * MathF.Tau;
            float c = MathF.Cos(a), s = MathF.Sin(a);
            float e = 2f / squareness;
            var ringPoint = new Vector3(MathF.Sign(c) * MathF.Pow(MathF.Abs(c), e) * rx, MathF.Sign(s) * MathF.Pow(MathF.Abs(s), e) * ry, 0);
            var outward = new Vector3(c, s, 0);
            return center + ringPoint + (outward * MathF.Cos(b) + new Vector3(0, 0, MathF.Sin(b))) * thickness;
        }, center);
}
