using Quellspire.Engine;
using Quellspire.Game.Dialog;
using Quellspire.Game.Puzzles.PirateEgypt;
using Quellspire.Game.Session.Bridge;
using Quellspire.Game.Session.Data;

namespace Quellspire.Game.Puzzles.FutureWesternBedroom;

/// <summary>
/// Follows the played notes against the melody from its start. A note is a letter 'A' to 'G' and a
/// key colour; both must match. A wrong note restarts the count, at 1 when it is the melody's first.
/// </summary>
public sealed class PianoManager : Component
{
    /// <summary>What a played note did: nothing (the sheets first), nothing started, the tune goes on, it broke a started tune, or it ended the tune.</summary>
    public enum Verdict { Locked, Stray, Right, Wrong, Done }

    public const string ObjectName = "Puzzle Manager";

    public bool requireSheets = true;
    public bool sheetsSolved;
    public char[] correctAnswer = [];
    public char[] correctColours = [];
    public int counter;
    public bool dialogFinished;
    public Action? onPuzzleComplete;

    public void setOnPuzzleComplete(Action callback) => onPuzzleComplete = callback;

    /// <summary>
    /// Judges one played note. A note that breaks a started tune is <see cref="Verdict.Wrong"/> (even when it
    /// starts the tune again); a wrong note with no tune started is <see cref="Verdict.Stray"/>.
    /// </summary>
    public Verdict AddNotesToList(char note, char colour)
    {
        if (requireSheets && !sheetsSolved)
        {
            Debug.Log("Solve Sheets First");
            return Verdict.Locked;
        }
        Debug.Log("Getting " + note + " " + colour);
        if (correctAnswer.Length == 0 || correctColours.Length != correctAnswer.Length)
        {
            Debug.Warning($"Piano: the melody has {correctAnswer.Length} notes and {correctColours.Length} colours; the note is not judged.");
            return Verdict.Locked;
        }
        // Once the whole melody is matched the count starts over; the next note is judged from the start.
        if (counter >= correctAnswer.Length) counter = 0;
        if (note == correctAnswer[counter] && colour == correctColours[counter])
        {
            counter++;
            Debug.Log("Correct, counter is " + counter);
            if (counter == correctAnswer.Length)
            {
                Debug.Log("YOU WIN PIANO");
                onPuzzleComplete?.Invoke();
                return Verdict.Done;
            }
            return Verdict.Right;
        }
        bool broke = counter > 0;
        if (note == correctAnswer[0] && colour == correctColours[0])
        {
            Debug.Log("Incorrect, but first key");
            counter = 1;
            return broke ? Verdict.Wrong : Verdict.Right;
        }
        Debug.Log("Incorrect, for SHAME");
        counter = 0;
        return broke ? Verdict.Wrong : Verdict.Stray;
    }
}

/// <summary>
/// Joins the piano and the torn sheets and ends the saloon's puzzles: the session flags, the dialog
/// reopened and the report "WesternPiano". One completion of either part runs the ending at most once:
/// the piano-only branch does not repeat an ending that the same completion has just run.
/// </summary>
public sealed class PianoPuzzlesManager : Component
{
    public LocalizedDialogController? ldc;
    public PianoManager? pianoManager;
    public DragSheetsManager? dragSheetsManager;
    public bool isSheetsPuzzleSolved;
    public bool isPianoPuzzleSolved;
    public bool justPianoRequired;

    /// <summary>How many times the ending ran (flags, dialog, report).</summary>
    public int endings { get; private set; }

    protected override void Start()
    {
        pianoManager ??= GetComponent<PianoManager>();
        if (pianoManager != null)
        {
            pianoManager.setOnPuzzleComplete(handlePianoSolved);
            pianoManager.requireSheets = !justPianoRequired;
        }
        dragSheetsManager?.setOnPuzzleComplete(handleSheetsPuzzleSolved);
    }

    /// <summary>The objective, once the saloon's dialog has given it: the whole task, or the tune once the page is mended.</summary>
    public void ShowObjective()
    {
        if (isPianoPuzzleSolved && (isSheetsPuzzleSolved || justPianoRequired)) return;
        Scenes.Kit.ObjectiveBanner.Of(runtime).Show(isSheetsPuzzleSolved || justPianoRequired ? "saloonObjectivePiano" : "saloonObjective");
    }

