using System.Text.RegularExpressions;
using Quellspire.Engine;

namespace Quellspire.Game.Dialog;

/// <summary>Inline command kinds of a line, in their numeric order.</summary>
public enum Command { print = 0, color = 1, emote = 2, size = 3, sound = 4, speed = 5, click = 6, close = 7, wait = 8 }

/// <summary>One parsed piece of a line: typed text or an inline command with its argument ("" when none).</summary>
public sealed class DialogCommand
{
    public Command Command;
    public string Context = "";

    public DialogCommand(Command command, string context)
    {
        Command = command;
        Context = context ?? "";
    }

    public override string ToString() => $"{Command}:{Context}";
}

/// <summary>Current colour and size of typed text; valid (tags non-empty) once both are set.</summary>
public sealed partial class DialogFormat
{
    public string DefaultSize = "60";
    public string _defaultColor = "white";
    public string _color = "";
    public string _size = "";

    private static readonly HashSet<string> ColorNames = new(StringComparer.Ordinal)
    {
        "aqua", "black", "blue", "brown", "cyan", "darkblue", "fuchsia", "green", "grey", "lightblue", "lime",
        "magenta", "maroon", "navy", "olive", "orange", "purple", "red", "silver", "teal", "white", "yellow",
    };

    [GeneratedRegex("^#(?:[0-9a-fA-F]{3}){1,2}$")]
    private static partial Regex HexColor();

    public bool IsValid => _color.Length > 0 && _size.Length > 0;

    public string OpenTagger => IsValid ? "<color=" + _color + "><size=" + _size + ">" : "";
    public string CloseTagger => IsValid ? "</size></color>" : "";

    /// <summary>Colour command: a known colour name or #rgb / #rrggbb; anything else is ignored.</summary>
    public void Color(string c)
    {
        if (!ColorNames.Contains(c) && !HexColor().IsMatch(c)) return;
        _color = c;
        if (_size.Length == 0) _size = DefaultSize;
    }

    /// <summary>Size command: "up" / "down" step by 10, "init" restores the default, anything else is taken as written.</summary>
    public void Resize(string s)
    {
        if (_size.Length == 0)
        {
            _size = DefaultSize;
            if (_color.Length == 0) _color = _defaultColor;
        }
        switch (s)
        {
            case "up": _size = (ParseSize(_size) + 10).ToString(System.Globalization.CultureInfo.InvariantCulture); break;
            case "down": _size = (ParseSize(_size) - 10).ToString(System.Globalization.CultureInfo.InvariantCulture); break;
            case "init": _size = DefaultSize; break;
            default: _size = s; break;
        }
    }

    private float ParseSize(string s) =>
        float.TryParse(s, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var v)
            ? v
            : float.Parse(DefaultSize, System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>One line for the dialog box: speaker, store key (also its voice clip's name), parsed commands and the dismissal callback.</summary>
public sealed class DialogData
{
    public string Character;
    public string dialogTitle;
    public List<DialogCommand> Commands = new();
    public List<KeyValuePair<string, string>> SelectList = new();
    public DialogFormat Format = new();
    private readonly System.Text.StringBuilder _typed = new();
    private string? _printText = "";

    /// <summary>The text typed so far, with its rich-text tags.</summary>
    public string PrintText
    {
        get => _printText ??= _typed.ToString();
        set { _typed.Clear().Append(value ?? ""); _printText = value ?? ""; }
    }

    /// <summary>Adds typed text at the end of <see cref="PrintText"/> without copying what is already there.</summary>
    public void AppendPrinted(ReadOnlySpan<char> text)
    {
        if (text.IsEmpty) return;
        _typed.Append(text);
        _printText = null;
    }
    public bool isSkippable = true;
    public Action? Callback;

    public DialogData(string title, string text, string character = "", Action? callback = null, bool isSkipable = true, GameLog? log = null)
    {
        Commands = Parse(text ?? "", log);
        dialogTitle = title;
        Character = character ?? "";
        Callback = callback;
        isSkippable = isSkipable;
    }

    private static readonly Dictionary<string, Command> Kinds =
        Enum.GetValues<Command>().ToDictionary(k => k.ToString(), k => k, StringComparer.Ordinal);

    /// <summary>
    /// Text with inline commands "/name/" or "/name:argument/". Text between commands becomes print
    /// commands; an unknown command name is dropped with the error "Cannot parse to commands". A slash
    /// without a closing slash takes the rest of the line as the command.
    /// </summary>
    public static List<DialogCommand> Parse(string text, GameLog? log = null)
    {
        var list = new List<DialogCommand>();
        var collected = new System.Text.StringBuilder();
        int i = 0;
        while (i < text.Length)
        {
            char c = text[i];
            if (c != '/') { collected.Append(c); i++; continue; }
            if (collected.Length > 0) { list.Add(new DialogCommand(Command.print, collected.ToString())); collected.Clear(); }
            int end = text.IndexOf('/', i + 1);
            if (end < 0) end = text.Length;
            string body = text.Substring(i + 1, end - i - 1);
            int colon = body.IndexOf(':');
            string name = colon < 0 ? body : body[..colon];
            string arg = colon < 0 ? "" : body[(colon + 1)..];
            if (Kinds.TryGetValue(name, out var kind)) list.Add(new DialogCommand(kind, arg));
            else
                log?.Error("Cannot parse to commands");
            i = end + 1;
        }
        if (collected.Length > 0) list.Add(new DialogCommand(Command.print, collected.ToString()));
        return list;
    }
}

/// <summary>A speaker portrait: one child of the box's "Characters" object, named like the speaker.</summary>
public sealed class Character : Component
{
    /// <summary>Emotion sprites and chat sounds; the dialog box does not use them.</summary>
    public Sprite[] emotions = [];
    public AudioClip[] chatSounds = [];
}
