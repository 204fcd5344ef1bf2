/*
 * Checks small interface and effect components one at a time, each in a scene holding little
 * beyond the objects it needs. Bench resets the session records, builds the scene from a callback
 * and runs one frame, so the components are running when it returns. Many tests keep the component
 * in a local that the callback fills, call one method on it, then step simulated time. They
 * compare scale, position, colour or alpha just before and just after the moment a change should
 * end, so the step lengths depend on the durations set in the callback.
 */
using System.Numerics;
using Quellspire.Engine;
using Quellspire.Game.AR;
using Quellspire.Game.Effects;
using Quellspire.Game.Session;
using Quellspire.Game.Session.Data;
using Quellspire.Testing;

namespace Quellspire.Game.Tests;

/// <summary>Panels that fit the screen, open and close, slide, fade and switch tabs; the debug canvas; the epilogue cover.</summary>
[Collection(SessionCollection.Name)]
public class SmallUtilityTests
{
    /// <summary>
    /// The callback runs while the scene loads, so locals it assigns are null until this returns;
    /// hence the null-forgiving operators in the tests. The default size, 540 by 1170, is portrait.
    /// </summary>
    private static Harness Bench(Action<Runtime> build, int width = 540, int height = 1170)
    {
        SessionReset.Reset();
        var h = new Harness(new SceneCatalog().Add("Bench", rt =>
        {
            var cam = new GameObject(rt, "Main Camera", null) { tag = "MainCamera" };
            cam.AddComponent<Camera>();
            build(rt);
        }), width: width, height: height);
        h.Load("Bench");
        h.Step();
        return h;
    }

    /// <summary>
    /// Children are centred and half the panel's size: a 400 by 100 panel gets children of 200 by
    /// 50.
    /// </summary>
    private static RectTransform Panel(Runtime rt, Vector2 size, int children)
    {
        var canvas = UiFactory.CreateCanvas(rt, "Canvas");
        var panel = UiFactory.CreateRect(canvas.transform, "Panel", new Vector2(0.5f), Vector2.Zero, size);
        for (int i = 0; i < children; i++) UiFactory.CreateRect(panel, $"Child {i}", new Vector2(0.5f), Vector2.Zero, size / 2);
        return panel;
    }

    [Theory]
    [InlineData(ScreenOrientation.LandscapeLeft, true)]
    [InlineData(ScreenOrientation.LandscapeRight, false)]
    [InlineData(ScreenOrientation.Portrait, false)]
    public void Only_landscape_left_shrinks_a_panel_and_its_children_by_height_over_width(ScreenOrientation o, bool scaled)
    {
        SessionReset.Reset();
        var h = new Harness(new SceneCatalog().Add("Bench", rt =>
        {
            rt.Screen.orientation = ScreenOrientation.AutoRotation;
            rt.Screen.SetSize(1792, 828);
            // Set before the scaler is added, so that the component starts under the orientation
            // being tested.
            rt.Screen.orientation = o;
            var panel = Panel(rt, new Vector2(400, 100), 2);
            panel.gameObject.AddComponent<AdaptiveScaler>();
        }), width: 1792, height: 828);
        h.Load("Bench");
        h.Step();
        var size = h.Get("Panel").rectTransform!.sizeDelta;
        var child = h.Get("Child 1").rectTransform!.sizeDelta;
        if (scaled)
        {
            // The factor is 828 / 1792, about 0.462: 400 becomes 184.8, 100 becomes 46.2 and the
            // child's 200 becomes 92.4. The child is scaled once, not again through its parent.
            Assert.Equal(184.8f, size.X, 1);
            Assert.Equal(46.2f, size.Y, 1);
            Assert.Equal(92.4f, child.X, 1);
            Assert.Contains("Child 1 has been scaled", h.LogLines);
        }
        else
        {
            Assert.Equal(new Vector2(400, 100), size);
            Assert.Equal(new Vector2(200, 50), child);
        }
    }

    [Fact]
    public void A_button_child_in_portrait_moves_right_by_a_tenth_of_its_width()
    {
        var h = Bench(rt =>
        {
            var canvas = UiFactory.CreateCanvas(rt, "Canvas");
            canvas.scaleFactor = 1f;
            var holder = UiFactory.CreateRect(canvas.transform, "Holder", new Vector2(0.5f), Vector2.Zero, new Vector2(10, 10));
            var b = UiFactory.CreateRect(holder, "Button", new Vector2(0.5f), Vector2.Zero, new Vector2(200, 80));
            b.gameObject.AddComponent<Button>();
            // Placed by world position, which the test reads back: a tenth of the width 200 is 20,
            // so x goes from 100 to 120. The sibling without a Button must not move.
            b.position = new Vector3(100, 300, 0);
            UiFactory.CreateRect(holder, "Plain", new Vector2(0.5f), Vector2.Zero, new Vector2(50, 50)).position = new Vector3(10, 10, 0);
            holder.gameObject.AddComponent<UIChildScaler>();
        });
        Assert.True(Vector3.Distance(new Vector3(120, 300, 0), h.Get("Button").transform.position) < 1e-3f);
        Assert.Equal(new Vector3(10, 10, 0), h.Get("Plain").transform.position);
    }

