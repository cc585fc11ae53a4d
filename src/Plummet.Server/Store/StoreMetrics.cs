using Npgsql;
using OpenTelemetry.Metrics;

namespace Plummet.Server.Store;

/// <summary>The database driver's own measures (connections, commands and their durations) beside the
/// server's.</summary>
internal static class StoreMetrics
{
    internal static MeterProviderBuilder AddStoreMetrics(this MeterProviderBuilder m) => m.AddNpgsqlInstrumentation();
}
