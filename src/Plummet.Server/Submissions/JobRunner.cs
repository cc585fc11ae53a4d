using System.Data.Common;
using System.Security.Cryptography;
using Microsoft.Extensions.Options;
using Plummet.Replays;
using Plummet.Server.Store;
using Plummet.Services;

namespace Plummet.Server.Submissions;

/// <summary>
/// Takes the store's re-play jobs (<see cref="ReplayJobs"/>), up to <see cref="ServerOptions.ReplayWorkers"/> at
/// once, judges each session and gives it its verdict. Runs in every <c>worker</c> process, and in a web process
/// with <see cref="ServerOptions.ReplayInWeb"/>. An idle runner looks for work every
/// <see cref="ServerOptions.PollSeconds"/>, and at once when this process stored an upload. While it re-plays it
/// renews its lease every third of <see cref="ServerOptions.LeaseSeconds"/>; when the lease is lost the re-play
/// stops, and when the process stops the job is let go for another worker.
/// </summary>
internal sealed class JobRunner(
    ReplayJobs jobs, ReplayWorkers workers, LeaderboardStore store, IOptions<ServerOptions> options,
    ServerMetrics metrics, ServerRole role, ILogger<JobRunner> log) : BackgroundService
{
    /// <summary>Takes of one job after which it is refused without another try: a session whose re-play kills
    /// the worker each time is not re-played forever.</summary>
    internal const int MaxAttempts = 3;

    private readonly SemaphoreSlim wake = new(0, 1);

    /// <summary>An upload was stored here: look for work now rather than at the next poll.</summary>
    public void Wake()
    {
        try { if (wake.CurrentCount == 0) wake.Release(); }
        catch (SemaphoreFullException) { }
    }

    protected override async Task ExecuteAsync(CancellationToken stop)
    {
        var o = options.Value;
        if (!role.Worker && !o.ReplayInWeb) return;
        var slots = o.ReplayWorkers > 0 ? o.ReplayWorkers : Environment.ProcessorCount;
        var free = new SemaphoreSlim(slots, slots);
        var lease = TimeSpan.FromSeconds(o.LeaseSeconds);
        var poll = TimeSpan.FromSeconds(o.PollSeconds);
        var running = new HashSet<Task>();
        try
        {
            while (!stop.IsCancellationRequested)
            {
                await free.WaitAsync(stop);
                ReplayJobs.Job? job = null;
                try { job = await jobs.TakeAsync(lease, stop); }
                catch (Exception e) when (IsStoreFault(e) && !stop.IsCancellationRequested)
                {
                    log.LogWarning("taking a re-play job failed: {Reason}", Endpoints.OneLine(e.Message));
                }
                if (job == null)
                {
                    free.Release();
                    await wake.WaitAsync(poll, stop);
                    continue;
                }
                var run = Task.Run(() => RunAsync(job, lease, stop), CancellationToken.None);
                lock (running) running.Add(run);
                _ = run.ContinueWith(t =>
                {
                    lock (running) running.Remove(t);
                    free.Release();
                }, TaskScheduler.Default);
            }
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested) { }
        Task[] left;
        lock (running) left = [.. running];
        await Task.WhenAll(left);
    }

    private static bool IsStoreFault(Exception e) =>
        e is DbException or TimeoutException or InvalidOperationException or System.Net.Sockets.SocketException;

    private async Task RunAsync(ReplayJobs.Job job, TimeSpan lease, CancellationToken stop)
    {
        using var held = CancellationTokenSource.CreateLinkedTokenSource(stop);
        var heartbeat = HoldAsync(job, lease, held);
        try
        {
            var verdict = job.Attempts > MaxAttempts
                ? new Verdict(job.Session, job.Player, job.Board, job.ReceivedAt, SessionStatus.Refused,
                    $"re-playing it stopped the server {MaxAttempts} times")
                : await JudgeAsync(job, held.Token);
            held.Token.ThrowIfCancellationRequested();
            if (!await jobs.CompleteAsync(job, verdict, CancellationToken.None))
            {
                log.LogWarning("session {Session}: its job is no longer this worker's (another took it, or its player "
                    + "left); this verdict is dropped", job.Session);
                return;
            }
            var o = options.Value;
            var status = LeaderboardStore.StatusName(verdict.Status);
            // A verified line says the score, any other its reason: "(null)" in a log reads as a fault.
            if (verdict.Status == SessionStatus.Verified)
                log.LogInformation("session {Session} of player {Player}: {Status}, score {Score}", job.Session,
                    job.Player, status, verdict.Score);
            else
                log.LogInformation("session {Session} of player {Player}: {Status}: {Reason}", job.Session,
                    job.Player, status, verdict.Reason);
            metrics.Verdict(status);
            if (verdict.Status != SessionStatus.Verified)
                await store.PruneUnrankedAsync(job.Player, o.UnrankedPerPlayer, Endpoints.UnrankedCutoff(o),
                    CancellationToken.None);
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
            // Stopping: another worker takes the job at once, not when the lease lapses.
            try { await jobs.ReleaseAsync(job, CancellationToken.None); }
            catch (Exception e) when (IsStoreFault(e)) { }
        }
        catch (OperationCanceledException) when (held.IsCancellationRequested)
        {
            log.LogWarning("session {Session}: the worker lost its hold on the job; another re-plays it",
                job.Session);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The lease lapses and another worker (or this one) takes the job again, a few times at most.
            log.LogWarning("session {Session}: re-playing it failed: {Reason}", job.Session,
                Endpoints.OneLine(e.Message));
        }
        finally
        {
            await held.CancelAsync();
            await heartbeat;
        }
    }

    /// <summary>Renews the lease until the job is done; cancels it when the lease is no longer this worker's.</summary>
    private async Task HoldAsync(ReplayJobs.Job job, TimeSpan lease, CancellationTokenSource held)
    {
        try
        {
            while (true)
            {
                await Task.Delay(lease / 3, held.Token);
                bool still;
                try { still = await jobs.RenewAsync(job, lease, held.Token); }
                catch (Exception e) when (IsStoreFault(e)) { continue; } // the lease may still hold: try again
                if (!still)
                {
                    await held.CancelAsync();
                    return;
                }
            }
        }
        catch (OperationCanceledException) { }
    }

    internal const string NoInstall =
        "it was recorded without an install identity (played before a score server was set)";
    internal const string OtherInstall = "it was recorded by another player's game";

    /// <summary>
    /// What a stored session comes to. Kept but not ranked: a session made by another player's install or by
    /// none, one that starts from a state none of this player's verified sessions reached (a first run starts
    /// from no save file at all; the player's earlier waiting sessions have been judged by now), or whose re-play
    /// parts from its recording or ends elsewhere than it claims. Ranked otherwise, with the score its re-play
    /// reached, never a number the client sent.
    /// </summary>
    private async Task<Verdict> JudgeAsync(ReplayJobs.Job job, CancellationToken ct)
    {
        Verdict Not(SessionStatus status, string reason) =>
            new(job.Session, job.Player, job.Board, job.ReceivedAt, status, reason);
        Replay replay;
        try { replay = await workers.UnpackAsync(job.Recording, ct); }
        catch (ReplayFormatException e)
        {
            return Not(SessionStatus.Refused, "the body is not a session recording: " + Endpoints.OneLine(e.Message));
        }
        if (!InstallIdentity.IsIdentity(replay.Install)) return Not(SessionStatus.Unverified, NoInstall);
        if (!await store.BindInstallAsync(job.Player, replay.Install, ct))
            return Not(SessionStatus.Refused, OtherInstall);
        if (!await store.KnowsAllAsync(job.Player, StartStates(replay), ct))
            return Not(SessionStatus.Unverified, LeaderboardStore.UnknownStart);
        var replayed = await workers.ReplayAsync(replay, ct);
        if (replayed.Failure is { } why) return Not(SessionStatus.Refused, why);
        if (replayed.Check!.DivergedAt is { } frame)
            return Not(SessionStatus.Refused, $"its re-play parts from the recording at frame {frame}");
        if (!replayed.Check.EndMatches)
            return Not(SessionStatus.Refused, "its re-play ends elsewhere than the recording claims");
        // The day of a daily shaft is the game's word: only the day the session came, or the day before for one
        // sent after midnight, goes on a shaft's board.
        var today = DateOnly.FromDateTime(DateTimeOffset.FromUnixTimeMilliseconds(job.ReceivedAt).UtcDateTime);
        (int, DateOnly)? daily = replayed.Daily is { } d && d.Day <= today && d.Day >= today.AddDays(-1) ? d : null;
        return new Verdict(job.Session, job.Player, job.Board, job.ReceivedAt, SessionStatus.Verified, null,
            replayed.Check.Simulated.BestScore, Hash(replayed.Check.Simulated.Save),
            [.. (replayed.Check.SaveHashes ?? []).Select(Convert.ToHexStringLower)], replayed.RunBest, daily);
    }

    /// <summary>The states a session may start from, each of which the player's verified sessions must have
    /// reached: every save file it starts with that the game may load (not a damaged copy kept aside, nor a half
    /// written temporary file it never loads).</summary>
    private static List<string> StartStates(Replay replay)
    {
        var states = new List<string>();
        foreach (var f in replay.StartFiles)
            if (f.MayBeLoaded) states.Add(Hash(f.Bytes));
        return states;
    }

    internal static string Hash(byte[] bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));
}
