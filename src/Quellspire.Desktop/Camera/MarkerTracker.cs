using System.Numerics;
using OpenCvSharp;
using OpenCvSharp.Aruco;
using Quellspire.Engine.AR;

namespace Quellspire.Desktop.ARCamera;

/// <summary>
/// The printed floor marker: ArUco dictionary 4x4_50, marker id 0, 160 mm from black edge to black
/// edge (it fits an A4 page with a white margin of more than one cell all round).
/// </summary>
public static class FloorMarker
{
    public const PredefinedDictionaryType Dictionary = PredefinedDictionaryType.Dict4X4_50;
    public const string DictionaryName = "ArUco 4x4_50";
    public const int Id = 0;
    public const double SideMillimetres = 160;
    public static float sideMetres => (float)(SideMillimetres / 1000.0);
}

/// <summary>
/// Finds the floor marker in a picture (ArUco detection with sub-pixel corner refinement) and gives
/// the camera's pose in session space: the marker's centre is the origin, its plane the floor (y up),
/// its top edge toward +z. Not thread-safe: one per worker thread.
/// </summary>
public sealed class MarkerTracker : IDisposable
{
    private readonly ArucoDetector _detector;
    private readonly Mat _gray = new();
    private readonly Point3f[] _object;
    private ARCameraIntrinsics _k;
    private double[,] _matrix = new double[3, 3];
    private readonly double[] _distortion;

    public MarkerTracker(ARCameraIntrinsics intrinsics, double[]? distortion = null, float sideMetres = 0)
    {
        var dict = CvAruco.GetPredefinedDictionary(FloorMarker.Dictionary);
        var p = new DetectorParameters { CornerRefinementMethod = CornerRefineMethod.Subpix, CornerRefinementWinSize = 5, CornerRefinementMaxIterations = 50, CornerRefinementMinAccuracy = 0.01 };
        _detector = new ArucoDetector(dict, p, new RefineParameters());
        float h = (sideMetres > 0 ? sideMetres : FloorMarker.sideMetres) * 0.5f;
        // The corner order ArUco reports (top-left, top-right, bottom-right, bottom-left) in the marker's own frame.
        _object = [new(-h, h, 0), new(h, h, 0), new(h, -h, 0), new(-h, -h, 0)];
        _distortion = distortion ?? new double[5];
        SetIntrinsics(intrinsics);
    }

    public ARCameraIntrinsics intrinsics => _k;

    public void SetIntrinsics(ARCameraIntrinsics k)
    {
        _k = k;
        _matrix = new double[3, 3] { { k.fx, 0, k.cx }, { 0, k.fy, k.cy }, { 0, 0, 1 } };
    }

    /// <summary>The marker's four corners in the picture (BGR or grey), or null when it is not there.</summary>
    public Point2f[]? FindCorners(Mat picture)
    {
        var gray = picture;
        if (picture.Channels() != 1) { Cv2.CvtColor(picture, _gray, ColorConversionCodes.BGR2GRAY); gray = _gray; }
        _detector.DetectMarkers(gray, out var corners, out var ids, out _);
        for (int i = 0; i < ids.Length; i++)
            if (ids[i] == FloorMarker.Id && corners[i].Length == 4) return corners[i];
        return null;
    }

    /// <summary>The camera's pose in session space, from the marker found in the picture.</summary>
    public bool TryPose(Mat picture, out Vector3 position, out Quaternion rotation)
    {
        position = default; rotation = Quaternion.Identity;
        var corners = FindCorners(picture);
        if (corners == null) return false;
        var rvec = new double[3];
        var tvec = new double[3];
        Cv2.SolvePnP(_object, corners, _matrix, _distortion, ref rvec, ref tvec, false, SolvePnPMethod.IPPE_SQUARE);
        if (!rvec.All(double.IsFinite) || !tvec.All(double.IsFinite) || tvec[2] <= 0) return false;
        Cv2.Rodrigues(rvec, out var r, out _);
        (position, rotation) = SessionPose(r, tvec);
        return true;
    }

    /// <summary>
    /// The camera's session pose from the marker-to-camera transform (x_cam = R x_marker + t). The
    /// marker's frame (x right, y to its top edge, z out of the floor) is session space with y and z
    /// swapped; the camera's frame (x right, y down, z ahead) is the engine's with y flipped.
    /// </summary>
    public static (Vector3 position, Quaternion rotation) SessionPose(double[,] r, double[] t)
    {
        // Camera centre in the marker's frame: -Rᵀ t; the camera's axes there are the rows of R.
        double mx = -(r[0, 0] * t[0] + r[1, 0] * t[1] + r[2, 0] * t[2]);
        double my = -(r[0, 1] * t[0] + r[1, 1] * t[1] + r[2, 1] * t[2]);
        double mz = -(r[0, 2] * t[0] + r[1, 2] * t[1] + r[2, 2] * t[2]);
        static Vector3 S(double x, double y, double z) => new((float)x, (float)z, (float)y);
        var right = S(r[0, 0], r[0, 1], r[0, 2]);
        var up = -S(r[1, 0], r[1, 1], r[1, 2]);
        var forward = S(r[2, 0], r[2, 1], r[2, 2]);
        var m = new Matrix4x4(right.X, right.Y, right.Z, 0, up.X, up.Y, up.Z, 0, forward.X, forward.Y, forward.Z, 0, 0, 0, 0, 1);
        return (S(mx, my, mz), Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m)));
    }

    public void Dispose()
    {
        _detector.Dispose();
        _gray.Dispose();
    }
}
