using System.Collections;
using System.Globalization;
using System.Numerics;
using Quellspire.Engine;

namespace Quellspire.Game.Dialog;

/// <summary>
/// The on-screen dialog box: shows a list of lines one after the other, plays each line's voice,
/// shows the speaker's portrait, types the text with its inline commands, and waits for a tap.
/// While the controller's box is closed, typing holds and the voice is silenced.
/// </summary>
public sealed class DialogManager : Component
{
    public enum State { Active = 0, Wait = 1, Deactivate = 2 }

    /// <summary>Delay at or above which typing counts as held.</summary>
    private const float HeldDelay = 9999f;

    public Animator? animator;
    public AudioManager? am;
    public LocalizedDialogController? ldc;
    public GameObject? Printer;
    public GameObject? Characters;
    public Text? Printer_Text;
    public float Delay = 0.04f;
    public State state = State.Deactivate;
    public Character? _current_Character;
    public DialogData? _current_Data;
    public float _currentDelay;
    public float _lastDelay;
    public Routine? _textingRoutine;

    /// <summary>Optional: hides the portraits while the controller's box is closed (they would float over a puzzle).</summary>
    public CanvasGroup? portraitGroup;

    private bool printerClosed => ldc != null && ldc.printerClosed;

    /// <summary>The running list, if any: lines are shown until it ends.</summary>
    private Routine? _listRoutine;

    /// <summary>True while a list handed to <see cref="Show(List{DialogData})"/> still has lines to show.</summary>
    public bool showingList => _listRoutine != null && !_listRoutine.isDone;

    /// <summary>
    /// Shows every line in order, each after the previous one was dismissed. While a list is still
    /// being shown a second one is refused: two lists would type into one line.
    /// </summary>
    public void Show(List<DialogData> data)
    {
        if (showingList)
        {
            Debug.Log("Dialog already showing; the current line goes on");
            return;
        }
        _listRoutine = StartCoroutine(ShowList(data));
    }

    private IEnumerator ShowList(List<DialogData> data)
    {
        state = State.Active;
        foreach (var entry in data.ToArray())
        {
            Show(entry);
            while (state != State.Deactivate) yield return null;
        }
    }

    /// <summary>Shows one line: portrait, voice, then its typing.</summary>
    public void Show(DialogData data)
    {
        _current_Data = data;
        if (!string.IsNullOrEmpty(data.Character) && Characters != null)
        {
            var child = Characters.transform.Find(data.Character);
            var c = child?.gameObject.GetComponent<Character>();
            if (c != null) _current_Character = c;
        }
        Debug.Log(data.Character);
        Debug.Log(data.dialogTitle);
        am?.PlayDialog(data.dialogTitle);
        if (printerClosed) am?.playLast(false);
        _textingRoutine = StartCoroutine(Activate());
    }

    /// <summary>The player tapped the box.</summary>
    public void Click_Window()
    {
        Debug.Log("Printer clicked");
        switch (state)
        {
            case State.Active: StartCoroutine(Skip()); break;
            case State.Wait: Hide(); break;
        }
    }

    /// <summary>Dismisses the current line: stops its typing, hides the box, runs its callback once.</summary>
    public void Hide()
    {
        StopCoroutine(_textingRoutine);
        Printer?.SetActive(false);
        Characters?.SetActive(false);
        var cb = _current_Data?.Callback;
        if (_current_Data != null) _current_Data.Callback = null;
        cb?.Invoke();
        state = State.Deactivate;
    }

    /// <summary>Typing delay: "up", "down", "init", "pause" or a number of seconds.</summary>
    public void Set_Speed(string speed)
    {
        switch (speed)
        {
            case "up":
                _currentDelay -= 0.25f;
                if (_currentDelay <= 0) _currentDelay = 0.001f;
                break;
            case "down": _currentDelay += 0.25f; break;
            case "init": _currentDelay = Delay; break;
            case "pause": _currentDelay = 9_000_000f; break;
            default:
                if (float.TryParse(speed, NumberStyles.Float, CultureInfo.InvariantCulture, out var v)) _currentDelay = v;
                else Debug.Warning($"Dialog speed '{speed}' is not a number; kept {_currentDelay}");
                break;
        }
        _lastDelay = _currentDelay;
    }

    protected override void LateUpdate()
    {
        if (portraitGroup != null) portraitGroup.alpha = printerClosed ? 0f : 1f;
    }

