using System.Data.Common;
using System.Globalization;
using Microsoft.Extensions.Options;
using Plummet.Server.Store;

namespace Plummet.Server;

/// <summary>
/// What an operator does by hand, against the store the server's settings name (the same flags, variables and
/// <c>appsettings.json</c>): <c>admin remove-player ID</c>, <c>admin remove-score BOARD ID</c> and
/// <c>admin prune [DAYS]</c>. Each says in one line what it did; 0 when done, 1 when there was nothing to do it to,
/// 2 for a command or settings it cannot take.
/// </summary>
internal static class OperatorCommand
{
    internal const string Verb = "admin";

    private const string Usage =
        "usage: admin remove-player ID | admin remove-score BOARD ID | admin prune [DAYS] (then any settings)";

    internal static int Run(string[] args)
    {
        var command = args.FirstOrDefault();
        // A player id may start with '-', so the operands are counted, not told from the settings by their look.
        var count = command switch
        {
            "remove-player" => 1,
            "remove-score" => 2,
            "prune" => args.Length > 1 && !args[1].StartsWith("--", StringComparison.Ordinal) ? 1 : 0,
            _ => -1,
        };
        if (count < 0 || args.Length < 1 + count) return Program.Stop(2, Usage);
        var operands = args[1..(1 + count)];
        var settings = args[(1 + count)..];
        double? days = null;
        if (command == "prune" && count == 1)
        {
            if (!double.TryParse(operands[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var d) || !(d > 0))
                return Program.Stop(2, "prune takes a number of days more than 0");
            days = d;
        }
        WebApplication app;
        LeaderboardStore store;
        ServerOptions o;
        try
        {
            app = Program.Build(settings);
            o = app.Services.GetRequiredService<IOptions<ServerOptions>>().Value;
            store = app.Services.GetRequiredService<LeaderboardStore>();
        }
        catch (Exception e) when (Program.IsSettingsFault(e))
        {
            return Program.Stop(2, "the settings cannot serve: " + Program.SettingsFault(e));
        }
        try
        {
            return RunAsync(store, o, command!, operands, days).GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is DbException or TimeoutException or System.Net.Sockets.SocketException)
        {
            return Program.Stop(1, "the store did not answer: " + Endpoints.OneLine(e.Message));
        }
    }

    private static async Task<int> RunAsync(
        LeaderboardStore store, ServerOptions o, string command, string[] operands, double? days)
    {
        await store.MigrateAsync();
        switch (command)
        {
            case "remove-player":
                if (await store.FindPlayerAsync(operands[0], default) == null)
                    return Program.Stop(1, $"no player {operands[0]}");
                await store.DeletePlayerAsync(operands[0], default);
                Console.WriteLine($"removed player {operands[0]} with their entries, sessions and replays");
                return 0;
            case "remove-score":
                if (!await store.RemoveScoreAsync(operands[0], operands[1], default))
                    return Program.Stop(1, $"player {operands[1]} has no score on {operands[0]}");
                Console.WriteLine($"removed the score of player {operands[1]} from {operands[0]}");
                return 0;
            default:
                var before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() -
                             (long)((days ?? o.UnrankedDays) * 86_400_000);
                var dropped = await store.PruneUnrankedAsync(null, o.UnrankedPerPlayer, before, default);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"dropped {dropped} unranked sessions older than {days ?? o.UnrankedDays} days"));
                return 0;
        }
    }
}