    [Fact]
    public void A_closing_panel_reaches_zero_after_its_delay_and_half_its_time_and_opens_again_from_zero()
    {
        UniformScale? us = null;
        var h = Bench(rt =>
        {
            var p = Panel(rt, new Vector2(300, 300), 0);
            us = p.gameObject.AddComponent<UniformScale>();
            us.scaleTime = 1f;
            us.closeDelay = 0.2f;
        });
        var t = h.Get("Panel").transform;
        us!.Scale(true);
        // Closing should end at 0.2 + 1 / 2 = 0.7 s. The check at 0.6 s falls just before that,
        // and the one at 0.72 s just after.
        h.StepSeconds(0.6f);
        Assert.True(t.localScale.X > 0.05f);
        h.StepSeconds(0.12f);
        Assert.Equal(Vector3.Zero, t.localScale);
        us.Scale(false);
        h.Step();
        // After one frame the scale is small but above zero, so opening grows from nothing instead
        // of jumping. It then takes the full second, not half of it.
        Assert.InRange(t.localScale.X, 0.001f, 0.1f);
        h.StepSeconds(1.05f);
        Assert.Equal(new Vector3(1, 1, 0), t.localScale);
    }

    [Fact]
    public void Five_children_scale_in_one_after_another_the_last_ending_0_28_s_after_the_first()
    {
        ScaleChildrenInOrder? sc = null;
        var h = Bench(rt =>
        {
            var p = Panel(rt, new Vector2(300, 300), 5);
            // The children start at zero so that the opening has something to grow from.
            foreach (var c in p.children) c.localScale = Vector3.Zero;
            sc = p.gameObject.AddComponent<ScaleChildrenInOrder>();
            sc.scaleTime = 0.5f;
        });
        sc!.ScaleChildren(false);
        h.StepSeconds(0.5f);
        Assert.Equal(Vector3.One, h.Get("Child 0").transform.localScale);
        // Child 0 is done at 0.5 s while child 4 is still growing. With a lag of 0.28 s the last
        // child ends at 0.78 s, inside the 0.8 s reached by the next step.
        Assert.True(h.Get("Child 4").transform.localScale.X < 0.9f);
        h.StepSeconds(0.3f);
        Assert.Equal(Vector3.One, h.Get("Child 4").transform.localScale);
        sc.ScaleChildren(true);
        h.StepSeconds(0.52f);
        // Closing brings all five to zero within 0.52 s, well short of the 0.78 s that opening
        // takes.
        Assert.All(Enumerable.Range(0, 5), i => Assert.Equal(Vector3.Zero, h.Get($"Child {i}").transform.localScale));
    }

    [Fact]
    public void Pop_and_bounce_opens_flat_and_closes_to_nothing()
    {
        PopAndBounce? pb = null;
        var h = Bench(rt => pb = Panel(rt, new Vector2(100, 100), 0).gameObject.AddComponent<PopAndBounce>());
        pb!.PopBounce(false);
        h.StepSeconds(0.5f);
        // The open scale ends with z at 0, not at Vector3.One as the children of
        // ScaleChildrenInOrder do.
        Assert.Equal(new Vector3(1, 1, 0), h.Get("Panel").transform.localScale);
        pb.PopBounce(true);
        h.StepSeconds(0.5f);
        Assert.Equal(Vector3.Zero, h.Get("Panel").transform.localScale);
    }

    [Fact]
    public void Selecting_the_second_tab_shows_its_page_only_and_colours_the_others_inactive()
    {
        var h = Bench(rt =>
        {
            var canvas = UiFactory.CreateCanvas(rt, "Canvas");
            var bar = UiFactory.CreateRect(canvas.transform, "Bar", new Vector2(0.5f, 1), new Vector2(0, -100), new Vector2(600, 100));
            var group = bar.gameObject.AddComponent<TabGroup>();
            for (int i = 0; i < 3; i++)
            {
                var img = UiFactory.CreateImage(bar, $"Tab {i}", new Vector2(0.5f), new Vector2(-200 + 200 * i, 0), new Vector2(180, 90), Color.white);
                var tab = img.gameObject.AddComponent<Tab>();
                tab.graphics = [img];
                tab.activeColors = [Color.red];
                tab.inactiveColors = [Color.gray];
                tab.activeAtStart = i == 0;
                img.gameObject.AddComponent<TabButton>().tabGroup = group;
                // Pages are added in the same order as the tabs, which pairs Tab 1 with Page 1.
                group.objectsToSwap.Add(UiFactory.CreateRect(canvas.transform, $"Page {i}", new Vector2(0.5f), Vector2.Zero, new Vector2(100, 100)).gameObject);
            }
        });
        Assert.Equal(Color.red, h.Get("Tab 0").GetComponent<Image>()!.color);
        h.Tap("Tab 1");
        // Find returns null for a page that is switched off, so the row of booleans shows which
        // pages are active.
        Assert.Equal([false, true, false], Enumerable.Range(0, 3).Select(i => h.Find($"Page {i}") != null));
        Assert.Equal([Color.gray, Color.red, Color.gray], Enumerable.Range(0, 3).Select(i => h.Get($"Tab {i}").GetComponent<Image>()!.color));
    }

