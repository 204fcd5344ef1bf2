using Quellspire.Engine;
using Quellspire.Game.Dialog;

namespace Quellspire.Testing;

/// <summary>Dialog helpers: the scene's dialog box, the line it shows, taps on the box.</summary>
public sealed partial class Harness
{
    public DialogManager DialogBox => Runtime.FindObjectOfType<DialogManager>() ?? throw new InvalidOperationException("No dialog box in the scene.");
    public LocalizedDialogController DialogController => Runtime.FindObjectOfType<LocalizedDialogController>() ?? throw new InvalidOperationException("No dialog controller in the scene.");

    /// <summary>The plain characters typed so far (rich-text tags removed).</summary>
    public string TypedLine => DialogBox.Printer_Text?.GetParsedText() ?? "";

    /// <summary>True while the box is on screen with its background drawn.</summary>
    public bool BoxVisible => DialogBox.Printer is { activeInHierarchy: true } && DialogController.printerImage is { enabled: true };

    /// <summary>Taps the box where a player would.</summary>
    public void TapBox() => Tap(DialogBox.Printer ?? throw new InvalidOperationException("The box has no printer object."));

    /// <summary>Taps the box until the current line is fully typed, returns it, and taps once more to dismiss it.</summary>
    public string ReadAndDismissLine(float maxSeconds = 30)
    {
        var box = DialogBox;
        if (!StepUntil(() => box.state == DialogManager.State.Active || box.state == DialogManager.State.Wait, maxSeconds))
            throw new InvalidOperationException("No line is shown.");
        if (box.state == DialogManager.State.Active) TapBox();
        if (!StepUntil(() => box.state == DialogManager.State.Wait, maxSeconds))
            throw new InvalidOperationException($"The line did not finish typing: '{TypedLine}'.");
        string line = TypedLine;
        TapBox();
        return line;
    }
}
