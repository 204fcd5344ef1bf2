/*
 * Plays the finale in the full bedroom scene, from placing the doorway to the epilogues and the
 * map. WorldWalk places the scene, reads dialog and moves the player, while WorldPlays performs
 * the puzzle's steps; host messages stand in for a puzzle where a test skips it. Most bedroom
 * tests begin with Caught, which ends with the player inside the room and no power source cut. The
 * checks lean on two running records, h.Sent for reports to the host and h.Played for sounds.
 * BedroomManager outlives its scene, so some tests watch it after the room is left or loaded
 * again.
 */
using System.Numerics;
using Quellspire.Engine;
using Quellspire.Game.Customization;
using Quellspire.Game.Dialog;
using Quellspire.Game.Puzzles.FutureWesternBedroom;
using Quellspire.Game.Scenes;
using Quellspire.Game.Session.Data;
using Quellspire.Testing;
using Quellspire.Game.Scenes.Flow;
using Quellspire.Game.Scenes.Kit;
using Quellspire.Game.Scenes.Worlds.Bedroom;
using Quellspire.Game.Scenes.Worlds.Saloon;

namespace Quellspire.Game.Tests;

/// <summary>The finale in the "Bedroom" scene: the caught scientist, the clock's power, the countdown, the wires, the epilogues.</summary>
[Collection(SessionCollection.Name)]
public class BedroomPlaythroughTests
{
    /// <summary>
    /// Brings the player from the placed doorway into the bedroom. The order matters: the portal
    /// does not exist until the scientist has been read out, so walking in comes after his twelve
    /// lines. By then sceneRestart is set, which a later visit depends on to find the doorway
    /// already open.
    /// </summary>
    internal static WorldWalk Caught()
    {
        var w = WorldWalk.Open(SceneNames.Bedroom);
        w.Place(BedroomScene.TemplateName);
        Assert.Null(w.h.Find(PortalKit.PortalName));
        var lines = w.ReadUntilClosed();
        Assert.Equal(12, lines.Count);
        Assert.StartsWith("All right, all right!", lines[0]);
        Assert.StartsWith("Then cut the right wire", lines[^1]);
        Assert.NotNull(w.h.Find(PortalKit.PortalName));
        Assert.True(PlayerData.sceneRestart);
        w.WalkIn();
        Assert.True(w.h.Runtime.FindObjectOfType<PortalManager>()!.inOtherWorld);
        return w;
    }

    [Fact]
    public void The_doorway_into_his_bedroom_opens_as_he_says_this_is_my_bedroom()
    {
        var w = WorldWalk.Open(SceneNames.Bedroom);
        var h = w.h;
        w.Place(BedroomScene.TemplateName);
        Assert.True(h.StepUntil(() => h.BoxVisible, 20f));
        // Dismisses lines one to four, checking before each that there is no doorway yet, and so
        // leaves the fifth line on show.
        for (int n = 1; n < 5; n++)
        {
            Assert.Null(h.Find(PortalKit.PortalName));
            h.ReadAndDismissLine(60);
            h.Step(2);
        }
        // The fifth line shows: the doorway stands beside him while it is read, the box still open.
        h.Step(2);
        Assert.Equal(BedroomScene.BedroomLine, h.Runtime.FindObjectOfType<DialogManager>()!._current_Data!.dialogTitle);
        Assert.StartsWith("This is my bedroom", Data.dialogEN[BedroomScene.BedroomLine]);
        Assert.NotNull(h.Find(PortalKit.PortalName));
        // The printer still being open proves that the doorway came with the line and did not wait
        // for it to be dismissed.
        Assert.False(h.DialogController.printerClosed);
    }

    private static BedroomManager Manager(WorldWalk w) => BedroomManager.Of(w.h.Runtime)!;
    private static GameObject CloseUp(WorldWalk w) => Manager(w).clock!;

