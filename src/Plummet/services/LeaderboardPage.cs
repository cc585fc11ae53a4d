namespace Plummet.Services;

/// <summary>What the leaderboard screen shows: the best entries, the local player's own (also when it is among
/// them; null when the player has no score there) and how many players have one.</summary>
public sealed record LeaderboardPage(IReadOnlyList<LeaderboardEntry> Top, LeaderboardEntry? Own, int Players);
