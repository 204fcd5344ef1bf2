/*
 * Drives a doorway on a small hand-built scene and checks which side the player counts as being
 * on, and how the other world is drawn as a result. Open registers Build as the bench scene and
 * loads it; tests then move the camera, whose child "Phone" carries the Player collider, and step
 * the harness so the trigger and the crossing are noticed. The side shows in inOtherWorld and in
 * the stencil mark on the other world's material and canvas. One-way portals also run on a clock,
 * so those tests depend on how long each walk takes.
 */
using System.Numerics;
using Quellspire.Engine;
using Quellspire.Game.Dialog;
using Quellspire.Game.Puzzles.FutureWesternBedroom;
using Quellspire.Game.Scenes;
using Quellspire.Testing;
using Quellspire.Game.Scenes.Flow;
using Quellspire.Game.Scenes.Kit;
using Quellspire.Game.Scenes.Worlds.Lab;

namespace Quellspire.Game.Tests;

/// <summary>
/// The doorway on a bench: the portal at the origin facing +z, one object of the other world, and a
/// camera carrying the phone ("Phone", tagged "Player") that the tests walk through the doorway.
/// </summary>
[Collection(SessionCollection.Name)]
public class PortalTests
{
    private const string Bench = "PortalBench";
    /// <summary>
    /// Both points are at eye height, 2 m either side of the doorway plane at z = 0; positive z is
    /// the room and negative z the other world.
    /// </summary>
    private static readonly Vector3 Outside = new(0, 1.4f, 2f), Inside = new(0, 1.4f, -2f);

    /// <summary>
    /// Captured by the scene's build delegate, so the same instance outlives a reload: the settings
    /// apply again and builds tells how often the scene was loaded.
    /// </summary>
    private sealed class Options
    {
        public bool oneWay, debug, dialog;
        public float width = 1f;
        public int builds;
    }

    private static (Harness h, Options o) Open(bool oneWay = false, bool debug = false, float width = 1f, bool dialog = false)
    {
        // Session data is reset before the harness loads anything, so state left by an earlier
        // test cannot reach the scene.
        SessionReset.Reset();
        var o = new Options { oneWay = oneWay, debug = debug, width = width, dialog = dialog };
        var catalog = new SceneCatalog().Add(GameScenes.Boot, BootScene.Build).Add(Bench, rt => Build(rt, o));
        var h = new Harness(catalog);
        GameRuntime.Prepare(h.Runtime);
        h.Load(Bench);
        h.Step();
        return (h, o);
    }

    /// <summary>
    /// Runs on each load of the bench, so a portal that reloads its scene raises builds from 1 to
    /// 2.
    /// </summary>
    private static void Build(Runtime rt, Options o)
    {
        o.builds++;
        var cam = new GameObject(rt, "Main Camera", null) { tag = "MainCamera" };
        cam.AddComponent<Camera>().nearClipPlane = 0.1f;
        cam.transform.position = Outside;
        cam.transform.LookAt(Inside);
        var phone = new GameObject(rt, "Phone", cam.transform) { tag = "Player" };
        var body = phone.AddComponent<SphereCollider>();
        // The phone is a small trigger sphere riding on the camera, so moving the camera is enough
        // to bring the player into the doorway's volume.
        body.isTrigger = true;
        body.radius = 0.08f;

        var world = new GameObject(rt, "World", null);
        var pm = PortalKit.Doorway(rt, world.transform, o.oneWay);
        pm.debug = o.debug;
        // The width is set on the portal's parent, the transform whose X scale the closing tests
        // watch shrink.
        pm.transform.parent!.localScale = new Vector3(o.width, 1, 1);
        WorldKit.Box("Other Thing", world.transform, new Vector3(0, 1, -3), Vector3.One, WorldKit.Mat("Other", Color.red, portalWorld: true));
        WorldKit.WorldCanvas(rt, "Other Sign", world.transform, new Vector3(0, 2, -3), new Vector2(1, 0.3f), portalWorld: true);
        // Made without portalWorld, as the counterpart of "Other Sign": the doorway must leave its
        // stencil setting at 0.
        WorldKit.WorldCanvas(rt, "Room Sign", world.transform, new Vector3(1, 2, 1), new Vector2(1, 0.3f));
        var inside = pm.GetComponent<OnlyInside>()!;
        inside.objects = [new GameObject(rt, "Inside Object", world.transform)];
        inside.sigils = [new GameObject(rt, "Sigil", world.transform)];
        inside.onlyOutside = [new GameObject(rt, "Outside Object", world.transform)];
        new GameObject(rt, "A House", world.transform) { tag = "House" };
        // The dialog is wired only on request, so the other tests run with no dialog controller
        // set here.
        if (o.dialog) inside.ldc = DialogBoxKit.Build(rt, "Future", FutureScene.Robot, []).controller;

        var swap = Primitives.Create(PrimitiveType.Cube, "Swap Button", world.transform);
        swap.transform.localPosition = new Vector3(1.5f, 1.4f, 0);
        swap.transform.localScale = new Vector3(0.2f);
        swap.AddComponent<PortalSwapButton>().pm = pm;
    }

