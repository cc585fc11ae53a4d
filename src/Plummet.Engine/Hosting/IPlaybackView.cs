namespace Plummet.Engine;

/// <summary>A recorded session being played for someone to watch: the window host paces it by the recorded
/// frame times and draws its runtime.</summary>
public interface IPlaybackView : IDisposable
{
    /// <summary>The runtime the playback drives; read it only between frames.</summary>
    Runtime Runtime { get; }

    /// <summary>Plays the events before the next recorded frame and gives that frame's real duration; false when
    /// the tape has ended.</summary>
    bool NextFrame(out float seconds);

    /// <summary>Runs the frame that <see cref="NextFrame"/> reached.</summary>
    void RunFrame();

    /// <summary>Gets ready to be watched (fast-forwarding to where watching starts, say) for about
    /// <paramref name="seconds"/> of real time at most, so the window stays responsive; gives how far it is, 0 to 1,
    /// and 1 once it is ready. A view with nothing to prepare is ready at once.</summary>
    float Prepare(double seconds) => 1f;

    /// <summary>What the window says while the view gets ready.</summary>
    string PrepareText => "";
}
