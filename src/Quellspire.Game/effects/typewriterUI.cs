using System.Collections;
using Quellspire.Engine;

namespace Quellspire.Game.Effects;

/// <summary>
/// Types the text its element holds in the scene one character at a time, with an optional cursor
/// string that moves along and is gone when the typing ends. The plain element is a text with rich
/// text off, the rich element one with rich text on.
/// </summary>
public sealed class typewriterUI : Component
{
    public Text? _text;
    public Text? _richText;
    public string writer = "";
    public float delayBeforeStart;
    public float timeBtwChars = 0.1f;
    public string leadingChar = "";
    public bool leadingCharBeforeDelay;

    protected override void Start()
    {
        foreach (var t in gameObject.GetComponents<Text>())
        {
            if (t.richText) _richText ??= t;
            else _text ??= t;
        }
        if (_text != null)
        {
            writer = _text.text;
            _text.text = "";
            StartCoroutine(TypeWriterText());
        }
        if (_richText != null)
        {
            writer = _richText.text;
            _richText.text = "";
            StartCoroutine(TypeWriterRich());
        }
    }

    public IEnumerator TypeWriterText() => Type(_text!);

    public IEnumerator TypeWriterRich() => Type(_richText!);

    private IEnumerator Type(Text target)
    {
        string lead = leadingChar ?? "";
        target.text = leadingCharBeforeDelay ? lead : "";
        yield return new WaitForSeconds(delayBeforeStart);
        foreach (char c in writer)
        {
            if (target.text.Length > 0) target.text = RemoveCursor(target.text, lead);
            target.text += c + lead;
            yield return new WaitForSeconds(timeBtwChars);
        }
        if (lead.Length > 0) target.text = RemoveCursor(target.text, lead);
    }

    private static string RemoveCursor(string s, string lead) => s[..Math.Max(0, s.Length - lead.Length)];
}
