using Quellspire.Desktop.Platform;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Quellspire.Desktop.Rendering.Passes;

/// <summary>
/// The doorway's stencil: the marks write it, then materials with "_StencilComp" 3 draw only inside
/// the mark and 6 only outside it. The test is changed only when a draw needs another one.
/// </summary>
internal sealed class DoorwayStencil
{
    private const int StencilRef = 1;
    private readonly FrameContext _frame;
    private readonly SurfaceDrawer _drawer;
    private int _state = -1;

    public DoorwayStencil(FrameContext frame, SurfaceDrawer drawer)
    {
        _frame = frame;
        _drawer = drawer;
        setOrSkip = SetOrSkip;
    }

    /// <summary>The camera being drawn has a doorway mark in view.</summary>
    public bool marksInView { get; private set; }
    /// <summary><see cref="SetOrSkip"/>, made once, for world canvases.</summary>
    public readonly Func<int, bool> setOrSkip;

    /// <summary>A new camera: the stencil test is not known.</summary>
    public void BeginCamera() => _state = -1;

    /// <summary>For the bench replay of world canvases: the state as the recorded camera had it.</summary>
    public void BeginReplay(bool marksInView)
    {
        _state = -1;
        this.marksInView = marksInView;
    }

    /// <summary>Writes the plan's doorway marks into the stencil (no colour, no depth).</summary>
    public void DrawMarks(DrawPlan plan, List<DrawItem> list)
    {
        marksInView = plan.marksInView;
        if (!_frame.stencilAvailable || plan.marks.Count == 0) return;
        var recording = _frame.recording;
        Rlgl.DrawRenderBatchActive();
        Gl.Enable(Gl.STENCIL_TEST);
        Gl.StencilMask(0xFF);
        Gl.StencilFunc(Gl.ALWAYS, StencilRef, 0xFF);
        Gl.StencilOp(Gl.KEEP, Gl.KEEP, Gl.REPLACE);
        Gl.ColorMask(false, false, false, false);
        Rlgl.DisableDepthMask();
        recording?.Stencil(-1);
        recording?.DepthMask(false);
        var items = CollectionsMarshal.AsSpan(list);
        foreach (int i in plan.marks) _drawer.Draw(items[i]);
        Rlgl.DrawRenderBatchActive();
        Gl.ColorMask(true, true, true, true);
        Rlgl.EnableDepthMask();
        Gl.StencilMask(0x00);
        Gl.StencilOp(Gl.KEEP, Gl.KEEP, Gl.KEEP);
        _state = 0;
        recording?.Stencil(0);
        recording?.DepthMask(true);
    }

    /// <summary>For world canvases: false when a canvas that shows only inside the mark has no mark to show in.</summary>
    public bool SetOrSkip(int comp)
    {
        if (comp == 3 && _frame.stencilAvailable && !marksInView) return false;
        Set(comp);
        return true;
    }

    /// <summary>The test for the draws that follow: 3 inside the mark, 6 outside, else everywhere.</summary>
    public void Set(int comp)
    {
        if (!_frame.stencilAvailable) return;
        int state = comp is 3 or 6 ? comp : 0;
        if (state == _state) return;
        Rlgl.DrawRenderBatchActive();
        _state = state;
        _frame.recording?.Stencil(state);
        if (state == 0) { Gl.StencilFunc(Gl.ALWAYS, StencilRef, 0xFF); return; }
        Gl.Enable(Gl.STENCIL_TEST);
        Gl.StencilMask(0x00);
        Gl.StencilOp(Gl.KEEP, Gl.KEEP, Gl.KEEP);
        Gl.StencilFunc(state == 3 ? Gl.EQUAL : Gl.NOTEQUAL, StencilRef, 0xFF);
    }

    /// <summary>The camera is done: the stencil test off and its buffer writable again (for the next clear).</summary>
    public void EndCamera()
    {
        Set(0);
        if (_frame.stencilAvailable) { Gl.Disable(Gl.STENCIL_TEST); Gl.StencilMask(0xFF); }
    }
}
