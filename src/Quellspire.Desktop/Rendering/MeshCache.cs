using System.Numerics;
using Quellspire.Engine;
using RMesh = Raylib_cs.Mesh;
using Mesh = Quellspire.Engine.Mesh;
using Raylib_cs;

namespace Quellspire.Desktop.Rendering;

/// <summary>A mesh on the GPU, in raylib space, with the offset that fits it to the engine's size.</summary>
internal sealed class GpuMesh
{
    private static int _nextId;
    public RMesh mesh;
    /// <summary>Row-vector matrix applied before the object's own (e.g. the cylinder's centring).</summary>
    public Matrix4x4 offset = Matrix4x4.Identity;
    public bool cullBackFaces = true;
    public int version = -1, vertexVersion = -1;
    public int lastUsedFrame;
    public float[]? weights;
    /// <summary>Bounds of the mesh's vertices in its own raylib space (before <see cref="offset"/>).</summary>
    public Vector3 boundsMin = new(-0.5f), boundsMax = new(0.5f);
    /// <summary>Small and stable, for sorting draws by mesh.</summary>
    public readonly int id = ++_nextId;
    /// <summary>Kept for in-place updates of a dynamic mesh.</summary>
    public Geometry? geometry;
    public bool uploaded => mesh.VaoId != 0;
    /// <summary>The mesh carries its own vertex colours.</summary>
    public unsafe bool vertexColors => mesh.Colors != null;

    public void SetBounds(ReadOnlySpan<Vector3> positions)
    {
        if (positions.Length == 0) { boundsMin = boundsMax = Vector3.Zero; return; }
        Vector3 lo = positions[0], hi = positions[0];
        foreach (var p in positions) { lo = Vector3.Min(lo, p); hi = Vector3.Max(hi, p); }
        boundsMin = lo; boundsMax = hi;
    }
}

/// <summary>
/// Primitive geometry matching the engine's sizes (cube 1, sphere diameter 1, cylinder and capsule
/// height 2 and diameter 1, plane 10 × 10 facing +y, quad 1 × 1 facing −z) and uploads of custom
/// meshes, re-uploaded when their version changes and updated in place when only their vertices
/// moved. Blend-shape weights are applied on the CPU into the same vertex buffer.
/// </summary>
internal sealed class MeshCache : IDisposable
{
    private readonly Dictionary<PrimitiveType, GpuMesh> _primitives = new();
    private readonly GpuMesh?[] _primitiveSlots = new GpuMesh?[Enum.GetValues<PrimitiveType>().Length];
    private readonly Dictionary<Mesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<SkinnedMeshRenderer, GpuMesh> _skinned = new(ReferenceEqualityComparer.Instance);
    // Room for a scene's worth of drops, so a sweep does not allocate.
    private readonly List<Mesh> _dropMeshes = new(64);
    private readonly List<SkinnedMeshRenderer> _dropSkinned = new(16);
    private float[] _weights = [];
    public int frame;
    /// <summary>Meshes created on the GPU so far (re-creations included), for the bench and tests.</summary>
    public int uploads { get; private set; }

    public GpuMesh Primitive(PrimitiveType kind)
    {
        if (_primitiveSlots[(int)kind] is { } cached) return cached;
        var g = new GpuMesh();
        switch (kind)
        {
            case PrimitiveType.Cube: g.mesh = Raylib.GenMeshCube(1, 1, 1); break;
            case PrimitiveType.Sphere: g.mesh = Raylib.GenMeshSphere(0.5f, 24, 32); break;
            case PrimitiveType.Plane:
                g.mesh = Raylib.GenMeshPlane(10, 10, 1, 1);
                (g.boundsMin, g.boundsMax) = (new Vector3(-5, 0, -5), new Vector3(5, 0, 5));
                break;
            case PrimitiveType.Cylinder:
                g.mesh = Raylib.GenMeshCylinder(0.5f, 2f, 32);
                g.offset = Matrix4x4.CreateTranslation(0, -1, 0);
                (g.boundsMin, g.boundsMax) = (new Vector3(-0.5f, 0, -0.5f), new Vector3(0.5f, 2, 0.5f));
                break;
            case PrimitiveType.Capsule:
            {
                var geo = Geometry.Capsule(0.5f, 2f, 32, 8);
                g.mesh = Upload(geo, false);
                g.SetBounds(geo.positions);
                break;
            }
            default:
            {
                var geo = Geometry.Quad();
                g.mesh = Upload(geo, false);
                g.SetBounds(geo.positions);
                g.cullBackFaces = false;
                break;
            }
        }
        uploads++;
        _primitives[kind] = g;
        _primitiveSlots[(int)kind] = g;
        return g;
    }

