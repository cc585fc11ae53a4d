using Plummet.Server.Store;

namespace Plummet.Server;

/// <summary>Brings the schema up to date before the server takes its first request.</summary>
internal sealed class StoreMigration(LeaderboardStore store) : IHostedService
{
    public Task StartAsync(CancellationToken ct) => store.MigrateAsync(ct);
    public Task StopAsync(CancellationToken ct) => Task.CompletedTask;
}
