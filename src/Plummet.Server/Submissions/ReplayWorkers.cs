using System.Collections.Concurrent;
using Microsoft.Extensions.Options;
using Plummet.Hosting;
using Plummet.Replays;

namespace Plummet.Server.Submissions;

/// <summary>
/// The bounded pool that re-plays submitted sessions with the game's own code, headless: at most
/// <see cref="ServerOptions.ReplayWorkers"/> at once, each on one of as many worker threads of the pool's own (a
/// re-play's processor time is then its thread's, and the request threads never wait behind a re-play), at most
/// <see cref="ServerOptions.ReplaysWaiting"/> more waiting, and each
/// stopped once it has spent <see cref="ServerOptions.CpuSecondsPerReplay"/> of processor time, so a hostile upload
/// can neither stall the server nor pile up work in it. One player has one upload in the pool at a time, and the
/// waiting ones take workers in the order they came: a player who floods the server holds one worker at most, and
/// anyone else's session waits behind at most one of his.
/// </summary>
internal sealed class ReplayWorkers : IDisposable
{
    /// <summary>Frames between two looks at the clock and the cancellation.</summary>
    private const int CheckEvery = 512;

    /// <summary>Uploads unpacked at once: however many arrive together, unpacking holds no more than this many
    /// times <see cref="ServerOptions.MaxSessionContentBytes"/>.</summary>
    internal const int UnpackedAtOnce = 2;

    private readonly SemaphoreSlim running;
    /// <summary>Re-plays handed to the worker threads; no more are in it than there are threads.</summary>
    private readonly BlockingCollection<Action> work = new();
    private readonly SemaphoreSlim unpacking = new(UnpackedAtOnce, UnpackedAtOnce);
    private readonly int capacity;
    private readonly int maxContent;
    private readonly TimeSpan cpuLimit;
    private readonly long framesPerLimit;
    private readonly HashSet<string> players = new(StringComparer.Ordinal);
    private int inside;

    private readonly ServerMetrics metrics;

    public ReplayWorkers(IOptions<ServerOptions> options, ServerMetrics metrics)
    {
        this.metrics = metrics;
        var o = options.Value;
        var workers = o.ReplayWorkers > 0 ? o.ReplayWorkers : Environment.ProcessorCount;
        running = new SemaphoreSlim(workers, workers);
        for (var i = 0; i < workers; i++)
            new Thread(Serve) { IsBackground = true, Name = "replay worker" }.Start();
        capacity = workers + (o.ReplaysWaiting >= 0 ? o.ReplaysWaiting : 4 * workers);
        cpuLimit = TimeSpan.FromSeconds(o.CpuSecondsPerReplay);
        framesPerLimit = Math.Max(1, o.CpuLimitFrames);
        maxContent = o.MaxSessionContentBytes;
    }

    /// <summary>The player's one place, from before the upload is read to the end of its re-play; throws
    /// <see cref="BusyException"/> while another upload of the player is in the pool.</summary>
    public IDisposable ForPlayer(string player)
    {
        lock (players)
            if (!players.Add(player)) throw new BusyException(ownSession: true);
        return new Release(() =>
        {
            lock (players) players.Remove(player);
        });
    }

    /// <summary>A place in the pool, from reading the upload to the end of its re-play: reading a recording
    /// unpacks it, so uploads are read no more at once than are re-played and waiting. Throws
    /// <see cref="BusyException"/> when the pool and its queue are full.</summary>
    public IDisposable Admit()
    {
        if (Interlocked.Increment(ref inside) > capacity)
        {
            Interlocked.Decrement(ref inside);
            throw new BusyException(ownSession: false);
        }
        metrics.InPool(1);
        return new Release(() =>
        {
            Interlocked.Decrement(ref inside);
            metrics.InPool(-1);
        });
    }

    private sealed class Release(Action release) : IDisposable
    {
        private int left;
        public void Dispose()
        {
            if (Interlocked.Exchange(ref left, 1) == 0) release();
        }
    }

    /// <summary>Reads an upload admitted to the pool, a few at a time, unpacking no more than a session of the
    /// longest length can hold. Throws <see cref="ReplayFormatException"/>.</summary>
    public async Task<Replay> UnpackAsync(byte[] body, CancellationToken ct)
    {
        await unpacking.WaitAsync(ct);
        try { return Replay.Read(body, maxContent); }
        finally { unpacking.Release(); }
    }

    /// <summary>Re-plays a session admitted to the pool (<see cref="Admit"/>), once a worker is free.</summary>
    public async Task<Replayed> ReplayAsync(Replay replay, CancellationToken ct)
    {
        await running.WaitAsync(ct);
        try
        {
            var done = new TaskCompletionSource<Replayed>(TaskCreationOptions.RunContinuationsAsynchronously);
            // The limit grows with the play it re-plays, so no honest session is too long for it.
            var limit = cpuLimit * Math.Max(1.0, replay.Frames / (double)framesPerLimit);
            work.Add(() =>
            {
                var start = ThreadCpu.Now();
                try { done.SetResult(Play(replay, limit, ct)); }
                catch (Exception e) { done.SetException(e); }
                finally { metrics.ReplayCpu(ThreadCpu.Now() - start); }
            }, CancellationToken.None);
            return await done.Task;
        }
        finally
        {
            running.Release();
        }
    }

    private void Serve()
    {
        foreach (var next in work.GetConsumingEnumerable()) next();
    }

    /// <summary>The worker threads end once the re-plays handed to them are done.</summary>
    public void Dispose() => work.CompleteAdding();

    private static Replayed Play(Replay replay, TimeSpan cpuLimit, CancellationToken ct)
    {
        var start = ThreadCpu.Now();
        try
        {
            using var playback = new ReplayPlayback(replay);
            var runBest = 0;
            (int Score, DateOnly Day)? daily = null;
            while (playback.Step())
            {
                // A run's score is set when a level is won and when the run ends, each before a save; a daily run's
                // is the day's shaft's, ranked on its own board.
                if (Plummet.Game.GameController.In(playback.Runtime) is { onehighscore: var score } g && score > 0)
                {
                    if (!g.daily) runBest = Math.Max(runBest, score);
                    else if (daily is not { } d || score > d.Score)
                        daily = (score, DateOnly.FromDayNumber(DateOnly.FromDateTime(DateTime.UnixEpoch).DayNumber
                            + g.dailyDay));
                }
                if (playback.Player.Frame % CheckEvery != 0) continue;
                ct.ThrowIfCancellationRequested();
                if (ThreadCpu.Now() - start > cpuLimit)
                    return Replayed.Failed(
                        $"re-playing it took more than {cpuLimit.TotalSeconds:0.#} s of processor time");
            }
            return new Replayed(playback.Check(), null, runBest, daily);
        }
        catch (OperationCanceledException) when (ct.IsCancellationRequested)
        {
            throw;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Whatever the inputs make the game do, it is this session's fault, not the server's.
            return Replayed.Failed("the session could not be re-played: " + e.GetType().Name);
        }
    }
}
