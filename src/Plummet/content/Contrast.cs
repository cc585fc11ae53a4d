using Plummet.Engine;

namespace Plummet.Content;

/// <summary>Contrast between colours as the usual rule for legible graphics measures it: relative luminance of the
/// lighter plus 0.05 over that of the darker plus 0.05, from 1 (the same) to 21 (white on black).</summary>
public static class Contrast
{
    /// <summary>What the ball's rim reaches against the background; well above the 3 that graphics need, so the
    /// soft edge and the scaling of the picture keep it above 3 on screen.</summary>
    public const float RimTarget = 7f;

    public static float Luminance(Color c) => 0.2126f * Linear(c.r) + 0.7152f * Linear(c.g) + 0.0722f * Linear(c.b);

    public static float Ratio(Color a, Color b)
    {
        var la = Luminance(a);
        var lb = Luminance(b);
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    /// <summary>The accent mixed with white, at least half way, and further until it stands out from the background
    /// by <see cref="RimTarget"/>: a lighter tone of the ball's colour, never the colour itself, so it also marks
    /// the ball off from the coins that share its accent.</summary>
    public static Color RimTone(Color accent, Color background)
    {
        for (var t = 0.5f; t < 1f; t += 0.05f)
        {
            var c = Color.Lerp(accent, Color.White, t);
            if (Ratio(c, background) >= RimTarget) return c;
        }
        return Color.White;
    }

    private static float Linear(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
}
