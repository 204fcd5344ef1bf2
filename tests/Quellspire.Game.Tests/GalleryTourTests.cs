/*
 * Runs the gallery's tour without a window and checks its table against the scene catalog. Each
 * tour entry has a scene, optional before and after hooks, and moments whose scripts drive a
 * GalleryDirector installed as the runtime's input. A script yields once per frame, and the tests
 * step the harness for each yield. PlayPortalTour shares this loop between the two portal tests,
 * which look at the world after each moment.
 */
using Quellspire.Engine;
using Quellspire.Game.Puzzles.FutureWesternBedroom;
using Quellspire.Game.Scenes;
using Quellspire.Game.Session.Data;
using Quellspire.Testing;
using Quellspire.Game.Scenes.Dev;
using Quellspire.Game.Scenes.Worlds.Tomb;

namespace Quellspire.Game.Tests;

/// <summary>The gallery's tour plays headless: each built scene loads and every moment's script reaches its moment.</summary>
[Collection(SessionCollection.Name)]
public sealed class GalleryTourTests
{
    /// <summary>
    /// Filled once when the class is first used. Scenes that are not built are left out, so they
    /// give no case instead of a failing one.
    /// </summary>
    public static readonly TheoryData<string> Built = new(GalleryTour.Everything.Select(s => s.scene).Where(GameScenes.IsBuilt));

    [Fact]
    public void Every_built_scene_but_Boot_is_in_the_tour()
    {
        var toured = GalleryTour.Everything.Select(s => s.scene).ToHashSet();
        Assert.All(GameScenes.BuildOrder.Concat(GameScenes.ExtraScenes).Where(n => n != GameScenes.Boot && GameScenes.IsBuilt(n)),
            n => Assert.Contains(n, toured));
    }

    [Fact]
    public void Every_entry_names_a_catalog_scene_once_with_distinct_moments()
    {
        var catalog = GameScenes.CreateCatalog();
        var names = GalleryTour.Scenes.Select(s => s.scene).ToList();
        // A repeated name shrinks the distinct count: five names with one used twice give 4
        // against 5.
        Assert.Equal(names.Count, names.Distinct().Count());
        Assert.All(names, n => Assert.True(catalog.Names.Contains(n), $"\"{n}\" is not in the catalog"));
        Assert.All(GalleryTour.Scenes, s => Assert.Equal(s.moments.Length, s.moments.Select(m => m.name).Distinct().Count()));
    }

    [Theory]
    [MemberData(nameof(Built))]
    public void The_scene_plays_to_each_of_its_moments(string scene)
    {
        SessionReset.Reset();
        Harness.ResetAR();
        var entry = GalleryTour.Everything.Single(s => s.scene == scene);
        var h = Harness.ForGame();
        var director = new GalleryDirector(h.Runtime);
        // Installed before the load, so the scene runs on the director's input from its first
        // frame.
        h.Runtime.Services.Input = director;
        // The hook prepares state that the scene reads while loading, so it must run first.
        entry.before?.Invoke();
        h.Load(scene);
        h.Step();
        var reached = new List<string>();
        foreach (var moment in entry.moments)
        {
            int frames = 0;
            // The yielded value is ignored; each one just stands for a frame to run. The script's
            // code advances between steps, so its input is set before the frame that reads it.
            foreach (var _ in moment.script(director)) { h.Step(); frames++; }
            // An empty script would otherwise count as reached without having played.
            Assert.True(frames > 0, $"{moment.name} ran no frame");
            Assert.Equal(scene, h.ActiveScene.name);
            reached.Add(moment.name);
        }
        entry.after?.Invoke();
        Assert.Equal(entry.moments.Select(m => m.name), reached);
        // Scripts can finish and still have logged trouble, so a warning with this prefix fails
        // the case too.
        Assert.DoesNotContain(h.Logged, e => e.level == LogLevel.Warning && e.message.StartsWith("Gallery:", StringComparison.Ordinal));
    }

    /// <summary>Plays the portal scene's tour moment by moment; <paramref name="after"/> looks at each.</summary>
    private static (Harness h, GalleryScene entry) PlayPortalTour(Action<Harness, string> after)
    {
        SessionReset.Reset();
        Harness.ResetAR();
        var entry = GalleryTour.Scenes.Single(s => s.scene == SceneNames.PortalFinal);
        var h = Harness.ForGame();
        var director = new GalleryDirector(h.Runtime);
        h.Runtime.Services.Input = director;
        entry.before?.Invoke();
        h.Load(entry.scene);
        h.Step();
        foreach (var moment in entry.moments)
        {
            foreach (var _ in moment.script(director)) h.Step();
            // Runs after the moment's last frame and before the next script starts, so the
            // callback sees the state that moment leaves.
            after(h, moment.name);
        }
        // The after hook has not been run here; the entry is returned so that a caller can run it
        // once its own checks are done.
        return (h, entry);
    }

    [Fact]
    public void The_portal_tour_walks_into_the_lab_and_wakes_the_robot()
    {
        var (h, _) = PlayPortalTour((h, moment) =>
        {
            if (moment == "lab-inside") Assert.True(h.Runtime.FindObjectOfType<PortalManager>()!.inOtherWorld);
        });
        Assert.Contains(PuzzleIds.FutureNumpad, h.Sent);
    }

    [Fact]
    public void The_portal_tour_then_looks_into_the_tomb_from_the_room_and_walks_in()
    {
        var inside = new Dictionary<string, bool>();
        // A scene without a portal manager counts as being outside. The results are kept by moment
        // name, so the lookups below also fail if the tour loses one of those moments.
        var (h, entry) = PlayPortalTour((h, moment) => inside[moment] = h.Runtime.FindObjectOfType<PortalManager>()?.inOtherWorld ?? false);
        Assert.NotNull(h.Find(EgyptScene.TemplateName + "(Clone)"));
        Assert.False(inside["tomb-through-the-door"]);
        Assert.True(inside["tomb-inside"]);
        // The tour ends on the tomb, and the hook must set the session's content back to the
        // lab's.
        entry.after?.Invoke();
        Assert.Equal(ThemedContentNames.Future, Data.currentScene);
    }
}
