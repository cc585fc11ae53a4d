using Plummet.Engine;
using Plummet.Replays;

namespace Plummet.Hosting;

/// <summary>Shows a replay as <see cref="ReplayWindow"/> plays one: on a thread of its own, silent, on a throwaway
/// copy of its save.</summary>
public sealed class WindowReplayViewer : IReplayViewer
{
    public IPlaybackView Open(Replay replay) => ReplayWindow.Open(replay);
}
