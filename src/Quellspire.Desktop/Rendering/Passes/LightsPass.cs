using System.Numerics;
using Quellspire.Engine;

namespace Quellspire.Desktop.Rendering.Passes;

/// <summary>
/// The lights a camera draws with: the scene's own (the key lamp first, as many lamps as the
/// quality allows), and the camera image's, fixed to the room.
/// </summary>
internal sealed class LightsPass(FrameContext frame)
{
    /// <summary>The room's key light, in room space: from above, behind the starting view and a little left;
    /// and a weaker fill from the other side, so no wall of the room falls to ambient alone.</summary>
    private static readonly Vector3 RoomKeyLight = new(-0.3f, -1f, 0.5f), RoomFillLight = new(0.4f, -0.5f, -0.8f);

    public readonly LightSet scene = new(), room = new();
    private Light? _keyLamp;

    /// <summary>Fills <see cref="scene"/> from the scene's lights, for a view from <paramref name="eye"/> looking along
    /// <paramref name="viewForward"/> (engine space).</summary>
    public LightSet Scene(List<Light> lights, Vector3 eye, Vector3 viewForward)
    {
        var set = scene;
        set.Begin();
        int locals = 0;
        // The key lamp goes first: it casts the shadows when there is no directional light.
        _keyLamp = KeyLamp(lights, _keyLamp);
        if (_keyLamp != null) AddLight(set, _keyLamp);
        foreach (var light in lights)
        {
            if (ReferenceEquals(light, _keyLamp)) { locals++; continue; }
            if (light.type != LightType.Directional)
            {
                locals++;
                // Lower steps add up fewer lamps per pixel (the key lamp, first, always stays).
                if (set.localCount >= frame.quality.localLights) continue;
            }
            AddLight(set, light);
        }
        if (set.directionalCount == 0 && locals == 0)
        {
            // No light in the scene: a soft key light from above and behind the viewer (turning with
            // the view's heading), so the faces one looks at read in any direction.
            float yaw = MathF.Atan2(viewForward.X, viewForward.Z);
            var key = Vector3.Transform(new Vector3(-0.3f, -1f, 0.5f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw));
            set.AddDirectional(Vector3.Normalize(RaylibSpace.Point(key)), new Vector3(0.8f));
        }
        set.ambient = new Vector3(0.32f, 0.33f, 0.36f);
        set.viewPosition = eye;
        set.pixelSpread = frame.pixelSpread;
        return set;
    }

    /// <summary>Fills <see cref="room"/> with the camera image's lights for the room at <paramref name="session"/>;
    /// <paramref name="key"/> is its key light's direction (raylib space), which casts its shadows.</summary>
    public LightSet Room(in Matrix4x4 session, Vector3 eye, out Vector3 key)
    {
        key = Vector3.Normalize(RaylibSpace.Point(Vector3.TransformNormal(RoomKeyLight, session)));
        var fill = Vector3.Normalize(RaylibSpace.Point(Vector3.TransformNormal(RoomFillLight, session)));
        room.Begin();
        room.AddDirectional(key, new Vector3(0.6f));
        room.AddDirectional(fill, new Vector3(0.3f));
        room.ambient = new Vector3(0.48f, 0.47f, 0.46f);
        room.viewPosition = eye;
        room.pixelSpread = frame.pixelSpread;
        return room;
    }

    private static void AddLight(LightSet set, Light light)
    {
        var color = new Vector3(light.color.r, light.color.g, light.color.b) * light.intensity;
        var dir = Vector3.Normalize(RaylibSpace.Point(light.transform.forward));
        if (light.type == LightType.Directional) set.AddDirectional(dir, color);
        else set.AddLocal(RaylibSpace.Point(light.transform.position), color, light.range, dir,
            light.type == LightType.Spot ? Math.Clamp(light.spotAngle, 1f, 179f) : 0f);
    }

    /// <summary>
    /// The lamp that lights most (brightness × reach) among the point and spot lights. The last key
    /// stays unless another outshines it by half again, so flickering torches of one strength do not
    /// hand the shadows back and forth.
    /// </summary>
    internal static Light? KeyLamp(IReadOnlyList<Light> lights, Light? last)
    {
        Light? best = null;
        float bestStrength = 0, lastStrength = -1;
        for (int i = 0; i < lights.Count; i++)
        {
            var light = lights[i];
            if (light.type == LightType.Directional) continue;
            float strength = LampStrength(light);
            if (ReferenceEquals(light, last)) lastStrength = strength;
            if (best == null || strength > bestStrength) { best = light; bestStrength = strength; }
        }
        return lastStrength >= 0 && bestStrength <= 1.5f * lastStrength ? last : best;
    }

    private static float LampStrength(Light l) =>
        l.intensity * MathF.Max(0f, l.range) * (0.2126f * l.color.r + 0.7152f * l.color.g + 0.0722f * l.color.b);
}
