/*
 * Holds an immutable RGBA colour with blending, tinting, text conversion and a brightness measure.
 * Operations return new values, and the constructor does not clamp, so products and scaled colours
 * can leave [0, 1] until ToHex clamps them. TryParse packs hex digits into one RRGGBBAA number and
 * splits it through FromBytes; ToHex writes the same order back, with alpha included.
 */
using System.Globalization;

namespace BoardRally.Engine.Rendering;

/// <summary>A colour with float channels in [0, 1].</summary>
public readonly record struct Color(float r, float g, float b, float a = 1f)
{
    public static readonly Color white = new(1, 1, 1);
    public static readonly Color black = new(0, 0, 0);
    public static readonly Color clear = new(0, 0, 0, 0);
    public static readonly Color red = new(1, 0, 0);
    public static readonly Color green = new(0, 1, 0);
    public static readonly Color blue = new(0, 0, 1);
    /// <summary>
    /// Not pure #FFFF00: ToHex gives #FFEB04FF, and TryParse returns this same value for "yellow".
    /// </summary>
    public static readonly Color yellow = new(1, 0.92f, 0.016f);
    public static readonly Color gray = new(0.5f, 0.5f, 0.5f);

    public Color WithAlpha(float alpha) => this with { a = alpha };

    public static Color Lerp(Color x, Color y, float t)
    {
        // Clamping keeps the result between the two colours; t = 1.5 gives y.
        t = Math.Clamp(t, 0f, 1f);
        return new Color(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);
    }

    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    /// <summary>
    /// Alpha is left alone, so this darkens or brightens without changing opacity.
    /// </summary>
    public static Color operator *(Color x, float k) => new(x.r * k, x.g * k, x.b * k, x.a);

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Parses "#RRGGBB", "#RRGGBBAA" (the leading # is optional) or one of a few colour names.</summary>
    public static bool TryParse(string text, out Color color)
    {
        // Failed parses leave white in color, so a caller that ignores the result still gets a
        // visible colour.
        color = white;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var t = text.Trim();
        switch (t.ToLowerInvariant())
        {
            case "white": color = white; return true;
            case "black": color = black; return true;
            case "red": color = red; return true;
            case "green": color = green; return true;
            case "blue": color = blue; return true;
            case "yellow": color = yellow; return true;
            case "grey":
            case "gray": color = gray; return true;
            case "orange": color = new Color(1f, 0.65f, 0f); return true;
        }
        if (t[0] == '#') t = t[1..];
        if ((t.Length != 6 && t.Length != 8) || !uint.TryParse(t, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
            return false;
        // Six digits carry no alpha, so they move up a byte and FF is appended: FF8000 becomes
        // FF8000FF, fully opaque.
        if (t.Length == 6) v = (v << 8) | 0xFF;
        color = FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    public string ToHex()
    {
        // Clamping first keeps each channel to two hex digits; 0.5 gives 127.5, which rounds to
        // 128, or 80.
        static int B(float f) => (int)MathF.Round(Math.Clamp(f, 0f, 1f) * 255f);
        return string.Create(CultureInfo.InvariantCulture, $"#{B(r):X2}{B(g):X2}{B(b):X2}{B(a):X2}");
    }

    /// <summary>Relative luminance (sRGB), for choosing readable text on a colour.</summary>
    public float Luminance
    {
        get
        {
            // Undoes the sRGB gamma, since the weights below apply to linear light; the curve is a
            // straight line near black.
            static float L(float c) => c <= 0.03928f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);
            // The weights add up to 1, so black gives 0 and white 1; alpha plays no part.
            return 0.2126f * L(r) + 0.7152f * L(g) + 0.0722f * L(b);
        }
    }
}
