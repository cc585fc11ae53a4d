namespace Plummet.Services;

/// <summary>A new player's name, or a name change.</summary>
public sealed record NameRequest(string? Name);
