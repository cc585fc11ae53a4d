namespace Plummet.Server.Store;

/// <summary>A player's row: the hash of the secret token, never the token.</summary>
public sealed record PlayerRow(string Id, string TokenHash, string Name);
