namespace Plummet.Game;

/// <summary>Brings a loaded value into the range the game can use; it may read fields loaded before it.</summary>
internal delegate int LoadFix(GameController c, int value);
