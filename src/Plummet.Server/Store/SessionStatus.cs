namespace Plummet.Server.Store;

/// <summary>What became of a submitted session.</summary>
public enum SessionStatus
{
    /// <summary>
    /// Re-played to the end it claims, starting where the player's last accepted session ended: ranked.
    /// </summary>
    Verified,
    /// <summary>Kept but not ranked: it does not start where the player's last accepted session ended.</summary>
    Unverified,
    /// <summary>Kept but not ranked: re-playing it did not give what it claims.</summary>
    Refused,
    /// <summary>Kept, and waiting in the store for a worker to re-play it.</summary>
    Waiting,
}
