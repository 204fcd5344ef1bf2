using System.Numerics;
using Quellspire.Engine;
using Quellspire.Game.Scenes.Kit;
using static Quellspire.Game.Scenes.Kit.WorldKit;

namespace Quellspire.Game.Scenes.Worlds.Tomb;

/// <summary>The turned shapes of the tomb, its torches and Nefer, its keeper.</summary>
public static partial class EgyptScene
{
    // ---- Turned shapes (fractions of half width and height, bottom to top) ----------------------

    /// <summary>A papyrus column: a rounded foot, a shaft narrowing a little toward the top.</summary>
    private static readonly Vector2[] PapyrusColumn =
        [new(0, 0), new(1f, 0), new(1f, 0.02f), new(0.92f, 0.035f), new(0.9f, 0.05f), new(0.78f, 0.85f), new(0.76f, 1f), new(0, 1f)];

    /// <summary>A painted band hugging the column's shaft where it sits (eight tenths up, narrowed to 0.8).</summary>
    private static readonly Vector2[] ColumnBand = [new(0, 0), new(0.76f, 0), new(0.79f, 0.5f), new(0.76f, 1f), new(0, 1f)];

    /// <summary>An open lotus: a neck flaring out to a wide rim.</summary>
    private static readonly Vector2[] LotusCapital =
        [new(0, 0), new(0.55f, 0), new(0.55f, 0), new(0.62f, 0.3f), new(0.82f, 0.65f), new(1f, 0.92f), new(1f, 1f), new(0, 1f)];

    private static readonly Vector2[] BrazierStand =
        [new(0, 0), new(1f, 0), new(0.8f, 0.06f), new(0.5f, 0.15f), new(0.45f, 0.85f), new(0.7f, 0.95f), new(0.7f, 1f), new(0, 1f)];

    private static readonly Vector2[] BrazierBowl =
        [new(0, 0), new(0.3f, 0), new(0.7f, 0.3f), new(0.95f, 0.75f), new(1f, 1f), new(1f, 1f), new(0.85f, 0.9f), new(0, 0.9f)];

    private static readonly Vector2[] TorchStick = [new(0, 0), new(0.6f, 0), new(0.8f, 0.7f), new(1f, 0.9f), new(1f, 1f), new(0, 1f)];

    /// <summary>A sheath dress: a full hem, a slimmer waist under the sash, the shoulders rounding in.</summary>
    private static readonly Vector2[] Dress =
        [new(0, 0), new(1f, 0), new(1f, 0), new(0.86f, 0.4f), new(0.78f, 0.7f), new(0.84f, 0.9f), new(0.6f, 1f), new(0, 1f)];

    private static readonly Vector2[] BroadCollar = [new(0, 0), new(0.62f, 0), new(1f, 0.45f), new(0.95f, 0.8f), new(0.5f, 1f), new(0, 1f)];

    private static readonly Vector2[] Arm = [new(0, 0), new(0.7f, 0), new(0.8f, 0.1f), new(0.85f, 0.6f), new(1f, 0.92f), new(0.8f, 1f), new(0, 1f)];

    private static readonly Vector2[] PegPillar = [new(0, 0), new(1f, 0), new(0.85f, 0.1f), new(0.8f, 0.9f), new(1f, 0.95f), new(0.6f, 1f), new(0, 1f)];

    /// <summary>A tall urn: a narrow foot, a full shoulder, a neck and a lip.</summary>
    private static readonly Vector2[] Amphora =
        [new(0, 0), new(0.4f, 0), new(0.4f, 0.04f), new(0.3f, 0.1f), new(0.75f, 0.3f), new(1f, 0.55f), new(0.85f, 0.75f), new(0.42f, 0.86f), new(0.4f, 0.94f), new(0.55f, 0.97f), new(0.55f, 1f), new(0, 1f)];

    /// <summary>A squat storage jar: a round belly and a rolled rim.</summary>
    private static readonly Vector2[] StorageJar =
        [new(0, 0), new(0.55f, 0), new(0.9f, 0.25f), new(1f, 0.5f), new(0.88f, 0.78f), new(0.6f, 0.9f), new(0.68f, 0.96f), new(0.62f, 1f), new(0, 1f)];

