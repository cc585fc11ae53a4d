namespace Plummet.Engine;

/// <summary>A sound that started: in which frame, which clip, on the source of which object.</summary>
public readonly record struct SoundStarted(long frame, string clip, string source);
