using Quellspire.Engine;

namespace Quellspire.Desktop.Rendering;

/// <summary>The engine's screen capture: the last game frame as drawn, without the host panel.</summary>
internal sealed class FrameCapture(Func<GameTarget?> target) : IScreenCapture
{
    public Texture2D? ReadScreen()
    {
        var t = target();
        if (t == null) return null;
        var pixels = t.ReadPixels();
        for (int i = 3; i < pixels.Length; i += 4) pixels[i] = 255;
        return new Texture2D(t.width, t.height, pixels) { name = "Screen" };
    }
}
