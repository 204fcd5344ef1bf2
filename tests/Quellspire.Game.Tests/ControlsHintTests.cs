/*
 * Checks when the walk and look hints appear and fade, by reading the alpha of their canvas
 * groups: 0 is hidden, 1 is fully shown. Placed takes the game to a doorway set on the floor,
 * where the walk hint is due, and the tests go on from there by setting DeviceMove and DeviceTurn
 * and letting time pass. Each input is set back to zero to end the movement. Language, scene and
 * other session data are static, so the class belongs to the session collection and starts from a
 * reset.
 */
using System.Numerics;
using Quellspire.Engine;
using Quellspire.Game.AR;
using Quellspire.Game.Dialog;
using Quellspire.Game.Puzzles.FutureWesternBedroom;
using Quellspire.Game.Scenes;
using Quellspire.Game.Session.Data;
using Quellspire.Testing;
using Quellspire.Game.Scenes.Flow;
using Quellspire.Game.Scenes.Worlds.Bedroom;

namespace Quellspire.Game.Tests;

/// <summary>The controls hints come when first needed and go once used, in the chosen language.</summary>
[Collection(SessionCollection.Name)]
public sealed class ControlsHintTests
{
    private static float Alpha(Harness h, string name) => h.Get(name).GetComponent<CanvasGroup>()!.alpha;
    private static string Label(Harness h, string name) => h.Get(name).transform.Find("Label")!.gameObject.GetComponent<Text>()!.text;

    /// <summary>
    /// Language and scene are set after the reset, which could otherwise undo them, and before the
    /// scene loads. With freshRun false the session data of the previous call is kept, which the
    /// test over several worlds depends on.
    /// </summary>
    private static Harness Placed(string language, bool freshRun = true)
    {
        if (freshRun) SessionReset.Reset();
        Harness.ResetAR();
        Data.languageSelected = language;
        Data.currentScene = ThemedContentNames.Future;
        var h = Harness.ForGame();
        h.Load(PortalFinalScene.Name);
        h.Step();
        h.WaitForTracking();
        h.StepSeconds(1f);
        // Tracking has run for a second, but nothing is placed yet, so there is nothing to walk to
        // and no hint.
        Assert.Equal(0f, Alpha(h, "Walk Hint"));
        var spot = new Vector3(0, 0, -0.2f);
        h.DetectSurface("Floor", spot);
        h.TapSession(spot);
        h.StepSeconds(0.6f);
        return h;
    }

    [Theory]
    [InlineData(SceneNames.Bedroom, BedroomScene.TemplateName)] // the last line opens the doorway
    [InlineData(SceneNames.PirateARTest, "pirateARTest content")] // a line closes the box for the skulls
    public void The_walk_hint_waits_while_a_dialog_box_that_opens_with_the_content_is_read(string scene, string content)
    {
        var w = WorldWalk.Open(scene);
        var h = w.h;
        w.Place(content);
        Assert.True(h.StepUntil(() => h.BoxVisible, 5f));
        h.StepSeconds(1f);
        Assert.Equal(0f, Alpha(h, "Walk Hint"));
        // Stops after 20 lines, so a dialog that never closes fails the check below instead of
        // looping forever.
        for (int i = 0; i < 20 && h.BoxVisible; i++)
        {
            h.ReadAndDismissLine();
            h.StepSeconds(0.2f);
            // Checked only while a box is open, because the hint may start to fade in as soon as
            // the last line is dismissed.
            if (h.BoxVisible) Assert.Equal(0f, Alpha(h, "Walk Hint"));
        }
        Assert.False(h.BoxVisible);
        h.StepSeconds(ControlsHint.FadeSeconds + 0.1f);
        Assert.Equal(1f, Alpha(h, "Walk Hint"));
    }

