using System.Numerics;

namespace Quellspire.Engine.AR;

public enum MarkerTracking { NotYet, Tracking, Held, Lost }

/// <summary>
/// Turns the camera's per-frame marker poses into a steady device pose: each new sighting is blended
/// in with a cut-off that rises with speed (still: strong smoothing, no jitter; moving: little lag).
/// When the marker is not seen the last pose is held for <see cref="holdSeconds"/>, then tracking is
/// lost; the next sighting snaps to the new pose.
/// </summary>
public sealed class MarkerPoseFilter
{
    public float holdSeconds = 0.5f;
    /// <summary>Longest gap between sightings that still counts as tracking (a camera gives fewer frames than the game draws).</summary>
    public float gapSeconds = 0.1f;
    /// <summary>Cut-off (Hz) when still, and how much it rises per metre (or radian) per second.</summary>
    public float minCutoff = 1f, positionBeta = 4f, rotationBeta = 3f;

    public MarkerTracking state { get; private set; } = MarkerTracking.NotYet;
    public Vector3 position { get; private set; }
    public Quaternion rotation { get; private set; } = Quaternion.Identity;
    public bool hasPose => state is MarkerTracking.Tracking or MarkerTracking.Held;

    private long _sequence = -1;
    private double _lastSeen = double.NegativeInfinity, _lastFrameTime;

    /// <summary>Takes the newest frame (the same one again is ignored) at game time <paramref name="now"/> (seconds).</summary>
    public void Update(ARFeedFrame? frame, double now)
    {
        if (frame != null && frame.sequence != _sequence)
        {
            _sequence = frame.sequence;
            if (frame.markerSeen && IsFinite(frame.position)) Take(frame);
        }
        if (state is MarkerTracking.Tracking or MarkerTracking.Held)
            state = now - _lastSeen <= gapSeconds ? MarkerTracking.Tracking
                : now - _lastSeen < holdSeconds ? MarkerTracking.Held : MarkerTracking.Lost;

        void Take(ARFeedFrame f)
        {
            var q = Quaternion.Normalize(f.rotation);
            if (state is MarkerTracking.NotYet or MarkerTracking.Lost)
            {
                position = f.position;
                rotation = q;
            }
            else
            {
                double dt = Math.Clamp(f.time - _lastFrameTime, 1e-3, 0.5);
                float speed = Vector3.Distance(f.position, position) / (float)dt;
                position = Vector3.Lerp(position, f.position, Alpha(minCutoff + positionBeta * speed, dt));
                if (Quaternion.Dot(q, rotation) < 0) q = -q;
                float angle = 2f * MathF.Acos(Math.Clamp(Quaternion.Dot(q, rotation), -1f, 1f));
                rotation = Quaternion.Normalize(Quaternion.Slerp(rotation, q, Alpha(minCutoff + rotationBeta * angle / (float)dt, dt)));
            }
            _lastFrameTime = f.time;
            _lastSeen = now;
            state = MarkerTracking.Tracking;
        }
    }

    /// <summary>Blend factor of a first-order low-pass at <paramref name="cutoff"/> Hz over <paramref name="dt"/> seconds.</summary>
    private static float Alpha(float cutoff, double dt)
    {
        double tau = 1.0 / (2 * Math.PI * cutoff);
        return (float)(1.0 / (1.0 + tau / dt));
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
