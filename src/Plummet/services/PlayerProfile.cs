namespace Plummet.Services;

/// <summary>The local player: a stable id (the operating system's user name) and the name shown.</summary>
public readonly record struct PlayerProfile(string Id, string Name);
