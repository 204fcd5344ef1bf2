using System.Numerics;
using OpenCvSharp;
using Quellspire.Desktop.ARCamera;
using Quellspire.Engine.AR;

namespace Quellspire.Desktop.Tests;

/// <summary>A camera pose in session space (engine axes: x right, y up, z ahead) and whether the marker is hidden.</summary>
public readonly record struct ShotPose(Vector3 position, Quaternion rotation, bool markerHidden = false)
{
    /// <summary>At a point, looking at another (no roll).</summary>
    public static ShotPose Looking(Vector3 from, Vector3 at, bool hidden = false)
    {
        var d = Vector3.Normalize(at - from);
        float yaw = MathF.Atan2(d.X, d.Z), pitch = -MathF.Asin(d.Y);
        return new(from, Quaternion.CreateFromYawPitchRoll(yaw, pitch, 0), hidden);
    }
}

/// <summary>
/// Makes recorded frames of the printed marker page lying on a plank floor, for a camera of known
/// intrinsics at known poses: the floor and the page are each mapped into the picture by the
/// perspective of that pose (projected here directly from the camera model, not from the tracker's
/// formulas), then blurred and given sensor noise, and written as MJPG in AVI.
/// </summary>
public static class RecordedFloor
{
    private const double FloorMmPerPixel = 2.5, PaperMmPerPixel = 0.2;
    private static Mat? _floor, _paper;

    /// <summary>Where the page lies: the marker's centre at the session origin, the page's top edge toward +z.</summary>
    private static readonly double MarkerLeftMm = (MarkerPage.PageWidthMm - FloorMarker.SideMillimetres) / 2, MarkerTopMm = 40;

    /// <summary>Pixel of a session point (x right, y down from the top-left), or null behind the camera.</summary>
    public static Point2f? Project(ARCameraIntrinsics k, ShotPose pose, Vector3 p)
    {
        var local = Vector3.Transform(p - pose.position, Quaternion.Inverse(pose.rotation));
        if (local.Z < 1e-3f) return null;
        return new Point2f((float)(k.cx + k.fx * local.X / local.Z), (float)(k.cy - k.fy * local.Y / local.Z));
    }

    /// <summary>The floor point (y = 0) a pixel sees, or null when it sees no floor.</summary>
    private static Vector2? FloorAt(ARCameraIntrinsics k, ShotPose pose, double u, double v)
    {
        var dir = Vector3.Transform(new Vector3((float)((u - k.cx) / k.fx), (float)(-(v - k.cy) / k.fy), 1f), pose.rotation);
        if (dir.Y > -1e-4f) return null;
        float t = -pose.position.Y / dir.Y;
        var hit = pose.position + dir * t;
        return new Vector2(hit.X, hit.Z);
    }

    /// <summary>One frame (BGR) of the floor and page as this camera sees them, with blur and noise.</summary>
    public static Mat Render(ARCameraIntrinsics k, ShotPose pose, int seed, double blurSigma = 0.7, double noise = 5, bool cover = true)
    {
        var size = new Size(k.width, k.height);
        var frame = new Mat(size, MatType.CV_8UC3, new Scalar(90, 110, 130));
        // The floor: image corners to floor texture pixels (the texture repeats without end).
        var imageCorners = new[] { new Point2f(0, 0), new Point2f(k.width, 0), new Point2f(k.width, k.height), new Point2f(0, k.height) };
        var floorCorners = imageCorners.Select(c => FloorAt(k, pose, c.X, c.Y)).ToArray();
        if (floorCorners.Any(c => c == null)) throw new ArgumentException("every corner of the picture must see the floor");
        var floorPx = floorCorners.Select(c => new Point2f((float)(c!.Value.X * 1000 / FloorMmPerPixel), (float)(-c.Value.Y * 1000 / FloorMmPerPixel))).ToArray();
        using (var toFloor = Cv2.GetPerspectiveTransform(imageCorners, floorPx))
            Cv2.WarpPerspective(Floor(), frame, toFloor, size, InterpolationFlags.Linear | InterpolationFlags.WarpInverseMap, BorderTypes.Wrap);
        if (!pose.markerHidden) DrawPaper(k, pose, frame);
        else if (cover)
        {
            // Something over the marker (a foot): a dark blob where the marker would be.
            var c = Project(k, pose, Vector3.Zero);
            var e = Project(k, pose, new Vector3(FloorMarker.sideMetres, 0, 0));
            if (c is { } cc && e is { } ee)
                Cv2.Circle(frame, new Point(cc.X, cc.Y), (int)(Math.Abs(ee.X - cc.X) * 1.1 + 20), new Scalar(40, 45, 50), -1, LineTypes.AntiAlias);
        }
        Finish(frame, seed, blurSigma, noise);
        return frame;
    }

