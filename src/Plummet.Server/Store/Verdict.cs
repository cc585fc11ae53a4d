namespace Plummet.Server.Store;

/// <summary>What re-playing a waiting session came to, as the store keeps it: its status and why, and for a
/// verified one its score, the hash of its end, the states its re-play saved (<see cref="Reached"/>), the best run
/// it played (<see cref="RunBest"/>) and its best daily run with the day of its shaft. <see cref="ReceivedAt"/> is
/// when the session was uploaded (Unix milliseconds): the moment its periodic boards are of.</summary>
internal sealed record Verdict(
    string Session, string Player, string Board, long ReceivedAt, SessionStatus Status, string? Reason,
    long? Score = null, string? EndHash = null, IReadOnlyCollection<string>? ReachedStates = null,
    long? RunBest = null, (int Score, DateOnly Day)? DailyRun = null)
{
    public IReadOnlyCollection<string> Reached => ReachedStates ?? [];
}
