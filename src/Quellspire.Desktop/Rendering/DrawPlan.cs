using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using EColor = Quellspire.Engine.Color;
using EMaterial = Quellspire.Engine.Material;
using ETexture = Quellspire.Engine.Texture2D;

namespace Quellspire.Desktop.Rendering;

/// <summary>What the renderer derives from a material, refreshed when the material's version changes.</summary>
internal sealed class SurfaceState
{
    private static int _nextId;
    public readonly int id = ++_nextId;
    public int version = -1;
    public EColor color;
    public ETexture? texture;
    public int stencil;
    public float rimPower;
    public System.Numerics.Vector4 rim;
    /// <summary>Grain pattern (kit texture kind number; 0 fine noise only).</summary>
    public int textureKind;
    /// <summary>Pattern repeats per metre, roughness.</summary>
    public Vector2 detail;
    /// <summary>Rift effect form ("_Shimmer": 0 none, 1 bands, 2 bands and a halo fade).</summary>
    public float shimmer;
    /// <summary>Drawn with the camera image, depth-tested against its furniture (found-plane overlays).</summary>
    public bool occludedByRoom;
    /// <summary>"_ReceiveShadows": 1 always, 0 never, absent: only ground-like surfaces (wide and flat).</summary>
    public int receiveShadows = -1;

    public static SurfaceState Of(EMaterial m)
    {
        var s = m.rendererCache as SurfaceState;
        if (s == null) m.rendererCache = s = new SurfaceState();
        if (s.version != m.version)
        {
            s.version = m.version;
            s.color = m.color;
            s.texture = m.mainTexture;
            int comp = m.stencilComp;
            s.stencil = comp is 3 or 6 ? comp : 0;
            s.rimPower = m.HasProperty("_FresnelPower") ? m.GetFloat("_FresnelPower") : 0f;
            var rim = m.HasProperty("_FresnelColor") ? m.GetColor("_FresnelColor") : EColor.white;
            s.rim = new System.Numerics.Vector4(rim.r, rim.g, rim.b, rim.a);
            int kind = m.HasProperty("_TextureKind") ? m.GetInt("_TextureKind") : 0;
            s.textureKind = kind >= 0 && kind < SurfacePatterns.Kinds ? kind : 0;
            float roughness = m.HasProperty("_Roughness") ? Math.Clamp(m.GetFloat("_Roughness"), 0f, 1f) : 0.8f;
            s.detail = new Vector2(1f / SurfacePatterns.TileMetres(s.textureKind), roughness);
            s.receiveShadows = m.HasProperty("_ReceiveShadows") ? (m.GetInt("_ReceiveShadows") != 0 ? 1 : 0) : -1;
            s.occludedByRoom = m.HasProperty("_RoomOcclusion") && m.GetInt("_RoomOcclusion") != 0;
            s.shimmer = m.HasProperty("_Shimmer") ? Math.Clamp(m.GetFloat("_Shimmer"), 0f, 2f) : 0f;
        }
        return s;
    }
}

/// <summary>One mesh to draw with one material.</summary>
internal struct DrawItem
{
    public GpuMesh mesh;
    public Matrix4x4 world;   // raylib space, row-vector form, mesh offset included
    public EMaterial material;
    public SurfaceState surface;
    public EColor color;
    public ETexture? texture;
    public int queue;         // 0 doorway mark, 1 opaque, 2 transparent
    public bool lit;
    public bool cullFaces;
    public int sortingOrder;
    public int stencil;       // 0 everywhere, 3 inside the mark only, 6 outside only
    /// <summary>A wall-like surface with a prop standing near it (see <see cref="ShadowReceivers"/>).</summary>
    public bool nearProp;
    /// <summary>
    /// Takes the key light's shadow: the material says so, or it lies wide and flat (a floor, a rug, a
    /// table top), or it is a wall with a prop standing near it.
    /// </summary>
    public readonly bool ReceivesShadows => surface.receiveShadows == 1 || (surface.receiveShadows < 0 && (GroundLike || nearProp));
    /// <summary>Wide and flat, lying down.</summary>
    public readonly bool GroundLike => extents.Y <= 0.1f * MathF.Max(extents.X, extents.Z) && MathF.Max(extents.X, extents.Z) >= 0.2f;
    /// <summary>Large, upright and thin: a wall, a partition, a cabinet's back.</summary>
    public readonly bool WallLike => extents.Y >= 0.5f && MathF.Max(extents.X, extents.Z) >= 0.5f &&
        MathF.Min(extents.X, extents.Z) <= 0.15f * MathF.Max(extents.X, extents.Z);
    public float depth;
    public Vector3 center, extents;   // world bounds
    public long key;

    public void ComputeBounds()
    {
        var lo = mesh.boundsMin; var hi = mesh.boundsMax;
        var c = (lo + hi) * 0.5f; var e = (hi - lo) * 0.5f;
        ref readonly var m = ref world;
        center = Vector3.Transform(c, m);
        extents = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
    }
}

