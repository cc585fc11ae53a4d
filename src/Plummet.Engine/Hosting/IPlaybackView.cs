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
}
