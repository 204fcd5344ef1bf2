using System.Numerics;

namespace Quellspire.Engine.AR;

/// <summary>How the camera image draws a room box inside its bounds.</summary>
public enum RoomShape
{
    /// <summary>A plain box (walls, floor, flat details).</summary>
    Box,
    /// <summary>A box with edges rounded to the box's bevel: upholstery, table tops, cabinets.</summary>
    Rounded,
    /// <summary>An upright round drum with rims rounded to the bevel: legs, poles, lamp bases.</summary>
    Drum,
    /// <summary>A lamp shade: a cone wider at the bottom, open-looking rim.</summary>
    Shade,
    /// <summary>A flower pot: narrower at the foot, with a rolled rim.</summary>
    Pot,
    /// <summary>A leafy round mass (a house plant), fullest below its middle.</summary>
    Bush,
}

/// <summary>Shared meshes for the room's shapes, each filling the unit cube like the box it draws.</summary>
public static class RoomShapes
{
    private static readonly Vector2[] ShadeProfile =
        [new(0, 0.02f), new(0.96f, 0.02f), new(1f, 0f), new(1f, 0f), new(0.62f, 1f), new(0.62f, 1f), new(0, 1f)];

    private static readonly Vector2[] PotProfile =
        [new(0, 0), new(0.7f, 0), new(0.7f, 0), new(0.88f, 0.82f), new(1f, 0.86f), new(1f, 0.97f), new(0.92f, 1f), new(0.92f, 1f), new(0, 1f)];

    private static readonly Vector2[] BushProfile = Bush();

    /// <summary>The mesh for a shape and box size; null for <see cref="RoomShape.Box"/>.</summary>
    public static Mesh? Mesh(RoomShape shape, Vector3 size, float bevel) => shape switch
    {
        // Upholstery (a large bevel) turns in two steps per half edge, a wooden edge in one.
        RoomShape.Rounded => SharedShapes.Box(size, bevel, bevel >= 0.05f ? 2 : 1),
        // Wide drums (a ceiling light, a lamp's foot) need more sides than legs to stay round.
        RoomShape.Drum => SharedShapes.TurnedInCube(SharedShapes.RoundedDrum(MathF.Min(size.X, size.Z), size.Y, bevel), MathF.Min(size.X, size.Z) > 0.2f ? 28 : 12),
        RoomShape.Shade => SharedShapes.TurnedInCube(ShadeProfile, 20),
        RoomShape.Pot => SharedShapes.TurnedInCube(PotProfile, 16),
        RoomShape.Bush => SharedShapes.TurnedInCube(BushProfile, 14),
        _ => null,
    };

    /// <summary>A lumpy ball: a circle bulged low and pinched at the top where the leaves gather.</summary>
    private static Vector2[] Bush()
    {
        var pts = new List<Vector2>();
        const int steps = 9;
        for (int k = 0; k <= steps; k++)
        {
            float a = MathF.PI * k / steps;   // bottom to top
            float y = (1 - MathF.Cos(a)) * 0.5f;
            float r = MathF.Sin(a) * (1 - 0.12f * MathF.Sin(a * 3)) * (k == 0 || k == steps ? 0 : 1);
            pts.Add(new Vector2(MathF.Min(1, r * 1.04f), y));
        }
        return pts.ToArray();
    }
}