/// <summary>
/// Walls take shadows only where a prop stands near them: a shadow thrown on a wall shows where
/// something is close to it, and a bare wall skips the lookup.
/// </summary>
internal static class ShadowReceivers
{
    /// <summary>How close (metres, between bounding boxes) a prop must come for a wall to take shadows.</summary>
    public const float Reach = 0.4f;

    /// <summary>Marks the opaque lit wall-like items that a prop (an opaque lit item neither ground- nor wall-like) comes within <see cref="Reach"/> of.</summary>
    public static void MarkWallsNearProps(Span<DrawItem> items)
    {
        for (int w = 0; w < items.Length; w++)
        {
            ref var wall = ref items[w];
            wall.nearProp = false;
            if (wall.queue != 1 || !wall.lit || wall.surface.receiveShadows >= 0 || !wall.WallLike) continue;
            for (int p = 0; p < items.Length; p++)
            {
                ref readonly var prop = ref items[p];
                if (p == w || prop.queue != 1 || !prop.lit || prop.GroundLike || prop.WallLike) continue;
                var gap = Vector3.Abs(wall.center - prop.center) - wall.extents - prop.extents;
                if (gap.X <= Reach && gap.Y <= Reach && gap.Z <= Reach) { wall.nearProp = true; break; }
            }
        }
    }
}

