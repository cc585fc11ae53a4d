using Plummet.Replays;
namespace Plummet.Hosting;

/// <summary>
/// What a re-simulation of a replay produced: its own end record (<see cref="Simulated"/>), the one the recording
/// stored, and the first frame where the simulation parted from the recording, if it did.
/// </summary>
public sealed record ReplayCheck(ReplayEnd Simulated, ReplayEnd Recorded, long? DivergedAt,
    IReadOnlyList<byte[]>? SaveHashes = null)
{
    public int BestScore => Simulated.BestScore;
    public int LevelsWon => Simulated.LevelsWon;
    public int Coins => Simulated.Coins;
    /// <summary>The simulated end record equals the stored one, save bytes included.</summary>
    public bool EndMatches => Simulated.SameAs(Recorded);
    /// <summary>Every frame and the end record agree with the recording.</summary>
    public bool Matches => DivergedAt == null && EndMatches;
}