    private readonly Dictionary<(Mesh mesh, int part), (Mesh view, int version)> _partViews = new();
    private readonly List<(Mesh, int)> _dropParts = new(64);

    /// <summary>One part (sub-mesh) of a mesh, drawn on its own with that part's material.</summary>
    public GpuMesh? ForPart(Mesh mesh, int part)
    {
        if (mesh.parts.Count == 0) return For(mesh);
        if (!_partViews.TryGetValue((mesh, part), out var v) || v.version != mesh.version)
        {
            var view = new Mesh { name = mesh.name + "#" + part, vertices = mesh.vertices, normals = mesh.normals, uv = mesh.uv, colors = mesh.colors, triangles = mesh.parts[part] };
            if (v.view != null && _meshes.Remove(v.view, out var stale) && stale.uploaded) Raylib.UnloadMesh(stale.mesh);
            _partViews[(mesh, part)] = v = (view, mesh.version);
        }
        return For(v.view);
    }

    public GpuMesh? For(Mesh mesh)
    {
        if (mesh.primitive is { } kind) return Primitive(kind);
        if (mesh.vertices.Length == 0 || mesh.triangles.Length < 3) return null;
        if (!_meshes.TryGetValue(mesh, out var g)) _meshes[mesh] = g = new GpuMesh { cullBackFaces = mesh.closed };
        if (g.version != mesh.version || !g.uploaded)
        {
            if (g.uploaded) Raylib.UnloadMesh(g.mesh);
            var geo = Geometry.FromEngine(mesh, null);
            // A mesh whose vertices move in place keeps its geometry and a dynamic buffer.
            bool dynamic = mesh.vertexVersion != 0;
            g.mesh = Upload(geo, dynamic);
            g.geometry = dynamic ? geo : null;
            g.SetBounds(geo.positions);
            g.version = mesh.version;
            g.vertexVersion = mesh.vertexVersion;
            uploads++;
        }
        else if (g.vertexVersion != mesh.vertexVersion)
        {
            UpdatePositions(g, mesh, null);
            g.vertexVersion = mesh.vertexVersion;
        }
        g.lastUsedFrame = frame;
        return g;
    }

    /// <summary>A skinned renderer's own copy of its mesh, posed by its blend-shape weights.</summary>
    public GpuMesh? For(SkinnedMeshRenderer smr)
    {
        var mesh = smr.sharedMesh;
        if (mesh == null) return null;
        if (mesh.primitive != null || mesh.blendShapeCount == 0) return For(mesh);
        if (mesh.vertices.Length == 0 || mesh.triangles.Length < 3) return null;
        int shapes = mesh.blendShapeCount;
        if (_weights.Length != shapes) _weights = new float[shapes];
        for (int i = 0; i < shapes; i++) _weights[i] = smr.GetBlendShapeWeight(i);
        if (!_skinned.TryGetValue(smr, out var g)) _skinned[smr] = g = new GpuMesh { cullBackFaces = false };
        if (g.version != mesh.version || !g.uploaded || g.weights == null || g.weights.Length != shapes || g.geometry == null)
        {
            if (g.uploaded) Raylib.UnloadMesh(g.mesh);
            g.weights = (float[])_weights.Clone();
            g.geometry = Geometry.FromEngine(mesh, g.weights);
            g.mesh = Upload(g.geometry, true);
            g.SetBounds(g.geometry.positions);
            g.version = mesh.version;
            uploads++;
        }
        else if (!g.weights.AsSpan().SequenceEqual(_weights))
        {
            _weights.AsSpan().CopyTo(g.weights);
            UpdatePositions(g, mesh, g.weights);
        }
        g.lastUsedFrame = frame;
        return g;
    }

