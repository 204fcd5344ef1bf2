using System.Numerics;
using Quellspire.Engine;
using Quellspire.Game.Customization;
using Quellspire.Game.Dialog;
using Quellspire.Game.Scenes.Kit;
using static Quellspire.Game.Scenes.Kit.WorldKit;

namespace Quellspire.Game.Scenes.Worlds.Saloon;

/// <summary>The townsfolk: Mae behind her bar and the three card players.</summary>
public static partial class WesternScene
{
    // ---- Figures ----------------------------------------------------------------------

    /// <summary>
    /// A townsperson facing <paramref name="yaw"/> (0 = +z), tappable by the "<paramref name="name"/> Body"
    /// collider round the torso. Seated, the person sits on a chair of the figure's own, elbows and hands on
    /// the surface <paramref name="rest"/> describes.
    /// </summary>
    private static GameObject Figure(Runtime rt, Transform parent, string name, Vector3 pos, float yaw, Townsperson look, Mats m, bool seated, RestOn? rest)
    {
        var fig = Townsfolk.Build(parent, name, look, seated, rest, (n, c) => Mat(new Surface(n, c, 0.8f), m.portalWorld));
        fig.transform.localPosition = pos;
        fig.transform.localRotation = MathX.Euler(0, yaw, 0);
        if (seated)
        {
            var t = fig.transform;
            const float seat = Townsfolk.SeatTop - 0.025f;
            RoundedBox("Chair Seat", t, new Vector3(0, seat, 0.05f), new Vector3(0.42f, 0.05f, 0.42f), 0.018f, m.polished);
            RoundedBox("Chair Back", t, new Vector3(0, seat + 0.35f, -0.2f), new Vector3(0.42f, 0.6f, 0.04f), 0.018f, m.polished);
            foreach (var lx in new[] { -0.18f, 0.18f })
                Box("Chair Side", t, new Vector3(lx, seat / 2, 0.04f), new Vector3(0.04f, seat, 0.36f), m.darkWood);
        }
        return fig;
    }

    /// <summary>Mae behind her bar: red hair under a hat, a burgundy dress and a linen apron.</summary>
    public static readonly Townsperson MaeLook = new(BodyBuild.Slim, SaloonWorld.Mae.look.skin, HairStyle.Long, SaloonWorld.Mae.look.hair, SaloonWorld.Mae.look.clothes,
        new Color(0.4f, 0.12f, 0.18f), new Color(0.22f, 0.13f, 0.07f), HatStyle.Cowboy, new Color(0.5f, 0.33f, 0.18f), OverGarment.Apron,
        new Color(0.92f, 0.88f, 0.78f), SaloonWorld.Mae.look.accent, face: 3);

    /// <summary>The card players, in the order of <see cref="Hands"/>.</summary>
    public static readonly Townsperson[] PlayerLooks =
    [
        // A stout gambler in a bowler and a red waistcoat.
        new(BodyBuild.Stout, new Color(0.85f, 0.66f, 0.5f), HairStyle.Receding, new Color(0.2f, 0.15f, 0.1f), new Color(0.9f, 0.87f, 0.8f),
            new Color(0.24f, 0.21f, 0.22f), new Color(0.12f, 0.08f, 0.05f), HatStyle.Bowler, new Color(0.14f, 0.12f, 0.11f), OverGarment.Waistcoat,
            new Color(0.5f, 0.12f, 0.12f), new Color(0.85f, 0.65f, 0.3f), FacialHair.Moustache, face: 1),
        // A lean cowhand in a rust shirt, bearded, under a wide hat.
        new(BodyBuild.Slim, new Color(0.62f, 0.45f, 0.32f), HairStyle.Short, new Color(0.1f, 0.08f, 0.06f), new Color(0.6f, 0.35f, 0.15f),
            new Color(0.3f, 0.32f, 0.4f), new Color(0.3f, 0.18f, 0.09f), HatStyle.Cowboy, new Color(0.62f, 0.5f, 0.34f), OverGarment.None,
            default, new Color(0.2f, 0.3f, 0.55f), FacialHair.Beard, face: 2),
        // A fair young dealer, bareheaded, blue shirt under a leather waistcoat.
        new(BodyBuild.Average, new Color(0.93f, 0.78f, 0.65f), HairStyle.Short, new Color(0.6f, 0.4f, 0.16f), new Color(0.2f, 0.35f, 0.55f),
            new Color(0.3f, 0.22f, 0.15f), new Color(0.2f, 0.12f, 0.06f), HatStyle.None, default, OverGarment.Waistcoat,
            new Color(0.36f, 0.22f, 0.1f), default, FacialHair.None, face: 0),
    ];

    /// <summary>The bar top and the card table's felt, as the figures rest on them (height, near edge in front of them).</summary>
    private static readonly RestOn BarRest = new(1.1f, 0.19f), TableRest = new(0.78f, 0.19f);
}
