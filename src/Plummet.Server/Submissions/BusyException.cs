namespace Plummet.Server.Submissions;

/// <summary>The server is re-playing as many sessions as it takes at once, with as many more waiting.</summary>
internal sealed class BusyException() : Exception("busy");