    /// <summary>Writes new positions (and normals, when they follow from them) into the uploaded buffers.</summary>
    private static unsafe void UpdatePositions(GpuMesh g, Mesh mesh, float[]? weights)
    {
        var geo = g.geometry;
        if (geo == null || !geo.Repose(mesh, weights))
        {
            // Counts changed under an unchanged version: upload anew.
            g.version = -1;
            Raylib.UnloadMesh(g.mesh);
            g.geometry = Geometry.FromEngine(mesh, weights);
            g.mesh = Upload(g.geometry, true);
            g.version = mesh.version;
            g.SetBounds(g.geometry.positions);
            return;
        }
        fixed (Vector3* p = geo.positions) Raylib.UpdateMeshBuffer(g.mesh, 0, p, geo.positions.Length * sizeof(Vector3), 0);
        if (geo.normalsFollowPositions)
            fixed (Vector3* n = geo.normals) Raylib.UpdateMeshBuffer(g.mesh, 2, n, geo.normals.Length * sizeof(Vector3), 0);
        g.SetBounds(geo.positions);
    }

    /// <summary>Frees meshes that were not drawn for a while (destroyed scenes).</summary>
    public void Sweep(int unusedFrames = 300)
    {
        _dropMeshes.Clear();
        foreach (var kv in _meshes) if (frame - kv.Value.lastUsedFrame > unusedFrames) _dropMeshes.Add(kv.Key);
        foreach (var m in _dropMeshes)
        {
            if (_meshes[m].uploaded) Raylib.UnloadMesh(_meshes[m].mesh);
            _meshes.Remove(m);
        }
        _dropParts.Clear();
        foreach (var kv in _partViews) if (!_meshes.ContainsKey(kv.Value.view)) _dropParts.Add(kv.Key);
        foreach (var k in _dropParts) _partViews.Remove(k);
        _dropSkinned.Clear();
        foreach (var kv in _skinned) if (kv.Key.destroyed || frame - kv.Value.lastUsedFrame > unusedFrames) _dropSkinned.Add(kv.Key);
        foreach (var r in _dropSkinned)
        {
            if (_skinned[r].uploaded) Raylib.UnloadMesh(_skinned[r].mesh);
            _skinned.Remove(r);
        }
    }

    private static unsafe RMesh Upload(Geometry geo, bool dynamic)
    {
        var m = new RMesh(geo.positions.Length, geo.indices == null ? geo.positions.Length / 3 : geo.indices.Length / 3);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        geo.positions.AsSpan().CopyTo(new Span<Vector3>(m.Vertices, geo.positions.Length));
        geo.normals.AsSpan().CopyTo(new Span<Vector3>(m.Normals, geo.normals.Length));
        geo.uvs.AsSpan().CopyTo(new Span<Vector2>(m.TexCoords, geo.uvs.Length));
        if (geo.colors != null)
        {
            m.AllocColors();
            geo.colors.AsSpan().CopyTo(new Span<byte>(m.Colors, geo.colors.Length));
        }
        if (geo.indices != null)
        {
            m.AllocIndices();
            geo.indices.AsSpan().CopyTo(new Span<ushort>(m.Indices, geo.indices.Length));
        }
        Raylib.UploadMesh(ref m, dynamic);
        return m;
    }

    public void Dispose()
    {
        foreach (var g in _primitives.Values) if (g.uploaded) Raylib.UnloadMesh(g.mesh);
        foreach (var g in _meshes.Values) if (g.uploaded) Raylib.UnloadMesh(g.mesh);
        foreach (var g in _skinned.Values) if (g.uploaded) Raylib.UnloadMesh(g.mesh);
        Array.Clear(_primitiveSlots);
        _primitives.Clear(); _meshes.Clear(); _skinned.Clear();
    }
}