    private static PortalManager Portal(Harness h) => h.Runtime.FindObjectOfType<PortalManager>()!;
    private static Material Other(Harness h) => h.Get("Other Thing").GetComponent<MeshRenderer>()!.sharedMaterial;
    private static int Stencil(Harness h) => Other(h).GetInt(PortalManager.StencilProperty);
    private static Transform Camera(Harness h) => h.Runtime.MainCamera!.transform;

    /// <summary>Walks the camera in a straight line, facing along the walk, at 1 m/s.</summary>
    private static void Walk(Harness h, params Vector3[] points)
    {
        var cam = Camera(h);
        foreach (var to in points)
        {
            var from = cam.position;
            // At 1 m/s the distance in metres equals the seconds, so 1.7 m takes 1.7 / FrameTime
            // frames, rounded up; Math.Max keeps one step even for a walk of no length.
            int frames = Math.Max(1, (int)MathF.Ceiling(Vector3.Distance(from, to) / Harness.FrameTime));
            // A walk of no length has no direction to face, so the camera then keeps its rotation.
            if (Vector3.Distance(from, to) > 1e-4f) cam.rotation = MathX.LookRotation(to - from);
            for (int i = 1; i <= frames; i++)
            {
                // Counting from 1 to frames makes the last step land exactly on the target, and
                // the small steps in between let the trigger see the player before the plane is
                // crossed.
                cam.position = Vector3.Lerp(from, to, (float)i / frames);
                h.Step();
            }
        }
    }

    private static Vector3 Z(float z, float x = 0) => new(x, 1.4f, z);

    /// <summary>Steps into the trigger volume in front of the doorway; returns the time it was reached.</summary>
    private static float Reach(Harness h)
    {
        // Jumps instead of walking, so the moment of contact is known to within a few frames and
        // can serve as the start of the one-way clock.
        Camera(h).position = Z(0.3f);
        Assert.True(h.StepUntil(() => Portal(h).hasCollided, 0.5f));
        return h.Clock.time;
    }

    [Fact]
    public void From_outside_the_other_world_shows_only_through_the_doorway()
    {
        var (h, _) = Open();
        Assert.Equal(PortalManager.StencilInsideMark, Stencil(h));
        Assert.False(h.Get("Post L").GetComponent<MeshRenderer>()!.sharedMaterial.HasProperty(PortalManager.StencilProperty));
        Assert.True(h.Get("Doorway Mark").GetComponent<MeshRenderer>()!.sharedMaterial.writesStencilMark);
        Assert.False(Portal(h).inOtherWorld);
    }

    /// <summary>
    /// Each row holds the z values walked to from z = 2, the sideways offset and the expected end
    /// side. "across twice" goes 2, -0.4, 0.4, 2: two crossings cancel out. The last row goes to -2
    /// but 1.5 m beside the middle, so it crosses the plane outside the trigger and must not flip.
    /// </summary>
    public static TheoryData<string, float[], float, bool> Walks => new()
    {
        { "in and out on the same side", [0.3f, 2f], 0, false },
        { "through", [-2f], 0, true },
        { "through and back", [-2f, 2f], 0, false },
        { "across twice inside the volume", [-0.4f, 0.4f, 2f], 0, false },
        { "past the doorway's side", [-2f], 1.5f, false },
    };

