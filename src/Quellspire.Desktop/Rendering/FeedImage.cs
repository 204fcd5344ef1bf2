using System.Numerics;
using Quellspire.Engine.AR;
using Raylib_cs;

namespace Quellspire.Desktop.Rendering;

/// <summary>
/// A real camera's picture as the camera image: the newest frame uploaded into one texture (only
/// when a new frame came) and drawn as a quad filling the view, cropped to the view's shape about the
/// principal point, so the virtual camera (whose field of view follows the same crop) lines up with it.
/// </summary>
internal sealed class FeedImage : IDisposable
{
    private Texture2D _texture;
    private long _sequence = -1;

    /// <summary>Frames uploaded so far (one per new camera frame, however many game frames show it).</summary>
    public long uploads { get; private set; }

    /// <summary>Draws the picture across the view of <paramref name="camera"/>; false before the first frame.</summary>
    public unsafe bool Draw(IARCameraFeed feed, Engine.Camera camera, float aspect)
    {
        var frame = feed.latest;
        if (frame == null || frame.rgba.Length < frame.width * frame.height * 4) return false;
        if (_texture.Id == 0 || _texture.Width != frame.width || _texture.Height != frame.height)
        {
            if (_texture.Id != 0) Raylib.UnloadTexture(_texture);
            var image = Raylib.GenImageColor(frame.width, frame.height, Color.Black);
            _texture = Raylib.LoadTextureFromImage(image);
            Raylib.UnloadImage(image);
            Raylib.SetTextureFilter(_texture, TextureFilter.Bilinear);
            _sequence = -1;
        }
        if (frame.sequence != _sequence)
        {
            fixed (byte* p = frame.rgba) Raylib.UpdateTexture(_texture, p);
            _sequence = frame.sequence;
            uploads++;
        }
        var (fov, uv0, uv1) = feed.intrinsics.Fill(aspect);
        var t = camera.transform;
        float d = MathF.Max(camera.nearClipPlane * 2f, 0.2f);
        float ty = MathF.Tan(fov * 0.5f * MathF.PI / 180f) * d, tx = ty * aspect;
        var c = t.position + t.forward * d;
        Vector3 Corner(float x, float y) => RaylibSpace.Point(c + t.right * (x * tx) + t.up * (y * ty));
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(_texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Vertex(uv0.X, uv0.Y, Corner(-1, 1));
        Vertex(uv0.X, uv1.Y, Corner(-1, -1));
        Vertex(uv1.X, uv1.Y, Corner(1, -1));
        Vertex(uv1.X, uv0.Y, Corner(1, 1));
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        return true;

        static void Vertex(float u, float v, Vector3 p)
        {
            Rlgl.TexCoord2f(u, v);
            Rlgl.Vertex3f(p.X, p.Y, p.Z);
        }
    }

    public void Dispose()
    {
        if (_texture.Id != 0) Raylib.UnloadTexture(_texture);
        _texture = default;
    }
}