/// <summary>CPU geometry in raylib space: counter-clockwise front faces, z toward the viewer.</summary>
internal sealed class Geometry
{
    public Vector3[] positions = [];
    public Vector3[] normals = [];
    public Vector2[] uvs = [];
    public byte[]? colors;
    public ushort[]? indices;
    /// <summary>Normals were computed from the positions (the mesh has none of its own).</summary>
    public bool normalsFollowPositions;
    private int _sourceVertices;

    /// <summary>
    /// Recomputes positions (and derived normals) in place for a mesh with the same vertex and
    /// triangle counts; false when the counts no longer fit (or the mesh is drawn unindexed).
    /// </summary>
    public bool Repose(Mesh mesh, float[]? weights)
    {
        int n = mesh.vertices.Length;
        if (indices == null || n != _sourceVertices || positions.Length != n) return false;
        mesh.vertices.AsSpan().CopyTo(positions);
        if (weights != null)
        {
            for (int s = 0; s < weights.Length && s < mesh.blendShapes.Count; s++)
            {
                float w = weights[s] / 100f;
                if (w == 0) continue;
                var deltas = mesh.blendShapes[s].deltas;
                for (int i = 0; i < n && i < deltas.Length; i++) positions[i] += deltas[i] * w;
            }
        }
        if (normalsFollowPositions) SmoothNormals(positions, mesh.triangles, normals);
        for (int i = 0; i < n; i++)
        {
            positions[i].Z = -positions[i].Z;
            if (normalsFollowPositions) normals[i].Z = -normals[i].Z;
        }
        return true;
    }

    /// <summary>
    /// Converts an engine mesh: z flips and the triangle winding reverses (the engine's front faces
    /// are clockwise as seen, like the image they make). Blend-shape weights are 0..100.
    /// Meshes past 65 535 vertices are drawn without an index buffer.
    /// </summary>
    public static Geometry FromEngine(Mesh mesh, float[]? weights)
    {
        int n = mesh.vertices.Length;
        var pos = new Vector3[n];
        Array.Copy(mesh.vertices, pos, n);
        if (weights != null)
        {
            for (int s = 0; s < weights.Length && s < mesh.blendShapes.Count; s++)
            {
                float w = weights[s] / 100f;
                if (w == 0) continue;
                var deltas = mesh.blendShapes[s].deltas;
                for (int i = 0; i < n && i < deltas.Length; i++) pos[i] += deltas[i] * w;
            }
        }
        bool derived = mesh.normals.Length != n;
        var nor = derived ? SmoothNormals(pos, mesh.triangles, new Vector3[n]) : (Vector3[])mesh.normals.Clone();
        var uv = new Vector2[n];
        if (mesh.uv.Length == n) Array.Copy(mesh.uv, uv, n);
        byte[]? col = null;
        if (mesh.colors is { } cs && cs.Length == n)
        {
            col = new byte[n * 4];
            for (int i = 0; i < n; i++)
            {
                var (r, g, b, a) = cs[i].ToBytes();
                col[i * 4] = r; col[i * 4 + 1] = g; col[i * 4 + 2] = b; col[i * 4 + 3] = a;
            }
        }
        for (int i = 0; i < n; i++)
        {
            pos[i].Z = -pos[i].Z;
            nor[i].Z = -nor[i].Z;
        }
        var tris = mesh.triangles;
        int triCount = tris.Length / 3;
        var geo = new Geometry();
        if (n <= ushort.MaxValue)
        {
            var idx = new ushort[triCount * 3];
            int w = 0;
            for (int t = 0; t < triCount; t++)
            {
                int a = tris[t * 3], b = tris[t * 3 + 1], c = tris[t * 3 + 2];
                if ((uint)a >= n || (uint)b >= n || (uint)c >= n) continue;
                idx[w++] = (ushort)a; idx[w++] = (ushort)c; idx[w++] = (ushort)b;
            }
            Array.Resize(ref idx, w);
            geo.positions = pos; geo.normals = nor; geo.uvs = uv; geo.colors = col; geo.indices = idx;
            geo.normalsFollowPositions = derived;
            geo._sourceVertices = n;
            return geo;
        }
        var p2 = new List<Vector3>(triCount * 3);
        var n2 = new List<Vector3>(triCount * 3);
        var u2 = new List<Vector2>(triCount * 3);
        var c2 = col == null ? null : new List<byte>(triCount * 12);
        for (int t = 0; t < triCount; t++)
        {
            int a = tris[t * 3], b = tris[t * 3 + 1], c = tris[t * 3 + 2];
            if ((uint)a >= n || (uint)b >= n || (uint)c >= n) continue;
            foreach (int v in new[] { a, c, b })
            {
                p2.Add(pos[v]); n2.Add(nor[v]); u2.Add(uv[v]);
                if (c2 != null) for (int k = 0; k < 4; k++) c2.Add(col![v * 4 + k]);
            }
        }
        geo.positions = p2.ToArray(); geo.normals = n2.ToArray(); geo.uvs = u2.ToArray(); geo.colors = c2?.ToArray();
        return geo;
    }

