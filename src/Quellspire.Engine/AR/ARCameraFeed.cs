using System.Numerics;

namespace Quellspire.Engine.AR;

public enum ARFeedStatus { Starting, Running, Failed }

/// <summary>
/// A pinhole camera: image size in pixels, focal lengths and principal point in pixels (image x to
/// the right, y down from the top-left corner).
/// </summary>
public readonly record struct ARCameraIntrinsics(int width, int height, double fx, double fy, double cx, double cy)
{
    /// <summary>A camera with its principal point in the middle and the given horizontal field of view (degrees).</summary>
    public static ARCameraIntrinsics FromFieldOfView(int width, int height, double horizontalDegrees)
    {
        double f = width * 0.5 / Math.Tan(horizontalDegrees * 0.5 * Math.PI / 180.0);
        return new(width, height, f, f, width * 0.5, height * 0.5);
    }

    /// <summary>The same camera for an image of another size (a calibration made at one size, frames at another).</summary>
    public ARCameraIntrinsics ScaledTo(int w, int h)
    {
        double sx = (double)w / width, sy = (double)h / height;
        return new(w, h, fx * sx, fy * sy, cx * sx, cy * sy);
    }

    /// <summary>
    /// How the image fills a view of <paramref name="aspect"/> (width / height) without bars: the
    /// vertical field of view (degrees) the virtual camera must use so that the world lines up with
    /// the picture, and the part of the image shown (u, v from the image's top-left, 0..1) centred on
    /// the principal point, cropped to the view's shape.
    /// </summary>
    public (float fieldOfView, Vector2 uvMin, Vector2 uvMax) Fill(float aspect)
    {
        // Half extents of the image in tangent units, measured from the principal point (the nearer side bounds the view).
        double tx = Math.Min(cx, width - cx) / fx, ty = Math.Min(cy, height - cy) / fy;
        if (aspect <= 0 || !double.IsFinite(aspect)) aspect = (float)(tx / ty);
        double vy = Math.Min(ty, tx / aspect), vx = vy * aspect;
        var center = new Vector2((float)(cx / width), (float)(cy / height));
        var half = new Vector2((float)(vx * fx / width), (float)(vy * fy / height));
        return ((float)(2 * Math.Atan(vy) * 180.0 / Math.PI), center - half, center + half);
    }
}

/// <summary>
/// One processed camera frame: its picture (RGBA, rows from the top) and, when the marker was seen,
/// the camera's pose in session space (the marker's centre is the origin, its plane the floor, y up,
/// the marker's top edge toward +z).
/// </summary>
public sealed class ARFeedFrame
{
    public long sequence { get; init; }
    /// <summary>Seconds into the feed (a recording's own clock, or time since the camera opened).</summary>
    public double time { get; init; }
    public int width { get; init; }
    public int height { get; init; }
    public byte[] rgba { get; init; } = [];
    public bool markerSeen { get; init; }
    public Vector3 position { get; init; }
    public Quaternion rotation { get; init; } = Quaternion.Identity;
}

/// <summary>
/// A real camera behind the AR layer: frames read and searched for the marker off the frame thread;
/// the newest one is offered. Nothing here ever makes a frame wait, except a recording played in
/// lock step (<see cref="Advance"/>), which scripted runs ask for so that they repeat exactly.
/// </summary>
public interface IARCameraFeed : IDisposable
{
    ARFeedStatus status { get; }
    /// <summary>Why the feed stopped (one line), once it has failed.</summary>
    string? failure { get; }
    ARCameraIntrinsics intrinsics { get; }
    /// <summary>The newest processed frame, or null before the first.</summary>
    ARFeedFrame? latest { get; }
    /// <summary>The game's clock (seconds since the feed was first used); a recording plays to it.</summary>
    void Advance(double gameSeconds);
}
