/*
 * Places the saloon and checks its people by geometry, by animation and by touch. The resting test
 * moves body vertices into world space and then into the local space of each piece of furniture,
 * where a unit box makes the inside test simple. The blink test steps frames and follows the
 * eyelids' blend weight. The tap test alone walks in and closes the dialog first, then checks what
 * the pointer hits and whose bubble appears.
 */
using System.Numerics;
using Quellspire.Engine;
using Quellspire.Game.Customization;
using Quellspire.Game.Effects;
using Quellspire.Game.Scenes;
using Quellspire.Game.Session.Data;
using Quellspire.Testing;
using Quellspire.Game.Scenes.Flow;
using Quellspire.Game.Scenes.Worlds.Saloon;

namespace Quellspire.Game.Tests;

/// <summary>Mae and the card players as built people: where they sit and rest their hands, their blinking, their taps.</summary>
[Collection(SessionCollection.Name)]
public class SaloonFolkTests
{
    /// <summary>
    /// Stops right after placement. A test that needs the player inside must call WalkIn and
    /// ReadUntilClosed itself.
    /// </summary>
    private static WorldWalk Placed()
    {
        var w = WorldWalk.Open(PortalFinalScene.Name, ThemedContentNames.Western);
        w.Place(WesternScene.TemplateName);
        return w;
    }

    /// <summary>
    /// Plain meshes count only under the body's mesh name, which keeps chair parts below the same
    /// person out of the result. Skinned meshes are all taken, with vertices from the shared mesh
    /// and so without any blink applied.
    /// </summary>
    private static IEnumerable<Vector3> WorldVertices(GameObject person)
    {
        foreach (var mf in person.GetComponentsInChildren<MeshFilter>())
            if (mf.sharedMesh is { } m && mf.name == Townsfolk.MeshName)
                foreach (var v in m.vertices) yield return mf.transform.TransformPoint(v);
        foreach (var smr in person.GetComponentsInChildren<SkinnedMeshRenderer>())
            foreach (var v in smr.sharedMesh!.vertices) yield return smr.transform.TransformPoint(v);
    }

    /// <summary>
    /// In local space the box runs from -0.5 to 0.5 on each axis whatever its scale. For a box 2
    /// wide centred at 0, x = 0.9 becomes 0.45 and is inside, while x = 1 becomes 0.5 and is not.
    /// Hands and seat may therefore touch a face.
    /// </summary>
    private static bool Inside(Transform box, Vector3 world)
    {
        var p = box.InverseTransformPoint(world);
        return MathF.Abs(p.X) < 0.5f && MathF.Abs(p.Y) < 0.5f && MathF.Abs(p.Z) < 0.5f;
    }

    /// <summary>
    /// The first name in each list must be the surface the hands rest on, because the test reads
    /// its height from furniture[0].
    /// </summary>
    public static readonly TheoryData<string, string[]> People = new()
    {
        { "Full House Player", ["Card Table Top", "Table Rim"] },
        { "Two Pair Player", ["Card Table Top", "Table Rim"] },
        { "Straight Player", ["Card Table Top", "Table Rim"] },
        { "Mae", ["Bar Top", "Bar Front"] },
    };

