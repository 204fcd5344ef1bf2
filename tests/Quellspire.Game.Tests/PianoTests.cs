/*
 * Puts a piano, three torn sheets and the saloon's dialog box into a bench scene and checks how
 * PianoPuzzlesManager joins them. Open builds the scene and leaves the dialog started but closed;
 * SolveSheets and Play then act for the player. Key presses go from PlayNote to PianoManager,
 * which matches the melody, and an ending shows as a host report, completion flags in Data and a
 * reopened dialog. Keys stay dead until dialogFinished is set, so most tests set it by hand before
 * playing.
 */
using Quellspire.Engine;
using Quellspire.Game.Puzzles.FutureWesternBedroom;
using Quellspire.Game.Puzzles.PirateEgypt;
using Quellspire.Game.Scenes;
using Quellspire.Game.Session.Data;
using Quellspire.Game.Dialog;
using Quellspire.Testing;

namespace Quellspire.Game.Tests;

/// <summary>The piano and the torn sheets joined by their puzzle manager, on a bench with the saloon's dialog.</summary>
[Collection(SessionCollection.Name)]
public class PianoTests
{
    private const string Bench = "PianoBench";

    private sealed record Bench1(Harness h, PianoManager pm, PianoPuzzlesManager ppm, DragSheetsManager sheets, LocalizedDialogController ldc);

    /// <summary>
    /// The melody and colours are parallel strings, one colour letter per note: AB with br means A
    /// in b, then B in r. With justPiano false the sheets must be solved before the notes are
    /// judged.
    /// </summary>
    private static Bench1 Open(string melody = "AAB", string colours = "rrr", bool justPiano = false)
    {
        SessionReset.Reset();
        var catalog = new SceneCatalog().Add(Bench, rt =>
        {
            var cam = new GameObject(rt, "Main Camera", null) { tag = "MainCamera" };
            cam.AddComponent<Camera>();
            var box = DialogBoxKit.Build(rt, "Western", Quellspire.Game.Scenes.Worlds.Saloon.SaloonWorld.Mae, []);
            var go = new GameObject(rt, PianoManager.ObjectName, null);
            var pm = go.AddComponent<PianoManager>();
            pm.correctAnswer = melody.ToCharArray();
            pm.correctColours = colours.ToCharArray();
            var sheetsGo = new GameObject(rt, "Sheets", null);
            var sheets = sheetsGo.AddComponent<DragSheetsManager>();
            for (int i = 0; i < 3; i++)
            {
                var piece = new GameObject(rt, $"Piece {i + 1}", sheetsGo.transform);
                piece.AddComponent<BoxCollider>();
                piece.AddComponent<DragSheet>();
            }
            var ppm = go.AddComponent<PianoPuzzlesManager>();
            ppm.ldc = box.controller;
            ppm.dragSheetsManager = sheets;
            ppm.justPianoRequired = justPiano;
            var visual = new Template("Note Visual", r => new GameObject(r, "Note Visual", null));
            // Key names join note and colour, and Play looks keys up by those names, so a test can
            // only use Ar, Br, Ab and Hr.
            foreach (var (n, c) in new[] { ('A', 'r'), ('B', 'r'), ('A', 'b'), ('H', 'r') })
            {
                var key = new GameObject(rt, $"Key {n}{c}", null);
                var src = key.AddComponent<AudioSource>();
                src.clip = GameSounds.Create(n == 'H' ? "C4" : n + "4");
                var pn = key.AddComponent<PlayNote>();
                pn.note = n; pn.colour = c; pn.pm = pm;
                // Only the A and B visuals are set, which is why pressing H sounds but adds no
                // child to its key.
                pn.aNote = pn.bNote = visual;
            }
        });
        var h = new Harness(catalog);
        h.Load(Bench);
        h.Step();
        var pmx = h.Get(PianoManager.ObjectName);
        var ldc = h.DialogController;
        ldc.StartDialog();
        // The dialog is started and closed here so that an ending can be recognised later by
        // printerClosed turning false again.
        ldc.closeDialogPrinter(true);
        return new Bench1(h, pmx.GetComponent<PianoManager>()!, pmx.GetComponent<PianoPuzzlesManager>()!, h.Get("Sheets").GetComponent<DragSheetsManager>()!, ldc);
    }

    /// <summary>
    /// Puts each piece on its own right spot and lets go of it, since setting the position alone
    /// does not tell the manager anything. The release of the last piece completes the sheets.
    /// </summary>
    private static void SolveSheets(Bench1 b)
    {
        foreach (var s in b.sheets.sheets)
        {
            s.transform.localPosition = s.rightLocalPosition;
            s.Release();
        }
    }

