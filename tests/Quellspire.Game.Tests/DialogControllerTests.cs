/*
 * Checks how the dialog controller treats a line's leading control character and what happens when
 * such a line is dismissed. A star ends the scene, a caret places the next puzzle template, and an
 * ampersand closes the box and shows the portal. Each test starts the one-box dialog scene, wires
 * any portal, template or next scene through the extra callback, then reads and dismisses the line
 * and steps so that the action can take effect. Other tests cover log output, empty and missing
 * lines, and the talking flag.
 */
using Quellspire.Engine;
using Quellspire.Game.Dialog;
using Quellspire.Game.Session.Data;
using Quellspire.Testing;

namespace Quellspire.Game.Tests;

/// <summary>Control characters, scene endings, the portal toggle and the closed box.</summary>
[Collection(SessionCollection.Name)]
public sealed class DialogControllerTests
{
    /// <summary>
    /// Joins the content of the line's commands; for lines without inline commands this is just the
    /// text to be shown.
    /// </summary>
    private static string Text(DialogData d) => string.Concat(d.Commands.Select(c => c.Context));

    /// <summary>
    /// Only the first character decides. "*In *any* hands!" loses all its stars, while "In *any*
    /// hands!" keeps them because it starts with a letter. Spaces around a removed character stay,
    /// so "^Close ^ now^" becomes "Close  now" with two spaces.
    /// </summary>
    [Theory]
    [InlineData("*In *any* hands!", "In any hands!")]
    [InlineData("In *any* hands!", "In *any* hands!")]
    [InlineData("@Look @here@", "Look here")]
    [InlineData("^Close ^ now^", "Close  now")]
    [InlineData("&Portal & open", "Portal  open")]
    [InlineData("Plain ^ & @ * line", "Plain ^ & @ * line")]
    [InlineData("", "")]
    public void A_control_prefix_is_removed_everywhere_in_its_line_and_ordinary_lines_stay_as_they_are(string line, string shown)
    {
        var h = DialogTestScene.Start([line], playOnStart: false);
        var entry = Assert.Single(h.DialogController.lines);
        Assert.Equal(shown, Text(entry));
        Assert.Equal("T1", entry.dialogTitle);
        Assert.Equal("Tester", entry.Character);
        Assert.True(entry.isSkippable);
    }

    [Fact]
    public void A_story_line_from_the_host_cannot_forge_or_colour_log_lines()
    {
        // The line holds a line break that could start a fake entry, an escape sequence that
        // colours terminals, and U+202E, which reverses the reading direction.
        var h = DialogTestScene.Start(["Hi\n[quellspire error] forged\u001b[31m red \u202Eevil\r\nmore"]);
        var logged = h.LogLines.Where(l => l.Contains("forged")).ToArray();
        // Assert.All passes on an empty list, so this first makes sure that the line was logged at
        // all.
        Assert.NotEmpty(logged);
        Assert.All(logged, l => Assert.DoesNotContain(l, c => char.IsControl(c) || c == '\u202E'));
    }

    [Fact]
    public void An_empty_line_is_shown_as_an_empty_ordinary_line()
    {
        // An empty string is still a line: it is shown, waits for a tap and leads to the next.
        // Only a missing key ends the list, as the test with no lines shows.
        var h = DialogTestScene.Start(["", "after"], delay: 0.01f);
        Assert.True(h.StepUntil(() => h.DialogBox.state == DialogManager.State.Wait));
        Assert.Equal("", h.TypedLine);
        h.TapBox();
        h.StepSeconds(0.5f);
        Assert.Equal("after", h.TypedLine);
    }

    [Fact]
    public void A_star_line_without_a_next_scene_loads_the_next_scene_in_build_order_once()
    {
        var h = DialogTestScene.Start(["*Bye."], delay: 0.01f, moreScenes: ["Second", "Third"]);
        h.ReadAndDismissLine();
        // Three steps leave time for a second load, which would move on to Third; the single log
        // line confirms that it was triggered once.
        h.Step(3);
        Assert.Equal("Second", h.ActiveScene.name);
        Assert.Single(h.LogLines, l => l == "nextSceneToLoad was not specified, triggering next scene in order");
    }

