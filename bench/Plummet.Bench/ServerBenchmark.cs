using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Net;
using Npgsql;
using Plummet.Engine;
using Plummet.Hosting;
using Plummet.Services;
using Plummet.Settings;
using Plummet.Stage;
using Plummet.Tests.Server;
using Plummet.Tools;

namespace Plummet.Bench;

/// <summary>
/// The score server under load on PostgreSQL on this machine: many players send chains of real autopilot sessions
/// in order while readers ask for the top ten. Prints verified sessions per second (and per core), processor time
/// per verified session, the top-ten read latency under that load, and checks afterwards that every accepted
/// session is on the board and nothing sent was lost.
/// </summary>
internal static class ServerBenchmark
{
    private const string Board = "PlummetBestScore01";

    public static int Run(TextWriter o, int players = 64, int sessionsEach = 4, int frames = 9000, int readers = 8)
    {
        o.WriteLine($"recording {players} players x {sessionsEach} autopilot sessions of {frames} frames ...");
        var chains = Record(players, sessionsEach, frames);
        var bytes = chains.Sum(c => c.Sum(s => (long)s.Length));
        o.WriteLine($"  {players * sessionsEach} sessions, {bytes / 1024} KB in all, " +
            $"{bytes / 1024 / (players * sessionsEach)} KB each");

        using var cluster = new PostgresCluster();
        var cs = cluster.NewDatabase();
        var port = PostgresCluster.FreePort();
        var app = Plummet.Server.Program.Build([
            "--urls", $"http://127.0.0.1:{port}",
            "--Leaderboard:Store=postgres",
            "--ConnectionStrings:Leaderboard=" + cs,
            "--Leaderboard:AddressRequestsPerMinute=10000000",
            "--Leaderboard:PlayerRequestsPerMinute=10000000",
            "--Leaderboard:NewPlayersPerAddressPerHour=10000000",
            "--Logging:LogLevel:Default=Warning",
        ]);
        app.StartAsync().GetAwaiter().GetResult();
        try
        {
            return Drive(o, new Uri($"http://127.0.0.1:{port}/"), chains, readers, cs, frames);
        }
        finally
        {
            app.StopAsync().GetAwaiter().GetResult();
            ((IDisposable)app).Dispose();
            NpgsqlConnection.ClearAllPools();
        }
    }

    /// <summary>Each player's sessions, played one after the other on a data folder of its own, so each starts
    /// where the one before ended. Chains are played in parallel, each on a thread of its own.</summary>
    private static List<byte[]>[] Record(int players, int sessionsEach, int frames)
    {
        var chains = new List<byte[]>[players];
        var threads = new List<Thread>();
        var next = -1;
        for (var t = 0; t < Environment.ProcessorCount; t++)
        {
            var thread = new Thread(() =>
            {
                for (int p; (p = Interlocked.Increment(ref next)) < players;)
                {
                    var dir = Directory.CreateTempSubdirectory("plummet-bench-player-").FullName;
                    chains[p] = new List<byte[]>();
                    for (var s = 0; s < sessionsEach; s++)
                        chains[p].Add(PlayOne(dir, seed: 1000 * p + s, frames, Install(p)));
                    Directory.Delete(dir, true);
                }
            });
            thread.Start();
            threads.Add(thread);
        }
        foreach (var t in threads) t.Join();
        return chains;
    }

    /// <summary>Player <paramref name="p"/>'s install, as a game with a score server has one.</summary>
    private static string Install(int p) => p.ToString("x32", System.Globalization.CultureInfo.InvariantCulture);

    private static byte[] PlayOne(string dir, int seed, int frames, string install)
    {
        SessionRecording? recording = null;
        var host = new HeadlessHost(GameScene.Build, new HeadlessOptions
        {
            Seed = Plummet.Replays.Replay.MixSeed(seed, install),
            DataFolder = dir,
            Services = ServiceProviders.For(HostKind.Headless, BuildSettings.Defaults),
            BeforeStart = rt => recording = SessionRecording.Start(rt, seed, install),
        });
        var pilot = new Autopilot(host.Runtime);
        while (host.Frame < frames)
        {
            pilot.BeforeFrame();
            host.Step();
        }
        host.AppPause(true);
        return recording!.Snapshot().ToBytes();
    }