    /// <summary>
    /// One tall and one wide screen, because the share of the view taken by the box and by the
    /// figure differs between them.
    /// </summary>
    [Theory]
    [InlineData(540, 1170)]
    [InlineData(1280, 720)]
    public void Wren_is_the_dressed_blinking_scientist_and_from_three_steps_back_he_shows_whole_above_the_box(int width, int height)
    {
        var w = WorldWalk.Open(SceneNames.Bedroom);
        var h = w.h;
        h.Runtime.Screen.SetSize(width, height);
        w.Place(BedroomScene.TemplateName);
        Assert.True(h.StepUntil(() => h.BoxVisible, 5f));
        var fig = h.Get(BedroomScene.ScientistName);
        var wren = fig.transform.Find(CharacterModels.ScientistName + "(Clone)")!.gameObject;
        var parts = wren.GetComponent<SciManAssetsList>()!;
        var look = ScientistLook.Wren;
        Assert.True(parts.HairObjects[look.hair]!.activeSelf);
        // The glasses are chosen by the face index, so a look has no glasses number of its own.
        Assert.True(parts.GlassesObjects[look.face]!.activeSelf);
        Assert.True(parts.TieObj!.activeSelf);
        h.StepSeconds(1f);
        // The blink must drive the lids of the face that is showing; lids of another face would
        // move unseen.
        Assert.Same(parts.FaceObjects[look.face]!.transform.Find("FLids")!.gameObject, wren.GetComponent<BlinkController>()!.faceType);

        // Three steps back from the doorway, facing him, the phone tipped down until his shoes clear the box.
        w.WalkTo(new Vector3(0.2f, 0, 3.2f));
        var pose = h.DevicePose;
        var at = w.SessionOf(fig) - pose.sessionPosition;
        // The heading is measured from the +Z axis towards +X, so a figure at (1, 0, 1) from the
        // phone gives 45 degrees.
        float yaw = MathF.Atan2(at.X, at.Z) * MathX.Rad2Deg;
        Assert.True(h.Runtime.UI.TryGetScreenRect(h.DialogBox.Printer!.rectTransform!, out var box));
        Vector2 feet = default, head = default;
        // Screen Y grows upwards and the box lies at the bottom. Tipping the phone down by half a
        // degree a frame raises the feet in view until they pass the box's top edge. The feet
        // start at zero so that the loop is entered.
        for (float pitch = 0; pitch <= 60 && feet.Y <= box.yMax; pitch += 0.5f)
        {
            pose.SetPose(pose.sessionPosition, yaw, pitch);
            h.Step();
            feet = w.ScreenOf(fig.transform.position);
            head = w.ScreenOf(fig.transform.TransformPoint(new Vector3(0, 1.8f, 0)));
        }
        // The loop also ends when the pitch runs past 60 degrees, so this tells success from
        // giving up.
        Assert.True(feet.Y > box.yMax, "his shoes never clear the box");
        // The head is measured in the same frame as the feet, which means both fit on the screen
        // in a single pose.
        Assert.InRange(head.Y, feet.Y, height);
        Assert.InRange(head.X, 0, width);
    }

    [Fact]
    public void By_input_only_the_scientist_the_power_the_countdown_and_the_right_wire_lead_to_the_epilogue()
    {
        var w = Caught();
        var h = w.h;
        // Gives null when no banner exists, which is how the test sees that the objective was
        // cleared by the win.
        string? Objective() => h.Runtime.FindObjectOfType<ObjectiveBanner>()?.objectiveKey;
        Assert.Equal("bedroomPower", Objective());
        WorldPlays.CutPower(w);
        h.StepSeconds(3f);
        Assert.Equal("bedroomWires", Objective());
        // Three seconds after the power is cut the count has dropped from 60 to 57, or to 56 if
        // one more tick fell inside the steps.
        Assert.InRange(Manager(w).countdownTimer, 56, 57);
        var right = WorldPlays.OpenWires(w);
        h.Tap(right);
        Assert.Equal(["BedroomPower", "BedroomComplete"], h.Sent);
        Assert.Null(Objective());
        Assert.Contains(h.Played, p => p.clip == "endRiser");
        // A win by input goes to the second epilogue, unlike the host's skip, which passes through
        // the first one.
        Assert.True(h.StepUntil(() => h.ActiveScene.name == SceneNames.Epilogue2, 6f));
        Assert.True(h.Drawn("Cover Title"));
        Assert.DoesNotContain(h.Played, p => p.clip == "alarm!");
        WorldPlays.ReadEpilogueToTheMap(w.h);
        Assert.Equal(["BedroomPower", "BedroomComplete"], h.Sent);
    }

