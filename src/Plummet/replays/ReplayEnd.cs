namespace Plummet.Replays;

/// <summary>
/// Where a session ended: the best score, the levels won in it, the coins, the frames it ran and the bytes of the
/// save file it left (empty when it left none).
/// </summary>
public sealed record ReplayEnd(long Frames, int BestScore, int LevelsWon, int Coins, byte[] Save)
{
    public bool SameAs(ReplayEnd other) =>
        Frames == other.Frames && BestScore == other.BestScore && LevelsWon == other.LevelsWon && Coins == other.Coins
        && Save.AsSpan().SequenceEqual(other.Save);
}
