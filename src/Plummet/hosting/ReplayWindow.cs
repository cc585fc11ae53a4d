using Plummet.Content;
using Plummet.Engine;
using Plummet.Replays;

namespace Plummet.Hosting;

/// <summary>Recordings shown in the window: <c>--replay FILE</c>, and the best run watched from the leaderboard
/// screen while the player's own game waits in the background.</summary>
public static class ReplayWindow
{
    /// <summary>A playback of a replay on a thread of its own, silent, on a throwaway copy of its save.</summary>
    public static IPlaybackView Open(Replay replay) => new ThreadedPlayback(() =>
    {
        var playback = new ReplayPlayback(replay);
        return (playback.Player, playback);
    });

    /// <summary>Plays a replay in a window of its recorded size; 0 when it played, 1 when no window opened.</summary>
    internal static int Run(Replay replay, string? screenshot, TextWriter log) =>
        WindowHost.RunPlayback(() => Open(replay), new WindowHostOptions
        {
            Width = replay.Width,
            Height = replay.Height,
            Title = "Plummet — replay",
            ScreenshotPath = screenshot,
            Log = log,
            Icon = () => Assets.Art.Ball,
        });
}
