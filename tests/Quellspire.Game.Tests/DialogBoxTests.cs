/*
 * Exercises the dialog box from the parsing of a line to its drawing: typing speed, taps, commands
 * between slashes, voices, portraits and text size. DialogTestScene.Start writes the lines into
 * the static dialog table, builds a scene holding little more than a box and runs one frame, after
 * which the tests tap and step. The box is Active while it types and in Wait when a line is
 * complete. Classes that use this scene share the session collection; the parser tests need
 * neither scene nor session and keep a log of their own.
 */
using Quellspire.Engine;
using Quellspire.Game.Dialog;
using Quellspire.Game.Session.Data;
using Quellspire.Testing;

namespace Quellspire.Game.Tests;

/// <summary>A scene with only a dialog box over the lines "T1", "T2", … set by each test.</summary>
internal static class DialogTestScene
{
    public static readonly Speaker Speaker = new("Tester", PortraitArt.Hale, "Test");

    /// <summary>Loads the test scene with the given lines; the first scene of the catalog is the dialog scene.</summary>
    public static Harness Start(string[] lines, float delay = 0.1f, bool playOnStart = true, Action<Runtime, DialogBox>? extra = null,
        string sceneName = "Dialog Test", MemorySettings? settings = null, params string[] moreScenes)
    {
        // The reset has to come before the lines are written, because both work on the shared
        // session data.
        SessionReset.Reset(settings);
        // Keys count from 1: the lines "ab" and "cd" become T1 and T2. The same key also names the
        // line's voice clip.
        for (int i = 0; i < lines.Length; i++) Data.dialogEN["T" + (i + 1)] = lines[i];
        var catalog = new SceneCatalog().Add(sceneName, rt =>
        {
            var cam = new GameObject(rt, "Main Camera", null) { tag = "MainCamera" };
            cam.AddComponent<Camera>();
            var box = DialogBoxKit.Build(rt, "T", Speaker, ["beep"], playOnStart: playOnStart, delay: delay);
            // Runs once the box exists, so a test can attach its own objects to it.
            extra?.Invoke(rt, box);
        });
        // Further scenes hold just a marker object, enough for a test to tell that one was loaded.
        foreach (var s in moreScenes) catalog.Add(s, rt => new GameObject(rt, s + " marker", null));
        var h = new Harness(catalog, settings);
        h.Load(sceneName);
        h.Step();
        return h;
    }
}

/// <summary>Typing, taps and inline commands of the dialog box.</summary>
[Collection(SessionCollection.Name)]
public sealed class DialogBoxTests
{
    [Fact]
    public void Every_speaker_has_a_portrait_of_its_own_not_only_another_ring()
    {
        // Inside the badge's ring: what differs there is the figure, not the accent colour of the ring.
        static Color[] Inside(Speaker who)
        {
            var t = PortraitArt.Portrait(who.name, who.look).texture!;
            var list = new List<Color>();
            // Keeps pixels whose centre lies within 0.44 of the width from the middle: in a
            // texture 100 wide, a circle of radius 44. The half added to i and j moves from the
            // pixel's corner to its centre.
            for (int j = 0; j < t.height; j++)
                for (int i = 0; i < t.width; i++)
                    if (MathF.Pow(i + 0.5f - t.width / 2f, 2) + MathF.Pow(j + 0.5f - t.height / 2f, 2) < MathF.Pow(t.width * 0.44f, 2)) list.Add(t.GetPixel(i, j));
            return list.ToArray();
        }
        var painted = Cast.All.Select(s => (s.name, px: Inside(s))).ToList();
        // Starting b after a compares each pair once and no portrait with itself.
        for (int a = 0; a < painted.Count; a++)
            for (int b = a + 1; b < painted.Count; b++)
            {
                // Pixels are paired by position and count as different when their red, green and
                // blue gaps add up to more than 0.15. Two gaps of 0.1 count, one alone does not.
                int differ = painted[a].px.Zip(painted[b].px).Count(p => MathF.Abs(p.First.r - p.Second.r) + MathF.Abs(p.First.g - p.Second.g) + MathF.Abs(p.First.b - p.Second.b) > 0.15f);
                Assert.True(differ > painted[a].px.Length / 10, $"{painted[a].name} and {painted[b].name} differ in {differ} of {painted[a].px.Length} pixels");
            }
    }