    [Theory]
    [MemberData(nameof(Walks))]
    public void Crossing_the_doorway_plane_inside_the_trigger_flips_the_side(string walk, float[] zs, float x, bool inside)
    {
        var (h, _) = Open();
        // The sideways offset is applied before the walk begins, so the row at 1.5 m never passes
        // in front of the opening.
        Camera(h).position = Z(2f, x);
        h.Step();
        Walk(h, zs.Select(z => Z(z, x)).ToArray());
        Assert.True(inside == Portal(h).inOtherWorld, walk);
        Assert.Equal(inside ? PortalManager.StencilOutsideMark : PortalManager.StencilInsideMark, Stencil(h));
    }

    [Fact]
    public void A_collider_that_is_not_the_player_only_logs()
    {
        var (h, _) = Open();
        var ball = Primitives.Create(PrimitiveType.Sphere, "Ball");
        ball.transform.position = Z(2f, 0);
        ball.transform.localScale = new Vector3(0.2f);
        h.Step();
        // Compared against a count taken beforehand, so only the line caused by the ball is
        // measured; three steps inside the volume must still log it once.
        int logged = h.LogLines.Count(l => l == "Camera entered portal");
        ball.transform.position = Z(0.2f, 0);
        h.Step(3);
        Assert.Equal(logged + 1, h.LogLines.Count(l => l == "Camera entered portal"));
        Assert.False(Portal(h).hasCollided);
        ball.transform.position = Z(-2f, 0);
        h.Step(3);
        Assert.False(Portal(h).inOtherWorld);
    }

    [Fact]
    public void World_canvases_of_the_other_world_follow_the_doorway_like_its_materials()
    {
        var (h, _) = Open();
        int Sign(string name) => h.Get(name).GetComponent<Canvas>()!.stencilComp;
        Assert.Equal(PortalManager.StencilInsideMark, Sign("Other Sign"));
        Portal(h).debugEnterPortal();
        Assert.Equal(PortalManager.StencilOutsideMark, Sign("Other Sign"));
        Assert.Equal(0, Sign("Room Sign"));
        var other = h.Get("Other Sign").GetComponent<Canvas>()!;
        // Swaps back to the room side before the portal is destroyed. Otherwise the sign would
        // already hold the mark expected at the end, and the destruction would prove nothing.
        Portal(h).debugEnterPortal();
        h.Runtime.Destroy(h.Get("Portal"));
        h.Step();
        Assert.Equal(PortalManager.StencilOutsideMark, other.stencilComp);
    }

    [Fact]
    public void With_debug_set_the_scene_starts_with_the_other_world_everywhere()
    {
        var (h, _) = Open(debug: true);
        Assert.True(Portal(h).inOtherWorld);
        Assert.Equal(PortalManager.StencilOutsideMark, Stencil(h));
    }

    [Fact]
    public void Destroying_the_portal_leaves_the_other_world_drawn_everywhere()
    {
        var (h, _) = Open();
        // The material is fetched while the portal exists, and its object hangs under "World", not
        // under the portal, so it can still be read afterwards.
        var other = Other(h);
        h.Runtime.Destroy(h.Get("Portal"));
        h.Step();
        Assert.Equal(PortalManager.StencilOutsideMark, other.GetInt(PortalManager.StencilProperty));
    }

    [Fact]
    public void A_one_way_portal_reached_but_not_crossed_reloads_the_scene_10_s_later()
    {
        var (h, o) = Open(oneWay: true);
        float reachedAt = Reach(h); // into the volume, still in front
        // Closing starts about 5 s after the volume is reached: at 4.8 s the portal is still open,
        // and at 4.8 + 2.2 = 7 s it has closed for 2 s, so its width is 1 - 2 × 0.3 = 0.4, the
        // middle of the accepted range.
        h.StepSeconds(4.8f);
        Assert.False(Portal(h).isClosing);
        Assert.Equal(1f, Portal(h).portal!.localScale.X);
        h.StepSeconds(2.2f); // about 2 s into closing
        Assert.True(Portal(h).isClosing);
        Assert.InRange(Portal(h).portal!.localScale.X, 0.3f, 0.5f);

        // From 7 s the wait may run to 11 s, past the expected 10 s, so a late reload is caught by
        // the time range and not by the wait running out.
        h.StepUntil(() => o.builds > 1, 4f);
        Assert.Equal(2, o.builds);
        Assert.InRange(h.Clock.time - reachedAt, 9.95f, 10.1f);
    }

