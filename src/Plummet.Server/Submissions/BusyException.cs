namespace Plummet.Server.Submissions;

/// <summary>The server is re-playing as many sessions as it takes at once, with as many more waiting; or, with
/// <see cref="OwnSession"/>, the player's previous upload is still in the pool.</summary>
internal sealed class BusyException(bool ownSession) : Exception("busy")
{
    public bool OwnSession { get; } = ownSession;
}
