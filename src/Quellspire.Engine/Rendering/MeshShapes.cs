using System.Numerics;

namespace Quellspire.Engine;

/// <summary>
/// Meshes with silhouettes: boxes with rounded edges, shapes turned on a lathe, outlines extruded
/// into slabs. Front faces follow the engine's rule (the face normal is Cross(b − a, c − a)), normals
/// point outward, uvs run 0..1 along each surface.
/// </summary>
public static class MeshShapes
{
    /// <summary>
    /// A box of a size centred on the origin whose edges and corners are rounded to a radius
    /// (clamped to half the smallest side), each rounded edge turned in <paramref name="segments"/>
    /// steps. A face is flat between its rounded bands, so a small radius costs no more than a large one.
    /// </summary>
    public static Mesh RoundedBox(Vector3 size, float radius, int segments = 3, string name = "Rounded Box")
    {
        segments = Math.Clamp(segments, 1, 32);
        var half = Vector3.Max(size * 0.5f, new Vector3(1e-4f));
        radius = Math.Clamp(radius, 0f, MathF.Min(half.X, MathF.Min(half.Y, half.Z)));
        var inner = half - new Vector3(radius);
        var verts = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var tris = new List<int>();
        // Each face: its normal and two axes along it, chosen so that u × v points along the normal.
        (Vector3 n, Vector3 u, Vector3 v)[] faces =
        [
            (Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY), (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ), (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY),
        ];
        // Along a face axis: the rounded band at each end, spaced by equal turns of the normal up to
        // the 45° where the neighbouring face takes over, and the flat span between them.
        float[] Stops(float h, float i)
        {
            if (radius <= 0) return [-h, h];
            var list = new List<float>();
            for (int k = 0; k <= segments; k++) list.Add(-i - radius * MathF.Tan(MathF.PI / 4 * (segments - k) / segments));
            if (i > 0) for (int k = 0; k <= segments; k++) list.Add(i + radius * MathF.Tan(MathF.PI / 4 * k / segments));
            else for (int k = 1; k <= segments; k++) list.Add(radius * MathF.Tan(MathF.PI / 4 * k / segments));
            return list.ToArray();
        }
        float Along(Vector3 axis, Vector3 of) => MathF.Abs(Vector3.Dot(axis, of));
        foreach (var (n, u, v) in faces)
        {
            int start = verts.Count;
            float hu = Along(u, half), hv = Along(v, half);
            var su = Stops(hu, Along(u, inner));
            var sv = Stops(hv, Along(v, inner));
            for (int j = 0; j < sv.Length; j++)
                for (int i = 0; i < su.Length; i++)
                {
                    // A point of the plain box's face, pulled onto the rounded surface around the inner box.
                    var p = n * half + u * su[i] + v * sv[j];
                    var core = Vector3.Clamp(p, -inner, inner);
                    var d = p - core;
                    var normal = d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : n;
                    verts.Add(radius > 0 ? core + normal * radius : p);
                    normals.Add(radius > 0 ? normal : n);
                    uvs.Add(new Vector2((su[i] + hu) / (2 * hu), (sv[j] + hv) / (2 * hv)));
                }
            AddGrid(tris, start, su.Length - 1, sv.Length - 1, Vector3.Dot(Vector3.Cross(u, v), n) > 0);
        }
        return Finish(name, verts, normals, uvs, tris);
    }

    /// <summary>
    /// Turns a profile about the y axis: points are (radius, height), listed from bottom to top.
    /// A point with radius 0 closes the shape there (a pole).
    /// </summary>
    public static Mesh Lathe(IReadOnlyList<Vector2> profile, int segments = 32, string name = "Lathe")
    {
        if (profile.Count < 2) throw new ArgumentException("A lathe profile needs at least two points.", nameof(profile));
        segments = Math.Clamp(segments, 3, 256);
        var verts = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var tris = new List<int>();
        int rows = profile.Count;
        // Length along the profile, for the v coordinate.
        var along = new float[rows];
        for (int r = 1; r < rows; r++) along[r] = along[r - 1] + Vector2.Distance(profile[r], profile[r - 1]);
        float total = MathF.Max(along[^1], 1e-6f);
        for (int r = 0; r < rows; r++)
        {
            // The profile's 2D normal: its tangent turned outward (bottom-to-top profiles face out).
            var prev = profile[Math.Max(0, r - 1)];
            var next = profile[Math.Min(rows - 1, r + 1)];
            var tangent = next - prev;
            var n2 = tangent.LengthSquared() > 1e-12f ? Vector2.Normalize(new Vector2(tangent.Y, -tangent.X)) : Vector2.UnitX;
            for (int s = 0; s <= segments; s++)
            {
                float a = MathF.Tau * s / segments;
                float c = MathF.Cos(a), sn = MathF.Sin(a);
                var p = profile[r];
                verts.Add(new Vector3(p.X * c, p.Y, p.X * sn));
                normals.Add(Vector3.Normalize(new Vector3(n2.X * c, n2.Y, n2.X * sn)));
                uvs.Add(new Vector2((float)s / segments, along[r] / total));
            }
        }
        int cols = segments + 1;
        for (int r = 0; r + 1 < rows; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = r * cols + s, b = a + 1, c = a + cols, d = c + 1;
                // Seen from outside, with x then z turning toward the viewer: a, c, b is the front winding.
                if (profile[r].X > 1e-6f) { tris.Add(a); tris.Add(c); tris.Add(b); }
                if (profile[r + 1].X > 1e-6f) { tris.Add(b); tris.Add(c); tris.Add(d); }
            }
        return Finish(name, verts, normals, uvs, tris);
    }