    /// <summary>Lens blur and sensor noise.</summary>
    private static void Finish(Mat frame, int seed, double blurSigma, double noise)
    {
        var size = frame.Size();
        if (blurSigma > 0) Cv2.GaussianBlur(frame, frame, new Size(0, 0), blurSigma);
        if (noise > 0)
        {
            using var n = new Mat(size, MatType.CV_16SC3);
            Cv2.SetTheRNG((ulong)seed);
            Cv2.Randn(n, Scalar.All(0), Scalar.All(noise));
            using var wide = new Mat();
            frame.ConvertTo(wide, MatType.CV_16SC3);
            Cv2.Add(wide, n, wide);
            wide.ConvertTo(frame, MatType.CV_8UC3);
        }
    }

    private static void DrawPaper(ARCameraIntrinsics k, ShotPose pose, Mat frame) =>
        DrawSheet(k, pose, frame, Paper(), MarkerPage.PageWidthMm, MarkerPage.PageHeightMm,
            new Vector2((float)(MarkerLeftMm + FloorMarker.SideMillimetres / 2), (float)(MarkerTopMm + FloorMarker.SideMillimetres / 2)));

    /// <summary>
    /// Lays a sheet picture (BGR) of the given size in millimetres flat on the floor, the sheet's point
    /// <paramref name="atOrigin"/> (mm from its top-left) on the session origin, its top edge toward +z.
    /// </summary>
    public static void DrawSheet(ARCameraIntrinsics k, ShotPose pose, Mat frame, Mat sheet, double widthMm, double heightMm, Vector2 atOrigin)
    {
        Vector3 S(double xmm, double ymm) => new((float)((xmm - atOrigin.X) / 1000), 0, (float)((atOrigin.Y - ymm) / 1000));
        var corners = new[] { S(0, 0), S(widthMm, 0), S(widthMm, heightMm), S(0, heightMm) };
        var projected = corners.Select(c => Project(k, pose, c)).ToArray();
        if (projected.Any(p => p == null)) return;
        var src = new[] { new Point2f(0, 0), new Point2f(sheet.Width, 0), new Point2f(sheet.Width, sheet.Height), new Point2f(0, sheet.Height) };
        using var h = Cv2.GetPerspectiveTransform(src, projected.Select(p => p!.Value).ToArray());
        using var warped = new Mat();
        using var mask = new Mat();
        using var white = new Mat(sheet.Size(), MatType.CV_8UC1, Scalar.All(255));
        Cv2.WarpPerspective(sheet, warped, h, frame.Size(), InterpolationFlags.Area);
        Cv2.WarpPerspective(white, mask, h, frame.Size(), InterpolationFlags.Linear);
        Cv2.Threshold(mask, mask, 127, 255, ThresholdTypes.Binary);
        warped.CopyTo(frame, mask);
    }

    /// <summary>A frame of the plank floor with a sheet on it (blurred, with noise), instead of the marker page.</summary>
    public static Mat RenderWithSheet(ARCameraIntrinsics k, ShotPose pose, int seed, Mat sheet, double widthMm, double heightMm)
    {
        var frame = Render(k, pose with { markerHidden = true }, seed, blurSigma: 0, noise: 0, cover: false);
        DrawSheet(k, pose, frame, sheet, widthMm, heightMm, new Vector2((float)widthMm / 2, (float)heightMm / 2));
        Finish(frame, seed, 0.7, 4);
        return frame;
    }

    /// <summary>The printed page (BGR, slightly off-white under room light), 0.2 mm per pixel: OpenCV's own marker drawing.</summary>
    private static Mat Paper()
    {
        if (_paper != null) return _paper;
        int w = (int)(MarkerPage.PageWidthMm / PaperMmPerPixel), h = (int)(MarkerPage.PageHeightMm / PaperMmPerPixel);
        var gray = new Mat(h, w, MatType.CV_8UC1, Scalar.All(235));
        int side = (int)Math.Round(FloorMarker.SideMillimetres / PaperMmPerPixel);
        using (var marker = MarkerPage.MarkerImage(side))
        using (var dark = new Mat())
        {
            // Printed black is a dark grey.
            marker.ConvertTo(dark, MatType.CV_8UC1, 205.0 / 255, 30);
            dark.CopyTo(gray[new Rect((int)Math.Round(MarkerLeftMm / PaperMmPerPixel), (int)Math.Round(MarkerTopMm / PaperMmPerPixel), side, side)]);
        }
        var bgr = new Mat();
        Cv2.CvtColor(gray, bgr, ColorConversionCodes.GRAY2BGR);
        gray.Dispose();
        return _paper = bgr;
    }

