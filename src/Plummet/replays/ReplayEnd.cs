namespace Plummet.Replays;

/// <summary>
/// Where a session ended: the best score, the levels won in it, the coins, the frames it ran, the bytes of the
/// last save it wrote (the start save when it wrote none; empty for a first run that wrote none) and how many
/// saves it wrote. A <see cref="Cut"/> session stopped without closing (the game was killed): it is kept up to its
/// last save, which may fall inside its last frame.
/// </summary>
public sealed record ReplayEnd(long Frames, int BestScore, int LevelsWon, int Coins, byte[] Save, int Saves = 0,
    bool Cut = false)
{
    public bool SameAs(ReplayEnd other) =>
        Frames == other.Frames && BestScore == other.BestScore && LevelsWon == other.LevelsWon && Coins == other.Coins
        && Saves == other.Saves && Cut == other.Cut && Save.AsSpan().SequenceEqual(other.Save);
}
