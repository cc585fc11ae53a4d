/*
 * A value type for colours, with tinting by channel-wise product, blending and hex parsing.
 * Channels are not clamped here, so values outside the range pass through.
 */
using System.Globalization;

namespace Plummet.Engine;

/// <summary>A colour with float channels in [0, 1].</summary>
public record struct Color(float r, float g, float b, float a = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(1, 0, 0);

    public Color WithAlpha(float alpha) => this with { a = alpha };

    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);

    /// <summary>Parses "#RRGGBB" (or "#RRGGBBAA") at full opacity; false for anything else.</summary>
    public static bool TryParseHtml(string text, out Color color)
    {
        // Set before the checks, so a failed parse leaves white in the out parameter.
        color = White;
        if (text is not { Length: 7 or 9 } || text[0] != '#') return false;
        if (!uint.TryParse(text.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
            return false;
        // Six digits gain an opaque alpha byte, so one unpacking serves both lengths: FF8000
        // becomes FF8000FF, giving 1, about 0.5, 0 and 1.
        if (text.Length == 7) v = (v << 8) | 0xFF;
        color = new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f,
            (v & 0xFF) / 255f);
        return true;
    }

    public static Color Lerp(Color x, Color y, float t)
    {
        // Clamping only t keeps the result between the two colours.
        t = Math.Clamp(t, 0f, 1f);
        return new Color(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);
    }
}
