using Plummet.Engine;
using Plummet.Replays;

namespace Plummet.Hosting;

/// <summary>Shows a replay as <see cref="ReplayWindow"/> plays one: in a runtime of its own, on a throwaway copy of
/// its save, from the run that made its best score, with its sounds.</summary>
public sealed class WindowReplayViewer : IReplayViewer
{
    public IPlaybackView Open(Replay replay) => ReplayWindow.Open(replay);
}
