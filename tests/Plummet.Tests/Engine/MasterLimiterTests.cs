using Plummet.Engine;

namespace Plummet.Tests.Engine;

/// <summary>The limiter on the device's mix: quiet mixes pass untouched, a sum past full scale is held under the
/// ceiling and the level comes back afterwards, and a broken frame cannot silence what follows.</summary>
public class MasterLimiterTests
{
    private const int Rate = 48000;

    /// <summary>Stereo frames of a sine of the given amplitude.</summary>
    private static float[] Sine(float amplitude, float seconds, float hz = 220f)
    {
        var s = new float[(int)(seconds * Rate) * 2];
        for (var f = 0; f < s.Length / 2; f++)
            s[2 * f] = s[2 * f + 1] = amplitude * MathF.Sin(2f * MathF.PI * hz * f / Rate);
        return s;
    }

    private static float Peak(ReadOnlySpan<float> s)
    {
        var p = 0f;
        foreach (var v in s) p = MathF.Max(p, MathF.Abs(v));
        return p;
    }

    [Fact]
    public void A_mix_under_the_ceiling_passes_untouched()
    {
        var mix = Sine(0.9f, 0.5f);
        var copy = (float[])mix.Clone();
        new MasterLimiter(Rate).Process(mix, 2);
        Assert.Equal(copy, mix);
    }

    [Fact]
    public void Coinciding_sounds_past_full_scale_are_held_under_the_ceiling_and_the_level_returns()
    {
        var limiter = new MasterLimiter(Rate);
        // A thud and an explosion together peak at 1.6; half a second of quiet music follows.
        var loud = Sine(1.6f, 0.3f);
        limiter.Process(loud, 2);
        Assert.True(Peak(loud) <= MasterLimiter.Ceiling, $"peak {Peak(loud)}");
        Assert.True(Peak(loud) > 0.9f, "turned down far more than the ceiling needs");

        var quiet = Sine(0.3f, 0.5f);
        var expected = (float[])quiet.Clone();
        limiter.Process(quiet, 2);
        Assert.True(quiet[10] < expected[10] || quiet[11] < expected[11]
            || Peak(quiet.AsSpan(0, 200)) < Peak(expected.AsSpan(0, 200)),
            "the gain came back at once, which flutters on every peak");
        var tail = quiet.Length - 2 * Rate / 10;
        Assert.Equal(expected[tail..], quiet[tail..]);
        Assert.Equal(1f, limiter.Gain);
    }

    [Fact]
    public void A_broken_frame_is_dropped_and_what_follows_still_plays()
    {
        var limiter = new MasterLimiter(Rate);
        var mix = Sine(0.5f, 0.1f);
        mix[100] = float.NaN;
        mix[201] = float.PositiveInfinity;
        var expected = (float[])mix.Clone();
        limiter.Process(mix, 2);
        Assert.Equal(0f, mix[100]);
        Assert.Equal(0f, mix[201]);
        Assert.Equal(expected[300..], mix[300..]);
    }
}
