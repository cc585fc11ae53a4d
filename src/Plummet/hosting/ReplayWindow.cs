using Plummet.Content;
using Plummet.Engine;
using Plummet.Replays;

namespace Plummet.Hosting;

/// <summary>Recordings shown in the window: <c>--replay FILE</c>, and the best run watched from the leaderboard
/// screen while the player's own game waits in the background.</summary>
public static class ReplayWindow
{
    /// <summary>A playback of a replay in a runtime of its own, on a throwaway copy of its save, with its sounds;
    /// from the run that made its best score unless <paramref name="fromLaunch"/>.</summary>
    public static IPlaybackView Open(Replay replay, bool fromLaunch = false) =>
        new BestRunView(replay, fromBestRun: !fromLaunch, sound: true);

    /// <summary>Why a replay recorded by another build is not played here (its inputs would steer this build's game
    /// somewhere it never went), naming the build it needs; null for one of this build.</summary>
    public static string? OtherBuild(Replay replay) => replay.Build == Replay.CurrentBuild ? null
        : $"it was recorded by another build of the game and plays only in that one ({replay.Build}; "
            + $"this is {Replay.CurrentBuild})";

    /// <summary>Files dropped on the game's window: the first replay among them plays in the game's place, as a
    /// watched run does; one that cannot be read or is of another build is refused in one line.</summary>
    public static void Dropped(Runtime runtime, IReadOnlyList<string> paths, TextWriter log)
    {
        foreach (var path in paths)
        {
            if (!path.EndsWith(Replay.Extension, StringComparison.OrdinalIgnoreCase)) continue;
            Replay replay;
            try { replay = Replay.Read(path); }
            catch (ReplayFormatException e)
            {
                log.WriteLine($"Plummet: {path}: cannot play this replay: {e.Message}");
                return;
            }
            if (OtherBuild(replay) is { } why)
            {
                log.WriteLine($"Plummet: {path}: cannot play this replay: {why}");
                return;
            }
            ReplayWatch.Play(runtime, replay);
            return;
        }
    }

    /// <summary>Plays a replay in a window of its recorded size; 0 when it played, 1 when no window opened.</summary>
    internal static int Run(Replay replay, string? screenshot, TextWriter log) =>
        WindowHost.RunPlayback(() => Open(replay, fromLaunch: true), new WindowHostOptions
        {
            OpenAudio = true,
            Width = replay.Width,
            Height = replay.Height,
            Title = "Plummet — replay",
            ScreenshotPath = screenshot,
            Log = log,
            Icon = () => Assets.Art.Ball,
        });
}
