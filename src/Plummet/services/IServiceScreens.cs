using Plummet.Engine;

namespace Plummet.Services;

/// <summary>
/// The screens an outside service shows over the game: a provider's leaderboard and the desktop's rewarded clip.
/// The services draw nothing themselves; the host sets the game's screens in the runtime's registry.
/// </summary>
public interface IServiceScreens
{
    /// <summary>A leaderboard screen of <paramref name="page"/> (null: the board could not be read), with
    /// <paramref name="notice"/> under its title if given. <paramref name="closed"/> runs when it closes; on a board
    /// that keeps replays <paramref name="watch"/> plays an entry's run; with <paramref name="account"/> the player
    /// can change their name and leave the board; <paramref name="race"/> makes an entry's run the ghost to race;
    /// <paramref name="save"/> writes an entry's run to a file to share.</summary>
    Overlay Leaderboard(LeaderboardPage? page, Action<Overlay> closed, Action<LeaderboardEntry>? watch = null,
        string? notice = null, BoardAccount? account = null, Action<LeaderboardEntry>? race = null,
        Action<LeaderboardEntry>? save = null);

    /// <summary>A rewarded clip of <paramref name="placement"/>. <paramref name="offline"/> is asked while it plays
    /// (a clip without network fails); <paramref name="ended"/> runs once, with how it ended.</summary>
    Overlay RewardedClip(string placement, Func<bool> offline, Action<Overlay, ShowResult> ended);
}
