using Plummet.Engine;

namespace Plummet.Content;

/// <summary>What a screenshot shows of the ball's outer edge: the contrast against the background of the pixels on
/// a circle through the rim, all the way round.</summary>
public static class EdgeContrast
{
    /// <summary>World units from the ball's centre to the circle measured: beyond the ball's own edge even while it
    /// breathes, inside the rim's solid part.</summary>
    public const float Radius = 0.56f;

    /// <summary>The contrast ratios round the circle, lowest first.</summary>
    public static float[] Measure(
        PixelImage image, System.Numerics.Vector2 centre, float radiusPixels, Color background)
    {
        const int samples = 72;
        var ratios = new float[samples];
        for (var i = 0; i < samples; i++)
        {
            var (sin, cos) = MathF.SinCos(i * MathF.Tau / samples);
            var c = image.At(
                (int)MathF.Round(centre.X + cos * radiusPixels), (int)MathF.Round(centre.Y + sin * radiusPixels));
            ratios[i] = Contrast.Ratio(c, background);
        }
        Array.Sort(ratios);
        return ratios;
    }
}
