/*
 * Registers the future lab as a game world and scripts the camera moments that show it off. The
 * record ties the placed template to its speaker, its two puzzles, each with a callback that
 * forces its win, and its checkpoint. The moments are lazy iterators: each step runs only as the
 * caller pulls frames, and they find doorway, robot and keys by object name, so renaming those
 * objects breaks the lookups.
 */
using System.Numerics;
using Quellspire.Engine;
using Quellspire.Game.Dialog;
using Quellspire.Game.Puzzles.FutureWesternBedroom;
using Quellspire.Game.Scenes.Dev;
using Quellspire.Game.Scenes.Flow;
using Quellspire.Game.Session.Bridge;
using Quellspire.Game.Session.Data;

namespace Quellspire.Game.Scenes.Worlds.Lab;

/// <summary>The professor's lab in the future: its robot, its keypad and button puzzles, the first checkpoint.</summary>
public static class LabWorld
{
    /// <summary>
    /// Must stay above Record: static initializers run in textual order, and Record's cast reads
    /// this value.
    /// </summary>
    public static readonly Speaker Tally = new("Tally",
        new Look(new Color(0.7f, 0.75f, 0.8f), new Color(0.3f, 0.35f, 0.4f), new Color(0.45f, 0.5f, 0.56f), new Color(0.3f, 0.9f, 1f), robot: true),
        "Laboratory assistant", new VoiceProfile(96f, 0.95f, robot: true, speech: new("en-us+robosoft", 45, 160)));

    public static GameWorld Record { get; } = new()
    {
        content = ThemedContentNames.Future,
        template = FutureScene.Template,
        cast = [new(Tally, "Future")],
        puzzles =
        [
            new(PuzzleIds.FutureNumpad, ForceComplete.On<NumpadController>(NumpadController.ObjectName, c => c.YouWin()),
                PuzzleHome.Doorway(), new(SceneNames.FutureAd, PuzzleHome.Built)),
            new(PuzzleIds.FutureButtons, ForceComplete.On<ButtonController>(ButtonController.ObjectName, c => c.youWin()),
                new PuzzleHome(SceneNames.RobotTest, PuzzleHome.Built)),
        ],
        stop = new("1a", "future"),
        doorwayMoments =
        [
            new("lab-inside", WalkIntoTheLab),
            new("wrong-code", d => GalleryTour.KeysOf(d, "1", "1", "1").Concat(d.Seconds(0.1f))),
            new("robot-awake", RightCodeThenStepBack),
        ],
    };

    /// <summary>Through the placed doorway to a step in front of the keypad robot, looking at its keypad.</summary>
    private static IEnumerable<int> WalkIntoTheLab(GalleryDirector d)
    {
        var door = d.SessionPointOf(FutureScene.TemplateName + "(Clone)");
        var robot = d.SessionPointOf("Keypad Robot");
        if (door is not { } at || robot is not { } r) yield break;
        // Height is dropped so the heading stays level. With the door at z 0 and the robot at z
        // -3.9, ahead is (0, 0, -1) and the stops are z 0.6, then z -2.8.
        var ahead = Vector3.Normalize(new Vector3(r.X - at.X, 0, r.Z - at.Z));
        foreach (var f in d.WalkTo(at - ahead * 0.6f)) yield return f;
        foreach (var f in d.WalkTo(r - ahead * 1.1f)) yield return f;
        foreach (var f in d.Seconds(0.5f)) yield return f;
        if (d.SessionPointOf("Key 5") is { } key) d.LookAt(key + new Vector3(0, 0.1f, 0));
        foreach (var f in d.Seconds(1.2f)) yield return f;
    }

    /// <summary>The right code on the keypad, then a step back to see the robot stand up.</summary>
    private static IEnumerable<int> RightCodeThenStepBack(GalleryDirector d)
    {
        foreach (var f in d.Seconds(0.7f)) yield return f;
        // Types the same array the keypad was built from, so a changed code needs no edit here.
        foreach (var f in GalleryTour.KeysOf(d, FutureScene.Code)) yield return f;
        var door = d.SessionPointOf(FutureScene.TemplateName + "(Clone)");
        var robot = d.SessionPointOf("Keypad Robot");
        if (door is { } at && robot is { } r && d.device is { } pose)
        {
            // Points from robot to door, the reverse of the way in, so the retreat heads for the
            // doorway.
            var back = Vector3.Normalize(new Vector3(at.X - r.X, 0, at.Z - r.Z));
            var stand = pose.sessionPosition + back * 0.9f;
            foreach (var f in d.WalkTo(stand)) yield return f;
            // Once upright, the chest centre is at 0.72 + 0.34 = 1.06 and the head at 1.6; 1.25
            // falls between them.
            d.LookAt(r + new Vector3(0, 1.25f, 0));
        }
        // Runs even when a lookup failed and the step back was skipped.
        foreach (var f in d.Seconds(2f)) yield return f;
    }
}
