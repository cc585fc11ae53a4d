using System.Diagnostics.Metrics;
using Plummet.Server.Store;

namespace Plummet.Server;

/// <summary>
/// The server's own measures, on the <c>Plummet.Server</c> meter beside ASP.NET Core's request metrics and
/// Npgsql's, all exported through OpenTelemetry (<c>/metrics</c> for Prometheus to scrape): uploads by what became
/// of them, verdicts and the processor time spent re-playing (counted by the process that re-played), the sessions
/// waiting in the store (the same figure from every process), the re-plays this process runs and the background
/// refreshes of the read cache.
/// </summary>
internal sealed class ServerMetrics
{
    public const string MeterName = "Plummet.Server";

    /// <summary>How old the count of waiting sessions may be: the gauge never waits for the store.</summary>
    private static readonly TimeSpan QueueCountAge = TimeSpan.FromSeconds(5);

    private readonly Counter<long> uploads, verdicts;
    private readonly Counter<double> replayCpu;
    private readonly ReplayJobs jobs;
    private long queued, queueCountedAt = long.MinValue;
    private int replaying, counting;

    public ServerMetrics(IMeterFactory meters, ReadCache cache, ReplayJobs jobs)
    {
        this.jobs = jobs;
        var m = meters.Create(MeterName);
        uploads = m.CreateCounter<long>("plummet.uploads", "{upload}",
            "Session uploads, by outcome: kept (stored to be re-played, or found already), refused (not kept), busy "
            + "(send again later)");
        verdicts = m.CreateCounter<long>("plummet.verdicts", "{session}",
            "Sessions re-played and judged, by status: verified, unverified, refused");
        replayCpu = m.CreateCounter<double>("plummet.replay.cpu", "s", "Processor time spent re-playing sessions");
        m.CreateObservableGauge("plummet.replays.queued", Queued, "{session}",
            "Sessions stored and waiting to be re-played, by any worker");
        m.CreateObservableGauge("plummet.replays.running", () => (long)Volatile.Read(ref replaying), "{session}",
            "Sessions this process is re-playing now");
        m.CreateObservableCounter("plummet.cache.refreshes", () => Interlocked.Read(ref cache.Refreshes),
            "{refresh}", "Background refreshes of cached reads of the board");
    }

    /// <summary>The last count of waiting sessions, counted again in the background once it is a few seconds
    /// old.</summary>
    private long Queued()
    {
        var now = Environment.TickCount64;
        if (now - Interlocked.Read(ref queueCountedAt) > QueueCountAge.TotalMilliseconds
            && Interlocked.Exchange(ref counting, 1) == 0)
            _ = Task.Run(async () =>
            {
                try
                {
                    Interlocked.Exchange(ref queued, await jobs.WaitingAsync(CancellationToken.None));
                    Interlocked.Exchange(ref queueCountedAt, Environment.TickCount64);
                }
                catch (Exception e) when (e is System.Data.Common.DbException or TimeoutException
                                              or InvalidOperationException or System.Net.Sockets.SocketException) { }
                finally { Volatile.Write(ref counting, 0); }
            });
        return Interlocked.Read(ref queued);
    }

    internal void Upload(string outcome) => uploads.Add(1, new KeyValuePair<string, object?>("outcome", outcome));
    internal void Verdict(string status) => verdicts.Add(1, new KeyValuePair<string, object?>("status", status));
    internal void ReplayCpu(TimeSpan spent) => replayCpu.Add(spent.TotalSeconds);
    internal void Replaying(int delta) => Interlocked.Add(ref replaying, delta);
}