    [Fact]
    public void With_the_hosts_skips_the_batteries_still_report_the_power_and_the_last_skip_plays_both_epilogues()
    {
        var w = Caught();
        var h = w.h;
        // The host's skip deals with the outlet and the curtain but leaves the batteries in, so
        // nothing is reported until they are taken out by hand below.
        h.SendHost(BootScene.PuzzleManagerObject, "CompletePuzzle", PuzzleIds.BedroomPower);
        h.Step();
        Assert.Empty(h.Sent);
        WorldPlays.StandBefore(w, h.Get(BedroomClock.BedsideClockName), new Vector3(-0.3f, 0, 0.9f));
        h.Tap(h.Get(BedroomClock.BedsideClockName).transform.Find("Clock Body")!.gameObject);
        // The cover pieces come before the batteries, and each part is turned into view before its
        // tap.
        foreach (var part in BedroomClock.CoverPartNames.Concat(BedroomClock.BatteryNames))
        {
            WorldPlays.TurnUntil(w, part, new Vector2(40, 0));
            h.Tap(part);
        }
        Assert.Equal(["BedroomPower"], h.Sent);

        h.SendHost(BootScene.PuzzleManagerObject, "CompletePuzzle", PuzzleIds.BedroomComplete);
        h.Step(2);
        Assert.Equal(SceneNames.Epilogue, h.ActiveScene.name);
        Assert.True(h.StepUntil(() => h.ActiveScene.name == SceneNames.Epilogue2, 20f));
        // Longer than the full 60 second countdown, so a routine still running would have reached
        // zero and sounded the alarm.
        h.StepSeconds(70f); // the kept manager counts nothing down once the bedroom is gone
        Assert.DoesNotContain(h.Played, p => p.clip == "alarm!");
        WorldPlays.ReadEpilogueToTheMap(w.h);
        Assert.Equal(["BedroomPower"], h.Sent);
    }

    [Fact]
    public void The_bedside_clock_leaves_the_nightstand_while_its_close_up_is_held_and_comes_back_after()
    {
        var w = Caught();
        var h = w.h;
        var bedside = h.Get(BedroomClock.BedsideClockName);
        // True only when every renderer and every canvas is on. The hidden state is checked
        // separately as none being on, so a clock that is half hidden fails either way.
        bool Shown() => bedside.GetComponentsInChildren<MeshRenderer>().All(r => r.enabled) && bedside.GetComponentsInChildren<Canvas>().All(c => c.enabled);
        Assert.True(Shown());
        WorldPlays.CutPower(w);
        h.Step();
        Assert.True(Shown(), "the batteries' close-up put away: back on the nightstand");
        WorldPlays.OpenWires(w);
        Assert.True(CloseUp(w).activeSelf);
        Assert.False(bedside.GetComponentsInChildren<MeshRenderer>().Any(r => r.enabled), "a clock on the nightstand beside its close-up");
        Assert.False(bedside.GetComponentsInChildren<Canvas>().Any(c => c.enabled), "the nightstand clock's display beside its close-up");
    }

    [Fact]
    public void Losing_to_the_countdown_and_a_wrong_wire_then_the_right_wire_still_wins()
    {
        var w = Caught();
        var h = w.h;
        WorldPlays.CutPower(w);
        // Half a second past the 60 second count, so the alarm has sounded exactly once and the
        // text has reached 0.
        h.StepSeconds(60.5f);
        Assert.Equal(1, h.Played.Count(p => p.clip == "alarm!"));
        Assert.True(h.Get(BedroomClock.PopupName).transform.localScale.X > 0.9f);
        Assert.EndsWith("In 0", Manager(w).clockText!.text);
        var right = WorldPlays.OpenWires(w);
        // Takes the first wire that is not the right one. It adds a second alarm but does not
        // close the puzzle, so the right wire still reports the win.
        h.Tap(BedroomClock.WireNames.First(n => n != right));
        Assert.Equal(2, h.Played.Count(p => p.clip == "alarm!"));
        h.Tap(right);
        Assert.Equal(["BedroomPower", "BedroomComplete"], h.Sent);
        Assert.True(h.StepUntil(() => h.ActiveScene.name == SceneNames.Epilogue2, 6f));
    }

