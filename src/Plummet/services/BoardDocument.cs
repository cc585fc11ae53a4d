namespace Plummet.Services;

/// <summary>The best of a board, or a player's neighbourhood on it (<see cref="Own"/> set, or null when the player
/// has no entry), and how many players are ranked. <see cref="Next"/>, on a page of the best, is what to ask for
/// the page after it (<c>after=</c>), or null when it is the last.</summary>
public sealed record BoardDocument(string Board, int Players, IReadOnlyList<BoardEntry> Entries,
    BoardEntry? Own = null)
{
    public string? Next { get; init; }

    /// <summary>On a daily or weekly board, the period (<c>day</c>, <c>week</c>) and the day it starts
    /// (<c>2027-01-01</c>, UTC); null on the all-time board.</summary>
    public string? Period { get; init; }
    public string? Starts { get; init; }
}
