namespace Plummet.Services;

/// <summary>One row of a leaderboard as shown: rank (equal scores share one), name, score, whether it is the
/// local player's, and the session whose replay made the score where the board keeps replays (null here).</summary>
public readonly record struct LeaderboardEntry(int Rank, string Name, long Score, bool IsLocalPlayer,
    string? Session = null);
