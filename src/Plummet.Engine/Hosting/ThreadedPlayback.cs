using System.Runtime.ExceptionServices;

namespace Plummet.Engine;

/// <summary>
/// A playback whose game lives on a thread of its own, because a game's behaviours find each other through
/// per-thread instance slots and the thread that shows it may run another game (the player's, paused under it).
/// Every call is handed to that thread and waited for, so the two never run at once and the runtime can be read
/// safely between calls.
/// </summary>
public sealed class ThreadedPlayback : IPlaybackView
{
    private readonly Thread thread;
    private readonly SemaphoreSlim go = new(0), done = new(0);
    private Action? work;
    private ExceptionDispatchInfo? failure;
    private TapePlayer player = null!;
    private IDisposable? owner;
    private bool stopped;

    /// <summary>Makes the playback on its thread: <paramref name="open"/> builds the runtime and its tape player
    /// (and what to dispose with them).</summary>
    public ThreadedPlayback(Func<(TapePlayer Player, IDisposable? Owner)> open)
    {
        thread = new Thread(Serve) { IsBackground = true, Name = "playback" };
        thread.Start();
        Call(() => (player, owner) = open());
    }

    public Runtime Runtime => player.Runtime;

    public bool NextFrame(out float seconds)
    {
        var more = false;
        Call(() => more = player.ApplyEventsBeforeFrame());
        seconds = player.NextDelta;
        return more;
    }

    public void RunFrame() => Call(player.RunFrame);

    /// <summary>Runs work on the playback's thread, with its tape player, and waits for it: a batch of frames, or a
    /// look at the game's state, which lives on that thread.</summary>
    public void Invoke(Action<TapePlayer> work) => Call(() => work(player));

    public void Dispose()
    {
        if (stopped) return;
        try { Call(() => owner?.Dispose()); }
        finally
        {
            stopped = true;
            work = null;
            go.Release();
            thread.Join();
            go.Dispose();
            done.Dispose();
        }
    }

    private void Call(Action a)
    {
        ObjectDisposedException.ThrowIf(stopped, this);
        work = a;
        go.Release();
        done.Wait();
        if (failure is { } f)
        {
            failure = null;
            f.Throw();
        }
    }

    private void Serve()
    {
        while (true)
        {
            go.Wait();
            if (stopped) return;
            try { work!(); }
            catch (Exception e) { failure = ExceptionDispatchInfo.Capture(e); }
            done.Release();
        }
    }
}
