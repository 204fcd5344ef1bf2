/*
 * Converts between world space, 0..1 viewport coordinates and screen pixels, and holds the view
 * and light settings kept as plain component fields. Screen methods scale by the pixel size and
 * defer to the viewport methods, which do the projection maths. ScreenToWorldPoint goes through a
 * ray instead. The projection is worked out on each call from the transform, the fields and the
 * current Screen size, so nothing is cached.
 */
using System.Numerics;

namespace Quellspire.Engine;

public enum CameraClearFlags { Skybox, SolidColor, Depth, Nothing }

/// <summary>A perspective (or orthographic) view. Screen points are pixels from the bottom-left.</summary>
public sealed class Camera : Component
{
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    public bool orthographic;
    /// <summary>
    /// Half the view height in world units: the default 5 spans 10 units from bottom to top.
    /// </summary>
    public float orthographicSize = 5f;
    public float depth;
    public CameraClearFlags clearFlags = CameraClearFlags.SolidColor;
    public Color backgroundColor = new(0.19f, 0.3f, 0.47f);
    /// <summary>Draw the simulated AR camera image behind this camera's view.</summary>
    public bool drawsCameraImage;

    public int pixelWidth => Screen.width;
    public int pixelHeight => Screen.height;
    public float aspect => (float)Screen.width / Screen.height;

    public Ray ViewportPointToRay(Vector2 viewport)
    {
        float x = viewport.X * 2f - 1f, y = viewport.Y * 2f - 1f;
        if (orthographic)
        {
            var origin = transform.TransformPoint(new Vector3(x * orthographicSize * aspect, y * orthographicSize, nearClipPlane));
            return new Ray(origin, transform.forward);
        }
        // The field of view is the full vertical angle in degrees; width follows from aspect. At
        // 60, tan is about 0.577, so viewport (0.5, 1) gives local direction (0, 0.577, 1) before
        // normalizing.
        float tan = MathF.Tan(fieldOfView * 0.5f * MathX.Deg2Rad);
        var local = new Vector3(x * tan * aspect, y * tan, 1f);
        var dir = Vector3.Normalize(transform.TransformDirection(local));
        return new Ray(transform.position, dir);
    }

    public Ray ScreenPointToRay(Vector2 screen) =>
        ViewportPointToRay(new Vector2(screen.X / pixelWidth, screen.Y / pixelHeight));

    /// <summary>Viewport x, y (0..1 across the view) and z = distance along the view axis.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var local = transform.InverseTransformPoint(world);
        var s = transform.lossyScale;
        local *= s; // undo scale: distances stay in world units
        if (orthographic)
            return new Vector3(local.X / (orthographicSize * aspect) * 0.5f + 0.5f, local.Y / orthographicSize * 0.5f + 0.5f, local.Z);
        float tan = MathF.Tan(fieldOfView * 0.5f * MathX.Deg2Rad);
        float z = local.Z;
        // Keeps the divisions below finite for a point level with the camera. The returned z stays
        // unclamped; when it is negative the point is behind and x, y come out mirrored, so check
        // its sign first.
        if (MathF.Abs(z) < 1e-6f) z = 1e-6f;
        return new Vector3(local.X / (z * tan * aspect) * 0.5f + 0.5f, local.Y / (z * tan) * 0.5f + 0.5f, local.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector3(v.X * pixelWidth, v.Y * pixelHeight, v.Z);
    }

    /// <summary>World point at a screen position and distance in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var ray = ScreenPointToRay(new Vector2(screen.X, screen.Y));
        float cos = Vector3.Dot(ray.direction, transform.forward);
        // screen.Z is depth along the view axis, but the ray runs at a slant, so dividing by the
        // cosine lengthens it: depth 10 at 45 degrees off axis needs about 14.14.
        return ray.GetPoint(screen.Z / MathF.Max(cos, 1e-6f));
    }
}

public enum LightType { Directional, Point, Spot }

public sealed class Light : Component
{
    public LightType type = LightType.Directional;
    public Color color = Color.white;
    public float intensity = 1f;
    public float range = 10f;
    public float spotAngle = 30f;
}