    /// <summary>
    /// Presses keys in order with no frame stepped between them, so results must be ready as soon
    /// as the last press returns.
    /// </summary>
    private static void Play(Bench1 b, string notes)
    {
        foreach (var n in notes.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            b.h.Get($"Key {n}").GetComponent<PlayNote>()!.Press();
    }

    /// <summary>
    /// A wrong note is tried again as the melody's first note. For AAB, Ar Ar Ar Br counts 1, 2, 1,
    /// 0 and does not win, while a fourth Ar gives 1, 2, 1, 2, 3 and does. After a win the counter
    /// stays at the melody's length until the next press starts over, so Ab Br Ab ends at 1.
    /// </summary>
    [Theory]
    [InlineData("AAB", "rrr", "Ar Ar Br", 1, 3)]
    [InlineData("AAB", "rrr", "Ar Ar Ar Br", 0, 0)]
    [InlineData("AAB", "rrr", "Br Ar Ar Br", 1, 3)]
    [InlineData("AAB", "rrr", "Ar Br Ar", 0, 1)]
    [InlineData("AB", "br", "Ar Br", 0, 0)]
    [InlineData("AB", "br", "Ab Br", 1, 2)]
    [InlineData("AB", "br", "Ab Br Ab", 1, 1)]
    [InlineData("AB", "rr", "Ar Ar", 0, 1)]
    [InlineData("AAB", "rrr", "Ar Ar Ar Ar Br", 1, 3)]
    public void The_matcher_follows_letter_and_colour_from_the_melodys_start(string melody, string colours, string played, int wins, int counter)
    {
        var b = Open(melody, colours, justPiano: true);
        b.pm.dialogFinished = true;
        Play(b, played);
        Assert.Equal(wins, b.h.LogLines.Count(l => l == "YOU WIN PIANO"));
        Assert.Equal(counter, b.pm.counter);
    }

    [Fact]
    public void Keys_are_dead_until_the_piano_is_unlocked_then_sound_and_show_their_note_before_the_sheets()
    {
        var b = Open();
        // Counts are taken after Open, so sounds and lines made by the bench itself do not hide a
        // dead key's silence.
        int logs = b.h.Logged.Count, sounds = b.h.Played.Count;
        Play(b, "Ar");
        Assert.Equal(sounds, b.h.Played.Count);
        Assert.Null(b.h.Find("Note Visual(Clone)"));
        Assert.Equal(logs, b.h.Logged.Count);

        // ActivatePiano unlocks the keys once a frame has run, which is the route used here in
        // place of setting dialogFinished directly.
        b.h.Get("Key Ar").AddComponent<ActivatePiano>();
        b.h.Step();
        Play(b, "Ar Ar Hr");
        Assert.Equal(3, b.h.Played.Count(p => p.source.StartsWith("Key ")));
        Assert.Equal(2, b.h.Get("Key Ar").transform.childCount);
        Assert.Equal(0, b.h.Get("Key Hr").transform.childCount);
        Assert.Equal(3, b.h.LogLines.Count(l => l == "Solve Sheets First"));
        Assert.Equal(0, b.pm.counter);
    }

    [Fact]
    public void With_the_sheets_required_the_melody_after_the_sheets_ends_the_puzzle_once()
    {
        var b = Open();
        b.pm.dialogFinished = true;
        // A right melody played before the sheets is not remembered: solving the sheets afterwards
        // still sends nothing, and the melody has to be played again.
        Play(b, "Ar Ar Br");
        Assert.Empty(b.h.Sent);
        SolveSheets(b);
        Assert.Empty(b.h.Sent);
        Play(b, "Ar Ar Br");
        Assert.Equal(["WesternPiano"], b.h.Sent);
        Assert.True(Data.completeB && Data.westernComplete);
        Assert.False(b.ldc.printerClosed);
    }

    [Fact]
    public void With_the_piano_alone_the_last_note_ends_once_even_when_the_sheets_were_solved_first()
    {
        var b = Open(justPiano: true);
        b.pm.dialogFinished = true;
        SolveSheets(b);
        Play(b, "Ar Ar Br");
        Assert.Equal(["WesternPiano"], b.h.Sent);
        Assert.Equal(1, b.ppm.endings);

        // A fresh bench for the opposite order, where the piano ends the puzzle before the sheets
        // are touched.
        var c = Open(justPiano: true);
        c.pm.dialogFinished = true;
        Play(c, "Ar Ar Br");
        Assert.Equal(["WesternPiano"], c.h.Sent);
        SolveSheets(c); // a later completion of the other part ends again
        Assert.Equal(["WesternPiano", "WesternPiano"], c.h.Sent);
    }

    [Fact]
    public void The_hosts_skip_reopens_the_dialog_without_a_report_and_a_later_real_ending_reports()
    {
        var b = Open(justPiano: true);
        b.pm.dialogFinished = true;
        b.ppm.DebugWin();
        Assert.True(Data.completeB && Data.westernComplete);
        Assert.False(b.ldc.printerClosed);
        Assert.Empty(b.h.Sent);
        // The skip leaves both solved flags down; that is what lets the real melody afterwards
        // still end the puzzle and send its report.
        Assert.False(b.ppm.isPianoPuzzleSolved || b.ppm.isSheetsPuzzleSolved);
        Play(b, "Ar Ar Br");
        Assert.Equal(["WesternPiano"], b.h.Sent);
    }

    [Theory]
    [InlineData("AB", "r")]
    [InlineData("", "")]
    public void A_melody_without_a_colour_for_every_note_judges_nothing_and_says_why(string melody, string colours)
    {
        var b = Open(melody, colours, justPiano: true);
        b.pm.dialogFinished = true;
        Play(b, "Ar Ar");
        Assert.Equal(0, b.pm.counter);
        // Two presses give two warnings, so the check runs on each press and not once at start.
        Assert.Equal(2, b.h.Logged.Count(e => e.level == LogLevel.Warning && e.message.StartsWith("Piano: the melody has", StringComparison.Ordinal)));
        Assert.Empty(b.h.Sent);
    }
}
