using Plummet.Engine;

namespace Plummet.Replays;

/// <summary>Asks the window to show a recorded run in the game's place, through the runtime's
/// <see cref="IReplayViewer"/>; without one (a host that cannot show a run) nothing is shown.</summary>
public static class ReplayWatch
{
    /// <summary>Shows <paramref name="replay"/>.</summary>
    public static void Play(Runtime runtime, Replay replay) =>
        runtime.RequestWatch(() => runtime.Services.Find<IReplayViewer>()?.Open(replay));

    /// <summary>Shows the kept best run of the runtime's data folder. A best run that cannot be read shows
    /// nothing.</summary>
    public static void Best(Runtime runtime)
    {
        var path = new ReplayStore(runtime.Device.DataFolder).BestPath;
        runtime.RequestWatch(() =>
        {
            if (runtime.Services.Find<IReplayViewer>() is not { } viewer) return null;
            try { return viewer.Open(Replay.Read(path)); }
            catch (ReplayFormatException) { return null; }
        });
    }
}