    /// <summary>
    /// Extrudes a simple polygon (points in the x-y plane, either winding, convex or not) along z by a
    /// depth, centred on z = 0: two caps and a band of sides with hard edges.
    /// </summary>
    public static Mesh Extrude(IReadOnlyList<Vector2> outline, float depth, string name = "Extrusion")
    {
        if (outline.Count < 3) throw new ArgumentException("An outline needs at least three points.", nameof(outline));
        var pts = outline.ToList();
        if (SignedArea(pts) < 0) pts.Reverse();   // counter-clockwise from here on
        int n = pts.Count;
        float hz = MathF.Max(depth, 1e-4f) * 0.5f;
        var verts = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var tris = new List<int>();
        Vector2 lo = pts[0], hi = pts[0];
        foreach (var p in pts) { lo = Vector2.Min(lo, p); hi = Vector2.Max(hi, p); }
        var span = Vector2.Max(hi - lo, new Vector2(1e-6f));
        var cap = Triangulate(pts);
        // Back cap faces −z (toward a viewer at −z, the engine's usual front); front cap faces +z.
        foreach (var (z, normal) in new[] { (-hz, -Vector3.UnitZ), (hz, Vector3.UnitZ) })
        {
            int start = verts.Count;
            foreach (var p in pts)
            {
                verts.Add(new Vector3(p, z));
                normals.Add(normal);
                uvs.Add((p - lo) / span);
            }
            for (int t = 0; t < cap.Count; t += 3)
            {
                int a = start + cap[t], b = start + cap[t + 1], c = start + cap[t + 2];
                // A counter-clockwise triple faces +z.
                if (normal.Z > 0) { tris.Add(a); tris.Add(b); tris.Add(c); }
                else { tris.Add(a); tris.Add(c); tris.Add(b); }
            }
        }
        float perimeter = 0, run = 0;
        for (int i = 0; i < n; i++) perimeter += Vector2.Distance(pts[i], pts[(i + 1) % n]);
        for (int i = 0; i < n; i++)
        {
            var p = pts[i]; var q = pts[(i + 1) % n];
            var edge = q - p;
            if (edge.LengthSquared() < 1e-12f) continue;
            // Counter-clockwise outline: the outward side of an edge is to its right.
            var normal = Vector3.Normalize(new Vector3(edge.Y, -edge.X, 0));
            int s = verts.Count;
            float u0 = run / perimeter, u1 = (run + edge.Length()) / perimeter;
            run += edge.Length();
            verts.AddRange([new(p, -hz), new(q, -hz), new(q, hz), new(p, hz)]);
            normals.AddRange([normal, normal, normal, normal]);
            uvs.AddRange([new(u0, 0), new(u1, 0), new(u1, 1), new(u0, 1)]);
            tris.AddRange([s, s + 1, s + 2, s, s + 2, s + 3]);
        }
        return Finish(name, verts, normals, uvs, tris);
    }

    private static void AddGrid(List<int> tris, int start, int cols, int rows, bool uvPositive)
    {
        int stride = cols + 1;
        for (int j = 0; j < rows; j++)
            for (int i = 0; i < cols; i++)
            {
                int a = start + j * stride + i, b = a + 1, c = a + stride, d = c + 1;
                // u × v along the normal: (a, c, b) has Cross(c − a, b − a) = v × u, against it; so (a, b, c) faces out.
                if (uvPositive) { tris.Add(a); tris.Add(b); tris.Add(c); tris.Add(b); tris.Add(d); tris.Add(c); }
                else { tris.Add(a); tris.Add(c); tris.Add(b); tris.Add(b); tris.Add(c); tris.Add(d); }
            }
    }

    private static Mesh Finish(string name, List<Vector3> verts, List<Vector3> normals, List<Vector2> uvs, List<int> tris)
    {
        var mesh = new Mesh { name = name, vertices = verts.ToArray(), normals = normals.ToArray(), uv = uvs.ToArray(), triangles = tris.ToArray() };
        mesh.MarkChanged();
        return mesh;
    }

    private static float SignedArea(List<Vector2> p)
    {
        float a = 0;
        for (int i = 0; i < p.Count; i++) { var q = p[(i + 1) % p.Count]; a += p[i].X * q.Y - q.X * p[i].Y; }
        return a * 0.5f;
    }

    /// <summary>Ear clipping of a counter-clockwise simple polygon: index triples, each counter-clockwise.</summary>
    private static List<int> Triangulate(List<Vector2> p)
    {
        var idx = Enumerable.Range(0, p.Count).ToList();
        var result = new List<int>();
        int guard = p.Count * p.Count;
        while (idx.Count > 3 && guard-- > 0)
        {
            bool clipped = false;
            for (int i = 0; i < idx.Count; i++)
            {
                int a = idx[(i + idx.Count - 1) % idx.Count], b = idx[i], c = idx[(i + 1) % idx.Count];
                if (Cross(p[b] - p[a], p[c] - p[b]) <= 1e-9f) continue;   // reflex or flat corner
                bool empty = true;
                foreach (int k in idx)
                    if (k != a && k != b && k != c && InTriangle(p[k], p[a], p[b], p[c])) { empty = false; break; }
                if (!empty) continue;
                result.AddRange([a, b, c]);
                idx.RemoveAt(i);
                clipped = true;
                break;
            }
            if (!clipped) break;   // not simple: fan out what is left
        }
        for (int i = 1; i + 1 < idx.Count; i++) result.AddRange([idx[0], idx[i], idx[i + 1]]);
        return result;
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c) =>
        Cross(b - a, p - a) >= 0 && Cross(c - b, p - b) >= 0 && Cross(a - c, p - c) >= 0;
}
