using System.Diagnostics;
using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Npgsql;
using Plummet.Server.Store;
using Plummet.Services;
using Plummet.Tests.Server;

namespace Plummet.Bench;

/// <summary>
/// Reading a big board: a player's own place (what the game reads each time its board opens) on a board of 100
/// players and on one of 1,000,000 in PostgreSQL, read for players drawn at random; the top ten under steady reads
/// across several expiries of the read cache, beside an endpoint of the same process that returns the same bytes
/// from memory; and the own place on SQLite at 100,000 players.
/// </summary>
internal static class BoardReadBenchmark
{
    private const string Board = "PlummetBestScore01";
    private const int Readers = 8;

    public static int Run(TextWriter o, int big = 1_000_000, int sqlitePlayers = 100_000)
    {
        using var cluster = new PostgresCluster();
        var small = Seeded(o, StoreKind.Postgres, cluster.NewDatabase(), 100);
        var large = Seeded(o, StoreKind.Postgres, cluster.NewDatabase(), big);
        var smallRank = OwnRanks(o, StoreKind.Postgres, small, 100, "PostgreSQL, 100 players");
        var largeRank = OwnRanks(o, StoreKind.Postgres, large, big, $"PostgreSQL, {big:N0} players");
        o.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"own place p99 at {big:N0} players / at 100: {largeRank / smallRank:0.00} (target at most 3)"));
        var stall = TopAgainstBare(o, large);

        var dir = Directory.CreateTempSubdirectory("plummet-board-bench-").FullName;
        try
        {
            var file = "Data Source=" + Path.Combine(dir, "board.db");
            OwnRanks(o, StoreKind.Sqlite, Seeded(o, StoreKind.Sqlite, file, sqlitePlayers), sqlitePlayers,
                $"SQLite, {sqlitePlayers:N0} players");
        }
        finally
        {
            Directory.Delete(dir, true);
        }
        NpgsqlConnection.ClearAllPools();
        return largeRank / smallRank <= 3 && stall <= 3 ? 0 : 1;
    }

    /// <summary>A store of <paramref name="players"/> players, each with one ranked session, scores from 0 to
    /// 100,000 (so many tie), written by the database itself, and the board's counts made as the schema's upgrade
    /// makes them.</summary>
    private static string Seeded(TextWriter o, StoreKind kind, string cs, int players)
    {
        var clock = Stopwatch.StartNew();
        var store = new LeaderboardStore(kind, cs, 600);
        try
        {
            store.MigrateAsync().GetAwaiter().GetResult();
            var numbers = kind == StoreKind.Postgres
                ? $"SELECT i FROM generate_series(1, {players}) AS g(i)"
                : "WITH RECURSIVE g(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM g " +
                  $"WHERE i < {players}) SELECT i FROM g";
            var id = kind == StoreKind.Postgres ? "substr(md5(i::text), 1, 16)" : "printf('%016d', i)";
            var score = kind == StoreKind.Postgres ? "((i::bigint * 7919) % 100001)" : "((i * 7919) % 100001)";
            string[] steps =
            [
                "INSERT INTO players (id, token_hash, name, created_at) " +
                $"SELECT {id}, 'h', 'P' || i, 0 FROM ({numbers}) n",
                $"""
                INSERT INTO sessions (id, player, board, received_at, status, score, start_hash, replay)
                SELECT {id}, {id}, '{Board}', i, 'verified', {score}, 'first run', x'00' FROM ({numbers}) n
                """.Replace("x'00'", kind == StoreKind.Postgres ? "'\\x00'::bytea" : "x'00'",
                    StringComparison.Ordinal),
                $"INSERT INTO scores SELECT '{Board}', {id}, {score}, {id}, i FROM ({numbers}) n",
                .. Enumerable.Range(0, ScoreCounts.Depths).Select(d =>
                    $"INSERT INTO score_counts SELECT board, {d}, score >> {d * ScoreCounts.Bits}, COUNT(*) " +
                    $"FROM scores GROUP BY board, score >> {d * ScoreCounts.Bits}"),
                "ANALYZE",
            ];
            using var c = store.OpenAsync(default).GetAwaiter().GetResult();
            foreach (var sql in steps)
            {
                using var cmd = store.Command(c, sql);
                cmd.ExecuteNonQuery();
            }
        }
        finally
        {
            store.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
        o.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"seeded {players:N0} players in {kind} in {clock.Elapsed.TotalSeconds:0.0} s"));
        return cs;
    }

    private static (WebApplication App, HttpClient Http) Serve(StoreKind kind, string cs,
        params string[] extra)
    {
        var port = PostgresCluster.FreePort();
        var app = Plummet.Server.Program.Build([
            "--urls", $"http://127.0.0.1:{port}",
            "--Leaderboard:Store=" + (kind == StoreKind.Postgres ? "postgres" : "sqlite"),
            "--ConnectionStrings:Leaderboard=" + cs,
            "--Leaderboard:AddressRequestsPerMinute=100000000",
            "--Logging:LogLevel:Default=Warning",
            .. extra,
        ]);
        app.MapGet("/bare", (HttpContext ctx) => Bare(ctx));
        app.StartAsync().GetAwaiter().GetResult();
        return (app, new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}/") });
    }

    private static byte[] bare = [];

    private static Task Bare(HttpContext ctx)
    {
        ctx.Response.ContentType = "application/json; charset=utf-8";
        ctx.Response.ContentLength = bare.Length;
        return ctx.Response.Body.WriteAsync(bare).AsTask();
    }

    private static void Stop(WebApplication app)
    {
        app.StopAsync().GetAwaiter().GetResult();
        ((IDisposable)app).Dispose();
    }

    /// <summary>Own places of players drawn at random (each read once, so the cache helps none), by
    /// <see cref="Readers"/> readers at once; gives the p99 in milliseconds.</summary>
    private static double OwnRanks(TextWriter o, StoreKind kind, string cs, int players, string what)
    {
        // No cache: what the store costs.
        var (app, http) = Serve(kind, cs, "--Leaderboard:CacheSeconds=0");
        try
        {
            var ids = new List<string>();
            var store = new LeaderboardStore(kind, cs);
            try
            {
                using var c = store.OpenAsync(default).GetAwaiter().GetResult();
                using var cmd = store.Command(c,
                    "SELECT id FROM players ORDER BY id LIMIT 4000 OFFSET @skip", null,
                    ("@skip", players > 4000 ? players / 3 : 0));
                using var r = cmd.ExecuteReader();
                while (r.Read()) ids.Add(r.GetString(0));
            }
            finally
            {
                store.DisposeAsync().AsTask().GetAwaiter().GetResult();
            }
            var sorted = Timed(http, ids.Select(id => ScoreServerApi.Around(Board, id, 4).TrimStart('/')).ToList(),
                kind == StoreKind.Sqlite ? 1000 : 4000);
            o.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"own place, {what}: {sorted.Count} reads, p50 {Stats.Median(sorted):0.00} ms, " +
                $"p99 {Stats.P99(sorted):0.00} ms"));
            return Stats.P99(sorted);
        }
        finally
        {
            Stop(app);
        }
    }

    /// <summary>The top ten read without a pause for 12 s (six expiries of the 2 s cache), in turns with as many
    /// reads of an endpoint that returns the same bytes from memory; gives the ratio of their p99.</summary>
    private static double TopAgainstBare(TextWriter o, string cs)
    {
        var (app, http) = Serve(StoreKind.Postgres, cs, "--Leaderboard:CacheSeconds=2");
        try
        {
            var top = ScoreServerApi.Top(Board, 10).TrimStart('/');
            bare = http.GetByteArrayAsync(top).GetAwaiter().GetResult();
            // In turns, so both see the same load of the machine.
            var clock = Stopwatch.StartNew();
            var (tops, bares) = (new List<double>(), new List<double>());
            while (clock.Elapsed < TimeSpan.FromSeconds(12))
            {
                tops.AddRange(Timed(http, [top], 2000));
                bares.AddRange(Timed(http, ["bare"], 2000));
            }
            var (topSorted, bareSorted) = (Stats.Sorted(tops), Stats.Sorted(bares));
            var ratio = Stats.P99(topSorted) / Stats.P99(bareSorted);
            o.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"top 10 at the big board, {topSorted.Count} reads over {clock.Elapsed.TotalSeconds:0} s: " +
                $"p50 {Stats.Median(topSorted):0.00} ms, p99 {Stats.P99(topSorted):0.00} ms; the same {bare.Length} " +
                $"bytes bare: p50 {Stats.Median(bareSorted):0.00} ms, p99 {Stats.P99(bareSorted):0.00} ms; " +
                $"p99 ratio {ratio:0.00} (target at most 3)"));
            return ratio;
        }
        finally
        {
            Stop(app);
        }
    }

    /// <summary><paramref name="count"/> reads of the addresses, taken in turn, by <see cref="Readers"/> readers at
    /// once; the latencies sorted.</summary>
    private static List<double> Timed(HttpClient http, IReadOnlyList<string> addresses, int count)
    {
        var latencies = new double[count];
        var next = -1;
        Task.WaitAll(Enumerable.Range(0, Readers).Select(_ => Task.Run(async () =>
        {
            for (int i; (i = Interlocked.Increment(ref next)) < count;)
            {
                var t = Stopwatch.GetTimestamp();
                using var answer = await http.GetAsync(addresses[i % addresses.Count]);
                await answer.Content.ReadAsByteArrayAsync();
                if (!answer.IsSuccessStatusCode)
                    throw new InvalidOperationException(addresses[i % addresses.Count] + ": " + answer.StatusCode);
                latencies[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            }
        })).ToArray());
        return Stats.Sorted(latencies);
    }
}
