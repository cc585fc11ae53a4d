namespace Plummet.Services;

/// <summary>What the leaderboard screen shows: the best entries, the local player's own (also when it is among
/// them; null when the player has no score there), how many players have one and, for a score server's board, a
/// line on the player's own runs still to be ranked or that were not ranked.</summary>
public sealed record LeaderboardPage(IReadOnlyList<LeaderboardEntry> Top, LeaderboardEntry? Own, int Players,
    string? Uploads = null);
