/*
 * Cuts the plan's opaque indices into runs of neighbouring items that DrawPlan.SameBatch accepts,
 * and sets the stencil test once per run. Long runs go to DrawInstanced, which packs their
 * matrices into a reused array; short ones, and those it declines, are drawn one by one. The list
 * must be the one the plan was built from, in unchanged order.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Quellspire.Desktop.Rendering.Passes;

/// <summary>The opaque draws, in the plan's state-sorted order; runs of equal draws go out as one instanced draw.</summary>
internal sealed class OpaquePass(FrameContext frame, SurfaceDrawer drawer, DoorwayStencil stencil)
{
    /// <summary>Runs of at least this many equal opaque draws go out as one instanced draw.</summary>
    public const int InstanceThreshold = 4;
    /// <summary>
    /// Only grows; entries past the current run's length are left over from earlier runs.
    /// </summary>
    private Matrix4x4[] _instances = new Matrix4x4[64];

    public void Draw(DrawPlan plan, List<DrawItem> list)
    {
        var order = plan.opaque;
        var items = CollectionsMarshal.AsSpan(list);
        int n = order.Count;
        // Has no step of its own: both ways through the body leave i at j, the start of the next
        // run.
        for (int i = 0; i < n;)
        {
            ref readonly var first = ref items[order[i]];
            int j = i + 1;
            while (j < n && DrawPlan.SameBatch(first, items[order[j]])) j++;
            stencil.Set(first.stencil);
            // Five equal items then a different one give i = 0, j = 5: one instanced draw, then a
            // single. A false result leaves i alone, so the loop below draws the run.
            if (j - i >= InstanceThreshold && DrawInstanced(items, order, i, j)) { i = j; continue; }
            for (; i < j; i++) drawer.Draw(items[order[i]]);
        }
    }

    private bool DrawInstanced(Span<DrawItem> items, List<int> order, int from, int to)
    {
        int n = to - from;
        ref readonly var first = ref items[order[from]];
        // A run of 100 grows 64 to 128, a run of 200 to 200. Old contents need no copy, as the
        // loop refills them.
        if (_instances.Length < n) _instances = new Matrix4x4[Math.Max(n, _instances.Length * 2)];
        bool uniform = true;
        for (int i = 0; i < n; i++)
        {
            ref readonly var w = ref items[order[from + i]].world;
            // System.Numerics keeps translation in the fourth row, raylib in the fourth column.
            _instances[i] = Matrix4x4.Transpose(w);
            // One unevenly scaled item settles it for the whole run, which shares one prepared
            // material.
            if (uniform) uniform = EvenScale(w);
        }
        var v = drawer.Prepare(first, true, uniform);
        if (v == null) return false;
        Raylib.DrawMeshInstanced(first.mesh.mesh, drawer.material, _instances, n);
        if (frame.recording is { } recording)
        {
            // Recorded as single draws: the replay makes its own runs.
            var single = drawer.Variant(first, false);
            var tex = drawer.CurrentTexture();
            var shadowMap = drawer.CurrentShadowMap();
            var detail = drawer.Detail(first);
            for (int i = 0; i < n; i++) recording.Draw(items[order[from + i]], _instances[i], single, tex, shadowMap, detail, drawer.Shimmer(first));
        }
        // A run of 50 adds 50 to drawn but 1 to drawCalls.
        frame.drawn += n;
        frame.drawCalls++;
        return true;
    }

    /// <summary>The matrix scales its three axes alike (normals then need no inverse transpose).</summary>
    private static bool EvenScale(in Matrix4x4 m)
    {
        float x = m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13;
        float y = m.M21 * m.M21 + m.M22 * m.M22 + m.M23 * m.M23;
        float z = m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33;
        float tolerance = 1e-4f * MathF.Max(x, MathF.Max(y, z));
        // Compares squared row lengths, then needs the rows at right angles, so shear fails too.
        // Scales 1, 1, 1.01 differ by 0.0201 against a tolerance near 0.0001: not even.
        return MathF.Abs(x - y) <= tolerance && MathF.Abs(x - z) <= tolerance &&
               MathF.Abs(m.M11 * m.M21 + m.M12 * m.M22 + m.M13 * m.M23) <= tolerance &&
               MathF.Abs(m.M11 * m.M31 + m.M12 * m.M32 + m.M13 * m.M33) <= tolerance &&
               MathF.Abs(m.M21 * m.M31 + m.M22 * m.M32 + m.M23 * m.M33) <= tolerance;
    }
}
