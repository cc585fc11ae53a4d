namespace Plummet.Services;

/// <summary>A new player's name (with the install identity of the game signing up, which the server binds to the
/// player), or a name change.</summary>
public sealed record NameRequest(string? Name, string? Install = null);
