/*
 * An immutable float colour with blending, scaling and conversion to and from bytes and hex text.
 * Arithmetic works on the floats without limiting them, so results can leave 0..1; they are
 * clamped only when ToBytes converts them. Hex parsing reads byte values and builds its result
 * through FromBytes.
 */
using System.Globalization;

namespace Quellspire.Engine;

/// <summary>Linear RGBA colour, components 0..1.</summary>
public readonly record struct Color(float r, float g, float b, float a = 1f)
{
    public static readonly Color white = new(1, 1, 1);
    public static readonly Color black = new(0, 0, 0);
    public static readonly Color clear = new(0, 0, 0, 0);
    public static readonly Color red = new(1, 0, 0);
    public static readonly Color green = new(0, 1, 0);
    public static readonly Color blue = new(0, 0, 1);
    public static readonly Color yellow = new(1, 0.92f, 0.016f);
    public static readonly Color gray = new(0.5f, 0.5f, 0.5f);
    public static readonly Color cyan = new(0, 1, 1);
    public static readonly Color magenta = new(1, 0, 1);

    public Color WithAlpha(float alpha) => this with { a = alpha };

    /// <summary>
    /// Clamps t, so the result doesn't overshoot either end; alpha is blended like the other
    /// channels.
    /// </summary>
    public static Color Lerp(Color x, Color y, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);
    }

    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    /// <summary>
    /// Alpha is scaled too; use WithAlpha afterwards to keep a chosen opacity.
    /// </summary>
    public static Color operator *(Color x, float k) => new(x.r * k, x.g * k, x.b * k, x.a * k);

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public (byte r, byte g, byte b, byte a) ToBytes() =>
        (ToByte(r), ToByte(g), ToByte(b), ToByte(a));

    /// <summary>
    /// Rounds before clamping: 0.5 gives 127.5 and becomes 128, while 1.2 gives 306 and becomes
    /// 255.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>Parses "#RGB", "#RGBA", "#RRGGBB" or "#RRGGBBAA".</summary>
    public static bool TryParseHex(string s, out Color color)
    {
        // Failure leaves all four channels 0, alpha included, because default bypasses the
        // constructor's alpha of 1.
        color = default;
        if (string.IsNullOrEmpty(s) || s[0] != '#') return false;
        string hex = s.Substring(1);
        // Checking the digits first means the Parse calls below can't throw on bad characters.
        foreach (char ch in hex) if (!Uri.IsHexDigit(ch)) return false;
        switch (hex.Length)
        {
            case 3:
            case 4:
            {
                // Multiplying by 17 repeats the digit, as the short form requires: 8 becomes 136
                // (0x88) and F becomes 255.
                int Nib(int i) => int.Parse(hex.AsSpan(i, 1), NumberStyles.HexNumber) * 17;
                color = FromBytes((byte)Nib(0), (byte)Nib(1), (byte)Nib(2), hex.Length == 4 ? (byte)Nib(3) : (byte)255);
                return true;
            }
            case 6:
            case 8:
            {
                byte Byte(int i) => byte.Parse(hex.AsSpan(i, 2), NumberStyles.HexNumber);
                color = FromBytes(Byte(0), Byte(2), Byte(4), hex.Length == 8 ? Byte(6) : (byte)255);
                return true;
            }
            default:
                return false;
        }
    }
}