    [Fact]
    public void Line_types_at_the_delay_a_tap_completes_it_and_a_second_tap_dismisses_it()
    {
        var h = DialogTestScene.Start(["abcdefghij", "next"], delay: 0.1f);
        h.StepSeconds(0.25f);
        // A quarter of a second at 0.1 s a character gives two or three; the range leaves room for
        // the frame already run by Start.
        Assert.InRange(h.TypedLine.Length, 2, 4);
        Assert.Equal(DialogManager.State.Active, h.DialogBox.state);
        h.TapBox();
        h.StepSeconds(0.1f); // the character being waited on finishes its delay; the rest comes at once
        Assert.Equal("abcdefghij", h.TypedLine);
        Assert.Equal(DialogManager.State.Wait, h.DialogBox.state);
        h.TapBox();
        h.Step();
        Assert.StartsWith("n", h.TypedLine);
        // Moving on to the second line must also start its voice, whose clip is named after the
        // key.
        Assert.Contains(h.Played, p => p.clip == "T2");
    }

    [Fact]
    public void A_speed_command_does_not_carry_into_the_next_segment()
    {
        // At 5 s a character "cd" would need 10 s, so reaching Wait within 1 s proves it was typed
        // at the normal 0.05 s.
        var h = DialogTestScene.Start(["ab/speed:5/cd"], delay: 0.05f);
        Assert.True(h.StepUntil(() => h.DialogBox.state == DialogManager.State.Wait, 1f), h.TypedLine);
        Assert.Equal("abcd", h.TypedLine);
        // Shows that the command was carried out and not just dropped, which would also have typed
        // "abcd" in time.
        Assert.Equal(5f, h.DialogBox._lastDelay);
    }

    /// <summary>
    /// Either command writes both tags, with white and 60 as the defaults and steps of 10 in size.
    /// A colour name that is not accepted, an emote or a sound adds no tags, and text before a
    /// command stays bare.
    /// </summary>
    [Theory]
    [InlineData("/color:red/ab", "<color=red><size=60>ab</size></color>")]
    [InlineData("/size:up/ab", "<color=white><size=70>ab</size></color>")]
    [InlineData("/size:down/a", "<color=white><size=50>a</size></color>")]
    [InlineData("/color:#1f3/a", "<color=#1f3><size=60>a</size></color>")]
    [InlineData("/color:pink/ab", "ab")]
    [InlineData("/emote:happy//sound:x/ab", "ab")]
    [InlineData("a/color:red/b", "a<color=red><size=60>b</size></color>")]
    public void Colour_and_size_commands_wrap_typed_text_in_exact_tags(string line, string shown)
    {
        var h = DialogTestScene.Start([line], delay: 0.01f);
        Assert.True(h.StepUntil(() => h.DialogBox.state == DialogManager.State.Wait, 2f));
        Assert.Equal(shown, h.DialogBox.Printer_Text!.text);
    }

    /// <summary>Words of 1 to 12 letters, some coloured, as long as a host may send in one line.</summary>
    private static string LongLine(int length)
    {
        // The fixed seed gives the same line on every run, so the counted work can be compared
        // with fixed limits.
        var rng = new Random(7);
        var sb = new System.Text.StringBuilder(length + 32);
        while (sb.Length < length)
        {
            if (rng.Next(40) == 0) sb.Append(rng.Next(2) == 0 ? "/color:red/" : "/size:up/");
            sb.Append('a', 1 + rng.Next(12)).Append(' ');
        }
        // Turns every slash in the cut text into a z, so no half command is left at the end and
        // the one command in the line is the /color:red/ put in front. That prefix adds 11
        // characters to the requested length.
        return sb.ToString(0, length).Replace('/', 'z').Insert(0, "/color:red/");
    }

