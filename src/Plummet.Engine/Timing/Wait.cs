namespace Plummet.Engine;

/// <summary>
/// What a delayed sequence (or any script stepped frame by frame) yields to wait: frames, seconds of game time,
/// real seconds, or a condition with a timeout. A wait holds no progress of its own — whoever waits keeps the
/// clock at which the wait began — so one instance may be yielded again and by several scripts. Every wait lasts
/// at least until the next frame. Yielding null waits one frame.
/// </summary>
public abstract class Wait
{
    public static readonly Wait NextFrame = new FramesWait(1);

    public static Wait Frames(int count) => count <= 1 ? NextFrame : new FramesWait(count);

    /// <summary>Seconds of scaled game time; time scale 0 holds it. A wait holds no progress, so one instance
    /// serves every sequence that waits as long: the few lengths the game waits for are made once, and a sequence
    /// that resumes and waits again allocates nothing.</summary>
    public static WaitSeconds GameSeconds(float seconds)
    {
        if (gameSeconds.TryGetValue(seconds, out var w)) return w;
        w = new WaitSeconds(seconds);
        // Lengths computed at run time could be many: beyond a handful, a wait is simply made afresh.
        if (gameSeconds.Count < 64) gameSeconds.TryAdd(seconds, w);
        return w;
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<float, WaitSeconds> gameSeconds = new();

    /// <summary>Seconds of real time, which move while the game stands still.</summary>
    public static Wait RealSeconds(float seconds) => new RealSecondsWait(seconds);

    /// <summary>
    /// Until <paramref name="condition"/> holds, looked at once a frame from the next frame on. It is given up on
    /// once <paramref name="timeout"/> seconds have passed in game time and in real time — so a slow machine whose
    /// game time lags does not cut short what the game is still doing — or five times that in real time, for
    /// screens over which game time stands still; or after <paramref name="maxFrames"/> frames.
    /// <paramref name="timedOut"/> is called when it is given up on.
    /// </summary>
    public static Wait Until(Func<bool> condition, float timeout = float.PositiveInfinity,
        long maxFrames = long.MaxValue, Action? timedOut = null) =>
        new UntilWait(condition, timeout, maxFrames, timedOut);

    /// <summary>How the wait that began at <paramref name="start"/> stands at <paramref name="now"/>.</summary>
    public WaitEnd Check(in WaitClock start, in WaitClock now)
    {
        if (now.Frame <= start.Frame) return WaitEnd.Pending;
        return Look(start, now);
    }

    private protected abstract WaitEnd Look(in WaitClock start, in WaitClock now);

    private static WaitEnd MetIf(bool over) => over ? WaitEnd.Met : WaitEnd.Pending;

    private sealed class FramesWait(int count) : Wait
    {
        private protected override WaitEnd Look(in WaitClock start, in WaitClock now) =>
            MetIf(now.Frame - start.Frame >= count);
    }

    private sealed class RealSecondsWait(float seconds) : Wait
    {
        private protected override WaitEnd Look(in WaitClock start, in WaitClock now) =>
            MetIf(now.Real + 1e-6 >= start.Real + seconds);
    }

    private sealed class UntilWait(Func<bool> condition, float timeout, long maxFrames, Action? timedOut) : Wait
    {
        private protected override WaitEnd Look(in WaitClock start, in WaitClock now)
        {
            if (condition()) return WaitEnd.Met;
            var real = now.Real - start.Real;
            var game = now.Game - start.Game;
            var late = now.Frame - start.Frame >= maxFrames
                || real >= timeout * 5.0
                || (real >= timeout && game >= timeout);
            if (!late) return WaitEnd.Pending;
            timedOut?.Invoke();
            return WaitEnd.TimedOut;
        }
    }
}
