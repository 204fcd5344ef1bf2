using System.Runtime.InteropServices;
using Quellspire.Engine;
using Raylib_cs;
using ECamera = Quellspire.Engine.Camera;

namespace Quellspire.Desktop.Rendering.Passes;

/// <summary>The transparent draws back to front without writing depth, then the camera's world-space
/// canvases, each under its own doorway test.</summary>
internal sealed class TransparentPass(FrameContext frame, SurfaceDrawer drawer, DoorwayStencil stencil, UiRenderer ui)
{
    /// <param name="planesWithRoom">Found-plane overlays were drawn with the camera image already.</param>
    public void Draw(DrawPlan plan, List<DrawItem> list, bool planesWithRoom)
    {
        Rlgl.DisableDepthMask();
        frame.recording?.DepthMask(false);
        var items = CollectionsMarshal.AsSpan(list);
        foreach (int i in plan.transparent)
        {
            if (planesWithRoom && items[i].surface.occludedByRoom) continue;
            stencil.Set(items[i].stencil);
            drawer.Draw(items[i]);
        }
        Rlgl.EnableDepthMask();
        frame.recording?.DepthMask(true);
    }

    /// <summary>World canvases follow the same doorway test as materials.</summary>
    public void DrawCanvases(Runtime rt, ECamera cam)
    {
        ui.DrawWorld(rt, cam, stencil.setOrSkip);
        frame.recording?.Ui(CanvasReplay(rt, cam, stencil.marksInView), screen: false);
    }

    // The bench replay draws the recorded frame's canvases again as the game drew them (made only when recording).
    private Action CanvasReplay(Runtime rt, ECamera cam, bool marksInView) => () =>
    {
        stencil.BeginReplay(marksInView);
        ui.DrawWorld(rt, cam, stencil.setOrSkip);
        stencil.Set(0);
    };
}
