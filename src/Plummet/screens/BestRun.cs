using System.Numerics;
using Plummet.Content;
using Plummet.Engine;
using Plummet.Replays;
using Plummet.Services;

namespace Plummet.Screens;

/// <summary>The run that made the player's best score, as the game-over card and the leaderboard offer it.</summary>
internal static class BestRun
{
    /// <summary>Whether one is kept. It comes from outside the game, like the board: a replay asks its tape, so it
    /// sees what the player saw.</summary>
    public static bool Kept(Runtime rt) =>
        rt.Outside(OutsideChannel.BestRunKept, () => new ReplayStore(rt.Device.DataFolder).HasBest);

    /// <summary>The button that plays it.</summary>
    public static Button WatchButton(Scene s, SceneObject parent, Vector2 at, Vector2 size, Action play) =>
        UiKit.Button(s, "WatchBestRun", parent, at, size, "WATCH BEST RUN", play, UiKit.PlayColor,
            UiKit.Small, ServicesArt.Play);
}
