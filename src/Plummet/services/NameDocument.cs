namespace Plummet.Services;

/// <summary>What <see cref="PlayerNames"/> keeps: the number of the neutral name, the name chosen in the game (if
/// any), whether the player was asked for one and whether they left the board.</summary>
public sealed record NameDocument(int Number, string? Chosen, bool Asked, bool Left);