    [Fact]
    public void A_star_line_with_a_next_scene_loads_that_scene_by_name()
    {
        var h = DialogTestScene.Start(["*Bye."], delay: 0.01f, extra: (rt, box) => box.controller.nextSceneToLoad = "Third",
            moreScenes: ["Second", "Third"]);
        h.ReadAndDismissLine();
        h.Step(3);
        Assert.Equal("Third", h.ActiveScene.name);
    }

    [Fact]
    public void A_caret_line_places_the_next_template_before_the_camera_and_never_shows_the_portal()
    {
        // Assigned inside the extra callback, which runs while Start loads the scene, so it is set
        // by the time Start returns.
        GameObject? portal = null;
        var h = DialogTestScene.Start(["^Puzzle time.", "Solved!"], delay: 0.01f, extra: (rt, box) =>
        {
            portal = new GameObject(rt, "Portal", null);
            var toggle = new GameObject(rt, "Portal Toggle", null);
            toggle.AddComponent<TogglePortal>().portal = portal;
            box.controller.portalVisToggle = toggle;
            box.controller.Prefab = [new Template("Puzzle", r => new GameObject(r, "Puzzle", null))];
        });
        // The toggle has already hidden the portal here, so the later check shows that the caret
        // line leaves it hidden.
        Assert.False(portal!.activeSelf);
        h.ReadAndDismissLine();
        h.Step();
        var placed = h.Get("Puzzle(Clone)");
        Assert.Same(h.Runtime.MainCamera!.transform, placed.transform.parent);
        Assert.True(h.DialogController.printerClosed);
        Assert.False(portal.activeSelf);
        Assert.False(PlayerData.sceneRestart);
        Assert.Equal(2, h.DialogController.phase);
    }

    [Fact]
    public void An_ampersand_line_closes_the_box_shows_the_portal_and_marks_the_restart()
    {
        GameObject? portal = null;
        var h = DialogTestScene.Start(["&Go through.", "Later"], delay: 0.01f, extra: (rt, box) =>
        {
            portal = new GameObject(rt, "Portal", null);
            var toggle = new GameObject(rt, "Portal Toggle", null);
            toggle.AddComponent<TogglePortal>().portal = portal;
            box.controller.portalVisToggle = toggle;
        });
        h.ReadAndDismissLine();
        h.Step();
        Assert.True(portal!.activeSelf);
        // This flag separates the two endings: the ampersand line sets it together with showing
        // the portal, while the caret line leaves both alone.
        Assert.True(PlayerData.sceneRestart);
        Assert.False(h.BoxVisible);
    }

    [Fact]
    public void Opening_the_box_before_any_voice_changes_nothing_in_the_audio()
    {
        var h = DialogTestScene.Start(["One"], playOnStart: false);
        h.DialogController.openDialogPrinter();
        h.DialogController.closeDialogPrinter(false);
        h.Step();
        Assert.Empty(h.Played);
        Assert.Empty(h.AudioDevice.Started);
    }

    [Fact]
    public void A_prefix_with_no_first_line_opens_an_empty_box()
    {
        // No T1 is stored, so the controller finds no lines: its background image is enabled, but
        // the printer object stays inactive.
        var h = DialogTestScene.Start([], playOnStart: true);
        Assert.Empty(h.DialogController.lines);
        Assert.True(h.DialogController.printerImage!.enabled);
        Assert.False(h.DialogBox.Printer!.activeSelf);
    }

    [Fact]
    public void The_talking_flag_drops_when_a_line_is_typed_and_rises_when_it_is_dismissed()
    {
        var h = DialogTestScene.Start(["Hi", "Bye"], delay: 0.02f);
        var anim = h.DialogController.characterAnim!;
        Assert.True(h.StepUntil(() => h.DialogBox.state == DialogManager.State.Wait));
        Assert.False(anim.GetBool("talking"));
        h.TapBox();
        // Read straight after the tap without a step, so the flag has to rise within the dismissal
        // itself.
        Assert.True(anim.GetBool("talking"));
        Assert.True(h.StepUntil(() => h.DialogBox.state == DialogManager.State.Wait));
        Assert.False(anim.GetBool("talking"));
    }
}
