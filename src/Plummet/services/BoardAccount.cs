namespace Plummet.Services;

/// <summary>What the leaderboard screen of a server's board offers the signed-in player: their name as it shows
/// (<paramref name="Name"/>), whether to ask for one at once (<paramref name="Ask"/>), a name change
/// (<paramref name="Rename"/>: what was typed, or null to keep the name) and leaving the board
/// (<paramref name="Leave"/>, once confirmed); and, on a server that keeps daily and weekly boards, the period shown
/// (<paramref name="Period"/>: <see cref="ScoreServerApi.Daily"/>, <see cref="ScoreServerApi.Weekly"/>, or null for
/// all time) and the switch to another (<paramref name="ShowPeriod"/>).</summary>
public sealed record BoardAccount(string Name, bool Ask, Action<string?> Rename, Action Leave,
    string? Period = null, Action<string?>? ShowPeriod = null);
