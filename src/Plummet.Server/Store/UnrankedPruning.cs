using Microsoft.Extensions.Options;

namespace Plummet.Server.Store;

/// <summary>Drops unranked sessions older than <see cref="ServerOptions.UnrankedDays"/>, at start and then every
/// hour (more often when they are kept for less than a day), for players who sent nothing since. Every server may
/// do it: deleting what another already deleted deletes nothing.</summary>
internal sealed class UnrankedPruning(
    LeaderboardStore store, IOptions<ServerOptions> options, ILogger<UnrankedPruning> log) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stop)
    {
        var o = options.Value;
        var every = TimeSpan.FromHours(Math.Min(1, o.UnrankedDays));
        while (!stop.IsCancellationRequested)
        {
            try
            {
                var dropped =
                    await store.PruneUnrankedAsync(null, o.UnrankedPerPlayer, Endpoints.UnrankedCutoff(o), stop);
                if (dropped > 0) log.LogInformation("dropped {Count} unranked sessions past their keeping", dropped);
            }
            catch (Exception e) when (
                e is System.Data.Common.DbException or TimeoutException or InvalidOperationException)
            {
                log.LogWarning("dropping old unranked sessions failed: {Reason}", Endpoints.OneLine(e.Message));
            }
            try { await Task.Delay(every, stop); }
            catch (OperationCanceledException) { return; }
        }
    }
}