    private static int Drive(TextWriter o, Uri server, List<byte[]>[] chains, int readers, string cs, int frames)
    {
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 256 })
        {
            BaseAddress = server,
            Timeout = TimeSpan.FromMinutes(5),
        };
        var ids = new string[chains.Length];
        var credentials = new string[chains.Length];
        for (var p = 0; p < chains.Length; p++)
        {
            var answer = http.PostAsJsonAsync(ScoreServerApi.Players.TrimStart('/'),
                new NameRequest("P" + p, Install(p)), ScoreServerJson.Default.NameRequest).Result;
            var doc = answer.Content.ReadFromJsonAsync(ScoreServerJson.Default.PlayerDocument).Result!;
            ids[p] = doc.Id;
            credentials[p] = ScoreServerApi.Credential(doc.Id, doc.Token!);
        }

        var verdicts = new ConcurrentBag<(int Player, string Status, long? Score)>();
        var busy = 0;
        var cpuBefore = Process.GetCurrentProcess().TotalProcessorTime;
        var clock = Stopwatch.StartNew();
        var sending = chains.Select((chain, p) => Task.Run(async () =>
        {
            foreach (var session in chain)
                while (true)
                {
                    using var request = new HttpRequestMessage(HttpMethod.Post,
                        ScoreServerApi.Sessions.TrimStart('/')) { Content = new ByteArrayContent(session) };
                    request.Headers.Authorization =
                        new AuthenticationHeaderValue(ScoreServerApi.Scheme, credentials[p]);
                    using var answer = await http.SendAsync(request);
                    if (answer.StatusCode == HttpStatusCode.ServiceUnavailable)
                    {
                        // The pool is full: the game would send it again later.
                        Interlocked.Increment(ref busy);
                        await Task.Delay(50);
                        continue;
                    }
                    var doc = (await answer.Content.ReadFromJsonAsync(ScoreServerJson.Default.SubmissionDocument))!;
                    verdicts.Add((p, doc.Status, doc.Score));
                    break;
                }
        })).ToArray();
        var all = Task.WhenAll(sending);
        var latencies = new ConcurrentBag<double>();
        var reading = Enumerable.Range(0, readers).Select(_ => Task.Run(async () =>
        {
            while (!all.IsCompleted)
            {
                var t = Stopwatch.GetTimestamp();
                using var answer = await http.GetAsync(ScoreServerApi.Top(Board, 10).TrimStart('/'));
                await answer.Content.ReadAsByteArrayAsync();
                if (answer.StatusCode != HttpStatusCode.OK)
                    throw new InvalidOperationException("top 10: " + answer.StatusCode);
                latencies.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            }
        })).ToArray();
        all.Wait();
        Task.WaitAll(reading);
        var seconds = clock.Elapsed.TotalSeconds;
        var cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpuBefore).TotalSeconds;

        var verified = verdicts.Count(v => v.Status == "verified");
        var sorted = Stats.Sorted(latencies);
        var cores = Environment.ProcessorCount;
        o.WriteLine();
        o.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{verdicts.Count} sessions sent by {chains.Length} players in {seconds:0.00} s; {verified} verified, " +
            $"{busy} answers of \"busy\" sent again"));
        o.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"verified sessions per second: {verified / seconds:0.0} ({verified / seconds / cores:0.00} per core, " +
            $"{cores} cores)"));
        o.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"processor time per verified session (server, clients and readers of this process): " +
            $"{cpu / Math.Max(1, verified) * 1000:0} ms, "
            + $"{cpu / Math.Max(1, verified) * 1000 / (frames / 6000.0):0} ms per minute of play (target 60)"));
        o.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"top 10 under that load: {sorted.Count} reads, p50 {Stats.Median(sorted):0.00} ms, " +
            $"p99 {Stats.P99(sorted):0.00} ms"));

        // Nothing lost: every session sent is kept, every verified one counted, each player's best on the board.
        var board = http.GetFromJsonAsync(ScoreServerApi.Top(Board, 100).TrimStart('/'),
            ScoreServerJson.Default.BoardDocument).Result!;
        var expected = verdicts.Where(v => v.Status == "verified").GroupBy(v => v.Player)
            .ToDictionary(g => ids[g.Key], g => g.Max(v => v.Score!.Value));
        var onBoard = board.Entries.ToDictionary(e => e.Player, e => e.Score);
        long kept;
        using (var db = new NpgsqlConnection(cs))
        {
            db.Open();
            using var cmd = new NpgsqlCommand("SELECT COUNT(*) FROM sessions", db);
            kept = (long)cmd.ExecuteScalar()!;
        }
        var lost = expected.Count(e => !onBoard.TryGetValue(e.Key, out var s) || s != e.Value)
            + (onBoard.Count - expected.Count);
        var sent = chains.Sum(c => c.Count);
        o.WriteLine($"after the run: {kept} of {sent} sessions kept, {onBoard.Count} players on the board, " +
            $"{expected.Count} with a verified session, {lost} entries wrong or missing");
        var ok = lost == 0 && kept == sent && verified == sent;
        o.WriteLine(ok ? "nothing lost" : "SOMETHING WAS LOST OR NOT VERIFIED");
        return ok ? 0 : 1;
    }
}