    private static Vector3[] SmoothNormals(Vector3[] v, int[] tris, Vector3[] n)
    {
        Array.Clear(n);
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            int a = tris[i], b = tris[i + 1], c = tris[i + 2];
            if ((uint)a >= v.Length || (uint)b >= v.Length || (uint)c >= v.Length) continue;
            var face = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            n[a] += face; n[b] += face; n[c] += face;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        return n;
    }

    /// <summary>The engine's quad (1 × 1, facing −z) in raylib space, where it faces +z.</summary>
    public static Geometry Quad() => new()
    {
        positions = [new(-0.5f, -0.5f, 0), new(0.5f, -0.5f, 0), new(0.5f, 0.5f, 0), new(-0.5f, 0.5f, 0)],
        normals = [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ],
        uvs = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)],
        indices = [0, 1, 2, 0, 2, 3],
    };

    /// <summary>A capsule along y: total height, radius, around the origin.</summary>
    public static Geometry Capsule(float radius, float height, int slices, int capRings)
    {
        float half = MathF.Max(0, height * 0.5f - radius);
        var pos = new List<Vector3>();
        var nor = new List<Vector3>();
        var uv = new List<Vector2>();
        // Rings from the top pole to the bottom pole; the two hemispheres are split by the straight part.
        var rings = new List<(float y, float r, float ny)>();
        for (int i = 0; i <= capRings; i++)
        {
            float a = MathF.PI * 0.5f * (1 - (float)i / capRings);
            rings.Add((half + radius * MathF.Sin(a), radius * MathF.Cos(a), MathF.Sin(a)));
        }
        for (int i = 0; i <= capRings; i++)
        {
            float a = -MathF.PI * 0.5f * i / capRings;
            rings.Add((-half + radius * MathF.Sin(a), radius * MathF.Cos(a), MathF.Sin(a)));
        }
        for (int r = 0; r < rings.Count; r++)
        {
            var (y, rr, ny) = rings[r];
            float nr = MathF.Sqrt(MathF.Max(0, 1 - ny * ny));
            for (int s = 0; s <= slices; s++)
            {
                float t = MathF.Tau * s / slices;
                float cx = MathF.Cos(t), sz = MathF.Sin(t);
                pos.Add(new Vector3(rr * cx, y, rr * sz));
                nor.Add(new Vector3(nr * cx, ny, nr * sz));
                uv.Add(new Vector2((float)s / slices, (y + height * 0.5f) / height));
            }
        }
        var idx = new List<ushort>();
        int row = slices + 1;
        for (int r = 0; r + 1 < rings.Count; r++)
            for (int s = 0; s < slices; s++)
            {
                int a = r * row + s, b = a + 1, c = a + row, d = c + 1;
                // Seen from outside these run counter-clockwise.
                idx.Add((ushort)a); idx.Add((ushort)b); idx.Add((ushort)c);
                idx.Add((ushort)b); idx.Add((ushort)d); idx.Add((ushort)c);
            }
        return new Geometry { positions = pos.ToArray(), normals = nor.ToArray(), uvs = uv.ToArray(), indices = idx.ToArray() };
    }
}
