/*
 * Exercises components one at a time on small hand-built scenes and checks the effect each has on
 * its objects. Most tests pass a build callback to Bench, which runs it inside a one-scene
 * catalogue, loads that scene and steps one frame, so the assertions begin after the components'
 * first frame. The slot test skips the bench and adds its component straight to an empty runtime.
 * Session state is shared between tests, so Bench resets it first, and the xUnit collection keeps
 * these tests from running in parallel with others in the same collection.
 */
using System.Numerics;
using Quellspire.Engine;
using Quellspire.Game.AR;
using Quellspire.Game.Effects;
using Quellspire.Game.Puzzles.FutureWesternBedroom;
using Quellspire.Game.Puzzles.PirateEgypt;
using Quellspire.Testing;

namespace Quellspire.Game.Tests;

/// <summary>Components that no built-in scene places, each on a bench of its own: they must still do their job.</summary>
[Collection(SessionCollection.Name)]
public class LooseComponentTests
{
    /// <summary>
    /// The camera is made and tagged before the callback runs, so whatever build adds can already
    /// find a main camera. The reset comes before the harness so that the scene is built on fresh
    /// session state.
    /// </summary>
    private static Harness Bench(Action<Runtime> build)
    {
        SessionReset.Reset();
        var h = new Harness(new SceneCatalog().Add("Bench", rt =>
        {
            var cam = new GameObject(rt, "Main Camera", null) { tag = "MainCamera" };
            cam.AddComponent<Camera>();
            build(rt);
        }));
        h.Load("Bench");
        h.Step();
        return h;
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(37.5f)]
    [InlineData(-120f)]
    public void The_clock_follows_its_slider_about_z_turned_a_quarter_about_y(float value)
    {
        var h = Bench(rt =>
        {
            var canvas = UiFactory.CreateCanvas(rt, "Canvas");
            var slider = UiFactory.CreateSlider(canvas.transform, "Slider", new Vector2(0.5f), Vector2.Zero, new Vector2(300, 40), -180, 180);
            new GameObject(rt, "Clock", null);
            // The clock object must exist before this line, because Find looks it up by name while
            // the scene is still being built.
            slider.gameObject.AddComponent<RotateClock>().clock = rt.Find("Clock");
        });
        h.Get("Slider").GetComponent<Slider>()!.value = value;
        h.Step();
        var want = MathX.Euler(0, 90, value);
        // A quaternion and its negative describe the same rotation, so a dot product near 1 or
        // near -1 both count as a match.
        Assert.True(Quaternion.Dot(want, h.Get("Clock").transform.localRotation) is > 0.9999f or < -0.9999f);
    }

    /// <summary>
    /// One flag answers for all names: "anything" gets the value of colliderActive1 just as
    /// "PirateCoin" does.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_stand_in_slot_reports_its_one_state_for_every_treasure(bool active)
    {
        var slot = new GameObject(Harness.Empty().Runtime, "Slot", null).AddComponent<CheckCollide>();
        slot.colliderActive1 = active;
        Assert.All(new[] { "PirateCoin", "PirateSword", "anything" }, n => Assert.Equal(active, slot.GetActiveState(n)));
    }

    [Theory]
    [InlineData("Sword", "sword")]
    [InlineData("PileOfCoins", "coins")]
    [InlineData("eyePatch", "eyePatch")]
    [InlineData("Barrel", null)]
    public void A_pressed_treasure_shows_its_carried_display_and_nothing_switches_it_off(string pressed, string? shown)
    {
        var h = Bench(rt =>
        {
            var treasure = new GameObject(rt, pressed, null);
            treasure.transform.position = new Vector3(0, 0, 3);
            treasure.AddComponent<BoxCollider>();
            var pick = treasure.AddComponent<PickUp>();
            foreach (var d in new[] { "hat", "coins", "sword", "eyePatch", "map" }) new GameObject(rt, "Display " + d, null);
            (pick.hat, pick.coins, pick.sword, pick.eyePatch, pick.map) =
                (rt.Find("Display hat"), rt.Find("Display coins"), rt.Find("Display sword"), rt.Find("Display eyePatch"), rt.Find("Display map"));
        });
        var pick = h.Runtime.FindObjectOfType<PickUp>()!;
        var displays = new[] { pick.hat!, pick.coins!, pick.sword!, pick.eyePatch!, pick.map! };
        // The test itself never switches the displays off, so finding them inactive here shows
        // that PickUp hid them by the end of the first frame.
        Assert.All(displays, d => Assert.False(d.activeSelf));
        h.Tap(pressed);
        // The second tap tells showing from toggling: a toggle would leave the display off again.
        // "Barrel" matches no display, so its expected list is empty.
        h.Tap(pressed);
        Assert.Equal(shown == null ? [] : ["Display " + shown], displays.Where(d => d.activeSelf).Select(d => d.name));
    }

    [Fact]
    public void A_spawned_copy_of_the_template_becomes_a_child_each_time()
    {
        var h = Bench(rt =>
        {
            var parent = new GameObject(rt, "Spawner", null);
            parent.AddComponent<SpawnChild>().prefabInstance = new Template("Spark", r => new GameObject(r, "Spark", null));
        });
        var spawner = h.Get("Spawner");
        spawner.GetComponent<SpawnChild>()!.SpawnPrefabAsChild();
        spawner.GetComponent<SpawnChild>()!.SpawnPrefabAsChild();
        Assert.Equal(2, spawner.transform.childCount);
        Assert.All(Enumerable.Range(0, 2), i => Assert.Equal("Spark", spawner.transform.GetChild(i).gameObject.sourceTemplate?.name));
    }

    [Fact]
    public void A_world_panel_takes_the_main_camera_and_hides_until_needed()
    {
        var h = Bench(rt =>
        {
            var canvas = UiFactory.CreateCanvas(rt, "Panel", RenderMode.WorldSpace);
            canvas.gameObject.AddComponent<AttachToCamera>();
        });
        // The panel has switched itself off by now, so the search must include inactive objects or
        // Single would throw.
        var panel = h.Runtime.FindObjectsOfType<AttachToCamera>(includeInactive: true).Single();
        Assert.False(panel.gameObject.activeSelf);
        Assert.Same(h.Runtime.MainCamera, panel.canvas!.worldCamera);
    }

    [Fact]
    public void The_robot_s_animator_hears_solved_once_when_it_starts()
    {
        int solved = 0;
        var h = Bench(rt =>
        {
            var robot = new GameObject(rt, "Robot", null);
            robot.AddComponent<Animator>().OnTrigger("solved", () => solved++);
            robot.AddComponent<RobotAnim>();
        });
        // The count runs from the moment the scene is built, so 1 after these extra frames rules
        // out both a missed trigger and a repeated one.
        h.Step(5);
        Assert.Equal(1, solved);
    }
}
