/*
 * Bakes a scene object's child meshes into a single mesh, so that what many objects drew is drawn
 * by one. After a delay the component groups mesh parts by material name, noting each part's world
 * matrix. Each group is then flattened into one mesh, and the groups are joined as the parts of
 * the final mesh, in the order of the material list. Built-in primitives carry only a kind, so
 * their vertices are generated on demand and kept in a shared, locked cache. The row and column
 * helpers for two-dimensional arrays stand apart from this path.
 */
using System.Collections;
using System.Numerics;
using Quellspire.Engine;

namespace Quellspire.Game.AR;

/// <summary>
/// Merges, a little after the scene starts, every mesh below its object into one mesh with one part
/// per material (materials matched by name), destroys the merged objects, then scales its object to
/// <see cref="scaleFactor"/>. Its own object's mesh, if it has one, is merged too and never destroyed.
/// </summary>
public sealed class MeshCombiner : Component
{
    public float scaleFactor = 10f;
    /// <summary>
    /// Seconds to wait before merging. Objects put below this one in that time are merged too;
    /// later arrivals are left as they are.
    /// </summary>
    public float delayTimer;

    protected override void Start() => StartCoroutine(delayStart());

    public IEnumerator delayStart()
    {
        yield return new WaitForSeconds(delayTimer);
        meshMerge();
    }

    /// <summary>Index of the first material named <paramref name="searchName"/>, or −1.</summary>
    public static int Contains(List<Material> searchList, string searchName) =>
        searchList.FindIndex(m => m.name == searchName);

    /// <summary>
    /// Works in a fixed order: move to the origin, collect parts, build the mesh, destroy the
    /// sources, then restore the pose. The sources must outlive the build, because their matrices
    /// and meshes are read from them.
    /// </summary>
    public void meshMerge()
    {
        // With the object at the origin and unrotated, the children's world matrices leave out its
        // own position and rotation. Without this the pose would be baked into the vertices and
        // then applied a second time when it is restored below.
        var position = transform.position;
        var rotation = transform.rotation;
        transform.position = Vector3.Zero;
        transform.rotation = Quaternion.Identity;

        // Collected before a filter can be added to this object, so its own entry appears only if
        // it already had one. The same list later decides what is destroyed.
        var holders = GetComponentsInChildren<MeshFilter>();
        var materials = new List<Material>();
        var parts = new List<List<MeshPart>>();
        foreach (var holder in holders)
        {
            var renderer = holder.GetComponent<MeshRenderer>();
            var mesh = holder.sharedMesh;
            if (renderer == null || mesh == null) continue;
            var mats = renderer.sharedMaterials;
            // Part s is paired with material s below, so the two counts have to agree.
            if (mesh.subMeshCount != mats.Length) continue;
            var world = holder.transform.localToWorldMatrix;
            for (int s = 0; s < mats.Length; s++)
            {
                // The first material met under a name stands for the whole group; a later one of
                // the same name adds its part but its own settings are not used.
                int i = Contains(materials, mats[s].name);
                if (i < 0)
                {
                    // Both lists grow together, so index i means the same group in each. That
                    // index later becomes the part number in the merged mesh.
                    materials.Add(mats[s]);
                    parts.Add(new List<MeshPart>());
                    i = materials.Count - 1;
                }
                parts[i].Add(new MeshPart(mesh, s, world));
            }
        }

        var filter = gameObject.GetComponent<MeshFilter>() ?? gameObject.AddComponent<MeshFilter>();
        var own = gameObject.GetComponent<MeshRenderer>() ?? gameObject.AddComponent<MeshRenderer>();

        var perMaterial = new List<Mesh>(parts.Count);
        foreach (var list in parts) perMaterial.Add(MeshMerge.Merged(list));
        var merged = MeshMerge.AsParts(perMaterial);
        merged.name = gameObject.name + " (merged)";
        filter.sharedMesh = merged;
        perMaterial.Clear();
        own.sharedMaterials = materials.ToArray();

        // Destroying one holder can take nested holders with it, hence the test for those already
        // gone.
        foreach (var holder in holders)
            if (holder.gameObject != gameObject && !holder.gameObject.destroyed) runtime.DestroyImmediate(holder.gameObject);

        transform.rotation = rotation;
        // Set after the merge, since the matrices have already carried the object's earlier scale
        // into the vertices. An object that began at scale 2 ends 20 times its unscaled size with
        // a factor of 10.
        transform.localScale = new Vector3(scaleFactor);
        transform.position = position;
    }
}

