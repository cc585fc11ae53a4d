namespace Plummet.Engine;

/// <summary>A vibration asked of the device: in which frame, for how many milliseconds.</summary>
public readonly record struct Vibration(long frame, int ms);
