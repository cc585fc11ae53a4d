namespace Plummet.Services;

/// <summary>
/// A game-services provider: player sign-in, score reports and its leaderboard screen. Completion callbacks reach
/// the game on the main thread, in a game frame after the call.
/// </summary>
public interface IGameServices
{
    /// <summary>Sets the provider up with its default client configuration and makes it the active provider.</summary>
    void Activate();

    /// <summary>Whether the local player is signed in to the active provider (false before
    /// <see cref="Activate"/>).</summary>
    bool IsSignedIn { get; }

    /// <summary>Signs the local player in; the callback hears whether that worked.</summary>
    void SignIn(Action<bool> done);

    /// <summary>Reports a score to a leaderboard; the callback hears whether it was taken.</summary>
    void ReportScore(long score, string leaderboardId, Action<bool> done);

    /// <summary>Opens the provider's screen of a leaderboard.</summary>
    void ShowLeaderboard(string leaderboardId);

    /// <summary>What the provider carries from one scene to the next (whether it is active and signed in), for a
    /// playback that starts at a scene load; nothing for a provider that carries nothing.</summary>
    byte[] Carried() => [];

    /// <summary>Takes up what <see cref="Carried"/> gave, before the playback's first scene.</summary>
    void Carry(ReadOnlySpan<byte> carried) { }
}