/// <summary>One part of a mesh placed by a matrix.</summary>
public readonly record struct MeshPart(Mesh mesh, int part, Matrix4x4 matrix);

/// <summary>Mesh combining: parts merged into one with their matrices applied, or kept as separate parts.</summary>
public static class MeshMerge
{
    /// <summary>All parts into one part, vertices and normals moved by each part's matrix.</summary>
    public static Mesh Merged(IReadOnlyList<MeshPart> parts)
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var tris = new List<int>();
        foreach (var p in parts)
        {
            var src = PrimitiveVertices.WithVertices(p.mesh);
            // Normals need the inverse transpose to stay perpendicular to the surface under uneven
            // scaling. A matrix that cannot be inverted, such as one with a zero scale, fills the
            // inverse with NaN, and the length test below then falls back to up.
            Matrix4x4.Invert(p.matrix, out var inv);
            var normalMatrix = Matrix4x4.Transpose(inv);
            int start = v.Count;
            var used = src.GetTriangles(p.part);
            // Copies the whole vertex array, not just the vertices this part uses, so the part's
            // indices need only a constant shift. A mesh whose three parts go to three materials
            // therefore has its vertices copied three times.
            for (int i = 0; i < src.vertices.Length; i++)
            {
                v.Add(Vector3.Transform(src.vertices[i], p.matrix));
                var nn = i < src.normals.Length ? Vector3.TransformNormal(src.normals[i], normalMatrix) : MathX.Up;
                n.Add(nn.LengthSquared() > 0 ? Vector3.Normalize(nn) : MathX.Up);
                uv.Add(i < src.uv.Length ? src.uv[i] : Vector2.Zero);
            }
            // If 24 vertices were already in the list, index 5 of this source becomes 29.
            foreach (var t in used) tris.Add(start + t);
        }
        return new Mesh { name = "merged", vertices = v.ToArray(), normals = n.ToArray(), uv = uv.ToArray(), triangles = tris.ToArray() };
    }

    /// <summary>The meshes, in order, as the parts of one mesh; no matrices.</summary>
    public static Mesh AsParts(IReadOnlyList<Mesh> meshes)
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var all = new List<int>();
        var result = new Mesh();
        foreach (var m in meshes)
        {
            int start = v.Count;
            v.AddRange(m.vertices);
            // A mesh whose normals or uvs don't match its vertex count gets zeros instead, which
            // keeps the arrays in step for the meshes that follow.
            n.AddRange(m.normals.Length == m.vertices.Length ? m.normals : new Vector3[m.vertices.Length]);
            uv.AddRange(m.uv.Length == m.vertices.Length ? m.uv : new Vector2[m.vertices.Length]);
            var part = new int[m.triangles.Length];
            for (int i = 0; i < part.Length; i++) part[i] = start + m.triangles[i];
            result.parts.Add(part);
            all.AddRange(part);
        }
        result.vertices = v.ToArray();
        result.normals = n.ToArray();
        result.uv = uv.ToArray();
        result.triangles = all.ToArray();
        // A mesh of a single part is held with an empty part list, its triangles alone describing
        // it.
        if (result.parts.Count <= 1) result.parts.Clear();
        return result;
    }
}

/// <summary>Vertex data for the primitive kinds (their sizes as the renderer draws them), so they can be merged.</summary>
public static class PrimitiveVertices
{
    /// <summary>
    /// One mesh per kind, handed out to every caller, so a mesh from here must be read and not
    /// changed.
    /// </summary>
    private static readonly Dictionary<PrimitiveType, Mesh> Cache = new();