    [Fact]
    public void A_slide_out_targets_fractions_of_half_the_screen_rounded_down()
    {
        TranslatePosition? tp = null;
        var h = Bench(rt =>
        {
            var p = Panel(rt, new Vector2(100, 100), 0);
            tp = p.gameObject.AddComponent<TranslatePosition>();
            tp.vectorChangeX = 0.5f;
            tp.moveTime = 0.2f;
        }, width: 1081, height: 700);
        var start = h.Get("Panel").transform.position;
        tp!.Translate(false);
        h.StepSeconds(0.25f);
        // Half of 1081 times 0.5 is 270.25, and the odd width makes the rounding down to 270
        // visible. The target is a position in its own right: y is 0 because no vertical change
        // was set, and z stays as it was.
        Assert.True(Vector3.Distance(new Vector3(270, 0, start.Z), h.Get("Panel").transform.position) < 1e-3f);
        tp.Translate(true);
        h.StepSeconds(0.25f);
        Assert.Equal(start, h.Get("Panel").transform.position);
    }

    [Theory]
    [InlineData("1 1 2 2 3 4", true)]
    [InlineData("1 1 2 2 9 3 4", false)]
    [InlineData("1 1 2 2 9 1 1 2 2 3 4", true)]
    [InlineData("1 1 1 2 2 3 4", false)]
    public void The_sixth_right_input_in_a_row_toggles_the_debug_canvas(string inputs, bool shown)
    {
        DebugCheck? dc = null;
        var h = Bench(rt =>
        {
            var canvas = new GameObject(rt, "Debug Canvas", null);
            dc = new GameObject(rt, "Debug Check", null).AddComponent<DebugCheck>();
            dc.debugCanvas = canvas;
        });
        // The canvas was created active, so its absence after one frame shows that DebugCheck
        // hides it at the start.
        Assert.Null(h.Find("Debug Canvas"));
        foreach (var i in inputs.Split(' ')) dc!.konamiCode(int.Parse(i));
        // DebugMode is static and the sequence toggles it, so the expected value depends on the
        // reset done by Bench.
        Assert.Equal(shown, Data.DebugMode);
        Assert.Equal(shown, h.Find("Debug Canvas") != null);
    }

    [Fact]
    public void A_drag_turns_the_object_about_its_own_up_axis_or_its_forward_axis()
    {
        RotateController? rc = null;
        var h = Bench(rt => rc = new GameObject(rt, "Turner", null).AddComponent<RotateController>());
        rc!.speed = 0.5f;
        h.Drag(new Vector2(100, 500), new Vector2(160, 500), 6);
        // 10 px per moved frame at 0.5 degree per pixel, once per physics step (a frame may have none).
        Assert.InRange(MathX.DeltaAngle(0, h.Get("Turner").transform.localEulerAngles.Y), 20f, 30.01f);
        // DeltaAngle measures the turn from zero, so an angle of 359.99 counts as -0.01 and not as
        // a large rotation.
        Assert.Equal(0f, MathX.DeltaAngle(0, h.Get("Turner").transform.localEulerAngles.Z), 2);
        rc.direction = "v";
        // Clears the first turn, so the second drag is measured from zero. It covers 40 pixels at
        // 0.5 degree each, at most 20 degrees.
        h.Get("Turner").transform.localRotation = Quaternion.Identity;
        h.Drag(new Vector2(100, 500), new Vector2(100, 540), 4);
        Assert.InRange(MathX.DeltaAngle(0, h.Get("Turner").transform.localEulerAngles.Z), 10f, 20.01f);
        Assert.Equal(0f, MathX.DeltaAngle(0, h.Get("Turner").transform.localEulerAngles.Y), 2);
    }

