using Plummet.Replays;

namespace Plummet.Hosting;

/// <summary>
/// Re-simulates replays headless: the game's own scene, fed the recorded tape on a throwaway copy of the start
/// save, with no window, no sound and no outside service (their answers come from the tape). Nothing of the
/// player's is read or written. It plays on the caller's thread, whatever else runs there, so any number may run at
/// once on as many threads.
/// </summary>
public static class ReplayVerifier
{
    /// <summary>Plays the whole replay as fast as the machine runs and compares it with the recording.
    /// Throws <see cref="OperationCanceledException"/> when cancelled (checked every 1024 frames).</summary>
    public static ReplayCheck Verify(Replay replay, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(replay);
        using var playback = new ReplayPlayback(replay, drawn: false);
        while (playback.Step())
            if ((playback.Player.Frame & 1023) == 0) cancel.ThrowIfCancellationRequested();
        return playback.Check();
    }
}
