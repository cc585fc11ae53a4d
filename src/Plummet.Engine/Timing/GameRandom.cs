namespace Plummet.Engine;

/// <summary>The one random source behind every draw of the game, seeded so a run can be replayed.</summary>
public sealed class GameRandom
{
    private Random rng;

    public GameRandom(int seed) { Seed = seed; rng = new Random(seed); }

    public int Seed { get; private set; }

    public void Reseed(int seed) { Seed = seed; rng = new Random(seed); Draws = 0; }

    /// <summary>Draws taken since it was seeded: a cheap sign of where a run's randomness stands.</summary>
    public long Draws { get; private set; }

    /// <summary>Starts again from <paramref name="seed"/> and draws <paramref name="draws"/> times, so the source
    /// stands where one that made those draws does: every draw takes one sample of the generator, whatever it
    /// asks for.</summary>
    public void Restore(int seed, long draws)
    {
        Reseed(seed);
        for (var i = 0L; i < draws; i++) rng.Next();
        Draws = draws;
    }

    /// <summary>An integer in [min, max); min when the range is empty.</summary>
    public int Range(int min, int max)
    {
        if (max <= min) return min;
        Draws++;
        return rng.Next(min, max);
    }

    /// <summary>A float in [min, max], both ends included; the bounds may come in either order.</summary>
    public float Range(float min, float max)
    {
        const int steps = 1 << 24;
        Draws++;
        var t = rng.Next(0, steps + 1) / (float)steps;
        return min + (max - min) * t;
    }

    /// <summary>A double in [0, 1), at the full precision of the underlying generator.</summary>
    public double Fraction()
    {
        Draws++;
        return rng.NextDouble();
    }

    /// <summary>A float in [0, 1].</summary>
    public float Value => Range(0f, 1f);
}
