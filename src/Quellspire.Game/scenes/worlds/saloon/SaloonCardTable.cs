using System.Numerics;
using Quellspire.Engine;
using Quellspire.Game.AR;
using Quellspire.Game.Dialog;
using Quellspire.Game.Effects;
using Quellspire.Game.Puzzles.FutureWesternBedroom;
using Quellspire.Game.Puzzles.PirateEgypt;
using Quellspire.Game.Session.Data;
using Quellspire.Game.Scenes.Kit;
using static Quellspire.Game.Scenes.Kit.WorldKit;

namespace Quellspire.Game.Scenes.Worlds.Saloon;

/// <summary>The card table: the players' hands, the places their lost cards fill, the loose cards and the prize.</summary>
public static partial class WesternScene
{
    // ---- The card table ---------------------------------------------------------------

    public const string TableTopName = "Card Table Top";

    private static CardManager CardTable(Runtime rt, Transform t, Mats m, AudioManager am)
    {
        var table = new GameObject(rt, "Card Table", t).transform;
        table.localPosition = new Vector3(1.3f, 0, -2.4f);
        foreach (var (lx, lz) in new[] { (-0.55f, -0.55f), (0.55f, -0.55f), (-0.55f, 0.55f), (0.55f, 0.55f) })
            TurnedBox("Table Leg", table, new Vector3(lx, 0.37f, lz), new Vector3(0.07f, 0.74f, 0.07f), TurnedLeg, m.darkWood);
        RoundedBox("Table Rim", table, new Vector3(0, 0.75f, 0), new Vector3(1.32f, 0.05f, 1.32f), 0.022f, m.polished, segments: 2);
        var top = RoundedBox(TableTopName, table, new Vector3(0, 0.77f, 0), new Vector3(1.22f, 0.02f, 1.22f), 0.008f, m.felt, collider: true);
        Solid(rt, "Table Footprint", table, new Vector3(0, 0.6f, 0), new Vector3(1.9f, 1.2f, 1.9f)); // table and chairs
        top.tag = RaycastDrag.SurfaceTag;

        // Cards live in a frame on the felt: y 0 is the felt's top.
        var cardsFrame = new GameObject(rt, "Cards", table).transform;
        cardsFrame.localPosition = new Vector3(0, 0.78f, 0);

        var cmGo = new GameObject(rt, "Card Manager", cardsFrame);
        var cm = cmGo.AddComponent<CardManager>();
        (cm.correct1, cm.correct2, cm.correct3, cm.correct4) = (Correct1, Correct2, Correct3, Correct4);

        // Three players, each behind a hand laid out toward the table's centre, one card missing.
        float[] angles = [180f, 90f, 270f]; // around the table: behind, right, left; the near side stays open
        var places = new List<Transform>();
        for (int p = 0; p < Hands.Length; p++)
        {
            float a = angles[p] * MathX.Deg2Rad;
            var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a)); // from the centre toward the player
            float yaw = angles[p] + 180f; // the player faces the centre
            var fig = Figure(rt, table, Hands[p].player, dir * 0.85f, yaw, PlayerLooks[p], m, seated: true, TableRest);
            var bubble = Bubble(rt, fig.transform, Hands[p].lineKey, m.portalWorld);
            var bc = fig.AddComponent<BubbleController>();
            bc.bubble = bubble.transform;
            bc.cm = cm;

