namespace Quellspire.Engine;

/// <summary>What a held key does to the simulated device.</summary>
public enum DeviceAction { Forward, Back, StrafeLeft, StrafeRight, TurnLeft, TurnRight, LookUp, LookDown, Raise, Lower }

/// <summary>
/// The one control scheme of the simulated device on a desktop: which keys (by engine key name)
/// walk, strafe, turn, look and raise it, and how fast. The desktop's input, its help text, the
/// README and the in-game controls hint all read it from here.
/// </summary>
public static class DeviceControls
{
    /// <summary>Keys of each action, by the engine's key names.</summary>
    public static readonly (DeviceAction action, string[] keys)[] Bindings =
    [
        (DeviceAction.Forward, ["w", "up"]),
        (DeviceAction.Back, ["s", "down"]),
        (DeviceAction.StrafeLeft, ["a"]),
        (DeviceAction.StrafeRight, ["d"]),
        (DeviceAction.TurnLeft, ["q", "left"]),
        (DeviceAction.TurnRight, ["e", "right"]),
        (DeviceAction.LookUp, ["r"]),
        (DeviceAction.LookDown, ["f"]),
        (DeviceAction.Raise, ["page up"]),
        (DeviceAction.Lower, ["page down"]),
    ];

    public const float WalkMetresPerSecond = 1.5f;
    /// <summary>Holding a turn key turns a full circle in three seconds, once it has sped up.</summary>
    public const float TurnDegreesPerSecond = 120f;
    /// <summary>A turn key starts slow, so that a tap turns a few degrees, and speeds up to the full rate over the ramp.</summary>
    public const float TurnStartDegreesPerSecond = 30f, TurnRampSeconds = 0.5f;
    public const float LookDegreesPerSecond = 60f;
    public const float RaiseMetresPerSecond = 0.6f;
    /// <summary>Tilt per notch of the mouse wheel (wheel away from the player looks up).</summary>
    public const float WheelDegreesPerNotch = 6f;
    /// <summary>While the right button is held the mouse looks around: a drag across the whole window turns a full circle.</summary>
    public const float DragDegreesPerWindowWidth = 360f;

    public static string[] KeysOf(DeviceAction action)
    {
        foreach (var (a, keys) in Bindings)
            if (a == action) return keys;
        return [];
    }

    /// <summary>The turn rate of a key held this long (degrees per second).</summary>
    public static float TurnSpeed(float heldSeconds) =>
        TurnStartDegreesPerSecond + (TurnDegreesPerSecond - TurnStartDegreesPerSecond) * Math.Clamp(heldSeconds / TurnRampSeconds, 0f, 1f);

    /// <summary>
    /// This frame's device motion for the held keys: <c>move</c> in metres (x right, y up, z ahead),
    /// <c>turn</c> in degrees (x turns right, y tilts up). <paramref name="turnHeldSeconds"/> is how long
    /// a turn key has been held by the middle of this frame (see <see cref="TurnHold"/>); left out, the
    /// turn is at the full rate.
    /// </summary>
    public static (System.Numerics.Vector3 move, System.Numerics.Vector2 turn) Step(Func<string, bool> held, float dt, float turnHeldSeconds = float.PositiveInfinity)
    {
        bool Any(DeviceAction a)
        {
            foreach (var k in KeysOf(a)) if (held(k)) return true;
            return false;
        }
        float Axis(DeviceAction plus, DeviceAction minus) => (Any(plus) ? 1 : 0) - (Any(minus) ? 1 : 0);
        var walk = new System.Numerics.Vector2(Axis(DeviceAction.StrafeRight, DeviceAction.StrafeLeft), Axis(DeviceAction.Forward, DeviceAction.Back));
        if (walk != System.Numerics.Vector2.Zero) walk = System.Numerics.Vector2.Normalize(walk) * WalkMetresPerSecond * dt;
        float up = Axis(DeviceAction.Raise, DeviceAction.Lower) * RaiseMetresPerSecond * dt;
        var turn = new System.Numerics.Vector2(
            Axis(DeviceAction.TurnRight, DeviceAction.TurnLeft) * TurnSpeed(turnHeldSeconds) * dt,
            Axis(DeviceAction.LookUp, DeviceAction.LookDown) * LookDegreesPerSecond * dt);
        return (new System.Numerics.Vector3(walk.X, up, walk.Y), turn);
    }

    /// <summary>Tracks how long a turn key has been held, for <see cref="Step"/>'s ramp.</summary>
    public sealed class TurnHold
    {
        private float _held;
        private static readonly string[] TurnKeys = [.. KeysOf(DeviceAction.TurnLeft), .. KeysOf(DeviceAction.TurnRight)];

        /// <summary>Advances by a frame; returns the time held by the middle of it (0 when no turn key is down).</summary>
        public float Advance(Func<string, bool> held, float dt)
        {
            bool turning = false;
            foreach (var k in TurnKeys) turning |= held(k);
            if (!turning) { _held = 0; return 0; }
            _held += dt;
            return _held - dt * 0.5f;
        }
    }

    /// <summary>A key as printed for the player: letters upper case, arrows and page keys by name.</summary>
    public static string Label(string key) => key switch
    {
        "up" => "Up", "down" => "Down", "left" => "Left", "right" => "Right",
        "page up" => "PgUp", "page down" => "PgDn",
        _ => key.ToUpperInvariant(),
    };

    /// <summary>The keys of some actions as one label, e.g. "W A S D" or "Q E".</summary>
    public static string Keys(int index, params DeviceAction[] actions) =>
        string.Join(" ", actions.Select(a => KeysOf(a) is { Length: > 0 } k && index < k.Length ? Label(k[index]) : null).Where(s => s != null));

    /// <summary>The controls in one line (help text and README).</summary>
    public static string Summary =>
        $"{Keys(0, DeviceAction.Forward, DeviceAction.StrafeLeft, DeviceAction.Back, DeviceAction.StrafeRight)} walk and strafe " +
        $"(the Up / Down arrows walk too); {Keys(0, DeviceAction.TurnLeft, DeviceAction.TurnRight)} or the Left / Right arrows turn; " +
        $"the mouse wheel or {Keys(0, DeviceAction.LookUp, DeviceAction.LookDown)} look up / down; hold the right button and move the mouse to look around; " +
        $"{Keys(0, DeviceAction.Raise, DeviceAction.Lower)} raise / lower the phone";
}
