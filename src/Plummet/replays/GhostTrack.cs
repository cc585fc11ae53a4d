using System.Numerics;

namespace Plummet.Replays;

/// <summary>
/// Where the ball of one recorded run was in each level it played: for every level, the ball's place at each
/// frame of the level's time (game time since the level's run started), kept while the ball showed.
/// Compact: three floats a frame, no objects.
/// </summary>
public sealed class GhostTrack
{
    /// <summary>A gap in the samples longer than this is a stretch the ball was out of play (the revive offer):
    /// the ghost does not show across it.</summary>
    public const float Gap = 0.12f;

    private readonly Dictionary<int, Level> levels = new();

    /// <summary>The score of the run it follows.</summary>
    public int Score { get; init; }

    public IReadOnlyCollection<int> Levels => levels.Keys;

    /// <summary>Adds the ball's place at a time of a level; times of one level come in order.</summary>
    public void Add(int level, float time, Vector2 at)
    {
        if (!levels.TryGetValue(level, out var l)) levels[level] = l = new Level();
        l.Add(time, at);
    }

    /// <summary>Samples kept for a level.</summary>
    public int Count(int level) => levels.TryGetValue(level, out var l) ? l.Count : 0;

    /// <summary>Where the ghost is at <paramref name="time"/> of <paramref name="level"/>: the sample of that
    /// time, or the straight line between the two around it; false before the first, after the last and across
    /// a gap.</summary>
    public bool At(int level, float time, out Vector2 at)
    {
        at = default;
        return levels.TryGetValue(level, out var l) && l.At(time, out at);
    }

    private sealed class Level
    {
        private float[] t = new float[256], x = new float[256], y = new float[256];
        public int Count { get; private set; }

        public void Add(float time, Vector2 at)
        {
            if (Count > 0 && time <= t[Count - 1]) return;
            if (Count == t.Length)
            {
                Array.Resize(ref t, Count * 2);
                Array.Resize(ref x, Count * 2);
                Array.Resize(ref y, Count * 2);
            }
            (t[Count], x[Count], y[Count]) = (time, at.X, at.Y);
            Count++;
        }

        public bool At(float time, out Vector2 at)
        {
            at = default;
            if (Count == 0 || time < t[0] || time > t[Count - 1]) return false;
            var i = Array.BinarySearch(t, 0, Count, time);
            if (i >= 0)
            {
                at = new Vector2(x[i], y[i]);
                return true;
            }
            var after = ~i;
            var before = after - 1;
            var span = t[after] - t[before];
            if (span > Gap) return false;
            var k = (time - t[before]) / span;
            at = new Vector2(x[before] + (x[after] - x[before]) * k, y[before] + (y[after] - y[before]) * k);
            return true;
        }
    }
}
