namespace Plummet.Replays;

/// <summary>A file that is not a replay this build can play, with the reason in one line.</summary>
public sealed class ReplayFormatException(string message) : Exception(message);