    /// <summary>A canopic jar: a slim body under a domed lid.</summary>
    private static readonly Vector2[] CanopicJar =
        [new(0, 0), new(0.7f, 0), new(0.9f, 0.2f), new(1f, 0.55f), new(0.85f, 0.7f), new(0.85f, 0.72f), new(0.95f, 0.78f), new(0.7f, 0.95f), new(0.2f, 1f), new(0, 1f)];

    private static void Torches(Runtime rt, Transform t, Palette c)
    {
        (Vector3 at, Vector3 facing)[] spots = [(new(HalfWidth - 0.17f, 1.55f, -1.2f), -MathX.Right), (new(-HalfWidth + 0.17f, 1.55f, -1.2f), MathX.Right),
            (new(HalfWidth - 0.17f, 1.55f, -3.8f), -MathX.Right), (new(-HalfWidth + 0.17f, 1.55f, -3.8f), MathX.Right)];
        for (int i = 0; i < spots.Length; i++)
        {
            var (at, facing) = spots[i];
            var torch = new GameObject(rt, $"Torch {i + 1}", t);
            torch.transform.localPosition = at;
            var tt = torch.transform;
            RoundedBox("Bracket", tt, new Vector3(0, -0.1f, 0), new Vector3(0.08f, 0.04f, 0.08f), 0.012f, c.bronze);
            var stick = Lathe("Stick", tt, facing * 0.08f, 0.05f, 0.35f, TorchStick, c.wood, segments: 8);
            stick.transform.localRotation = MathX.AngleAxis(-20, Vector3.Cross(MathX.Up, facing));
            var flame = Primitives.Create(PrimitiveType.Sphere, "Flame", tt, c.flame, collider: false);
            flame.transform.localPosition = facing * 0.14f + new Vector3(0, 0.22f, 0);
            flame.transform.localScale = new Vector3(0.09f, 0.16f, 0.09f);
            if (i is 1 or 2) continue; // two torches, one at each end, light the chamber; the others only burn
            var light = new GameObject(rt, $"Torch Light {i + 1}", tt).AddComponent<Light>();
            light.transform.localPosition = facing * 0.3f + new Vector3(0, 0.3f, 0);
            light.type = LightType.Point;
            light.color = TombPalette.TorchLight;
            light.intensity = 1.4f;
            light.range = 5f;
            light.gameObject.AddComponent<FlameFlicker>().amount = 0.2f;
        }
    }

    private static void Keeper_(Runtime rt, Transform t, Palette c)
    {
        var keeper = new GameObject(rt, "Nefer", t);
        keeper.transform.localPosition = new Vector3(1.45f, 0, -3.7f);
        keeper.transform.localRotation = MathX.Euler(0, 215, 0);
        var p = keeper.transform;
        Solid(rt, "Keeper Footprint", p, new Vector3(0, 0.9f, 0), new Vector3(0.45f, 1.8f, 0.45f));
        Lathe("Dress", p, new Vector3(0, 0.6f, 0), 0.38f, 1.2f, Dress, c.linen, segments: 18);
        RoundedCylinder("Sash", p, new Vector3(0, 0.95f, 0), 0.4f, 0.06f, 0.02f, c.lapis, segments: 18);
        Lathe("Collar", p, new Vector3(0, 1.25f, 0), 0.36f, 0.06f, BroadCollar, c.gold, segments: 18);
        foreach (var sx in new[] { 1f, -1f })
        {
            var arm = Lathe("Arm", p, new Vector3(sx * 0.23f, 1.0f, 0.02f), 0.08f, 0.5f, Arm, c.skin, segments: 10);
            arm.transform.localRotation = MathX.Euler(0, 0, sx * 10);
        }
        var head = Primitives.Create(PrimitiveType.Sphere, "Head", p, c.skin, collider: false);
        head.transform.localPosition = new Vector3(0, 1.45f, 0);
        head.transform.localScale = new Vector3(0.22f, 0.26f, 0.22f);
        RoundedBox("Wig", p, new Vector3(0, 1.45f, -0.04f), new Vector3(0.28f, 0.34f, 0.22f), 0.07f, c.hair, segments: 2);
        RoundedBox("Headband", p, new Vector3(0, 1.55f, 0), new Vector3(0.29f, 0.03f, 0.25f), 0.012f, c.gold);
    }
}