            // The hand: five cards in a row across the player's front, 0.36 from the centre.
            var right = new Vector3(dir.Z, 0, -dir.X);
            for (int c = 0; c < 5; c++)
            {
                var pos = dir * 0.36f + right * ((c - 2) * 0.105f);
                var rank = Hands[p].hand[c];
                if (rank == "?")
                {
                    var place = new GameObject(rt, $"Place {places.Count + 1}", cardsFrame).transform;
                    place.localPosition = pos;
                    place.localRotation = MathX.Euler(0, yaw, 0);
                    foreach (var (ox, oz, sx, sz) in new[] { (0f, 0.06f, 0.074f, 0.006f), (0f, -0.06f, 0.074f, 0.006f), (0.04f, 0f, 0.006f, 0.126f), (-0.04f, 0f, 0.006f, 0.126f) })
                        Box("Outline", place, new Vector3(ox, 0.001f, oz), new Vector3(sx, 0.002f, sz), m.outline);
                    places.Add(place);
                }
                else Card(rt, cardsFrame, $"{Hands[p].player} Card {c + 1}", null, pos, yaw, m, collider: false);
            }
            // The hand's ranks on one flat canvas along the row, read from the table's centre side.
            var row = new GameObject(rt, Hands[p].player + " Hand", cardsFrame);
            row.transform.localPosition = dir * 0.36f + new Vector3(0, 0.0038f, 0);
            row.transform.localRotation = MathX.Euler(0, yaw, 0); // ranks upright for someone across the table from the player
            var ranks = WorldCanvas(rt, "Ranks", row.transform, Vector3.Zero, new Vector2(0.53f, 0.1f), m.portalWorld);
            ranks.transform.localRotation = FlatFacingUp;
            for (int c = 0; c < 5; c++)
            {
                var r = Hands[p].hand[c];
                if (r == "?") continue;
                bool red = r is "2" or "7" or "K";
                UiFactory.CreateText(ranks.transform, "Rank " + (c + 1), r, 52, new Vector2(0.5f), new Vector2((2 - c) * -105f, 0), new Vector2(70, 100),
                    TextAnchor.MiddleCenter, red ? new Color(0.75f, 0.1f, 0.1f) : new Color(0.08f, 0.08f, 0.1f)).raycastTarget = false;
            }
        }

        // The four loose cards, scattered at the table's near edge.
        var loose = new Dictionary<int, GameObject>();
        var spots = new[] { new Vector3(-0.2f, 0, 0.42f), new Vector3(-0.05f, 0, 0.47f), new Vector3(0.12f, 0, 0.44f), new Vector3(0.26f, 0, 0.35f) };
        for (int i = 0; i < LooseCards.Length; i++)
        {
            int n = LooseCards[i];
            var card = Card(rt, cardsFrame, $"Card {n}", n.ToString(), spots[i], 10f + i * 25f, m, collider: true);
            card.AddComponent<PartFeedback>().pressOffset = Vector3.Zero;
            var drag = card.AddComponent<RaycastDrag>();
            drag.cm = cm;
            drag.cardNumber = n;
            (drag.target1, drag.target2, drag.target3, drag.target4) = (places[0], places[1], places[2], places[3]);
            drag.am = am;
            loose[n] = card;
        }
        (cm.Card2, cm.Card5, cm.Card7, cm.Card9) = (loose[2], loose[5], loose[7], loose[9]);

        // The prize: a scrap of paper in the middle of the table, shown at 0.08.
        var prize = new GameObject(rt, "Scrap of Paper", cardsFrame);
        prize.transform.localPosition = new Vector3(0, 0.005f, 0);
        var scrap = Primitives.Create(PrimitiveType.Cube, "Scrap", prize.transform, m.paper, collider: true);
        scrap.transform.localScale = new Vector3(2.2f, 0.05f, 1.6f);
        cm.prize = prize.transform;
        var win = Bubble(rt, table, "Poker4", m.portalWorld);
        win.name = "Win Bubble";
        win.transform.localPosition = new Vector3(0, 1.7f, 0);
        win.AddComponent<LookAtCam>();
        cm.winBubble = win;
        return cm;
    }

    /// <summary>A playing card lying on the felt, its pivot on the felt, with its rank on its face.</summary>
    private static GameObject Card(Runtime rt, Transform parent, string name, string? rank, Vector3 pos, float yaw, Mats m, bool collider)
    {
        var card = new GameObject(rt, name, parent);
        card.transform.localPosition = pos;
        card.transform.localRotation = MathX.Euler(0, yaw, 0);
        var body = Box("Card Body", card.transform, new Vector3(0, 0.002f, 0), new Vector3(0.07f, 0.003f, 0.1f), m.cardFace, collider);
        if (collider) body.GetComponent<BoxCollider>()!.size = new Vector3(1.2f, 4f, 1.1f);
        if (rank == null) return card;
        var face = WorldCanvas(rt, "Rank", card.transform, new Vector3(0, 0.0038f, 0), new Vector2(0.07f, 0.1f), m.portalWorld);
        face.transform.localRotation = FlatFacingUp;
        bool redSuit = rank is "2" or "7" or "K";
        CanvasText(face, "Label", rank, 52, redSuit ? new Color(0.75f, 0.1f, 0.1f) : new Color(0.08f, 0.08f, 0.1f));
        return card;
    }

    /// <summary>A speech bubble above a figure, facing the camera while shown; the text is the store line.</summary>
    private static GameObject Bubble(Runtime rt, Transform figure, string lineKey, bool portalWorld)
    {
        var holder = new GameObject(rt, lineKey + " Bubble", figure);
        holder.transform.localPosition = new Vector3(0, 1.75f, 0);
        var c = UiFactory.CreateCanvas(rt, "Bubble Canvas", RenderMode.WorldSpace, 0, holder.transform);
        if (portalWorld) c.stencilComp = PortalManager.StencilInsideMark;
        c.rectTransform!.sizeDelta = new Vector2(560, 200);
        c.transform.localScale = new Vector3(0.001f); // the holder turns with the camera, so the canvas faces it
        var bg = UiFactory.CreateImage(c.transform, "Bubble Background", new Vector2(0.5f), Vector2.Zero, new Vector2(560, 200), new Color(1f, 0.98f, 0.92f, 0.96f),
            new Painter(112, 40, Color.clear).RoundRect(0, 0, 112, 40, 12, Color.white).Sprite("bubble"));
        bg.raycastTarget = false;
        var text = UiFactory.CreateText(c.transform, "Bubble Text", Data.dialogEN.TryGetValue(lineKey, out var line) ? line : lineKey, 34,
            new Vector2(0.5f), Vector2.Zero, new Vector2(520, 180), TextAnchor.MiddleCenter, new Color(0.2f, 0.12f, 0.06f));
        text.raycastTarget = false;
        return holder;
    }
}