    [Fact]
    public void Crossing_while_the_trigger_is_switched_off_counts_and_crossings_after_closing_began_do_not()
    {
        var (h, o) = Open(oneWay: true);
        Reach(h);
        h.StepSeconds(1f);
        Walk(h, Z(-0.3f)); // its own closing switched the trigger off; the player is still in it
        Assert.True(Portal(h).inOtherWorld);
        h.StepUntil(() => Portal(h).isClosing, 5f);
        Walk(h, Z(0.3f)); // back across, but the portal is closing
        Assert.True(Portal(h).inOtherWorld);
        Assert.Equal(PortalManager.StencilOutsideMark, Stencil(h));

        h.StepSeconds(6f);
        Assert.Equal(Vector3.Zero, Portal(h).portal!.localScale);
        // The player ended in the other world, so the portal closes fully but the scene is not
        // loaded a second time.
        Assert.Equal(1, o.builds);
    }

    /// <summary>
    /// Expected widths are the start width less 0.3 per second: 2 - 0.3 × 3.4 = 0.98 and 2 - 0.3 ×
    /// 4.9 = 0.53. For width 1 the sum gives -0.02, so the result stays at 0. They are compared to
    /// one decimal.
    /// </summary>
    [Theory]
    [InlineData(1f, 3.4f, 0f)]
    [InlineData(2f, 3.4f, 0.98f)]
    [InlineData(2f, 4.9f, 0.53f)]
    public void A_closing_portal_narrows_by_0_3_per_second(float width, float secondsClosing, float expected)
    {
        var (h, _) = Open(oneWay: true, width: width);
        // Going through first keeps the scene from reloading while the closing is measured.
        Walk(h, Z(0.3f), Z(-0.3f));
        h.StepUntil(() => Portal(h).isClosing, 6f);
        h.StepSeconds(secondsClosing);
        Assert.Equal(expected, Portal(h).portal!.localScale.X, 1);
        // Brings the closing time to 5.2 s in total. At 0.3 per second a portal of width 2 would
        // still be 0.44 wide then, so zero here shows that it vanishes at the end of closing
        // whatever its width.
        h.StepSeconds(5.2f - secondsClosing);
        Assert.Equal(Vector3.Zero, Portal(h).portal!.localScale);
    }

    [Fact]
    public void Inside_objects_show_only_inside_the_dialog_starts_once_and_cut_lights_keeps_them_hidden()
    {
        var (h, _) = Open(dialog: true);
        // The house is in none of the lists given to OnlyInside, only tagged "House", and must be
        // hidden all the same.
        Assert.Null(h.Find("A House"));
        Assert.Null(h.Find("Inside Object"));
        Assert.Null(h.Find("Sigil"));
        Assert.NotNull(h.Find("Outside Object"));

        Walk(h, Z(-2f));
        Assert.NotNull(h.Find("Inside Object"));
        Assert.NotNull(h.Find("Sigil"));
        Assert.Null(h.Find("Outside Object"));
        Walk(h, Z(2f));
        Assert.Null(h.Find("Inside Object"));
        Assert.NotNull(h.Find("Outside Object"));
        Walk(h, Z(-2f));
        // The player has entered twice by now, yet the dialog may have started only on the first
        // entry.
        Assert.Equal(1, h.LogLines.Count(l => l == "StartDialog"));

        h.Runtime.FindObjectOfType<OnlyInside>()!.CutTheLights();
        Assert.Null(h.Find("Inside Object"));
        // Leaving and entering again would normally show the inside objects; after the lights are
        // cut only the sigil comes back.
        Walk(h, Z(2f), Z(-2f));
        Assert.Null(h.Find("Inside Object"));
        Assert.NotNull(h.Find("Sigil"));
    }

    [Fact]
    public void The_swap_button_and_the_space_key_swap_sides()
    {
        var (h, _) = Open();
        // The button stands 1.5 m to the side, so the camera turns to it to have it on screen for
        // the tap.
        Camera(h).LookAt(h.Get("Swap Button").transform.position);
        h.Tap("Swap Button");
        Assert.Contains("Portal Click", h.LogLines);
        Assert.True(Portal(h).inOtherWorld);
        h.PressKey("space");
        Assert.Contains("space key was pressed", h.LogLines);
        Assert.False(Portal(h).inOtherWorld);
        Assert.Equal(PortalManager.StencilInsideMark, Stencil(h));
    }
}