    [Fact]
    public void A_long_line_costs_each_frame_only_its_new_characters_and_stays_in_the_box()
    {
        var line = LongLine(Quellspire.Engine.Bridge.Transports.HostLineProtocol.MaxLineLength - 16);
        var h = DialogTestScene.Start([line], delay: 0.005f);
        var text = h.DialogBox.Printer_Text!;
        long last = text.workCount, worst = 0;
        for (int f = 0; f < 180; f++)
        {
            h.Step();
            // workCount only grows, so the difference between two frames is one frame's work.
            // Laying out the whole text again for each new character would push it past the limit.
            worst = Math.Max(worst, text.workCount - last);
            last = text.workCount;
        }
        // Counted work (characters parsed and measured), not time: a few dozen characters a frame.
        Assert.InRange(worst, 1, 1_000);
        // Confirms that the box really was typing and had not finished, or the low work per frame
        // would mean nothing.
        Assert.InRange(h.TypedLine.Length, 100, 2_000);

        // A tap shows the rest at once: work in proportion to the line, once.
        h.TapBox();
        Assert.True(h.StepUntil(() => h.DialogBox.state == DialogManager.State.Wait, 1f));
        // Here last is the reading from the final typing frame, so this measures the tap alone.
        // Work that grew with the square of the length would go far beyond eight times the line.
        Assert.InRange(text.workCount - last, line.Length / 2, 8L * line.Length);
        Assert.Equal(line.Length - "/color:red/".Length, h.TypedLine.Length);
        // The box shows its last lines: only the runs inside it are drawn.
        var drawn = h.RenderUi().runs.Count(r => r.text.Contains('a'));
        Assert.InRange(drawn, 1, 200);
        // Gives the limit on drawn runs its meaning: over 1,000 lines are laid out, while at most
        // 200 runs are drawn.
        Assert.True(text.textInfo.lineCount > 1_000);
    }

    [Fact]
    public void A_long_lines_voice_is_cut_to_a_bounded_clip()
    {
        // Speaks exactly the permitted number of characters. A far longer text must give a clip
        // with as many samples, so a host cannot make the synthesis grow without bound.
        var shortClip = VoiceSynth.Synthesize("T1", new string('a', VoiceSynth.MaxSpokenCharacters), Cast.Hale.voice);
        var longClip = VoiceSynth.Synthesize("T1", new string('a', 259_000), Cast.Hale.voice);
        Assert.Equal(shortClip.samples.Length, longClip.samples.Length);
    }

    [Fact]
    public void A_close_command_dismisses_at_once_and_runs_the_callback_without_waiting()
    {
        var h = DialogTestScene.Start(["ab/close/cd", "second"], delay: 0.01f);
        bool sawWait = false;
        h.StepUntil(() =>
        {
            // Looks at T1 alone, since the second line may properly reach Wait. The current data
            // can still be null in early frames.
            sawWait |= h.DialogBox.state == DialogManager.State.Wait && h.DialogBox._current_Data?.dialogTitle == "T1";
            return h.DialogBox._current_Data?.dialogTitle == "T2";
        }, 2f);
        Assert.False(sawWait);
        Assert.Equal("T2", h.DialogBox._current_Data!.dialogTitle);
        Assert.DoesNotContain("cd", h.TypedLine);
    }

    [Fact]
    public void A_close_command_runs_the_lines_action_without_a_tap()
    {
        // The leading & gives the line an action, which here closes the box. Nothing taps in this
        // test, so printerClosed can only come from the close command running that action.
        var h = DialogTestScene.Start(["&ab/close/cd", "second"], delay: 0.01f);
        Assert.True(h.StepUntil(() => h.DialogController.printerClosed, 1f));
        h.Step();
        Assert.Equal("T2", h.DialogBox._current_Data!.dialogTitle);
        // The action is cleared once it has run, so it cannot run a second time.
        Assert.Null(h.DialogController.lines[0].Callback);
    }

    [Fact]
    public void A_click_command_pauses_until_a_tap()
    {
        var h = DialogTestScene.Start(["ab/click/cd"], delay: 0.01f);
        // A second is ample for four characters at 0.01 s, so stopping at "ab" is the pause and
        // not slow typing.
        h.StepSeconds(1f);
        Assert.Equal("ab", h.TypedLine);
        // The tap lands near a corner of the screen, which shows that it need not hit the box.
        h.TapScreen(new System.Numerics.Vector2(5, 5));
        h.StepSeconds(0.5f);
        Assert.Equal("abcd", h.TypedLine);
    }

