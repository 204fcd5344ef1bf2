using Quellspire.Engine;
using Raylib_cs;

namespace Quellspire.Desktop.Rendering.Passes;

/// <summary>After the cameras: the world's edges smoothed, then what is drawn over it at the window's
/// full size (the map view, the screen canvases), and the frame handed to the target.</summary>
internal sealed class PostPass(FrameContext frame, UiRenderer ui)
{
    /// <param name="beforeScreenUi">Drawn after the world and before the screen canvases (the map view).</param>
    public void Draw(Runtime rt, GameTarget? target, int width, int height, Action<Runtime, int, int>? beforeScreenUi)
    {
        // Nothing drawn but clear colour (a screen of UI only): there are no edges to smooth.
        target?.EndWorld(smooth: frame.drawCalls > 0);
        beforeScreenUi?.Invoke(rt, width, height);
        ui.DrawScreen(rt, width, height);
        frame.recording?.Ui(ScreenReplay(rt, width, height), screen: true);
        if (target != null) target.End();
        else Rlgl.DrawRenderBatchActive();
    }

    private Action ScreenReplay(Runtime rt, int width, int height) => () => ui.DrawScreen(rt, width, height);
}
