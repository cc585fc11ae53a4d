using System.Collections.Concurrent;
using Microsoft.Extensions.Options;
using Plummet.Hosting;
using Plummet.Replays;

namespace Plummet.Server.Submissions;

/// <summary>
/// Re-plays sessions with the game's own code, headless: at most <see cref="ServerOptions.ReplayWorkers"/> at once
/// in this process, each on one of as many worker threads of its own (a re-play's processor time is then its
/// thread's, and the request threads never wait behind a re-play), and each stopped once it has spent
/// <see cref="ServerOptions.CpuSecondsPerReplay"/> of processor time, so a hostile upload cannot stall the worker.
/// Which session comes next, and for whom, is the store's job queue's (<see cref="JobRunner"/>).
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
    private readonly int maxContent;
    private readonly TimeSpan cpuLimit;
    private readonly long framesPerLimit;

    private readonly ServerMetrics metrics;

    public ReplayWorkers(IOptions<ServerOptions> options, ServerMetrics metrics)
    {
        this.metrics = metrics;
        var o = options.Value;
        var workers = o.ReplayWorkers > 0 ? o.ReplayWorkers : Environment.ProcessorCount;
        running = new SemaphoreSlim(workers, workers);
        for (var i = 0; i < workers; i++)
            new Thread(Serve) { IsBackground = true, Name = "replay worker" }.Start();
        cpuLimit = TimeSpan.FromSeconds(o.CpuSecondsPerReplay);
        framesPerLimit = Math.Max(1, o.CpuLimitFrames);
        maxContent = o.MaxSessionContentBytes;
    }

    /// <summary>Reads an upload, a few at a time, unpacking no more than a session of the longest length can hold.
    /// Throws <see cref="ReplayFormatException"/>.</summary>
    public async Task<Replay> UnpackAsync(byte[] body, CancellationToken ct)
    {
        await unpacking.WaitAsync(ct);
        try { return Replay.Read(body, maxContent); }
        finally { unpacking.Release(); }
    }

    /// <summary>Re-plays a session, once a worker is free.</summary>
    public async Task<Replayed> ReplayAsync(Replay replay, CancellationToken ct)
    {
        await running.WaitAsync(ct);
        metrics.Replaying(1);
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
            metrics.Replaying(-1);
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
            using var playback = new ReplayPlayback(replay, drawn: false);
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
