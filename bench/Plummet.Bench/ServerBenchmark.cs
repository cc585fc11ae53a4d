/*
 * Records the players' sessions once, then uploads the same bytes to several sets of server
 * processes and compares what the database and the board end up holding. Record fills one list of
 * byte arrays per player, and those lists are only read afterwards, so the rounds can share them.
 * A Round takes a fresh database; its Drive starts the processes, waits until they answer and
 * passes them to the inner Run, which registers players, uploads, polls until no job is left and
 * returns an Outcome. The processes must still be alive when Run reads metrics and board, so Drive
 * disposes them only after it returns or throws.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Net;
using System.Text.RegularExpressions;
using Npgsql;
using Plummet.Engine;
using Plummet.Hosting;
using Plummet.Replays;
using Plummet.Services;
using Plummet.Settings;
using Plummet.Stage;
using Plummet.Tests.Server;
using Plummet.Tools;

namespace Plummet.Bench;

/// <summary>
/// The score server as it runs for many players, on one real PostgreSQL (a throwaway cluster of its own): web
/// processes that store uploads and worker processes that re-play them, all real processes of the server's own
/// program. Many players send chains of real autopilot sessions while readers ask for the top ten. Run with 1, 2 and
/// 4 workers, it prints verified sessions per second and the ratio to one worker, the processor time the workers
/// spent per session (their own metrics) and the top-ten latency under that load. A last run on two web processes
/// and two workers kills one of each with SIGKILL while the sessions go up and are re-played, and checks that every
/// session sent ends with its verdict, once, and that each player's best is on the board.
/// </summary>
internal static class ServerBenchmark
{
    private const string Board = "PlummetBestScore01";

    /// <summary>
    /// Returns 0 when all four rounds, the kill run included, report NothingLost, otherwise 1. A
    /// failed round does not stop the later ones.
    /// </summary>
    public static int Run(TextWriter o, int players = 64, int sessionsEach = 4, int frames = 9000, int readers = 4,
        int threadsPerWorker = 2)
    {
        o.WriteLine($"recording {players} players x {sessionsEach} autopilot sessions of {frames} frames ...");
        var chains = Record(players, sessionsEach, frames);
        // Summed as long so that many sessions cannot overflow an int. The KB figures below use
        // whole-number division and round down; zero players or sessions would divide by zero
        // there.
        var bytes = chains.Sum(c => c.Sum(s => (long)s.Length));
        o.WriteLine($"  {players * sessionsEach} sessions, {bytes / 1024} KB in all, " +
            $"{bytes / 1024 / (players * sessionsEach)} KB each");
        using var cluster = new PostgresCluster();
        o.WriteLine($"each worker re-plays {threadsPerWorker} sessions at once; {Environment.ProcessorCount} cores, " +
            "shared with whatever else runs");
        o.WriteLine();
        o.WriteLine("workers  verified  seconds  sessions/s  ratio  replay CPU ms/session  top-10 p50 / p99 ms");
        var ok = true;
        double? one = null, cpuMs = null;
        foreach (var workers in new[] { 1, 2, 4 })
        {
            var round = new Round(cluster, chains, webs: 1, workers, threadsPerWorker);
            var r = round.Drive(readers, kill: false);
            // Set on the first pass only, so the one-worker round has to stay first in the list
            // for the ratio to mean anything. If it reached 12 sessions per second and the next
            // round 21, that next row shows 1.75.
            one ??= r.PerSecond;
            ok &= r.NothingLost;
            o.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{workers,7}  {r.Verified,8}  {r.Seconds,7:0.00}  {r.PerSecond,10:0.0}  {r.PerSecond / one,5:0.00}  " +
                $"{r.CpuMsPerSession,21:0}  {r.ReadP50,8:0.00} / {r.ReadP99:0.00}"));
            if (!r.NothingLost) o.WriteLine("  " + r.Lost);
            cpuMs ??= r.CpuMsPerSession;
        }
        // 6000 frames count as a minute, so the default 9000 frames are 1.5 minutes and a cost of
        // 90 ms per session prints as 60.
        o.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"replay CPU with one worker: {cpuMs / (frames / 6000.0):0} ms per minute of play (target 60)"));
        o.WriteLine();
        o.WriteLine("two web processes and two workers; one of each killed (SIGKILL) during the run:");
        var killed = new Round(cluster, chains, webs: 2, workers: 2, threadsPerWorker).Drive(readers, kill: true);
        o.WriteLine("  " + killed.Story);
        o.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {killed.Verified} of {chains.Sum(c => c.Count)} verified in {killed.Seconds:0.00} s; {killed.Lost}"));
        ok &= killed.NothingLost;
        o.WriteLine(ok ? "nothing lost" : "SOMETHING WAS LOST OR NOT VERIFIED");
        return ok ? 0 : 1;
    }

    /// <summary>Each player's sessions, played one after the other on a data folder of its own, so each starts
    /// where the one before ended. Chains are played in parallel, each on a thread of its own.</summary>
    private static List<byte[]>[] Record(int players, int sessionsEach, int frames)
    {
        var chains = new List<byte[]>[players];
        var threads = new List<Thread>();
        // Starts at -1 because Interlocked.Increment returns the new value, which makes the first
        // player claimed number 0.
        var next = -1;
        for (var t = 0; t < Environment.ProcessorCount; t++)
        {
            var thread = new Thread(() =>
            {
                // Each thread claims the next player until the numbers run out. No two threads get
                // the same index, so the slots of chains need no lock. With 64 players and 8
                // threads the counter ends at 71, one step too far per thread.
                for (int p; (p = Interlocked.Increment(ref next)) < players;)
                {
                    var dir = Directory.CreateTempSubdirectory("plummet-bench-player-").FullName;
                    chains[p] = new List<byte[]>();
                    // The sessions share one folder and must be played in this order. Session 2 of
                    // player 3 gets seed 3002; seeds stay distinct between players while
                    // sessionsEach is at most 1000.
                    for (var s = 0; s < sessionsEach; s++)
                        chains[p].Add(PlayOne(dir, seed: 1000 * p + s, frames, Install(p)));
                    Directory.Delete(dir, true);
                }
            });
            thread.Start();
            threads.Add(thread);
        }
        // The array is complete only when the threads have ended, so the joins must come before
        // the return.
        foreach (var t in threads) t.Join();
        return chains;
    }

    /// <summary>Player <paramref name="p"/>'s install, as a game with a score server has one.</summary>
    private static string Install(int p) => p.ToString("x32", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// The game runs on the seed mixed with the install, while the recording is given the plain
    /// seed and the install, the two inputs of that same mix. Changing one side alone would make
    /// the recording describe another game.
    /// </summary>
    private static byte[] PlayOne(string dir, int seed, int frames, string install)
    {
        // Filled in by the BeforeStart callback, which must have run before the snapshot at the
        // end is taken.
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

    /// <summary>What one run came to.</summary>
    private sealed record Outcome(int Verified, double Seconds, double CpuMsPerSession, double ReadP50,
        double ReadP99, bool NothingLost, string Lost, string Story)
    {
        /// <summary>
        /// Seconds runs from the first upload to the empty job queue, so this rate includes sending
        /// time and not just re-playing: 256 sessions in 16 s give 16.
        /// </summary>
        public double PerSecond => Verified / Seconds;
    }

    /// <summary>One run on a fresh database of the cluster: the processes, the players and their uploads.</summary>
    private sealed class Round(
        PostgresCluster cluster, List<byte[]>[] chains, int webs, int workers, int threadsPerWorker)
    {
        private readonly string cs = cluster.NewDatabase();
        /// <summary>
        /// Drive adds to this list and disposes its entries without clearing it, so a Round serves
        /// a single Drive call.
        /// </summary>
        private readonly List<Server> processes = new();

        /// <summary>One process of the server's program, with the settings every process of the run shares.</summary>
        private sealed class Server : IDisposable
        {
            public readonly Process Process;
            public readonly Uri Address;

            /// <summary>
            /// Returns as soon as the process is started, not when it is ready; WaitHealthy has to
            /// follow before requests are sent.
            /// </summary>
            public Server(string cs, bool worker, int threads)
            {
                // The port is picked here, not by the server, so that Address is known without
                // reading the server's output.
                var port = PostgresCluster.FreePort();
                Address = new Uri($"http://127.0.0.1:{port}/");
                var info = new ProcessStartInfo("dotnet")
                {
                    RedirectStandardOutput = true,
                    RedirectStandardError = true,
                    UseShellExecute = false,
                };
                info.ArgumentList.Add(typeof(Plummet.Server.Program).Assembly.Location);
                if (worker) info.ArgumentList.Add(Plummet.Server.Program.WorkerVerb);
                // The request limits are raised far out of reach because all players and readers
                // call from one address. ReplayInWeb is off so that re-play work falls to the
                // workers, whose metrics are read. The lease is short because the kill run has to
                // wait for jobs whose holder died.
                foreach (var a in new[]
                {
                    "--urls", Address.AbsoluteUri.TrimEnd('/'),
                    "--Leaderboard:Store=postgres",
                    "--ConnectionStrings:Leaderboard=" + cs,
                    "--Leaderboard:ReplayInWeb=false",
                    "--Leaderboard:ReplayWorkers=" + threads.ToString(CultureInfo.InvariantCulture),
                    "--Leaderboard:LeaseSeconds=4",
                    "--Leaderboard:PollSeconds=0.1",
                    "--Leaderboard:AddressRequestsPerMinute=10000000",
                    "--Leaderboard:PlayerRequestsPerMinute=10000000",
                    "--Leaderboard:NewPlayersPerAddressPerHour=10000000",
                    "--Logging:LogLevel:Default=Warning",
                })
                    info.ArgumentList.Add(a);
                Process = Process.Start(info)!;
                // Both streams are redirected and must be drained even though the text is dropped;
                // a full pipe would block the server in the middle of a run.
                Process.OutputDataReceived += (_, _) => { };
                Process.ErrorDataReceived += (_, _) => { };
                Process.BeginOutputReadLine();
                Process.BeginErrorReadLine();
            }

            /// <summary>
            /// Waits for the exit so that HasExited is true on return. Run relies on it later to
            /// pass over the dead process.
            /// </summary>
            public void Kill()
            {
                Process.Kill(); // SIGKILL
                Process.WaitForExit();
            }

            public void Dispose()
            {
                if (!Process.HasExited) Process.Kill(entireProcessTree: true);
                Process.WaitForExit();
                Process.Dispose();
            }
        }

        /// <summary>
        /// Tries about every 100 ms. An early exit of the process fails at once, without waiting
        /// out the minute. The limit is tested only after a try, so a request that hangs can
        /// stretch the wait by the client's own timeout.
        /// </summary>
        private static void WaitHealthy(HttpClient http, Server s)
        {
            var clock = Stopwatch.StartNew();
            while (true)
            {
                if (s.Process.HasExited) throw new InvalidOperationException("a server process stopped at start");
                try
                {
                    // Result wraps a refused connection or a timeout in an AggregateException,
                    // which is why that type is caught and taken as not ready yet.
                    using var answer = http.GetAsync(new Uri(s.Address, "health")).Result;
                    if (answer.StatusCode == HttpStatusCode.OK) return;
                }
                catch (AggregateException) { }
                if (clock.Elapsed > TimeSpan.FromSeconds(60))
                    throw new InvalidOperationException("a server process did not answer");
                Thread.Sleep(100);
            }
        }

        /// <summary>
        /// Meant for COUNT queries. Npgsql pools the connections, so the loops that call this every
        /// few milliseconds do not reconnect each time; Drive clears the pools at the end.
        /// </summary>
        private long Scalar(string sql)
        {
            using var db = new NpgsqlConnection(cs);
            db.Open();
            using var cmd = new NpgsqlCommand(sql, db);
            return Convert.ToInt64(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
        }

        /// <summary>The processor time a worker spent re-playing, from its own metrics.</summary>
        private static double ReplayCpu(HttpClient http, Server worker)
        {
            var text = http.GetStringAsync(new Uri(worker.Address, "metrics")).Result;
            // Multiline lets the anchor match at the start of any line, and the label block is
            // optional. A line with the value 12.5 gives 12.5 seconds; if the metric is absent the
            // result is 0.
            var m = Regex.Match(text, @"^plummet_replay_cpu_seconds_total(\{[^}]*\})? ([0-9.eE+-]+)",
                RegexOptions.Multiline);
            return m.Success ? double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture) : 0;
        }

        public Outcome Drive(int readers, bool kill)
        {
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 256 })
            {
                Timeout = TimeSpan.FromSeconds(30),
            };
            try
            {
                var web = Enumerable.Range(0, webs).Select(_ => new Server(cs, false, 1)).ToList();
                processes.AddRange(web);
                foreach (var w in web) WaitHealthy(http, w);
                var workerList = Enumerable.Range(0, workers).Select(_ => new Server(cs, true, threadsPerWorker))
                    .ToList();
                processes.AddRange(workerList);
                foreach (var w in workerList) WaitHealthy(http, w);
                return Run(http, web, workerList, readers, kill);
            }
            finally
            {
                foreach (var p in processes) p.Dispose();
                NpgsqlConnection.ClearAllPools();
            }
        }

        private Outcome Run(HttpClient http, List<Server> web, List<Server> workerList, int readers, bool kill)
        {
            // One flag per web process, read by the senders and lowered by the kill run.
            var up = new bool[web.Count];
            Array.Fill(up, true);
            var credentials = new string[chains.Length];
            var ids = new string[chains.Length];
            // Players are registered one by one before the clock starts, so this is not timed. The
            // first web process is still up here in the kill run too. The install must be the one
            // the player's sessions were recorded with.
            for (var p = 0; p < chains.Length; p++)
            {
                using var answer = http.PostAsJsonAsync(new Uri(web[0].Address, ScoreServerApi.Players.TrimStart('/')),
                    new NameRequest("P" + p, Install(p)), ScoreServerJson.Default.NameRequest).Result;
                var doc = answer.Content.ReadFromJsonAsync(ScoreServerJson.Default.PlayerDocument).Result!;
                ids[p] = doc.Id;
                credentials[p] = ScoreServerApi.Credential(doc.Id, doc.Token!);
            }
            var sent = 0;
            var total = chains.Sum(c => c.Count);
            var story = "";
            var clock = Stopwatch.StartNew();
            // Each player sends its chain in order through its web process, as the game does; a web process that
            // does not answer is passed over for another, as a load balancer would, and the same bytes go again.
            var sending = chains.Select((chain, p) => Task.Run(async () =>
            {
                // A session is retried until it is accepted, and the next one waits for it, which
                // keeps the chain in order. With two web processes player 3 starts at index 1,
                // moves to 0 after a failure, then back to 1. A process marked down is skipped
                // without delay.
                foreach (var session in chain)
                    for (var at = p % web.Count; ; at = (at + 1) % web.Count)
                    {
                        if (!Volatile.Read(ref up[at])) continue;
                        // Built anew for each attempt, since HttpClient refuses to send the same
                        // request message twice.
                        using var request = new HttpRequestMessage(HttpMethod.Post,
                            new Uri(web[at].Address, ScoreServerApi.Sessions.TrimStart('/')))
                        {
                            Content = new ByteArrayContent(session),
                        };
                        request.Headers.Authorization =
                            new AuthenticationHeaderValue(ScoreServerApi.Scheme, credentials[p]);
                        try
                        {
                            using var answer = await http.SendAsync(request);
                            if (answer.StatusCode is HttpStatusCode.Accepted or HttpStatusCode.OK)
                            {
                                // Counts accepted answers, not attempts. If an answer is lost and
                                // the bytes go again, the session still counts once here, and the
                                // later comparison of kept with total shows whether the server
                                // stored it twice.
                                Interlocked.Increment(ref sent);
                                break;
                            }
                        }
                        catch (HttpRequestException) { }
                        catch (TaskCanceledException) { }
                        await Task.Delay(50);
                    }
            })).ToArray();
            var uploaded = Task.WhenAll(sending);
            if (kill)
            {
                // The first web process once half the sessions are up; then a worker in the middle of a re-play.
                while (Volatile.Read(ref sent) < total / 2) Thread.Sleep(5);
                // Lowered before the kill so that new attempts go elsewhere at once. Requests
                // already under way fail, are caught and are sent again.
                Volatile.Write(ref up[0], false);
                web[0].Kill();
                story = $"web process 1 killed after {Volatile.Read(ref sent)} of {total} uploads";
                // Holds the second kill back until a third of the sessions, 85 of 256, are no
                // longer waiting, so work is left for the surviving worker.
                while (Scalar("SELECT COUNT(*) FROM sessions WHERE status <> 'waiting'") < total / 3)
                    Thread.Sleep(5);
                workerList[0].Kill();
                story += $"; worker 1 killed with {Scalar("SELECT COUNT(*) FROM replay_jobs WHERE lease IS NOT NULL")}"
                    + " jobs held by the workers";
            }
            // The readers start after the kills, so in that run the latencies cover only the time
            // that follows them.
            var latencies = new ConcurrentBag<double>();
            var finished = false;
            var reading = Enumerable.Range(0, readers).Select(i => Task.Run(async () =>
            {
                while (!Volatile.Read(ref finished))
                {
                    // Spreads readers over the web processes. In the kill run, readers 1 and 3 of
                    // four point at the dead process and only idle, leaving two that measure.
                    var w = web[(i + 1) % web.Count];
                    if (!w.Process.HasExited)
                    {
                        var t = Stopwatch.GetTimestamp();
                        try
                        {
                            using var answer = await http.GetAsync(new Uri(w.Address,
                                ScoreServerApi.Top(Board, 10).TrimStart('/')));
                            await answer.Content.ReadAsByteArrayAsync();
                            if (answer.StatusCode == HttpStatusCode.OK)
                                latencies.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
                        }
                        catch (HttpRequestException) { }
                    }
                    await Task.Delay(1);
                }
            })).ToArray();
            // The uploads must be finished first: the job queue can be empty for a moment between
            // two uploads, and only afterwards does empty mean done.
            uploaded.Wait();
            while (Scalar("SELECT COUNT(*) FROM replay_jobs") > 0)
            {
                // Ten minutes after the clock started the wait is given up without an exception,
                // and the checks below report the jobs that are left.
                if (clock.Elapsed > TimeSpan.FromMinutes(10)) break;
                Thread.Sleep(20);
            }
            var seconds = clock.Elapsed.TotalSeconds;
            Volatile.Write(ref finished, true);
            Task.WaitAll(reading);
            // A killed worker takes its counter with it, so after a kill this sum is only part of
            // the cost. That is why counted becomes 0 below and the figure NaN.
            var cpu = workerList.Where(w => !w.Process.HasExited).Sum(w => ReplayCpu(http, w));

            // Nothing lost: every session sent kept once and judged, every one verified, each player's best on
            // the board, every job done.
            var verified = (int)Scalar("SELECT COUNT(*) FROM sessions WHERE status = 'verified'");
            var kept = Scalar("SELECT COUNT(*) FROM sessions");
            var left = Scalar("SELECT COUNT(*) FROM replay_jobs");
            // In the kill run the first web process is gone, so the board is asked of the first
            // one still alive.
            var reader = web.First(w => !w.Process.HasExited);
            var board = http.GetFromJsonAsync(new Uri(reader.Address, ScoreServerApi.Top(Board, 100).TrimStart('/')),
                ScoreServerJson.Default.BoardDocument).Result!;
            var onBoard = board.Entries.ToDictionary(e => e.Player, e => e.Score);
            // The expected best is the highest end score among the player's own recordings, read
            // locally, so it does not depend on what the server computed.
            var wrong = chains.Select((c, p) => (Id: ids[p], Best: c.Max(s => (long)Replay.Read(s).End.BestScore)))
                .Count(e => !onBoard.TryGetValue(e.Id, out var s) || s != e.Best) + (onBoard.Count - chains.Length);
            var ok = wrong == 0 && kept == total && verified == total && left == 0;
            var lost = $"{kept} of {total} sessions kept, {left} jobs left, {onBoard.Count} players on the board, " +
                $"{wrong} entries wrong or missing";
            var sorted = Stats.Sorted(latencies);
            // As an example, 20.48 s of processor time over 256 verified sessions comes to 80 ms
            // each. Nothing verified also gives NaN instead of a division by zero.
            var counted = kill ? 0 : verified;
            return new Outcome(verified, seconds, counted == 0 ? double.NaN : cpu / counted * 1000,
                Stats.Median(sorted), Stats.P99(sorted), ok, ok ? "nothing lost: " + lost : lost, story);
        }
    }
}
