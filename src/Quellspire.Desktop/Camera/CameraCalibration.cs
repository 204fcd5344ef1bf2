using System.Text.Json;
using OpenCvSharp;
using Quellspire.Desktop.Files;
using Quellspire.Engine.AR;

namespace Quellspire.Desktop.ARCamera;

/// <summary>
/// The camera's measured intrinsics, kept as `camera-calibration.json` in the settings folder:
/// image size, focal lengths, principal point and five distortion coefficients. Made by
/// <see cref="Run"/> from a printed chessboard; without the file a field of view is assumed.
/// </summary>
public sealed record CameraCalibration(ARCameraIntrinsics intrinsics, double[] distortion)
{
    public const string FileName = "camera-calibration.json";
    /// <summary>The board to print: inner corners across and down, and the square's side.</summary>
    public static readonly Size BoardCorners = new(9, 6);
    public const double SquareMillimetres = 25;
    private const int MaxBytes = 64 * 1024;

    private sealed record Stored(int width, int height, double fx, double fy, double cx, double cy, double[] distortion);

    /// <summary>The saved calibration, or null (with a reason) when there is none or it cannot be used.</summary>
    public static CameraCalibration? Load(string path, out string? why)
    {
        why = null;
        if (!File.Exists(path)) return null;
        var bytes = RegularFile.TryRead(path, MaxBytes, out var readWhy);
        if (bytes == null) { why = readWhy; return null; }
        try
        {
            var s = JsonSerializer.Deserialize<Stored>(bytes);
            if (s == null || s.width is <= 0 or > 16384 || s.height is <= 0 or > 16384 || !(s.fx > 0) || !(s.fy > 0) ||
                !double.IsFinite(s.fx) || !double.IsFinite(s.fy) || !double.IsFinite(s.cx) || !double.IsFinite(s.cy) ||
                s.cx < 0 || s.cx > s.width || s.cy < 0 || s.cy > s.height || s.distortion is not { Length: 5 } || !s.distortion.All(double.IsFinite))
            {
                why = "its values are out of range";
                return null;
            }
            return new(new ARCameraIntrinsics(s.width, s.height, s.fx, s.fy, s.cx, s.cy), s.distortion);
        }
        catch (JsonException) { why = "it is not a calibration (JSON) file"; return null; }
    }

    public void Save(string path)
    {
        var k = intrinsics;
        var json = JsonSerializer.SerializeToUtf8Bytes(new Stored(k.width, k.height, k.fx, k.fy, k.cx, k.cy, distortion), new JsonSerializerOptions { WriteIndented = true });
        UserFolders.WriteAtomically(path, json, UserFolders.UserOnly);
    }

    /// <summary>The intrinsics for frames of a size: the calibration scaled to it (the feed takes its distortion out of the picture), else the default field of view.</summary>
    public static (ARCameraIntrinsics, double[]?) For(CameraCalibration? c, int width, int height) =>
        c == null ? (ARCameraIntrinsics.FromFieldOfView(width, height, CameraFeed.DefaultFieldOfView), null)
            : (c.intrinsics.ScaledTo(width, height), c.distortion);