    /// <summary>The mesh itself when it has vertices; the vertex form of a primitive otherwise.</summary>
    public static Mesh WithVertices(Mesh mesh)
    {
        if (mesh.primitive is not { } kind) return mesh;
        // The lock also covers the building, so two threads asking for the same kind get the same
        // mesh.
        lock (Cache)
        {
            if (!Cache.TryGetValue(kind, out var m)) Cache[kind] = m = Build(kind);
            return m;
        }
    }

    private static Mesh Build(PrimitiveType kind) => kind switch
    {
        PrimitiveType.Cube => Cube(),
        PrimitiveType.Quad => Quad(),
        PrimitiveType.Plane => Scaled(Quad(), MathX.Euler(90, 0, 0), new Vector3(10, 10, 1)),
        PrimitiveType.Cylinder => Lathe([(0.5f, -1f), (0.5f, 1f)], 16, caps: true),
        PrimitiveType.Capsule => Lathe(Arc(0.5f, 1f, 6), 16, caps: false),
        _ => Lathe(Arc(0.5f, 0f, 8), 16, caps: false),
    };

    /// <summary>
    /// Gives each face four vertices of its own, 24 in all, so that normals stay flat and don't
    /// blend across the edges.
    /// </summary>
    private static Mesh Cube()
    {
        var v = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>(); var t = new List<int>();
        Vector3[] axes = [MathX.Right, -MathX.Right, MathX.Up, -MathX.Up, MathX.Forward, -MathX.Forward];
        foreach (var normal in axes)
        {
            // The cross product of up with a vertical normal is zero, so the top and bottom faces
            // take right as their first axis. For the forward face u is right and w is up, which
            // puts corner (-1, -1) at (-0.5, -0.5, 0.5).
            var u = MathF.Abs(normal.Y) > 0.5f ? MathX.Right : Vector3.Cross(MathX.Up, normal);
            var w = Vector3.Cross(normal, u);
            int s = v.Count;
            foreach (var (a, b) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
            {
                v.Add(normal * 0.5f + u * (a * 0.5f) + w * (b * 0.5f));
                n.Add(normal);
                uv.Add(new Vector2((a + 1) / 2, (b + 1) / 2));
            }
            t.AddRange([s, s + 1, s + 2, s, s + 2, s + 3]);
        }
        return new Mesh { name = "Cube", vertices = v.ToArray(), normals = n.ToArray(), uv = uv.ToArray(), triangles = t.ToArray() };
    }

    private static Mesh Quad() => new()
    {
        name = "Quad",
        vertices = [new(-0.5f, -0.5f, 0), new(0.5f, -0.5f, 0), new(0.5f, 0.5f, 0), new(-0.5f, 0.5f, 0)],
        normals = [-MathX.Forward, -MathX.Forward, -MathX.Forward, -MathX.Forward],
        uv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)],
        triangles = [0, 1, 2, 0, 2, 3],
    };

    /// <summary>
    /// Changes the mesh it is given and returns it, so pass a fresh one and never a cached one.
    /// Scale comes before rotation: for the plane, the quad grows to 10 by 10 in x and y, then is
    /// laid flat.
    /// </summary>
    private static Mesh Scaled(Mesh m, Quaternion r, Vector3 s)
    {
        var mat = Matrix4x4.CreateScale(s) * Matrix4x4.CreateFromQuaternion(r);
        m.vertices = m.vertices.Select(p => Vector3.Transform(p, mat)).ToArray();
        m.normals = m.normals.Select(p => Vector3.Normalize(Vector3.TransformNormal(p, Matrix4x4.CreateFromQuaternion(r)))).ToArray();
        return m;
    }

    /// <summary>
    /// Half-circle profile from the bottom pole to the top, as steps + 1 points. The lower half is
    /// moved down and the upper half up by halfStraight, which leaves a straight side between them.
    /// With radius 0.5, no straight side and 8 steps, nine points run from about (0, -0.5) through
    /// (0.5, 0) to (0, 0.5).
    /// </summary>
    private static (float r, float y)[] Arc(float radius, float halfStraight, int steps)
    {
        var list = new List<(float, float)>();
        for (int i = 0; i <= steps; i++)
        {
            float a = -MathF.PI / 2 + MathF.PI * i / steps;
            float y = MathF.Sin(a) * radius;
            list.Add((MathF.Cos(a) * radius, y + (y < 0 ? -halfStraight : y > 0 ? halfStraight : 0)));
        }
        return list.ToArray();
    }

    /// <summary>A profile (radius, height) turned about the y axis.</summary>
    private static Mesh Lathe((float r, float y)[] profile, int segments, bool caps)
    {
        // The profile needs at least two points, lowest first: the v coordinate divides by the
        // count less one, and the caps take the first point as the bottom.
        var v = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>(); var t = new List<int>();
        for (int i = 0; i < profile.Length; i++)
            for (int s = 0; s <= segments; s++)
            {
                float a = MathF.Tau * s / segments;
                var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
                v.Add(dir * profile[i].r + MathX.Up * profile[i].y);
                var normal = profile.Length == 2 ? dir : Vector3.Normalize(dir * profile[i].r + MathX.Up * (profile[i].y - MathF.Sign(profile[i].y) * MathF.Max(0, MathF.Abs(profile[i].y) - profile[i].r)));
                n.Add(float.IsFinite(normal.X) ? normal : MathX.Up);
                uv.Add(new Vector2((float)s / segments, (float)i / (profile.Length - 1)));
            }
        // Each ring has one vertex more than its segments, because the seam is stored twice, with
        // u at 0 and at 1. With 16 segments a row is 17 long, so the first square of the second
        // band uses 17, 18, 34 and 35.
        int row = segments + 1;
        for (int i = 0; i + 1 < profile.Length; i++)
            for (int s = 0; s < segments; s++)
            {
                int a = i * row + s, b = a + 1, c = a + row, d = c + 1;
                t.AddRange([a, c, b, b, c, d]);
            }
        // Caps get their own ring instead of sharing the side's, since their normals point along
        // the axis and the side's point outwards. Arc profiles close at the poles and need none.
        if (caps)
            foreach (var end in new[] { 0, profile.Length - 1 })
            {
                var normal = end == 0 ? -MathX.Up : MathX.Up;
                int centre = v.Count;
                v.Add(MathX.Up * profile[end].y); n.Add(normal); uv.Add(new Vector2(0.5f, 0.5f));
                int ring = v.Count;
                for (int s = 0; s <= segments; s++)
                {
                    float a = MathF.Tau * s / segments;
                    v.Add(new Vector3(MathF.Cos(a) * profile[end].r, profile[end].y, MathF.Sin(a) * profile[end].r));
                    n.Add(normal); uv.Add(new Vector2(0.5f + MathF.Cos(a) / 2, 0.5f + MathF.Sin(a) / 2));
                }
                for (int s = 0; s < segments; s++) t.AddRange([centre, ring + s, ring + s + 1]);
            }
        return new Mesh { name = "Lathe", vertices = v.ToArray(), normals = n.ToArray(), uv = uv.ToArray(), triangles = t.ToArray() };
    }
}

/// <summary>Reads and writes one row or one column of a two-dimensional array.</summary>
public static class MatrixExtension
{
    /// <summary>
    /// The row is the first index, and the result is a new array, so changing it leaves the matrix
    /// alone.
    /// </summary>
    public static T[] GetRow<T>(this T[,] matrix, int row)
    {
        var r = new T[matrix.GetLength(1)];
        for (int c = 0; c < r.Length; c++) r[c] = matrix[row, c];
        return r;
    }

    public static T[] GetCol<T>(this T[,] matrix, int col)
    {
        var c = new T[matrix.GetLength(0)];
        for (int r = 0; r < c.Length; r++) c[r] = matrix[r, col];
        return c;
    }

    /// <summary>
    /// Extra values in the vector are ignored. One that is too short throws once it runs out, with
    /// the earlier cells already written.
    /// </summary>
    public static void SetRow<T>(this T[,] matrix, int row, T[] rowVector)
    {
        for (int c = 0; c < matrix.GetLength(1); c++) matrix[row, c] = rowVector[c];
    }

    public static void SetCol<T>(this T[,] matrix, int col, T[] colVector)
    {
        for (int r = 0; r < matrix.GetLength(0); r++) matrix[r, col] = colVector[r];
    }
}