    [Fact]
    public void The_epilogue_cover_stays_opaque_for_its_delay_then_clears_at_its_rate()
    {
        CanvasGroup? group = null;
        var h = Bench(rt =>
        {
            var canvas = UiFactory.CreateCanvas(rt, "Cover");
            group = canvas.gameObject.AddComponent<CanvasGroup>();
            canvas.gameObject.AddComponent<EpilogueFade>().bg = group;
        });
        h.StepSeconds(9.95f);
        // The windows fit a delay of about 10 s followed by a fade of about half a second: opaque
        // at 9.95 s, near one half at 10.25 s and clear by 10.55 s.
        Assert.Equal(1f, group!.alpha);
        h.StepSeconds(0.3f);
        Assert.InRange(group.alpha, 0.4f, 0.65f);
        h.StepSeconds(0.3f);
        Assert.Equal(0f, group.alpha);
    }

    [Fact]
    public void The_rim_light_fades_from_one_and_a_half_to_nothing_over_its_time_on_the_shared_material()
    {
        Material? shared = null;
        var h = Bench(rt =>
        {
            // Both cubes use this one material and the test reads the value from it, so the fader
            // has to write to the shared instance and not to a copy per object.
            shared = new Material("Rim");
            var objects = new List<GameObject>();
            for (int i = 0; i < 2; i++)
            {
                var go = Primitives.Create(PrimitiveType.Cube, $"Rim {i}", null, shared);
                objects.Add(go);
            }
            var f = new GameObject(rt, "Fader", null).AddComponent<FadeOutFresnel>();
            f.timeToFade = 1f;
            f.objects = objects;
        });
        h.StepSeconds(0.5f);
        // Halfway through the second, 1.5 has fallen to about 0.75. Two objects on one material
        // must not double the speed, which would already give 0 here.
        Assert.InRange(shared!.GetFloat(FadeOutFresnel.Property), 0.6f, 0.9f);
        h.StepSeconds(0.6f);
        Assert.Equal(0f, shared.GetFloat(FadeOutFresnel.Property), 2);
    }

    [Fact]
    public void A_fading_panel_opens_to_its_opacity_and_closes_after_its_delay()
    {
        FadeInFadeOut? f = null;
        var h = Bench(rt =>
        {
            var canvas = UiFactory.CreateCanvas(rt, "Canvas");
            var group = canvas.gameObject.AddComponent<CanvasGroup>();
            group.alpha = 0;
            f = canvas.gameObject.AddComponent<FadeInFadeOut>();
            (f.fadeTime, f.fadeToOpacity, f.closeDelay) = (0.5f, 0.8f, 1f);
        });
        var g = h.Get("Canvas").GetComponent<CanvasGroup>()!;
        f!.Fade(false);
        h.StepSeconds(0.55f);
        // The fade lasts 0.5 s and stops at 0.8, so the panel's open state is not full opacity.
        Assert.Equal(0.8f, g.alpha, 3);
        f.Fade(true);
        h.StepSeconds(0.9f);
        // Closing waits 1 s, so nothing has changed at 0.9 s. The fade then ends at 1.5 s, before
        // the 1.6 s reached by the next step.
        Assert.Equal(0.8f, g.alpha, 3);
        h.StepSeconds(0.7f);
        Assert.Equal(0f, g.alpha, 3);
    }

    [Fact]
    public void A_billboard_takes_the_cameras_orientation_and_a_door_opens_on_any_trigger_entry()
    {
        var h = Bench(rt =>
        {
            new GameObject(rt, "Sign", null).AddComponent<LookAtCam>();
            var door = new GameObject(rt, "Door", null);
            door.transform.position = new Vector3(5, 0, 0);
            door.AddComponent<BoxCollider>().isTrigger = true;
            door.AddComponent<ObjectDoorController>();
            // The animator sits on a child of the door, so the controller has to reach it from the
            // trigger's object.
            new GameObject(rt, "Hinge", door.transform).AddComponent<Animator>();
            var ball = new GameObject(rt, "Ball", null);
            // The ball starts above the trigger and its Rigidbody lets it fall in. It carries no
            // tag or special component, so the door reacts to a plain object.
            ball.transform.position = new Vector3(5, 3, 0);
            ball.AddComponent<SphereCollider>().radius = 0.2f;
            ball.AddComponent<Rigidbody>();
        });
        var cam = h.Runtime.MainCamera!.transform;
        // The camera turns after the scene has started, so the sign can match it only by
        // following. The comparison is with the camera's rotation, not with the direction towards
        // it.
        cam.rotation = MathX.Euler(20, 130, 0);
        h.Step();
        Assert.True(MathX.Angle(cam.rotation, h.Get("Sign").transform.rotation) < 0.1f);
        Assert.True(h.StepUntil(() => h.Get("Hinge").GetComponent<Animator>()!.IsTriggerSet("OpenClose"), 3f));
    }
}
