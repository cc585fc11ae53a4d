namespace Plummet.Engine;

/// <summary>How long each frame lasts for the game, as the host's clock tells it: the real time a window's frame
/// took, or a fixed step. A host asks once per frame it runs; set it in the runtime's services.</summary>
public interface IFrameClock
{
    /// <summary>The real duration, in seconds, of the frame about to run.</summary>
    float NextFrame();
}
