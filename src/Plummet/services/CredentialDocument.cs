namespace Plummet.Services;

/// <summary>What the game keeps of its player on one server, in its data folder, readable only by the user.</summary>
public sealed record CredentialDocument(string Server, string Id, string Token);
