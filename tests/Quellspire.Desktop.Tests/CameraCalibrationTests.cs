/*
 * Checks camera calibration against a camera whose numbers are known in advance. Board draws the
 * chessboard, the first test renders it from many poses through that camera, and FromPictures has
 * to recover the focal length and centre from the pictures alone. The other tests cover pictures
 * with no board and files that cannot be used, where the result is null and the reason text tells
 * the cases apart.
 */
using System.Numerics;
using OpenCvSharp;
using Quellspire.Desktop.ARCamera;
using Quellspire.Engine.AR;

namespace Quellspire.Desktop.Tests;

/// <summary>Calibration from pictures of the printed chessboard, and the saved file read back (or refused).</summary>
public sealed class CameraCalibrationTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test and each theory row, so every case writes the
    /// calibration file into its own folder.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("quellspire-calibration-").FullName;
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    /// <summary>The board as printed: (corners + 1) squares each way, 25 mm each, with a white margin, 0.5 mm per pixel.</summary>
    private static (Mat sheet, double widthMm, double heightMm) Board()
    {
        // At 25 mm a square and 0.5 mm a pixel, a square is 50 pixels wide, and so is the margin
        // on each side.
        int sq = (int)(CameraCalibration.SquareMillimetres / 0.5), margin = sq;
        // Corners are the inner crossings, one fewer than the squares: 9 by 6 corners would need
        // 10 by 7 squares, a sheet of 600 by 450 pixels or 300 by 225 mm.
        int cols = CameraCalibration.BoardCorners.Width + 1, rows = CameraCalibration.BoardCorners.Height + 1;
        var sheet = new Mat(rows * sq + 2 * margin, cols * sq + 2 * margin, MatType.CV_8UC3, Scalar.All(235));
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++)
                if ((r + c) % 2 == 0) sheet.Rectangle(new Rect(margin + c * sq, margin + r * sq, sq, sq), Scalar.All(30), -1);
        // The size includes the margins, so the renderer can lay the whole sheet down at true
        // scale.
        return (sheet, sheet.Width * 0.5, sheet.Height * 0.5);
    }

    [Fact]
    public void Views_of_the_chessboard_give_the_cameras_focal_length_and_centre()
    {
        // A camera unlike the assumed default: longer focal length, centre off the middle.
        var truth = new ARCameraIntrinsics(640, 480, 610, 610, 331, 228);
        var (sheet, w, h) = Board();
        // The fixed seed makes the views repeatable; adding or reordering draws in the loop
        // changes the views that follow.
        var rng = new Random(5);
        var pictures = new List<Mat>();
        for (int i = 0; i < 24; i++)
        {
            // All round the board, from steep to shallow.
            float a = i * 0.55f, r = 0.2f + 0.5f * (float)rng.NextDouble();
            // The camera stands 0.2 to 0.7 m out and 0.35 to 0.7 m up, and the angle steps of 0.55
            // radians take the 24 views about twice round the board.
            var from = new Vector3(MathF.Sin(a) * r, 0.35f + 0.35f * (float)rng.NextDouble(), -MathF.Cos(a) * r);
            var at = new Vector3(0.04f * (float)(rng.NextDouble() - 0.5), 0, 0.04f * (float)(rng.NextDouble() - 0.5));
            // The camera turned about its axis too: views that all keep it level leave its height-wise focal length and centre unknown.
            var look = ShotPose.Looking(from, at);
            // The roll spans 0.6 radians either way, about 34 degrees. Multiplied on the right, it
            // turns the camera about its own viewing axis and leaves the aim unchanged.
            var roll = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, (float)(rng.NextDouble() - 0.5) * 1.2f);
            pictures.Add(RecordedFloor.RenderWithSheet(truth, look with { rotation = Quaternion.Normalize(look.rotation * roll) }, i, sheet, w, h));
        }
        var c = CameraCalibration.FromPictures(pictures, 15, out var why, out double rms);
        Assert.True(c != null, why);
        var k = c!.intrinsics;
        TestContext.Current.TestOutputHelper?.WriteLine($"fx {k.fx:F1} fy {k.fy:F1} cx {k.cx:F1} cy {k.cy:F1}, reprojection {rms:F2} px (truth 610, 610, 331, 228)");
        // Two percent of 610 allows about 12 pixels. The centre gets 6, and since the true centre
        // lies 11 and 12 pixels from the picture's middle (320, 240), an answer left at the middle
        // fails.
        Assert.Equal(truth.fx, k.fx, truth.fx * 0.02);
        Assert.Equal(truth.fy, k.fy, truth.fy * 0.02);
        Assert.Equal(truth.cx, k.cx, 6.0);
        Assert.Equal(truth.cy, k.cy, 6.0);
        Assert.True(rms < 1.0);

        // Saved and read back as it was.
        var path = Path.Combine(_dir, CameraCalibration.FileName);
        c.Save(path);
        var back = CameraCalibration.Load(path, out var loadWhy);
        Assert.Null(loadWhy);
        // The comparison has no tolerance, so the file has to keep the numbers at full precision.
        Assert.Equal(k, back!.intrinsics);
        Assert.Equal(c.distortion, back.distortion);
        foreach (var m in pictures) m.Dispose();
    }

    [Fact]
    public void Pictures_without_the_board_give_no_calibration_and_say_why()
    {
        var k = ARCameraIntrinsics.FromFieldOfView(640, 480, 62);
        // Six pictures from one pose, a metre from the target, show the recorded floor without the
        // chessboard sheet.
        var pictures = Enumerable.Range(0, 6).Select(i => RecordedFloor.Render(k, ShotPose.Looking(new(0, 0.8f, -0.6f), Vector3.Zero), i)).ToList();
        Assert.Null(CameraCalibration.FromPictures(pictures, 15, out var why, out _));
        Assert.Contains("found in 0 distinct views", why);
    }

    /// <summary>
    /// The first row cannot be parsed. The others each break one value: a negative focal length, a
    /// centre at 900 in a picture 640 wide, and two distortion numbers where the other rows have
    /// five.
    /// </summary>
    [Theory]
    [InlineData("not json at all", "not a calibration")]
    [InlineData("""{"width":640,"height":480,"fx":-5,"fy":500,"cx":320,"cy":240,"distortion":[0,0,0,0,0]}""", "out of range")]
    [InlineData("""{"width":640,"height":480,"fx":500,"fy":500,"cx":900,"cy":240,"distortion":[0,0,0,0,0]}""", "out of range")]
    [InlineData("""{"width":640,"height":480,"fx":500,"fy":500,"cx":320,"cy":240,"distortion":[0,0]}""", "out of range")]
    public void A_damaged_calibration_file_is_not_used(string content, string reason)
    {
        var path = Path.Combine(_dir, CameraCalibration.FileName);
        File.WriteAllText(path, content);
        Assert.Null(CameraCalibration.Load(path, out var why));
        Assert.Contains(reason, why);
        // An absent file also gives null but with no reason, which lets a caller tell “never
        // calibrated” from “damaged”.
        Assert.Null(CameraCalibration.Load(Path.Combine(_dir, "absent.json"), out why));
        Assert.Null(why);
    }
}
