using Plummet.Engine;

namespace Plummet.Replays;

/// <summary>How this game shows a replay in the window, in its own place: set by the host in the runtime's
/// registry, so that what asks to watch a run need not know how a run is played.</summary>
public interface IReplayViewer
{
    /// <summary>A playback of <paramref name="replay"/> for the window to show.</summary>
    IPlaybackView Open(Replay replay);
}