    [Theory]
    [MemberData(nameof(People))]
    public void A_person_rests_on_the_table_or_bar_and_the_chair_without_passing_into_them(string name, string[] furniture)
    {
        var w = Placed();
        var person = w.h.Get(name);
        var verts = WorldVertices(person).ToList();
        // With few or no vertices the inside counts below would be zero and prove nothing.
        Assert.True(verts.Count > 500, $"{name} has {verts.Count} vertices");
        var solids = furniture.Select(f => w.h.Get(f).transform)
            .Concat(person.GetComponentsInChildren<Transform>().Where(t => t.name.StartsWith("Chair", StringComparison.Ordinal))).ToList();
        foreach (var s in solids)
        {
            int inside = verts.Count(v => Inside(s, v));
            Assert.True(inside == 0, $"{inside} vertices of {name} inside {s.name}");
        }

        // The hands lie on the surface: the figure reaches above the table or bar top, within a few centimetres of it.
        var top = w.h.Get(furniture[0]).transform;
        float surface = top.TransformPoint(new Vector3(0, 0.5f, 0)).Y;
        // Keeps vertices within the top's outline and less than 0.1 from its height, so legs under
        // the table do not count as the lowest point. With the surface at 0.75, a lowest point of
        // 0.76 passes and 0.78 fails.
        var over = verts.Where(v => { var p = top.InverseTransformPoint(v); return MathF.Abs(p.X) < 0.5f && MathF.Abs(p.Z) < 0.5f && MathF.Abs(v.Y - surface) < 0.1f; }).ToList();
        Assert.NotEmpty(over);
        Assert.InRange(over.Min(v => v.Y) - surface, 0f, 0.02f);

        var seat = person.transform.Find("Chair Seat");
        if (seat == null) return;
        // Seated: the lowest point over the seat is on it, not floating above it.
        float seatTop = seat.TransformPoint(new Vector3(0, 0.5f, 0)).Y;
        // There is no height band here, so a leg hanging down within the seat's outline would
        // become the lowest point and fail the check.
        var onSeat = verts.Where(v => { var p = seat.InverseTransformPoint(v); return MathF.Abs(p.X) < 0.5f && MathF.Abs(p.Z) < 0.5f; }).ToList();
        Assert.InRange(onSeat.Min(v => v.Y) - seatTop, 0f, 0.03f);
    }

    [Fact]
    public void Every_person_blinks_on_their_own_and_opens_the_eyes_again()
    {
        var w = Placed();
        var names = new[] { "Mae", "Full House Player", "Two Pair Player", "Straight Player" };
        var lids = names.Select(n => w.h.Get(n).transform.Find(Townsfolk.LidsName)!.gameObject.GetComponent<SkinnedMeshRenderer>()!).ToArray();
        // The loop reads the weight by index 0, so that index must be the blink shape.
        Assert.All(lids, l => Assert.Equal("Blink", l.sharedMesh!.GetBlendShapeName(0)));
        var firstShut = new float?[lids.Length];
        var peak = new float[lids.Length];
        var reopened = new bool[lids.Length];
        for (int f = 0; f < 60 * 6; f++)
        {
            w.h.Step();
            for (int i = 0; i < lids.Length; i++)
            {
                float k = lids[i].GetBlendShapeWeight(0);
                // Open again means a weight of exactly 0 after an earlier frame reached 90.
                // Weights of 0, 95, 40, 0 set the flag on the fourth frame.
                if (peak[i] >= 90f && k == 0f) reopened[i] = true;
                peak[i] = MathF.Max(peak[i], k);
                if (k > 0 && firstShut[i] == null) firstShut[i] = f;
            }
        }
        for (int i = 0; i < lids.Length; i++)
        {
            Assert.True(peak[i] >= 90f, $"{names[i]}'s lids closed only to {peak[i]}");
            Assert.True(reopened[i], $"{names[i]}'s eyes stay shut");
        }
        // Fails only when all four first closed in the same frame; two sharing a frame is allowed.
        // The peak check above has already ruled out empty entries.
        Assert.True(firstShut.Distinct().Count() > 1, "everyone blinks in the same frame");
    }

    [Fact]
    public void Tapping_each_card_player_through_the_body_shows_that_players_bubble()
    {
        var w = Placed();
        w.WalkIn();
        w.ReadUntilClosed();
        var h = w.h;
        var table = h.Get("Card Table");
        // The table's world position is converted to the content's local space before the standing
        // offset is added.
        w.WalkTo(w.content.transform.InverseTransformPoint(table.transform.position) + new Vector3(-0.2f, 0, 1.6f));
        foreach (var (player, _, line) in WesternScene.Hands)
        {
            var body = h.Get(player + " Body");
            Assert.NotNull(body.GetComponent<BoxCollider>());
            w.LookAt(body);
            h.Step();
            // No bubble may exist yet, so the one found after the tap must come from it.
            Assert.Null(h.Find(line + " Bubble"));
            // Asks the pointer what lies at the body's screen point before tapping, so a neighbour
            // or the table in the way fails here and not as a missing bubble.
            var hit = h.Runtime.Pointer.Pick(h.ScreenPointOf(body), out _);
            Assert.Same(h.Get(player).GetComponent<BubbleController>(), hit?.GetComponentInParent<BubbleController>());
            h.Tap(body);
            h.Step();
            var bubble = h.Get(line + " Bubble");
            Assert.Same(h.Get(player).transform, bubble.transform.parent);
        }
    }
}
