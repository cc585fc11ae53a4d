using System.Runtime.ExceptionServices;
using Plummet.Replays;

namespace Plummet.Hosting;

/// <summary>
/// Re-simulates replays headless: the game's own scene, fed the recorded tape on a throwaway copy of the start
/// save, with no window, no sound and no outside service (their answers come from the tape). Nothing of the
/// player's is read or written. Each call plays on a thread of its own, so any number may run at once and a game
/// running on the caller's thread is not disturbed.
/// </summary>
public static class ReplayVerifier
{
    /// <summary>Plays the whole replay as fast as the machine runs and compares it with the recording.
    /// Throws <see cref="OperationCanceledException"/> when cancelled (checked every 1024 frames).</summary>
    public static ReplayCheck Verify(Replay replay, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(replay);
        return OnOwnThread(() =>
        {
            using var playback = new ReplayPlayback(replay);
            while (playback.Step())
                if ((playback.Player.Frame & 1023) == 0) cancel.ThrowIfCancellationRequested();
            return playback.Check();
        });
    }

    /// <summary>Runs work on a new thread and waits for it: a playback's game then has the thread to itself.</summary>
    internal static T OnOwnThread<T>(Func<T> work)
    {
        T result = default!;
        ExceptionDispatchInfo? failure = null;
        var thread = new Thread(() =>
        {
            try { result = work(); }
            catch (Exception e) { failure = ExceptionDispatchInfo.Capture(e); }
        }) { IsBackground = true, Name = "replay" };
        thread.Start();
        thread.Join();
        failure?.Throw();
        return result;
    }
}
