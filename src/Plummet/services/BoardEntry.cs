namespace Plummet.Services;

/// <summary>One ranked entry: equal scores share a rank. <see cref="Session"/> names the session whose replay
/// made the score.</summary>
public sealed record BoardEntry(int Rank, string Player, string Name, long Score, string Session);
