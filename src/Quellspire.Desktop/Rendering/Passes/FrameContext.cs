namespace Quellspire.Desktop.Rendering.Passes;

/// <summary>What every pass of a frame reads: the size drawn at, the quality, the caches, the bench's
/// recording, and the frame's counts the passes add to.</summary>
internal sealed class FrameContext(MeshCache meshes, TextureCache textures)
{
    public readonly MeshCache meshes = meshes;
    public readonly TextureCache textures = textures;
    public QualityStep quality = QualityLadder.Steps[QualityLadder.High];
    public bool stencilAvailable;
    /// <summary>When set, the frame's draws are written to it (bench replay).</summary>
    public DrawRecording? recording;
    /// <summary>The world's size (it may be drawn smaller than the window).</summary>
    public int width, height;
    /// <summary>The framebuffer the world is drawn into, bound again after a shadow map.</summary>
    public uint returnFramebuffer;
    public float time;
    /// <summary>A pixel's width at one metre from the eye, for the camera being drawn.</summary>
    public float pixelSpread = 0.002f;
    public int drawCalls, drawn, culled, cameraImageDrawn;

    public float aspect => (float)width / Math.Max(1, height);
}