    [Fact]
    public void A_line_shown_while_the_box_is_closed_holds_silently_and_resumes_with_its_voice_on_reopening()
    {
        var h = DialogTestScene.Start(["&Close now.", "Held line"], delay: 0.02f);
        h.ReadAndDismissLine();
        h.Step();
        var box = h.DialogBox;
        var ldc = h.DialogController;
        Assert.True(ldc.printerClosed);
        Assert.Equal("T2", box._current_Data!.dialogTitle);
        var voice = ldc.am!.Find("T2")!.source!;
        h.StepSeconds(2f);
        // The nine characters would take 0.18 s when typed freely; after 2 s a lone "H" means the
        // line is held.
        Assert.Equal("H", h.TypedLine);
        Assert.False(voice.isPlaying);
        Assert.False(h.BoxVisible);

        // Counted before reopening, because the voice may already have been started once for the
        // hidden line. Exactly one more play is expected.
        int voicePlays = h.Played.Count(p => p.clip == "T2");
        ldc.openDialogPrinter();
        h.StepSeconds(1f);
        Assert.Equal("Held line", h.TypedLine);
        Assert.Equal(voicePlays + 1, h.Played.Count(p => p.clip == "T2"));
        Assert.True(h.BoxVisible);
    }
}

public sealed class DialogParseTests
{
    /// <summary>
    /// Expected values list the parsed pieces as name:argument, joined by a bar. Names are
    /// case-sensitive, an argument may itself contain a colon, and a slash without a partner drops
    /// the text after it.
    /// </summary>
    [Theory]
    [InlineData("plain", "print:plain")]
    [InlineData("a/wait:0.5/b", "print:a|wait:0.5|print:b")]
    [InlineData("/speed:up//click/x", "speed:up|click:|print:x")]
    [InlineData("a/close/", "print:a|close:")]
    [InlineData("a/color:red:blue/b", "print:a|color:red:blue|print:b")]
    [InlineData("a/bogus/b", "print:a|print:b")]
    [InlineData("a/Color:red/b", "print:a|print:b")]
    [InlineData("", "")]
    [InlineData("lone /slash", "print:lone ")]
    public void Lines_parse_into_text_and_commands(string text, string expected)
    {
        var log = new GameLog();
        var cmds = DialogData.Parse(text, log);
        Assert.Equal(expected, string.Join("|", cmds.Select(c => c.ToString())));
        // Exactly these three inputs lose a piece, and each must log one error; the others must
        // log none.
        bool dropped = text.Contains("bogus") || text.Contains("Color") || text.Contains("slash");
        Assert.Equal(dropped ? 1 : 0, log.entries.Count(e => e.level == LogLevel.Error && e.message == "Cannot parse to commands"));
    }
}

/// <summary>The box reads as subtitles: large text on a background, the speaker named beside the portrait.</summary>
[Collection(SessionCollection.Name)]
public sealed class DialogBoxLookTests
{
    /// <summary>
    /// A narrow and a wide window of the same height, so the size must hold when the width changes.
    /// </summary>
    [Theory]
    [InlineData(498, 1080)]
    [InlineData(1920, 1080)]
    public void Story_text_is_at_least_46_pixels_at_a_1080_pixel_high_window(int width, int height)
    {
        // The default size: 60 canvas units drawn 1.3 times larger.
        var h2 = DialogTestScene.Start(["Default size text."], delay: 0.001f);
        h2.SetScreen(width, height);
        Assert.True(h2.StepUntil(() => h2.DialogBox.state == DialogManager.State.Wait));
        var list2 = h2.RenderUi();
        var text2 = list2.items.Single(i => i.graphic == h2.DialogBox.Printer_Text);
        // A text can be split into several runs, and every one has to reach the minimum, not just
        // the first.
        Assert.All(Enumerable.Range(text2.firstRun, text2.runCount), i => Assert.True(list2.runs[i].pixelSize >= 46f, $"{list2.runs[i].pixelSize} px"));
        // The box background sits behind the text and the speaker's name is drawn.
        var bg = list2.items.Single(i => i.graphic == h2.DialogController.printerImage);
        // The middle of the text must fall inside the background image, or the words would stand
        // on the bare scene.
        Assert.True(bg.bounds.Contains(text2.bounds.center));
        Assert.Contains(DialogTestScene.Speaker.name, h2.ShownTexts());
    }
}
