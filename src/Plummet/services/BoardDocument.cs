namespace Plummet.Services;

/// <summary>The best of a board, or a player's neighbourhood on it (<see cref="Own"/> set, or null when the player
/// has no entry), and how many players are ranked.</summary>
public sealed record BoardDocument(string Board, int Players, IReadOnlyList<BoardEntry> Entries,
    BoardEntry? Own = null);
