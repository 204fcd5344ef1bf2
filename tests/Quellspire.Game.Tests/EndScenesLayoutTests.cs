/*
 * Measures the story's closing scenes at each window size in ScreenLayout.Shapes. The two theories
 * open a fresh session per size and set the screen before the load, then compare the backdrop's
 * proportions or the end card's rectangles. The credits test loads its scene once and resizes that
 * one session, casting rays from the window's edges at curtain triangles and floor boxes gathered
 * beforehand. It collects its misses and fails at the end, so one run reports all the shapes that
 * are wrong.
 */
using System.Numerics;
using Quellspire.Engine;
using Quellspire.Game.Scenes;
using Quellspire.Game.Scenes.Flow;
using Quellspire.Game.Session.Data;
using Quellspire.Testing;
using Quellspire.Game.AR;

namespace Quellspire.Game.Tests;

/// <summary>The story's last scenes fill every window shape: the painted town unstretched, the credits' theatre to the window's edges.</summary>
[Collection(SessionCollection.Name)]
public class EndScenesLayoutTests
{
    /// <summary>
    /// Pairs both epilogue scenes with each shape, so a failing case names its scene and size.
    /// </summary>
    public static TheoryData<string, int, int> TownShapes()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var scene in new[] { SceneNames.Epilogue, SceneNames.Epilogue2 })
            foreach (var (w, h) in ScreenLayout.Shapes) data.Add(scene, w, h);
        return data;
    }

    [Theory]
    [MemberData(nameof(TownShapes))]
    public void The_painted_town_has_the_window_shape_so_it_is_not_stretched(string scene, int width, int height)
    {
        SessionReset.Reset();
        var h = Harness.ForGame();
        h.SetScreen(width, height);
        h.Load(scene);
        h.Step(2);
        var texture = h.Get("Backdrop").GetComponent<Image>()!.sprite!.texture!;
        // Compares proportions, not sizes: a 1600x900 picture in a 1920x1080 window gives 1.778
        // for both and passes, while a 4:3 picture there gives a quotient of 0.75, far outside the
        // 2 % allowed. The float casts keep the integer divisions from truncating.
        float picture = (float)texture.width / texture.height, window = (float)width / height;
        Assert.True(MathF.Abs(picture / window - 1f) < 0.02f, $"{texture.width}x{texture.height} stretched over {width}x{height}");
    }

    public static TheoryData<int, int> Shapes()
    {
        var data = new TheoryData<int, int>();
        foreach (var (w, h) in ScreenLayout.Shapes) data.Add(w, h);
        return data;
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_end_cards_lines_show_whole_above_its_buttons(int width, int height)
    {
        SessionReset.Reset();
        var h = Harness.ForGame();
        h.SetScreen(width, height);
        h.Load(SceneNames.Epilogue2);
        Assert.True(h.StepUntil(() => h.BoxVisible, EpilogueScenes.CoverDelay + 2f));
        // The card comes only after the narration, so its five lines are read and dismissed before
        // the wait for it.
        for (int i = 0; i < 5; i++) h.ReadAndDismissLine();
        Assert.True(h.StepUntil(() => h.Find(EpilogueScenes.EndCardName) != null, 10f));
        h.Step(2);
        var texts = ScreenLayout.DrawnTexts(h);
        // Single fails both when the text is missing and when it is drawn twice, and returns the
        // one match.
        var lines = Assert.Single(texts, t => t.name == "End Text").box;
        var card = h.ScreenRectOf(EpilogueScenes.EndCardName);
        Assert.True(card.xMin >= 0 && card.yMin >= 0 && card.xMax <= width && card.yMax <= height, $"the card {card} leaves the {width}x{height} window");
        // The lower edge is left out here because the button checks below bound it more tightly.
        Assert.True(lines.xMin >= card.xMin && lines.xMax <= card.xMax && lines.yMax <= card.yMax, $"the lines {lines} leave the card {card}");
        foreach (var name in new[] { EpilogueScenes.MapButtonName, EpilogueScenes.QuitButtonName, NewHuntPrompt.ButtonName })
        {
            var button = h.ScreenRectOf(name);
            // Screen y grows upward: every button lies wholly below the lines' last one.
            Assert.True(lines.yMin >= button.yMax + 4, $"{width}x{height}: the lines {lines} reach into {name} {button}");
        }
        var title = Assert.Single(texts, t => t.name == "End Title").box;
        Assert.True(title.yMin >= lines.yMax, $"the title {title} over the lines {lines}");
    }

    [Fact]
    public void From_every_window_shape_the_credits_see_cloth_at_the_sides_and_top_corners_and_floor_at_the_bottom_corners()
    {
        SessionReset.Reset();
        var h = Harness.ForGame();
        h.Load(SceneNames.Credits);
        h.Step(2);
        // World-space corners of the curtain triangles. They are read once, so the test relies on
        // the curtains standing still while the window changes.
        var cloth = new List<(Vector3, Vector3, Vector3)>();
        foreach (var f in h.Get("Stage").GetComponentsInChildren<MeshFilter>())
        {
            if (!f.gameObject.name.StartsWith("Curtain", StringComparison.Ordinal) || f.sharedMesh is not { } m) continue;
            var v = m.vertices.Select(f.transform.TransformPoint).ToArray();
            // Three successive indices make one triangle; the bound on i + 2 keeps the last read
            // inside the index list.
            for (int i = 0; i + 2 < m.triangles.Length; i += 3) cloth.Add((v[m.triangles[i]], v[m.triangles[i + 1]], v[m.triangles[i + 2]]));
        }
        // With no curtain found, each ray below would miss; this stops first and shows the real
        // cause.
        Assert.NotEmpty(cloth);
        // What stands on the floor: the stage's disc and anything wider laid before it.
        var floors = h.Get("Stage").GetComponentsInChildren<MeshFilter>().Where(f => f.gameObject.name is "Stage Floor" or "Hall Floor")
            .Select(f => (f.gameObject.GetComponent<MeshRenderer>()!, f)).ToList();
        // Takes the point into each floor's own space, so the floor's position, turn and scale
        // count, then tests it against the box around the vertices in X and Z. Height is ignored,
        // since the caller passes points on the plane y = 0.
        bool OnFloor(Vector3 p) => floors.Any(x =>
        {
            var local = x.f.transform.InverseTransformPoint(p);
            var mesh = AR.PrimitiveVertices.WithVertices(x.f.sharedMesh!);
            var (lo, hi) = (mesh.vertices.Aggregate(Vector3.Min), mesh.vertices.Aggregate(Vector3.Max));
            return local.X >= lo.X && local.X <= hi.X && local.Z >= lo.Z && local.Z <= hi.Z;
        });
        var misses = new List<string>();
        foreach (var (w, ht) in ScreenLayout.Shapes)
        {
            h.SetScreen(w, ht);
            h.Step(2);
            var cam = h.Runtime.MainCamera!;
            // Two pixels in from each side: 2 and 1078 in a window 1080 wide.
            foreach (var x in new[] { 2f, w - 2f })
            {
                var side = cam.ScreenPointToRay(new Vector2(x, ht * 0.5f));
                if (!cloth.Any(t => CharacterTests.Hits(side.origin, side.direction, t.Item1, t.Item2, t.Item3))) misses.Add($"{w}x{ht}: no cloth at x {x}");
                // The top corners too: cloth up to the window's top edge, no strip of night above it.
                var top = cam.ScreenPointToRay(new Vector2(x, ht - 2f));
                if (!cloth.Any(t => CharacterTests.Hits(top.origin, top.direction, t.Item1, t.Item2, t.Item3))) misses.Add($"{w}x{ht}: no cloth at the top corner x {x}");
                var low = cam.ScreenPointToRay(new Vector2(x, 2f));
                // The ray meets y = 0 at distance -origin.Y / direction.Y: from a height of 1.5
                // with direction Y of -0.5, that is 3. A level or rising ray counts as a miss
                // before the division is reached, which also rules out dividing by zero.
                if (low.direction.Y >= 0 || !OnFloor(low.GetPoint(-low.origin.Y / low.direction.Y))) misses.Add($"{w}x{ht}: no floor at the corner x {x}");
            }
        }
        Assert.True(misses.Count == 0, string.Join("; ", misses));
    }
}