    /// <summary>
    /// Calibrates from pictures of the printed chessboard: every picture where the whole board is found
    /// and that differs enough from the last one taken is a view; <paramref name="views"/> views are
    /// solved together. Null (with a reason) when too few views were found before the pictures ran out.
    /// </summary>
    public static CameraCalibration? FromPictures(IEnumerable<Mat> pictures, int views, out string why, out double rms, Action<int>? viewTaken = null)
    {
        why = ""; rms = double.NaN;
        var objectPoints = new List<Point3f[]>();
        var imagePoints = new List<Point2f[]>();
        var board = new Point3f[BoardCorners.Width * BoardCorners.Height];
        for (int y = 0; y < BoardCorners.Height; y++)
            for (int x = 0; x < BoardCorners.Width; x++)
                board[y * BoardCorners.Width + x] = new Point3f((float)(x * SquareMillimetres / 1000), (float)(y * SquareMillimetres / 1000), 0);
        Size size = default;
        Point2f[]? last = null;
        using var gray = new Mat();
        foreach (var picture in pictures)
        {
            if (picture.Empty()) continue;
            size = picture.Size();
            var g = picture;
            if (picture.Channels() != 1) { Cv2.CvtColor(picture, gray, ColorConversionCodes.BGR2GRAY); g = gray; }
            if (!Cv2.FindChessboardCornersSB(g, BoardCorners, out var corners, ChessboardFlags.Exhaustive | ChessboardFlags.Accuracy)) continue;
            // A new view only when the board moved by a tenth of the picture.
            if (last != null && corners.Zip(last).Average(p => Math.Sqrt(Math.Pow(p.First.X - p.Second.X, 2) + Math.Pow(p.First.Y - p.Second.Y, 2))) < size.Width * 0.1) continue;
            last = corners;
            objectPoints.Add(board);
            imagePoints.Add(corners);
            viewTaken?.Invoke(objectPoints.Count);
            if (objectPoints.Count >= views) break;
        }
        if (objectPoints.Count < Math.Min(views, 5))
        {
            why = $"the chessboard was found in {objectPoints.Count} distinct views, {views} needed";
            return null;
        }
        var k = new double[3, 3];
        var dist = new double[5];
        // A webcam's lens: radial distortion of two orders; the third and the tangential terms only fit noise from a handful of views.
        rms = Cv2.CalibrateCamera(objectPoints, imagePoints, size, k, dist, out _, out _, CalibrationFlags.FixK3 | CalibrationFlags.ZeroTangentDist);
        if (!double.IsFinite(rms) || k[0, 0] <= 0 || k[1, 1] <= 0) { why = "the views did not give a usable calibration"; return null; }
        return new(new ARCameraIntrinsics(size.Width, size.Height, k[0, 0], k[1, 1], k[0, 2], k[1, 2]), dist);
    }

    /// <summary>The `--calibrate` command: pictures from the camera (or file) until enough views are found; 0 when saved.</summary>
    public static int Run(string source, string configDir)
    {
        Cv2.SetLogLevel(OpenCvSharp.LogLevel.SILENT);
        bool file = source != "auto" && !source.StartsWith("/dev/", StringComparison.Ordinal);
        var device = source == "auto" ? Directory.GetFiles("/dev", "video*").Order(StringComparer.Ordinal).FirstOrDefault() : source;
        if (device == null) { DesktopLog.Error("Calibration: no video device (/dev/video*)"); return 1; }
        using var capture = file ? new VideoCapture(device, VideoCaptureAPIs.FFMPEG) : new VideoCapture(device, VideoCaptureAPIs.V4L2);
        if (!capture.IsOpened()) { DesktopLog.Error($"Calibration: {device} cannot be opened"); return 1; }
        DesktopLog.Notice($"Calibration: show the printed chessboard ({BoardCorners.Width}x{BoardCorners.Height} inner corners, {SquareMillimetres} mm squares) to the camera from different angles");
        const int views = 15;
        var c = FromPictures(Pictures(capture, file ? int.MaxValue : 3000), views, out var why, out double rms,
            n => DesktopLog.Notice($"Calibration: view {n} of {views}; now tilt or turn the board"));
        if (c == null) { DesktopLog.Error($"Calibration: {why}"); return 1; }
        Directory.CreateDirectory(configDir);
        var path = Path.Combine(configDir, FileName);
        c.Save(path);
        DesktopLog.Notice($"Calibration saved to {path}: fx {c.intrinsics.fx:F1}, fy {c.intrinsics.fy:F1}, centre ({c.intrinsics.cx:F1}, {c.intrinsics.cy:F1}), reprojection error {rms:F2} px");
        return 0;
    }

    private static IEnumerable<Mat> Pictures(VideoCapture capture, int max)
    {
        using var m = new Mat();
        for (int i = 0; i < max && capture.Read(m) && !m.Empty(); i++) yield return m;
    }
}
