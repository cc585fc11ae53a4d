using System.Diagnostics.Metrics;

namespace Plummet.Server;

/// <summary>
/// The server's own measures, on the <c>Plummet.Server</c> meter beside ASP.NET Core's request metrics and
/// Npgsql's, all exported through OpenTelemetry (<c>/metrics</c> for Prometheus to scrape): uploads by what became
/// of them, verdicts, processor time spent re-playing, the sessions in the re-play pool and the background
/// refreshes of the read cache.
/// </summary>
public sealed class ServerMetrics
{
    public const string MeterName = "Plummet.Server";

    private readonly Counter<long> uploads, verdicts;
    private readonly Counter<double> replayCpu;

    public ServerMetrics(IMeterFactory meters, ReadCache cache)
    {
        var m = meters.Create(MeterName);
        uploads = m.CreateCounter<long>("plummet.uploads", "{upload}",
            "Session uploads, by outcome: kept (re-played or stored), refused (not kept), busy (send again later)");
        verdicts = m.CreateCounter<long>("plummet.verdicts", "{session}",
            "Sessions kept, by status: verified, unverified, refused");
        replayCpu = m.CreateCounter<double>("plummet.replay.cpu", "s", "Processor time spent re-playing sessions");
        m.CreateObservableGauge("plummet.replays.queued", () => (long)Volatile.Read(ref inPool), "{session}",
            "Sessions in the re-play pool: being re-played or waiting for a worker");
        m.CreateObservableCounter("plummet.cache.refreshes", () => Interlocked.Read(ref cache.Refreshes),
            "{refresh}", "Background refreshes of cached reads of the board");
    }

    private int inPool;

    internal void Upload(string outcome) => uploads.Add(1, new KeyValuePair<string, object?>("outcome", outcome));
    internal void Verdict(string status) => verdicts.Add(1, new KeyValuePair<string, object?>("status", status));
    internal void ReplayCpu(TimeSpan spent) => replayCpu.Add(spent.TotalSeconds);
    internal void InPool(int delta) => Interlocked.Add(ref inPool, delta);
}