/// <summary>The six planes of a view volume, from a row-vector view-projection matrix (clip depth 0..1).</summary>
internal readonly struct Frustum
{
    private readonly Vector4 _l, _r, _b, _t, _n, _f;

    public Frustum(in Matrix4x4 vp)
    {
        var c1 = new Vector4(vp.M11, vp.M21, vp.M31, vp.M41);
        var c2 = new Vector4(vp.M12, vp.M22, vp.M32, vp.M42);
        var c3 = new Vector4(vp.M13, vp.M23, vp.M33, vp.M43);
        var c4 = new Vector4(vp.M14, vp.M24, vp.M34, vp.M44);
        _l = c4 + c1; _r = c4 - c1; _b = c4 + c2; _t = c4 - c2; _n = c3; _f = c4 - c3;
    }

    /// <summary>A box (centre, half extents) that may show; false only when it is wholly outside one plane.</summary>
    public bool Intersects(Vector3 c, Vector3 e) =>
        Inside(_l, c, e) && Inside(_r, c, e) && Inside(_b, c, e) && Inside(_t, c, e) && Inside(_n, c, e) && Inside(_f, c, e);

    /// <summary>
    /// The tighter test for a box given in its own space: false when its eight corners all lie outside
    /// one plane (a thin, turned doorway mark has a world box far larger than itself).
    /// </summary>
    public bool Intersects(Vector3 localMin, Vector3 localMax, in Matrix4x4 world)
    {
        Span<Vector3> corners = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
            corners[i] = Vector3.Transform(new Vector3((i & 1) == 0 ? localMin.X : localMax.X, (i & 2) == 0 ? localMin.Y : localMax.Y, (i & 4) == 0 ? localMin.Z : localMax.Z), world);
        return AnyInside(_l, corners) && AnyInside(_r, corners) && AnyInside(_b, corners) && AnyInside(_t, corners) && AnyInside(_n, corners) && AnyInside(_f, corners);
    }

    private static bool AnyInside(Vector4 p, ReadOnlySpan<Vector3> corners)
    {
        foreach (var c in corners) if (p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W >= 0) return true;
        return false;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Inside(Vector4 p, Vector3 c, Vector3 e) =>
        p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W + MathF.Abs(p.X) * e.X + MathF.Abs(p.Y) * e.Y + MathF.Abs(p.Z) * e.Z >= 0;

    /// <summary>The view volume of a camera in raylib space.</summary>
    public static Matrix4x4 ViewProjection(Vector3 eye, Vector3 target, Vector3 up, bool orthographic, float fovOrHeight, float aspect, float near, float far)
    {
        var view = Matrix4x4.CreateLookAt(eye, target, up);
        var proj = orthographic
            ? Matrix4x4.CreateOrthographic(fovOrHeight * aspect, fovOrHeight, near, far)
            : Matrix4x4.CreatePerspectiveFieldOfView(fovOrHeight * MathF.PI / 180f, aspect, near, far);
        return view * proj;
    }
}

/// <summary>
/// Sorts one camera's share of the frame's items into what is drawn (as indices into the frame's
/// item list): items outside the view are dropped; a world that only shows inside the doorway mark
/// is dropped whole when no mark is in view; opaque items are ordered by state (stencil, shading,
/// material, texture, mesh) so runs of the same mesh and material sit together; transparent items
/// go back to front.
/// </summary>
internal sealed class DrawPlan
{
    public readonly List<int> marks = new(), opaque = new(), transparent = new();
    /// <summary>Some item shows only outside the mark: the viewer stands in the other world.</summary>
    public bool viewerInOtherWorld { get; private set; }
    /// <summary>Items left out this camera (outside the view or behind a closed doorway).</summary>
    public int culled { get; private set; }
    public bool marksInView => marks.Count > 0;
    private long[] _keys = new long[64];
    private readonly BackToFront _backToFront = new();
    // Sorting through an IComparer makes a delegate per call; one made here is reused.
    private readonly Comparison<int> _backToFrontOrder;

    public DrawPlan() => _backToFrontOrder = _backToFront.Compare;
    private const int IndexBits = 20;
    /// <summary>Half the size (metres) from which a surface counts as large: drawn after the others.</summary>
    public const float LargeHalfSize = 1.2f;

    /// <param name="stencilFresh">The stencil buffer was cleared for this camera (no mark of an earlier camera is in it).</param>
    public void Build(List<DrawItem> list, in Frustum frustum, Vector3 eye, Vector3 forward, bool stencilFresh)
    {
        marks.Clear(); opaque.Clear(); transparent.Clear();
        culled = 0;
        viewerInOtherWorld = false;
        var items = CollectionsMarshal.AsSpan(list);
        for (int i = 0; i < items.Length; i++)
        {
            ref readonly var it = ref items[i];
            if (it.stencil == 6) viewerInOtherWorld = true;
            if (it.queue == 0 && frustum.Intersects(it.center, it.extents) && frustum.Intersects(it.mesh.boundsMin, it.mesh.boundsMax, it.world)) marks.Add(i);
        }
        bool insideMarkVisible = marks.Count > 0 || !stencilFresh;
        bool sortable = items.Length <= 1 << IndexBits;
        int n = 0;
        if (_keys.Length < items.Length) _keys = new long[items.Length * 2];
        for (int i = 0; i < items.Length; i++)
        {
            ref var item = ref items[i];
            if (item.queue == 0) continue;
            if ((item.stencil == 3 && !insideMarkVisible) || !frustum.Intersects(item.center, item.extents)) { culled++; continue; }
            item.depth = Vector3.Dot(item.world.Translation - eye, forward);
            if (item.queue != 1) { transparent.Add(i); continue; }
            if (!sortable) { opaque.Add(i); continue; }
            int stencilRank = item.stencil == 0 ? 0 : item.stencil == 3 ? 1 : 2;
            // Large surfaces (floors, walls) go after the rest: what stands in front of them is then in
            // the depth buffer already, and their hidden pixels are never shaded.
            long large = MathF.Max(item.extents.X, MathF.Max(item.extents.Y, item.extents.Z)) >= LargeHalfSize ? 1L : 0L;
            // The low bits hold the item's index: every key is distinct and equal states keep their order.
            _keys[n++] = (long)stencilRank << 62 | large << 61 | (item.lit ? 0L : 1L) << 60 | (item.cullFaces ? 0L : 1L) << 59 |
                         (long)(item.surface.id & 0x3FFF) << 45 | (long)((item.texture == null ? 0 : RuntimeHelpers.GetHashCode(item.texture)) & 0x7FF) << 34 |
                         (long)(item.mesh.id & 0x3FFF) << IndexBits | (long)i;
        }
        if (sortable)
        {
            Array.Sort(_keys, 0, n);
            for (int k = 0; k < n; k++) opaque.Add((int)(_keys[k] & ((1L << IndexBits) - 1)));
        }
        if (transparent.Count > 1)
        {
            _backToFront.items = list;
            transparent.Sort(_backToFrontOrder);
            _backToFront.items = null;
        }
    }

    private sealed class BackToFront : IComparer<int>
    {
        public List<DrawItem>? items;

        public int Compare(int x, int y)
        {
            var span = CollectionsMarshal.AsSpan(items);
            ref readonly var a = ref span[x];
            ref readonly var b = ref span[y];
            int q = a.material.renderQueue.CompareTo(b.material.renderQueue);
            if (q != 0) return q;
            int s = a.sortingOrder.CompareTo(b.sortingOrder);
            if (s != 0) return s;
            int d = b.depth.CompareTo(a.depth);
            return d != 0 ? d : x.CompareTo(y);
        }
    }

    /// <summary>True when two opaque items can share one instanced draw.</summary>
    public static bool SameBatch(in DrawItem a, in DrawItem b) =>
        ReferenceEquals(a.mesh, b.mesh) && ReferenceEquals(a.surface, b.surface) && a.color == b.color &&
        ReferenceEquals(a.texture, b.texture) && a.cullFaces == b.cullFaces && a.stencil == b.stencil && a.lit == b.lit &&
        a.material.emission == b.material.emission && a.ReceivesShadows == b.ReceivesShadows;
}
