/*
 * Checks the samples of the sound clips for level, centring, quiet edges and loudness relative to
 * one another. One static bank serves the tests that read samples, and the theory walks its clips
 * by name. The test of late rendering builds a bank of its own, because in the shared one another
 * test may already have asked for the music's samples.
 */
using Plummet.Content;
using Plummet.Engine;

namespace Plummet.Tests.Game;

public class SoundBankTests
{
    private static readonly SoundBank Bank = new();

    /// <summary>
    /// Theory rows carry only the name; each case finds its clip again through Clip, whose Single
    /// throws if two clips share one.
    /// </summary>
    public static TheoryData<string> ClipNames => new(Bank.All.Select(c => c.Name));

    private static AudioClip Clip(string name) => Bank.All.Single(c => c.Name == name);

    [Theory]
    [MemberData(nameof(ClipNames))]
    public void Every_clip_is_audible_unclipped_centred_and_starts_and_ends_quietly(string name)
    {
        var s = Clip(name).Samples;
        Assert.NotEmpty(s);
        var peak = s.Max(MathF.Abs);
        Assert.InRange(peak, 0.2f, 0.95f);
        Assert.All(s, v => Assert.False(float.IsNaN(v)));
        // An offset wastes headroom on one side and thumps when the sound starts and stops.
        var offset = s.Average(v => (double)v);
        Assert.True(Math.Abs(offset) < 0.002, $"{name} is off centre by {offset:0.0000}");
        var looped = name is "turbo" or "rocket";
        if (!looped)
        {
            Assert.True(MathF.Abs(s[0]) < 0.05f, $"{name} starts at {s[0]}");
            Assert.True(MathF.Abs(s[^1]) < 0.05f, $"{name} ends at {s[^1]}");
        }
        else
        {
            // A loop must join without a jump.
            Assert.True(MathF.Abs(s[0] - s[^1]) < 0.1f, $"{name} loop seam {s[^1]} -> {s[0]}");
        }
    }

    [Fact]
    public void Music_is_quieter_than_the_effects_and_tracks_differ()
    {
        // Root mean square: samples of 0.3 and -0.3 give 0.3, where their plain average would give
        // 0.
        static double Rms(float[] s) => Math.Sqrt(s.Average(v => (double)v * v));
        var effects = new[] { Bank.Coin, Bank.Jump, Bank.Win, Bank.Reward }.Select(c => Rms(c.Samples)).Average();
        var music = Bank.Music.Select(c => Rms(c.Samples)).ToArray();
        Assert.All(music, m => Assert.True(m < effects, $"music rms {m} vs effects {effects}"));
        // A new track may not jump out or fade away next to the one before.
        Assert.True(20 * Math.Log10(music.Max() / music.Min()) < 1.0,
            $"track levels {string.Join(", ", music.Select(m => (20 * Math.Log10(m)).ToString("0.0")))} dBFS");
        Assert.Equal(7, Bank.Music.Length);
        // Distinct collapses equal lengths, so two tracks that last exactly as long as each other
        // leave 6 and fail.
        Assert.Equal(7, Bank.Music.Select(c => c.Length).Distinct().Count());
    }

    [Fact]
    public void Music_is_not_rendered_until_its_samples_are_asked_for()
    {
        var bank = new SoundBank();
        Assert.All(bank.Music, c => Assert.False(c.IsGenerated));
        Assert.All(bank.Music, c => Assert.InRange(c.Length, 30f, 90f));
    }
}
