/*
 * Makes a fresh overlay per call, passing the caller's callbacks on without keeping state.
 */
using Plummet.Engine;
using Plummet.Services;

namespace Plummet.Screens;

/// <summary>The game's own screens for its outside services.</summary>
public sealed class ServiceScreens : IServiceScreens
{
    /// <summary>
    /// The constructor takes closed before page, the reverse of this signature; a null page is
    /// passed on as it is.
    /// </summary>
    public Overlay Leaderboard(LeaderboardPage? page, Action<Overlay> closed, Action<LeaderboardEntry>? watch = null,
        string? notice = null, BoardAccount? account = null, Action<LeaderboardEntry>? race = null,
        Action<LeaderboardEntry>? save = null) =>
        new LeaderboardScreen(closed, page, watch, notice, account, race, save);

    /// <summary>
    /// Passes offline as a function, unevaluated here.
    /// </summary>
    public Overlay RewardedClip(string placement, Func<bool> offline, Action<Overlay, ShowResult> ended) =>
        new RewardedClip(placement, offline, ended);
}
