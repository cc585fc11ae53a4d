namespace Plummet.Services;

/// <summary>A player as the server knows it; the token only in the answer that created the player.</summary>
public sealed record PlayerDocument(string Id, string Name, string? Token = null);