    public void handlePianoSolved()
    {
        isPianoPuzzleSolved = true;
        bool ended = checkAllPuzzleSolved();
        if (justPianoRequired && !ended) Ending();
    }

    public void handleSheetsPuzzleSolved()
    {
        isSheetsPuzzleSolved = true;
        if (pianoManager != null) pianoManager.sheetsSolved = true;
        if (checkAllPuzzleSolved()) return;
        var banner = Scenes.Kit.ObjectiveBanner.Of(runtime);
        banner.Say("sheetsDone");
        Scenes.Kit.PartFeedback.Sound("endRiser");
        if (banner.objectiveKey != null) ShowObjective();
    }

    /// <summary>Runs the ending when both parts are solved; says whether it did.</summary>
    public bool checkAllPuzzleSolved()
    {
        if (!isSheetsPuzzleSolved || !isPianoPuzzleSolved) return false;
        Ending();
        return true;
    }

    private void Ending()
    {
        endings++;
        var banner = Scenes.Kit.ObjectiveBanner.Of(runtime);
        banner.Solved();
        banner.Say("pianoDone");
        Scenes.Kit.PartFeedback.Sound("endRiser");
        Data.completeB = true;
        Data.westernComplete = true;
        ldc?.openDialogPrinter();
        HostMessages.Send(runtime, PuzzleIds.WesternPiano);
    }

    /// <summary>The host's skip: flags and the dialog, no report; neither part is marked solved.</summary>
    public void DebugWin()
    {
        Scenes.Kit.ObjectiveBanner.Of(runtime).Solved();
        Data.completeB = true;
        Data.westernComplete = true;
        ldc?.openDialogPrinter();
    }
}

/// <summary>
/// One piano key: a tap sends it down, sounds its note, feeds the matcher and summons the note visual;
/// a note that carries the tune on glows, one that breaks it flashes red and says so.
/// </summary>
public sealed class PlayNote : Component
{
    public AudioSource? source;
    public char note;
    public char colour;
    public Template? aNote, bNote, cNote, dNote, eNote, fNote, gNote;
    public PianoManager? pm;
    /// <summary>What the last press did.</summary>
    public PianoManager.Verdict lastVerdict { get; private set; }

    protected override void Start() => source = GetComponent<AudioSource>();

    public override void OnPointerDown(PointerEventData e) => Press();

    public void Press()
    {
        if (pm == null || !pm.dialogFinished) return;
        if (source?.clip != null) source.PlayOneShot(source.clip);
        var fb = GetComponent<Scenes.Kit.PartFeedback>();
        fb?.Press();
        lastVerdict = pm.AddNotesToList(note, colour);
        switch (lastVerdict)
        {
            case PianoManager.Verdict.Wrong:
                fb?.Wrong();
                Scenes.Kit.ObjectiveBanner.Of(runtime).Say("pianoWrong");
                break;
            case PianoManager.Verdict.Done:
                // The whole keyboard glows once.
                foreach (var key in transform.parent?.gameObject.GetComponentsInChildren<Scenes.Kit.PartFeedback>() ?? []) key.Right();
                break;
            case PianoManager.Verdict.Locked:
                Scenes.Kit.ObjectiveBanner.Of(runtime).Say("sheetsFirst");
                break;
        }
        var visual = note switch
        {
            'A' => aNote, 'B' => bNote, 'C' => cNote, 'D' => dNote, 'E' => eNote, 'F' => fNote, 'G' => gNote,
            _ => null,
        };
        if (visual != null) Instantiate(visual, transform);
    }
}

/// <summary>Unlocks the piano's keys once the introductory dialog is over.</summary>
public sealed class ActivatePiano : Component
{
    protected override void Start()
    {
        var manager = FindObject(PianoManager.ObjectName);
        var pm = manager?.GetComponent<PianoManager>();
        if (pm != null) pm.dialogFinished = true;
        else Debug.Warning("ActivatePiano: no PianoManager on \"Puzzle Manager\".");
        manager?.GetComponent<PianoPuzzlesManager>()?.ShowObjective();
    }
}
