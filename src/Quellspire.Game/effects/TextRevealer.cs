using System.Collections;
using System.Globalization;
using System.Text;
using Quellspire.Engine;

namespace Quellspire.Game.Effects;

/// <summary>
/// Reveals a text one paragraph (line-feed separated) at a time as a soft wave: characters before the
/// cursor are shown, a short band after it fades out, and the rest is present but transparent, so
/// the layout never moves. The cursor speeds up at a paragraph's start and slows before its end.
/// </summary>
public sealed class TextRevealer : Component
{
    public int numCharactersFade = 3;
    public float charsPerSecond = 30f;
    public float smoothSeconds = 0.75f;
    public Text? text;
    public UIEvent allRevealed = new();
    public string? originalString;
    public int nRevealedCharacters;
    public bool isRevealing;
    private Routine? _reveal;

    public bool IsRevealing => isRevealing;

    protected override void Start()
    {
        if (string.IsNullOrEmpty(originalString)) RestartWithText(text?.text ?? "");
    }

    public void RestartWithText(string strText)
    {
        nRevealedCharacters = 0;
        originalString = strText ?? "";
        Show(BuildPartiallyRevealedString(originalString, -1, 0, 0, 1));
    }

    public void RevealNextParagraphAsync()
    {
        if (IsAllRevealed() || isRevealing) return;
        int end = GetNextParagraphEnd(nRevealedCharacters);
        if (end < 0) return;
        _reveal = StartCoroutine(RevealParagraph(end));
    }

    public void ShowNextParagraphWithoutAnimation()
    {
        if (IsAllRevealed()) return;
        StopCoroutine(_reveal);
        int end = GetNextParagraphEnd(nRevealedCharacters);
        if (end >= 0)
        {
            Show(BuildPartiallyRevealedString(originalString!, end, nRevealedCharacters, end, 0));
            Advance(end);
        }
        isRevealing = false;
    }

    public void ShowEverythingWithoutAnimation()
    {
        StopCoroutine(_reveal);
        Show(originalString ?? "");
        isRevealing = false;
        nRevealedCharacters = (originalString ?? "").Length;
        allRevealed.Invoke();
    }

    public bool IsAllRevealed() => nRevealedCharacters >= (originalString ?? "").Length;

    /// <summary>The next line feed at or after <paramref name="startingFrom"/>; else the last character's index inside the text, else −1.</summary>
    public int GetNextParagraphEnd(int startingFrom)
    {
        var s = originalString ?? "";
        if (startingFrom >= 0 && startingFrom < s.Length)
        {
            int lf = s.IndexOf('\n', startingFrom);
            return lf >= 0 ? lf : s.Length - 1;
        }
        return -1;
    }

    public string BuildPartiallyRevealedString(string original, float keyCharIndex, int minIndex, int maxIndex, int fadeLength)
    {
        int p = Math.Max((int)MathF.Ceiling(keyCharIndex), minIndex - 1) + 1;
        int e = (int)MathF.Min(keyCharIndex + fadeLength, maxIndex);
        var rgb = ColorUtility.ToHtmlStringRGB(text?.color ?? Color.white);
        return Build(original, keyCharIndex, p, e, fadeLength, rgb);
    }

    /// <summary>The revealed-text string: prefix [0, p), fading band [p, e], transparent rest from e + 1.</summary>
    internal static string Build(string original, float key, int p, int e, int fade, string rgb)
    {
        int len = original.Length;
        int prefix = Math.Clamp(p, 0, len);
        var sb = new StringBuilder(len + 32 * Math.Max(0, fade));
        sb.Append(original, 0, prefix);
        for (int i = prefix; i <= e && i < len; i++)
        {
            // Band characters lie after the cursor: the value is negative and wraps as an unsigned byte.
            int rounded = (int)Math.Round((key - i) * 255.0 / fade, MidpointRounding.ToEven);
            byte alpha = unchecked((byte)rounded);
            sb.Append(CultureInfo.InvariantCulture, $"<color=#{rgb}{alpha:X2}>{original[i]}</color>");
        }
        int rest = Math.Clamp(Math.Max(e + 1, prefix), 0, len);
        if (rest < len) sb.Append("<color=#00000000>").Append(original, rest, len - rest).Append("</color>");
        return sb.ToString();
    }

    private IEnumerator RevealParagraph(int end)
    {
        isRevealing = true;
        float cursor = nRevealedCharacters - numCharactersFade;
        float elapsed = 0, speed = 0;
        while (cursor < end)
        {
            float dt = Time.deltaTime;
            elapsed += dt;
            if (elapsed <= smoothSeconds) speed = charsPerSecond * elapsed / smoothSeconds;
            else
            {
                float left = (end - cursor) / charsPerSecond;
                if (smoothSeconds > left) speed = MathX.Lerp(charsPerSecond, 0.1f * charsPerSecond, 1f - left / smoothSeconds);
            }
            cursor = MathX.MoveTowards(cursor, end, speed * dt);
            Show(BuildPartiallyRevealedString(originalString!, cursor, nRevealedCharacters, end, numCharactersFade));
            yield return null;
        }
        Advance(end);
        isRevealing = false;
    }

    private void Advance(int end)
    {
        var s = originalString ?? "";
        nRevealedCharacters = end + 1;
        while (nRevealedCharacters < s.Length && s[nRevealedCharacters] == '\n') nRevealedCharacters++;
        if (IsAllRevealed()) allRevealed.Invoke();
    }

    private void Show(string s)
    {
        if (text != null) text.text = s;
    }
}