    [Fact]
    public void A_second_visit_starts_afresh_and_nothing_of_the_first_acts_on_it()
    {
        var w = Caught();
        var h = w.h;
        // Kept for comparing identity after the reload: the second visit must reuse this manager,
        // not create another.
        var kept = Manager(w);
        WorldPlays.CutPower(w);
        h.StepSeconds(2f);
        // The bedroom is loaded over itself while the countdown is running, the case in which an
        // old routine could go on changing the new visit's counter.
        h.SendHost("FlutterSceneManager", "LoadScene", SceneNames.Bedroom);
        h.Step(2);
        Assert.Equal(SceneNames.Bedroom, h.ActiveScene.name);
        h.WaitForTracking();
        w.Place(BedroomScene.TemplateName);
        h.Step(3);
        // The portal has been revealed before: the scientist is gone and the doorway stands open.
        Assert.Null(h.Find(BedroomScene.ScientistName));
        Assert.NotNull(h.Find(PortalKit.PortalName));
        Assert.Same(kept, Manager(w));
        Assert.Single(h.Runtime.FindObjectsOfType<BedroomManager>());
        Assert.Equal(60, kept.countdownTimer);
        Assert.Equal("", kept.gameState);
        // Outlasts a full countdown. The counter staying at 60 shows that no routine from the
        // first visit is alive and that none starts before the power is cut.
        h.StepSeconds(65f);
        Assert.Equal(60, kept.countdownTimer);
        Assert.DoesNotContain(h.Played, p => p.clip == "alarm!");
        Assert.Equal(["BedroomPower"], h.Sent);

        // The twelve lines are still read on this visit, even with the scientist gone and the
        // doorway open from the start.
        Assert.Equal(12, w.ReadUntilClosed().Count);
        w.WalkIn();
        WorldPlays.CutPower(w);
        // The record of sent reports spans both visits, so the second power cut adds a second
        // entry.
        Assert.Equal(["BedroomPower", "BedroomPower"], h.Sent);
        h.Tap(WorldPlays.OpenWires(w));
        Assert.Equal(["BedroomPower", "BedroomPower", "BedroomComplete"], h.Sent);
        Assert.True(h.StepUntil(() => h.ActiveScene.name == SceneNames.Epilogue2, 6f));
        Assert.DoesNotContain(h.Logged, e => e.level == LogLevel.Error);
    }
}

/// <summary>Route B's end: the saloon (skipped by the host), the reward with all the notes, the bedroom by input, the end card.</summary>
[Collection(SessionCollection.Name)]
public class StoryEndTests
{
    [Fact]
    public void After_the_saloon_the_full_map_leads_to_the_bedroom_and_the_story_ends_on_the_map()
    {
        var w = WorldWalk.Open(PortalFinalScene.Name, ThemedContentNames.Western);
        var h = w.h;
        // Set before the saloon is finished, so both routes count as done when the reward scene
        // opens and it leads on to the bedroom.
        Data.egyptComplete = true; // route A is done
        w.Place(WesternScene.TemplateName);
        w.WalkIn();
        Assert.Equal(10, w.ReadUntilClosed().Count);
        h.SendHost(BootScene.PuzzleManagerObject, "CompletePuzzle", PuzzleIds.WesternPiano);
        h.Step();
        w.ReadUntilClosed();
        h.Step(2);
        Assert.Equal(SceneNames.YouGotAScene, h.ActiveScene.name);

        // "FullMap1" … "FullMap3": the last line loads the bedroom.
        Assert.True(h.StepUntil(() => h.BoxVisible, 10f));
        // Reads at most three lines and stops as soon as the scene changes, since the box of the
        // reward scene is gone by then.
        for (int i = 0; i < 3 && h.ActiveScene.name == SceneNames.YouGotAScene; i++) { h.ReadAndDismissLine(); h.Step(2); }
        Assert.Equal(SceneNames.Bedroom, h.ActiveScene.name);

        h.WaitForTracking();
        w.Place(BedroomScene.TemplateName);
        Assert.Equal(12, w.ReadUntilClosed().Count);
        // The final puzzle is skipped without the power puzzle having been done, and the story
        // must go on all the same.
        h.SendHost(BootScene.PuzzleManagerObject, "CompletePuzzle", PuzzleIds.BedroomComplete);
        h.Step(2);
        Assert.Equal(SceneNames.Epilogue, h.ActiveScene.name);
        Assert.True(h.StepUntil(() => h.ActiveScene.name == SceneNames.Epilogue2, 20f));
        Assert.True(h.StepUntil(() => h.BoxVisible, 10f));
        for (int i = 0; i < 5; i++) h.ReadAndDismissLine();
        Assert.True(h.StepUntil(() => h.Find(EpilogueScenes.EndCardName) != null, 10f));
        h.Tap(EpilogueScenes.MapButtonName);
        h.Step(2);
        Assert.Equal(SceneNames.Map, h.ActiveScene.name);
        // Both puzzles were completed by the host, and such completions are not reported back to
        // it.
        Assert.Empty(h.Sent);
    }
}
