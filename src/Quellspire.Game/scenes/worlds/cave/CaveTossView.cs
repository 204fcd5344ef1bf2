using System.Numerics;
using Quellspire.Engine;
using Quellspire.Engine.AR;

namespace Quellspire.Game.Scenes.Worlds.Cave;

/// <summary>
/// Frames the coin toss when it opens: the grotto turns to face the player and stands at the nearest
/// distance where, with the view tilted down, every chest shows whole between the strength slider and
/// the coin; then the player's view settles to that tilt. Runs once each time the toss shows, a frame
/// after, when the banner and the slider are laid out.
/// </summary>
public sealed class TossFraming : Component
{
    /// <summary>The chests' corners in the grotto's own frame (the viewer looks along its −z).</summary>
    public Vector3[] chestPoints = [];
    /// <summary>The strength slider's panel (the band's top edge) and the coin (its bottom edge).</summary>
    public RectTransform? control;
    public Transform? coin;
    public float coinRadius = 0.05f;
    /// <summary>Room kept under the objective for a cue line (pixels).</summary>
    public float cueRoom;
    public float minDistance = 1.4f, maxDistance = 7f;
    public float minPitch = 5f, maxPitch = 75f;
    /// <summary>Room kept round the chests, in viewport fractions.</summary>
    public float margin = 0.03f;
    public float settleSeconds = 0.6f;
    /// <summary>How far ahead of the player the coin rests, about (metres).</summary>
    public const float CoinAhead = 0.5f;
    /// <summary>The distance and tilt of the last framing, and whether every chest fitted.</summary>
    public float distance { get; private set; }
    public float pitch { get; private set; }
    public bool fits { get; private set; }
    private int _frames;
    private bool _done;

    private float _controlAt = float.NaN;

    protected override void OnEnable() => (_frames, _done, _controlAt) = (0, false, float.NaN);

    protected override void LateUpdate()
    {
        if (_done) return;
        // Waits for the slider to stop moving (it follows the banner's layout), a few frames at most.
        float at = control != null && runtime.UI.TryGetScreenRect(control, out var r) ? r.yMin : 0f;
        bool still = at == _controlAt;
        _controlAt = at;
        if (++_frames < 3 || (!still && _frames < 10)) return;
        _done = true;
        Frame();
    }

    public void Frame()
    {
        var cam = runtime.MainCamera;
        if (cam == null || chestPoints.Length == 0) return;
        var eye = cam.transform.position;
        var f = cam.transform.forward;
        float yaw = new Vector2(f.X, f.Z).LengthSquared() < 1e-6f ? 0f : MathF.Atan2(f.X, f.Z) * MathX.Rad2Deg;
        float floorY = transform.position.Y;
        float tanV = MathF.Tan(cam.fieldOfView * 0.5f * MathX.Deg2Rad), tanH = tanV * cam.aspect;

        // The band: under the banner (and the room kept for its cue) and the slider when that stands above,
        // over the coin (the coin rides with the camera: its place in the view is fixed).
        float top = 1f, bottom = 0f, height = MathF.Max(1, runtime.Screen.height);
        if (coin != null)
        {
            var c = cam.transform.InverseTransformPoint(coin.position);
            if (c.Z > 0.01f) bottom = 0.5f + (c.Y + coinRadius) / (c.Z * 2 * tanV);
        }
        if (control != null && runtime.UI.TryGetScreenRect(control, out var r) && r.yMin / height > bottom) top = r.yMin / height;
        if (Kit.ObjectiveBanner.Of(runtime).objectiveGroup?.gameObject.rectTransform is { } panel && runtime.UI.TryGetScreenRect(panel, out var b))
            top = MathF.Min(top, (b.yMin - cueRoom) / height);

        var centre = Vector3.Zero;
        foreach (var p in chestPoints) centre += new Vector3(p.X, 0, p.Z);
        centre /= chestPoints.Length;
        var turn = MathX.Euler(0, yaw + 180f, 0);
        var ahead = new Vector3(MathF.Sin(yaw * MathX.Deg2Rad), 0, MathF.Cos(yaw * MathX.Deg2Rad));
        var foot = new Vector3(eye.X, floorY, eye.Z);

        (distance, pitch, fits) = (maxDistance, 35f, false);
        for (float d = minDistance; d <= maxDistance + 1e-3f && !fits; d += 0.05f)
        {
            float lo = float.NaN, hi = float.NaN;
            for (float a = minPitch; a <= maxPitch; a += 0.5f)
                if (Inside(d, a))
                {
                    if (float.IsNaN(lo)) lo = a;
                    hi = a;
                }
            if (!float.IsNaN(lo)) (distance, pitch, fits) = (d, (lo + hi) * 0.5f, true);
        }

        bool Inside(float d, float a)
        {
            var inverse = Quaternion.Inverse(MathX.Euler(a, yaw, 0));
            var at = foot + ahead * d;
            foreach (var p in chestPoints)
            {
                var w = at + Vector3.Transform(p - centre, turn);
                var l = Vector3.Transform(w - eye, inverse);
                if (l.Z < 0.1f) return false;
                float vx = 0.5f + l.X / (l.Z * 2 * tanH), vy = 0.5f + l.Y / (l.Z * 2 * tanV);
                if (vx < margin || vx > 1 - margin || vy < bottom + margin || vy > top - margin) return false;
            }
            return true;
        }

        if (coin?.gameObject.GetComponent<Puzzles.PirateEgypt.SwipeScript>() is { } swipe)
            swipe.reachScale = MathF.Max(0.5f, (distance - CoinAhead) / Puzzles.PirateEgypt.SwipeScript.ReferenceReach);
        transform.SetPositionAndRotation(foot + ahead * distance - Vector3.Transform(centre, turn), turn);
        if (cam.GetComponent<ARDevicePoseDriver>() is { } pose && FindObjectOfType<ARSessionOrigin>() is { } origin)
            pose.LookToward(origin.WorldToSession(eye + Vector3.Transform(Vector3.UnitZ, MathX.Euler(pitch, yaw, 0)) * 5f), settleSeconds);
    }
}

/// <summary>
/// Places the strength slider for the window's shape: on a tall window under the banner (its
/// <see cref="Kit.BelowBanner"/>), on a wide one in the bottom-left corner, beside the coin, leaving the
/// middle of the view to the chests.
/// </summary>
public sealed class TossControlPlace : Component
{
    public Vector2 cornerGap = new(20, 10);
    private (Vector2 min, Vector2 max, Vector2 pivot, Vector2 at)? _tall;
    private bool? _wide;

    protected override void LateUpdate()
    {
        if (gameObject.rectTransform is not { } rt) return;
        bool wide = runtime.Screen.width > runtime.Screen.height;
        if (_wide == wide) return;
        _wide = wide;
        _tall ??= (rt.anchorMin, rt.anchorMax, rt.pivot, rt.anchoredPosition);
        if (GetComponent<Kit.BelowBanner>() is { } below) below.enabled = !wide;
        var t = _tall.Value;
        if (wide) rt.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, cornerGap, rt.sizeDelta);
        else rt.Set(t.min, t.max, t.pivot, t.at, rt.sizeDelta);
    }
}