    private IEnumerator Activate()
    {
        var data = _current_Data!;
        _currentDelay = Delay;
        _lastDelay = 0.1f;
        if (Printer_Text != null) Printer_Text.text = "";
        _boxSynced = false;
        KeepLastLineInView();
        Printer?.SetActive(true);
        if (Characters != null)
        {
            Characters.SetActive(_current_Character != null);
            foreach (var child in Characters.transform.children.ToArray()) child.gameObject.SetActive(false);
            _current_Character?.gameObject.SetActive(true);
        }
        state = State.Active;

        foreach (var cmd in data.Commands)
        {
            switch (cmd.Command)
            {
                case Command.print:
                    yield return Typing(data, cmd.Context);
                    break;
                case Command.color:
                    data.Format.Color(cmd.Context);
                    animator?.SetBool("talking", true);
                    break;
                case Command.size:
                    data.Format.Resize(cmd.Context);
                    animator?.SetBool("talking", true);
                    break;
                case Command.speed:
                    Set_Speed(cmd.Context);
                    animator?.SetBool("talking", true);
                    break;
                case Command.emote:
                    animator?.SetBool("talking", true);
                    break;
                case Command.sound:
                    break;
                case Command.wait:
                    if (float.TryParse(cmd.Context, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds))
                        yield return new WaitForSeconds(seconds);
                    else Debug.Warning($"Dialog wait '{cmd.Context}' is not a number; not waiting");
                    break;
                case Command.click:
                    yield return null;
                    while (!Input.GetMouseButtonDown(0)) yield return null;
                    _currentDelay = _lastDelay;
                    break;
                case Command.close:
                    Hide();
                    yield break;
            }
        }
        state = State.Wait;
    }

    private IEnumerator Typing(DialogData data, string segment)
    {
        _currentDelay = printerClosed ? 9_999_999f : Delay;
        // The typed text only grows: PrintText and the box's text are extended, never rebuilt, and the
        // box is brought up to date only when the routine waits, so a long line costs its new characters.
        string close = data.Format.CloseTagger;
        data.AppendPrinted(data.Format.OpenTagger);
        if (Printer_Text != null)
        {
            if (!_boxSynced) { Printer_Text.text = data.PrintText; _boxSynced = true; }
            else Printer_Text.Append(data.Format.OpenTagger, close);
        }
        int shown = 0;
        for (int i = 0; i < segment.Length; i++)
        {
            if (i == segment.Length - 1)
            {
                animator?.SetBool("talking", false);
                Debug.Log("Stop talking");
            }
            float d = _currentDelay;
            bool pause = d != 0 && d < HeldDelay;
            bool hold = d >= HeldDelay && printerClosed;
            if (!pause && !hold) continue;
            Reveal(data, segment, ref shown, i + 1, close);
            if (pause) yield return new WaitForSeconds(d);
            else
            {
                do yield return new WaitForSeconds(0.2f);
                while (printerClosed);
            }
        }
        Reveal(data, segment, ref shown, segment.Length, close);
        data.AppendPrinted(close);
        // The closing tag is now part of what was typed; the next segment goes on after it.
        Printer_Text?.Append(close, "");
    }

    /// <summary>Shows the segment's characters up to <paramref name="upTo"/>, followed by the closing tag.</summary>
    private void Reveal(DialogData data, string segment, ref int shown, int upTo, string close)
    {
        if (upTo <= shown) return;
        var more = segment.AsSpan(shown, upTo - shown);
        data.AppendPrinted(more);
        Printer_Text?.Append(more, close);
        shown = upTo;
        KeepLastLineInView();
    }

    private bool _boxSynced;
    private Vector2? _textHome;

    /// <summary>
    /// When a line is longer than the box, its text moves up so that the line being typed stays in the
    /// box (the box clips what lies outside).
    /// </summary>
    private void KeepLastLineInView()
    {
        if (Printer_Text?.gameObject.rectTransform is not { } rt) return;
        _textHome ??= rt.anchoredPosition;
        var lines = Printer_Text.layout.lines;
        float shift = 0f;
        if (Printer_Text.preferredHeight > rt.rect.height && lines.Count > 1)
        {
            // The first line that fits whole together with the last one goes to the top.
            float bottom = lines[^1].y, room = rt.rect.height;
            int lo = 0, hi = lines.Count - 1;
            while (lo < hi)
            {
                int mid = (lo + hi) >> 1;
                if (lines[mid].y + lines[mid].height - bottom > room + 0.01f) lo = mid + 1; else hi = mid;
            }
            shift = rt.rect.yMax - (lines[lo].y + lines[lo].height);
        }
        rt.anchoredPosition = _textHome.Value + new Vector2(0, shift * rt.localScale.Y);
    }

    private IEnumerator Skip()
    {
        if (_current_Data == null || !_current_Data.isSkippable) yield break;
        _currentDelay = 0;
        while (state != State.Wait) yield return null;
        _currentDelay = Delay;
    }
}
