namespace Plummet.Engine;

/// <summary>Hears a save the game is about to write (<see cref="Device.Saving"/>).</summary>
public delegate void SaveObserver(ReadOnlySpan<byte> bytes);