    [Fact]
    public void Walk_hint_after_placement_fades_once_walked_and_turned_then_look_hint_inside_fades_once_looked()
    {
        var h = Placed(Data.en);
        Assert.Equal(1f, Alpha(h, "Walk Hint"), 2);
        Assert.Contains("W A S D", Label(h, "Walk Hint"));

        // Walking alone leaves the turning part to learn.
        h.Input.DeviceMove = new Vector3(0, 0, 0.02f);
        h.StepSeconds(0.6f);
        h.Input.DeviceMove = Vector3.Zero;
        h.StepSeconds(0.5f);
        Assert.Equal(1f, Alpha(h, "Walk Hint"), 2);
        // A sideways turn is the second half of what the walk hint teaches. With walking already
        // done, it lets the hint fade.
        h.Input.DeviceTurn = new Vector2(2f, 0);
        h.StepSeconds(0.3f);
        h.Input.DeviceTurn = Vector2.Zero;
        h.StepSeconds(0.5f);
        Assert.Equal(0f, Alpha(h, "Walk Hint"), 2);
        // Still outside the doorway, so finishing the walk hint must not bring up the look hint.
        Assert.Equal(0f, Alpha(h, "Look Hint"), 2);

        // Goes inside directly, without walking through the doorway.
        h.Runtime.FindObjectOfType<PortalManager>()!.debugEnterPortal();
        h.StepSeconds(0.5f);
        Assert.Equal(1f, Alpha(h, "Look Hint"), 2);
        // The world's dialog box, when it opens, does not hide it.
        h.Get(NumpadController.ObjectName).GetComponent<NumpadController>()!.YouWin();
        Assert.True(h.StepUntil(() => h.Find("Printer") != null && h.Drawn("Printer"), 10f), "the dialog opens inside");
        var hint = h.ScreenRectOf("Look Hint");
        var box = h.ScreenRectOf("Printer");
        // The two must not overlap in height: with a box from y 0 to 300, the hint has to start at
        // 300 or higher, or end at 0 or lower.
        Assert.True(hint.yMin >= box.yMax || hint.yMax <= box.yMin, $"look hint {hint} under the dialog box {box}");
        // Looking up or down is what completes this hint; the sideways turn before used the x part
        // and belonged to the walk hint.
        h.Input.DeviceTurn = new Vector2(0, 1f);
        h.StepSeconds(0.3f);
        h.Input.DeviceTurn = Vector2.Zero;
        h.StepSeconds(0.5f);
        Assert.Equal(0f, Alpha(h, "Look Hint"), 2);
    }

    [Fact]
    public void The_look_hint_goes_a_while_after_walking_without_looking_and_stops_coming_after_a_few_worlds()
    {
        // Worlds 1 to LookShowsMax must show the look hint, and the one after must not.
        for (int world = 1; world <= ControlsHint.LookShowsMax + 1; world++)
        {
            // Resets the session for the first world only, so the later ones find what the earlier
            // ones left behind.
            var h = Placed(Data.en, freshRun: world == 1);
            h.Input.DeviceMove = new Vector3(0, 0, 0.02f);
            // Moving and turning together gets the walk hint out of the way before the doorway is
            // entered.
            h.Input.DeviceTurn = new Vector2(2f, 0);
            h.StepSeconds(0.6f);
            h.Input.DeviceTurn = Vector2.Zero;
            h.Runtime.FindObjectOfType<PortalManager>()!.debugEnterPortal();
            h.StepSeconds(0.5f);
            h.Input.DeviceMove = Vector3.Zero;
            if (world > ControlsHint.LookShowsMax)
            {
                Assert.Equal(0f, Alpha(h, "Look Hint"), 2);
                break;
            }
            Assert.Equal(1f, Alpha(h, "Look Hint"), 2);
            // Walking on inside, never looking up or down: it stays a while, then goes.
            h.Input.DeviceMove = new Vector3(0, 0, 0.02f);
            h.StepSeconds(0.6f);
            h.Input.DeviceMove = Vector3.Zero;
            // Half the linger time after walking the hint must still be there. The second half,
            // plus the fade and a small margin, must see it gone.
            h.StepSeconds(ControlsHint.LookLingerSeconds / 2);
            Assert.Equal(1f, Alpha(h, "Look Hint"), 2);
            h.StepSeconds(ControlsHint.LookLingerSeconds / 2 + ControlsHint.FadeSeconds + 0.1f);
            Assert.Equal(0f, Alpha(h, "Look Hint"), 2);
        }
    }

    [Fact]
    public void Hints_speak_french_and_every_guide_string_has_both_languages()
    {
        // Equal key sets come first, because the next check looks up every English key in the
        // French table and would throw on a missing one.
        Assert.Equal(GuideStrings.en.Keys.Order(), GuideStrings.fr.Keys.Order());
        Assert.All(GuideStrings.en.Keys, k => Assert.NotEqual(GuideStrings.en[k], GuideStrings.fr[k]));
        var h = Placed(Data.fr);
        Assert.StartsWith("W A S D pour marcher", Label(h, "Walk Hint"));
        // The label can be read before the look hint is due, since Label takes the text and
        // ignores the alpha.
        Assert.Contains("Molette", Label(h, "Look Hint"));
    }
}
