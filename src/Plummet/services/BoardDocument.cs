namespace Plummet.Services;

/// <summary>The best of a board, or a player's neighbourhood on it (<see cref="Own"/> set, or null when the player
/// has no entry), and how many players are ranked. <see cref="Next"/>, on a page of the best, is what to ask for
/// the page after it (<c>after=</c>), or null when it is the last.</summary>
public sealed record BoardDocument(string Board, int Players, IReadOnlyList<BoardEntry> Entries,
    BoardEntry? Own = null)
{
    public string? Next { get; init; }
}