    /// <summary>A plank floor, 2.56 m square, repeating: boards of varying tone with grain and dark seams.</summary>
    private static Mat Floor()
    {
        if (_floor != null) return _floor;
        const int n = 1024;
        var px = new byte[n * n * 3];
        var rng = new Random(7);
        int board = 64; // 16 cm boards
        for (int row = 0; row < n / board; row++)
        {
            int seamAt = rng.Next(n);
            double tone = 0.8 + rng.NextDouble() * 0.35;
            for (int y = row * board; y < (row + 1) * board; y++)
                for (int x = 0; x < n; x++)
                {
                    double grain = 0.92 + 0.08 * Math.Sin(x * 0.05 + Math.Sin(y * 0.3 + row) * 3);
                    bool seam = y % board < 2 || Math.Abs(x - seamAt) < 2;
                    double s = seam ? 0.45 : tone * grain;
                    int o = (y * n + x) * 3;
                    px[o] = (byte)Math.Clamp(60 * s, 0, 255);
                    px[o + 1] = (byte)Math.Clamp(105 * s, 0, 255);
                    px[o + 2] = (byte)Math.Clamp(150 * s, 0, 255);
                }
        }
        using var view = Mat.FromPixelData(n, n, MatType.CV_8UC3, px);
        return _floor = view.Clone();
    }

    /// <summary>
    /// Maps that bend an ideal picture as a lens with these distortion coefficients does: each pixel of
    /// the bent picture takes the ideal pixel its ray comes from (OpenCV's own undistortion of points).
    /// </summary>
    private static (Mat x, Mat y) LensMaps(ARCameraIntrinsics k, double[] distortion)
    {
        var pts = new Point2f[k.width * k.height];
        for (int y = 0; y < k.height; y++)
            for (int x = 0; x < k.width; x++) pts[y * k.width + x] = new Point2f(x, y);
        using var K = Mat.FromPixelData(3, 3, MatType.CV_64FC1, new double[] { k.fx, 0, k.cx, 0, k.fy, k.cy, 0, 0, 1 });
        using var D = Mat.FromPixelData(1, distortion.Length, MatType.CV_64FC1, distortion);
        using var src = Mat.FromPixelData(pts.Length, 1, MatType.CV_32FC2, pts);
        using var ideal = new Mat();
        using var none = new Mat();
        Cv2.UndistortPoints(src, ideal, K, D, none, K);
        var back = new Point2f[pts.Length];
        ideal.GetArray(out back);
        var mx = new float[pts.Length]; var my = new float[pts.Length];
        for (int i = 0; i < back.Length; i++) { mx[i] = back[i].X; my[i] = back[i].Y; }
        using var vx = Mat.FromPixelData(k.height, k.width, MatType.CV_32FC1, mx);
        using var vy = Mat.FromPixelData(k.height, k.width, MatType.CV_32FC1, my);
        return (vx.Clone(), vy.Clone());
    }

    /// <summary>Writes the frames of the poses as an MJPG AVI at <paramref name="fps"/>, through a lens with <paramref name="distortion"/> when given.</summary>
    public static void Write(string path, ARCameraIntrinsics k, IReadOnlyList<ShotPose> poses, double fps = 30, double[]? distortion = null)
    {
        var lens = distortion == null ? ((Mat x, Mat y)?)null : LensMaps(k, distortion);
        using var writer = new VideoWriter(path, FourCC.MJPG, fps, new Size(k.width, k.height));
        if (!writer.IsOpened()) throw new InvalidOperationException($"cannot write {path}");
        for (int i = 0; i < poses.Count; i++)
        {
            using var frame = Render(k, poses[i], 1000 + i);
            if (lens is { } l)
            {
                using var bent = new Mat();
                Cv2.Remap(frame, bent, l.x, l.y, InterpolationFlags.Linear, BorderTypes.Replicate);
                writer.Write(bent);
            }
            else writer.Write(frame);
        }
        if (lens is { } done) { done.x.Dispose(); done.y.Dispose(); }
    }
}
