/*
 * Runs the server, and in some tests the game, as real child processes and checks them from
 * outside: over HTTP, by output, exit codes, files and /proc, and by reading the store directly. A
 * test usually goes through Start, which launches the server on a free loopback port in the test's
 * own folder, then Answering, which polls until the board can be read and so comes before other
 * requests. Worker and Command reuse Start without giving the process an address. Tests of shared
 * re-playing give one store's settings from NewStore to web process and workers alike, and read
 * its tables with Column.
 */
using System.Diagnostics;
using System.Net.Http.Json;
using System.Net;
using System.Text;
using System.Text.RegularExpressions;
using Npgsql;
using Plummet.Services;

namespace Plummet.Tests.Server;

/// <summary>The server as its own process, started the way the README says, on SQLite with nothing configured and
/// on PostgreSQL through the usual configuration flags and variables.</summary>
[Collection(PostgresCollection.Name)]
public sealed class ServerProcessTests(PostgresCluster cluster, Xunit.Abstractions.ITestOutputHelper output)
    : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so tests do not share this
    /// folder. It is also the server's working directory, which is why the default SQLite file is
    /// looked for here.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("plummet-server-").FullName;

    /// <summary>
    /// Runs after the test method has returned, when its using variables have already stopped the
    /// processes that held files here. An IOException is swallowed so that a file still in use
    /// leaves a folder behind instead of failing the test.
    /// </summary>
    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Owns a started process, so a using variable stops it even when an assertion throws. The
    /// builder is the one the callbacks in Start append to from other threads, and both sides lock
    /// on that same object, so Output can be read while the process is still writing.
    /// </summary>
    private sealed class Running(Process process, StringBuilder output, Uri address) : IDisposable
    {
        public Process Process => process;
        public Uri Address => address;
        public string Output { get { lock (output) return output.ToString(); } }

        public void Dispose()
        {
            // A process that ended by itself needs no kill. The wait that follows matters in both
            // cases: the process must be gone, with its files and port released, before the test
            // opens the store again or deletes the folder.
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            process.WaitForExit();
            process.Dispose();
        }
    }

    /// <summary>
    /// Lets callers pass environment pairs straight after the arguments; the process listens unless
    /// the longer overload is called with false.
    /// </summary>
    private Running Start(IEnumerable<string> args, params (string, string)[] environment) =>
        Start(args, true, environment);

    private Running Start(IEnumerable<string> args, bool listen, params (string, string)[] environment)
    {
        // Picked even when listen is false. The process is then not told the port, so the Address
        // of that Running must not be used.
        var port = PostgresCluster.FreePort();
        var info = new ProcessStartInfo("dotnet")
        {
            WorkingDirectory = dir,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The dotnet host takes the path of the assembly as its first argument, and what follows
        // goes to the program. ArgumentList passes each item as one argument, so values with
        // blanks, such as a connection string, need no quoting.
        info.ArgumentList.Add(typeof(Plummet.Server.Program).Assembly.Location);
        foreach (var a in args) info.ArgumentList.Add(a);
        if (listen)
        {
            info.ArgumentList.Add("--urls");
            info.ArgumentList.Add($"http://127.0.0.1:{port}");
        }
        // Added to the variables inherited from the test process. In .NET configuration a double
        // underscore in a variable's name stands for a colon, so ConnectionStrings__Leaderboard
        // sets ConnectionStrings:Leaderboard.
        foreach (var (k, v) in environment) info.Environment[k] = v;
        var output = new StringBuilder();
        var p = Process.Start(info)!;
        // Both pipes must be read all the time, or the child would block once one is full. The two
        // streams go into one builder, from threads that may run together, hence the lock. At the
        // end of a stream Data is null and AppendLine adds an empty line, one reason why Command
        // trims the text.
        p.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return new Running(p, output, new Uri($"http://127.0.0.1:{port}/"));
    }

    /// <summary>
    /// Gives a client once the server answers 200 for a one-row board; the caller disposes it. A
    /// refused connection just means the server is not listening yet, and another status code also
    /// leads to a new try. If the process ends, the test fails at once with its output instead of
    /// waiting out the minute.
    /// </summary>
    private static async Task<HttpClient> Answering(Running server)
    {
        var client = new HttpClient { BaseAddress = server.Address, Timeout = TimeSpan.FromSeconds(10) };
        var clock = Stopwatch.StartNew();
        while (true)
        {
            Assert.False(server.Process.HasExited, "the server stopped: " + server.Output);
            try
            {
                // The leading slash is taken off so that the path is resolved below BaseAddress,
                // which ends with a slash. The other requests to the API do the same.
                if ((await client.GetAsync(ScoreServerApi.Top("PlummetBestScore01", 1).TrimStart('/')))
                    .StatusCode == HttpStatusCode.OK) return client;
            }
            catch (HttpRequestException) { }
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60), "the server did not answer: " + server.Output);
            await Task.Delay(100);
        }
    }

    /// <summary>
    /// Creates a player without signing the client in: the token in the answer has to go through
    /// SignedIn or into a request's own header. Sign-ups count against the allowance per address,
    /// so a test that needs many players must raise that setting.
    /// </summary>
    private static async Task<PlayerDocument> SignUp(HttpClient client, string name)
    {
        var answer = await client.PostAsJsonAsync(
            ScoreServerApi.Players.TrimStart('/'), new NameRequest(name), ScoreServerJson.Default.NameRequest);
        Assert.Equal(HttpStatusCode.Created, answer.StatusCode);
        return (await answer.Content.ReadFromJsonAsync(ScoreServerJson.Default.PlayerDocument))!;
    }

    /// <summary>
    /// Sets a default header, so every later request of this client is made as that player unless
    /// it carries its own. Two players acting in one test therefore need two clients. The document
    /// must be the one from the sign-up, since the token has to be there.
    /// </summary>
    private static void SignedIn(HttpClient client, PlayerDocument p) =>
        client.DefaultRequestHeaders.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue(
            ScoreServerApi.Scheme, ScoreServerApi.Credential(p.Id, p.Token!));

    /// <summary>The game as its own process on a data folder, with the server as its score server.</summary>
    private static Process Game(string data, Uri server, params string[] args)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(typeof(Plummet.Program).Assembly.Location);
        foreach (var a in args) info.ArgumentList.Add(a);
        info.ArgumentList.Add("--data-dir");
        info.ArgumentList.Add(data);
        // This variable is what points the game at the test's server; the data folder goes in as
        // an argument, so the player's files stay inside the test's folder.
        info.Environment["PLUMMET_LEADERBOARD_SERVER"] = server.AbsoluteUri;
        var p = Process.Start(info)!;
        // The output is thrown away but still has to be read, or a long run could fill the pipe
        // and hang.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>
    /// Takes over the process and disposes it, so the caller must not use it afterwards. The exit
    /// code is checked as well, so a game that crashes is not taken for one that ended.
    /// </summary>
    private static void RunToEnd(Process game)
    {
        using (game)
        {
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(120)), "the game did not end");
            Assert.Equal(0, game.ExitCode);
        }
    }

    /// <summary>
    /// A missing folder counts as 0, which is what the polling loop meets before the game has saved
    /// anything. The same number later shows that journal data outlived the kill, and at the end
    /// that none is left.
    /// </summary>
    private static long JournalBytes(string replays) =>
        Directory.Exists(replays)
            ? new DirectoryInfo(replays).GetFiles("*.plummet-journal").Sum(static f => f.Length) : 0;

    [Fact]
    public async Task A_game_killed_mid_session_is_ranked_up_to_its_last_save_and_its_next_session_after_it()
    {
        using var server = Start([]);
        using var client = await Answering(server);
        var data = Path.Combine(dir, "player");
        var replays = Path.Combine(data, Plummet.Replays.ReplayStore.FolderName);
        using (var killed = Game(data, server.Address, "--headless", "--autoplay", "--frames", "100000000"))
        {
            // Killed (SIGKILL) once its recording on disk holds the saves of a few levels.
            var clock = Stopwatch.StartNew();
            // The size stands in for a number of saves, which cannot be read from here. That
            // 40,000 bytes were enough is checked further down, where the cut replay must hold
            // more than two saves and a level won.
            while (JournalBytes(replays) < 40_000)
            {
                Assert.False(killed.HasExited, "the game ended by itself");
                Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60), "the game kept nothing on disk as it went");
                await Task.Delay(20);
            }
            // Waiting for the end makes sure that nothing writes to the journal any more when its
            // size is read below.
            killed.Kill();
            killed.WaitForExit();
        }
        Assert.True(JournalBytes(replays) > 0);

        // The next start makes the journal a replay that ends at its last save and sends it before its own session;
        // what has not gone up when a game ends goes at the next start.
        RunToEnd(Game(data, server.Address, "--headless", "--autoplay", "--frames", "3000"));
        // Reads the same data folder as the game. Each one-frame game gives the queue another
        // chance to empty; the limit of ten turns a session that stays stuck into a failed
        // assertion instead of an endless loop.
        var queue = new SubmissionQueue(data);
        for (var i = 0; i < 10 && queue.Waiting().Count > 0; i++)
            RunToEnd(Game(data, server.Address, "--headless", "--frames", "1"));
        Assert.Empty(queue.Waiting());
        Assert.Empty(queue.NotRankedSessions());
        Assert.Equal(0, JournalBytes(replays));

        var cut = new Plummet.Replays.ReplayStore(data).Sessions().Select(Plummet.Replays.Replay.Read)
            .Single(r => r.End.Cut);
        // Single above already requires exactly one session marked as cut; this makes sure it
        // holds real progress, so that an empty recording cannot pass.
        Assert.True(cut.End.Saves > 2 && cut.End.LevelsWon > 0, $"{cut.End.Saves} saves, {cut.End.LevelsWon} levels");
        // Opened beside the running server. Without pooling, closing the connection lets go of the
        // file, so it does not stand in the way of deleting the folder.
        using var db = new Microsoft.Data.Sqlite.SqliteConnection(
            $"Data Source={Path.Combine(dir, Plummet.Server.Program.DefaultSqliteFile)};Pooling=False");
        db.Open();
        using var read = db.CreateCommand();
        read.CommandText = "SELECT status, COALESCE(reason, '') FROM sessions ORDER BY received_at";
        var kept = new List<string>();
        using (var r = read.ExecuteReader())
            while (r.Read()) kept.Add(r.GetString(0) + " " + r.GetString(1));
        Assert.True(kept.Count >= 2, string.Join("; ", kept));
        // A row without a reason becomes the status and a trailing blank, so this demands both
        // that the session was verified and that no reason was stored.
        Assert.All(kept, k => Assert.Equal("verified ", k));
        // The server's reads are cached for a few seconds.
        BoardDocument board;
        // Answering has already read this same board while it was empty, so the first reads may
        // still get that answer. The loop also stops after six seconds, and Single below then
        // fails on an empty board.
        var reading = Stopwatch.StartNew();
        while (true)
        {
            board = (await client.GetFromJsonAsync(ScoreServerApi.Top("PlummetBestScore01", 1).TrimStart('/'),
                ScoreServerJson.Default.BoardDocument))!;
            if (board.Entries.Count > 0 || reading.Elapsed > TimeSpan.FromSeconds(6)) break;
            await Task.Delay(100);
        }
        // At least, not equal: the sessions played after the cut one go on from it and may have
        // raised the best score.
        Assert.True(board.Entries.Single().Score >= cut.End.BestScore);
    }

    [Fact]
    public async Task
        With_nothing_configured_it_serves_a_board_from_an_SQLite_file_and_re_plays_without_the_window_library()
    {
        using var server = Start([]);
        using var client = await Answering(server);
        var p = await SignUp(client, "Ann");
        Assert.True(File.Exists(Path.Combine(dir, Plummet.Server.Program.DefaultSqliteFile)));
        // Re-playing a session runs the game's own scene in the server: still no window library, no sound device.
        using var played = new PlayedSessions();
        var session = played.Play(seed: 3, frames: 3000);
        // The upload must be verified before the maps are read: only after a re-play in the server
        // does the absence of the native libraries say anything.
        SignedIn(client, p);
        Assert.Equal("verified", (await Uploads.SendAsync(client, session.ToBytes())).Status);
        if (OperatingSystem.IsLinux())
        {
            // Linux lists here the files mapped into the process, loaded libraries among them. The
            // two positive checks show that the list would reveal a library, which gives the
            // negative ones their worth.
            var maps = await File.ReadAllTextAsync($"/proc/{server.Process.Id}/maps");
            Assert.Contains("libe_sqlite3", maps); // the check sees native libraries
            Assert.Contains("Raylib-cs.dll", maps); // the managed wrapper comes with the engine's types
            // the native library never does
            Assert.DoesNotContain("libraylib", maps, StringComparison.OrdinalIgnoreCase);
            Assert.DoesNotContain("libasound", maps, StringComparison.OrdinalIgnoreCase); // nor any sound device
        }
        // Searches all the output gathered so far, after both a sign-up and a signed-in upload,
        // for the player's token.
        Assert.DoesNotContain(p.Token!, server.Output);
    }

    /// <summary>A session file a few hundred bytes long whose first part says it unpacks to 64 KB and unpacks to a
    /// quarter of a gigabyte of zeros.</summary>
    private static byte[] Bomb()
    {
        using var zeros = new MemoryStream();
        using (var brotli = new System.IO.Compression.BrotliStream(
            zeros, System.IO.Compression.CompressionLevel.SmallestSize, leaveOpen: true))
        {
            // One block of 1,048,576 zero bytes written 256 times makes 268,435,456 bytes. The
            // Brotli stream must be closed before the length is read, because closing it writes
            // out the rest, and leaveOpen keeps the memory stream usable after that.
            var block = new byte[1 << 20];
            for (var i = 0; i < 256; i++) brotli.Write(block);
        }
        using var file = new MemoryStream();
        file.Write("PLMREPLY"u8);
        file.Write([(byte)Plummet.Replays.Replay.FormatVersion, 0]);
        // Writes seven bits at a time, lowest first, with the high bit set on each byte but the
        // last. The declared size of 65,536 takes two rounds, leaving 512 and then 4, and comes
        // out as 80 80 04 in hexadecimal.
        void Varint(long v)
        {
            for (; v >= 0x80; v >>= 7) file.WriteByte((byte)(v | 0x80));
            file.WriteByte((byte)v);
        }
        Varint(1); // the header
        Varint(64 * 1024);
        Varint(zeros.Length);
        file.Write(new byte[32]);
        file.Write(zeros.ToArray());
        return file.ToArray();
    }

    /// <summary>
    /// For a line such as "VmHWM:   123456 kB" it cuts off the name and colon, trims, and takes the
    /// first word, 123456. Matching the colon too keeps a longer field name with the same start
    /// from being taken. Works on Linux alone.
    /// </summary>
    private static long Kilobytes(Process p, string field)
    {
        foreach (var line in File.ReadAllLines($"/proc/{p.Id}/status"))
            if (line.StartsWith(field + ":", StringComparison.Ordinal))
                return long.Parse(line[(field.Length + 1)..].Trim().Split(' ')[0]);
        throw new InvalidOperationException(field + " not found");
    }

    [Fact]
    public async Task Fifty_bombs_at_once_are_refused_and_unpacking_them_holds_a_bounded_amount_of_memory()
    {
        if (!OperatingSystem.IsLinux()) return; // the peak is read from /proc
        // The 51 sign-ups below all come from one address, so the allowance is raised well above
        // that.
        using var server = Start(["--Leaderboard:NewPlayersPerAddressPerHour=1000"]);
        using var client = await Answering(server);
        var bomb = Bomb();
        Assert.True(bomb.Length < 1000, $"the bomb is {bomb.Length} bytes");
        var players = new List<PlayerDocument>();
        for (var i = 0; i < 51; i++) players.Add(await SignUp(client, "P" + i));
        // Puts the credentials on the request and not on the client, because all the uploads share
        // one client while each belongs to another player.
        async Task<(HttpStatusCode, string)> Send(PlayerDocument p)
        {
            using var upload = new HttpRequestMessage(HttpMethod.Post, ScoreServerApi.Sessions.TrimStart('/'))
            {
                Content = new ByteArrayContent(bomb),
            };
            upload.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue(
                ScoreServerApi.Scheme, ScoreServerApi.Credential(p.Id, p.Token!));
            using var answer = await client.SendAsync(upload);
            return (answer.StatusCode, await answer.Content.ReadAsStringAsync());
        }
        // One first, so what the server has once it has served an upload is the base the fifty are measured on.
        Assert.Equal(HttpStatusCode.BadRequest, (await Send(players[50])).Item1);
        // VmHWM is the highest resident size the process has had so far and does not go down.
        // Reading it before and after is enough to catch a short peak in between, with no sampling
        // during the uploads.
        var before = Kilobytes(server.Process, "VmHWM");

        // Take(50) leaves out the last player, who sent the first bomb. Task.Run gets the uploads
        // going side by side rather than one after the other.
        var answers = await Task.WhenAll(players.Take(50).Select(p => Task.Run(() => Send(p))));

        var peak = Kilobytes(server.Process, "VmHWM");
        Assert.All(answers, a =>
        {
            Assert.Equal(HttpStatusCode.BadRequest, a.Item1);
            Assert.Contains("too large", a.Item2);
        });
        // Unpacking holds at most two uploads' worth of a longest session at once, whatever arrives together.
        var bound = Plummet.Server.Submissions.ReplayWorkers.UnpackedAtOnce
            * (long)new Plummet.Server.ServerOptions().MaxSessionContentBytes / 1024;
        output.WriteLine($"peak resident set: {before / 1024} MB after one bomb, {peak / 1024} MB after fifty at once; "
            + $"unpacking bound {bound / 1024} MB");
        // Both sides are in kilobytes: the bound is the number unpacked at once times the largest
        // content, with 300 MB on top for everything else. Fifty bombs unpacked in full together
        // would need about 12,800 MB. The cast to long keeps the product from overflowing an int.
        Assert.True(peak - before < bound + 300 * 1024,
            $"the peak rose by {(peak - before) / 1024} MB over {before / 1024} MB");
        Assert.False(server.Process.HasExited);
    }

    [Fact]
    public async Task The_same_command_serves_the_board_from_PostgreSQL_through_the_usual_configuration()
    {
        // The kind of store comes from a flag and the connection string from a variable, so the
        // test covers both ways in. Finding the player in the database, and no SQLite file in the
        // folder, shows that the settings took effect.
        var cs = cluster.NewDatabase();
        using var server = Start(["--Leaderboard:Store=postgres"], ("ConnectionStrings__Leaderboard", cs));
        using var client = await Answering(server);
        var p = await SignUp(client, "Bo");
        await using var db = new NpgsqlConnection(cs);
        await db.OpenAsync();
        await using var cmd = new NpgsqlCommand("SELECT name FROM players WHERE id = @id", db);
        cmd.Parameters.AddWithValue("id", p.Id);
        Assert.Equal("Bo", await cmd.ExecuteScalarAsync());
        Assert.False(File.Exists(Path.Combine(dir, Plummet.Server.Program.DefaultSqliteFile)));
    }

    // ---- re-playing as shared work ----

    /// <summary>The settings that point a process at a store of that kind made for the test (a file in the test's
    /// folder, or a database of the cluster), and the store itself for looking into it.</summary>
    private (string[] Settings, Plummet.Server.Store.LeaderboardStore Store) NewStore(string kind)
    {
        var cs = kind == "sqlite" ? $"Data Source={Path.Combine(dir, "board.db")}" : cluster.NewDatabase();
        var store = new Plummet.Server.Store.LeaderboardStore(kind == "sqlite"
            ? Plummet.Server.Store.StoreKind.Sqlite : Plummet.Server.Store.StoreKind.Postgres, cs);
        // The short lease and poll interval let another worker pick up a dead one's job within
        // seconds. The high request allowance keeps the tests' repeated questions about verdicts
        // from being refused. The caller disposes the store.
        return (["--Leaderboard:Store=" + kind, "--ConnectionStrings:Leaderboard=" + cs,
            "--Leaderboard:LeaseSeconds=2", "--Leaderboard:PollSeconds=0.2",
            "--Leaderboard:PlayerRequestsPerMinute=100000"], store);
    }

    /// <summary>
    /// Gives the first column of all rows as text. Null becomes an empty string, so a job that
    /// nobody holds reads as one empty value, while a job that does not exist gives an empty list.
    /// </summary>
    private static async Task<List<string>> Column(Plummet.Server.Store.LeaderboardStore store, string sql,
        params (string, object?)[] args)
    {
        await using var c = await store.OpenAsync(default);
        await using var cmd = store.Command(c, sql, null, args);
        await using var r = await cmd.ExecuteReaderAsync();
        var values = new List<string>();
        while (await r.ReadAsync()) values.Add(r.IsDBNull(0) ? "" : Convert.ToString(r.GetValue(0))!);
        return values;
    }

    /// <summary>
    /// The verb has to be the first argument. A worker gets no address to listen on, so tests
    /// follow it through its output and the store.
    /// </summary>
    private Running Worker(string[] settings, params string[] more) =>
        Start([Plummet.Server.Program.WorkerVerb, .. settings, .. more], listen: false);

    /// <summary>Posts each session at once, as the game sends its queue; their ids.</summary>
    private static async Task<List<string>> SendAll(HttpClient client, params Plummet.Replays.Replay[] sessions)
    {
        // Waits for each answer before the next upload, so the server receives the sessions in the
        // order given and the ids come back in that order. 202 means stored and not yet judged.
        var ids = new List<string>();
        foreach (var s in sessions)
        {
            var (status, doc, text) = await Uploads.PostAsync(client, s.ToBytes());
            Assert.True(status == HttpStatusCode.Accepted, $"{status}: {text}");
            ids.Add(doc!.Session);
        }
        return ids;
    }

    [Theory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task A_worker_killed_mid_replay_loses_nothing_another_takes_its_job_and_ranks_the_session_once(
        string kind)
    {
        var (settings, store) = NewStore(kind);
        await using var _ = store;
        // With re-playing turned off in the web process, a session stays waiting until the test
        // starts a worker, so the test decides when judging begins and by whom.
        using var web = Start([.. settings, "--Leaderboard:ReplayInWeb=false"]);
        using var client = await Answering(web);
        var p = await SignUp(client, "Ann");
        SignedIn(client, p);
        using var played = new PlayedSessions();
        // The middle one long enough to be killed in the middle of its re-play.
        var chain = new[] { played.Play(seed: 3, frames: 2000), played.Play(seed: 4, frames: 90_000),
            played.Play(seed: 5, frames: 2000) };
        var ids = await SendAll(client, chain);
        await Task.Delay(300);
        // No worker yet: it waits.
        using (var asked = await client.GetAsync(ScoreServerApi.Session(ids[0]).TrimStart('/')))
            Assert.Equal(HttpStatusCode.Accepted, asked.StatusCode);

        string held;
        using (var doomed = Worker(settings))
        {
            // Waiting for the first verdict proves that this worker does its job. The loop then
            // goes on while the second session has no job row or an empty lease, and ends when
            // exactly one row has a holder.
            Assert.Equal(ScoreServerApi.Verified, (await Uploads.VerdictAsync(client, ids[0])).Status);
            var clock = Stopwatch.StartNew();
            while ((await Column(store, "SELECT lease FROM replay_jobs WHERE session = @s", ("@s", ids[1])))
                   is not [{ Length: > 0 }])
            {
                Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60), "no worker took the long session");
                await Task.Delay(20);
            }
            await Task.Delay(500); // well into its re-play
            // The kill leaves the worker no chance to give its lease back or to store a verdict,
            // so the job can be freed only by the lease running out.
            doomed.Process.Kill(); // SIGKILL
            doomed.Process.WaitForExit();
            held = doomed.Output;
        }
        // Its job is still there, held by a worker that is gone, and nothing of it was applied.
        Assert.Equal([ScoreServerApi.Waiting],
            await Column(store, "SELECT status FROM sessions WHERE id = @s", ("@s", ids[1])));
        Assert.Single(await Column(store, "SELECT lease FROM replay_jobs WHERE session = @s", ("@s", ids[1])));
        Assert.DoesNotContain($"session {ids[1]} of player", held);

        using var rescuer = Worker(settings);
        foreach (var id in ids) Assert.Equal(ScoreServerApi.Verified, (await Uploads.VerdictAsync(client, id)).Status);
        Assert.Empty(await Column(store, "SELECT session FROM replay_jobs"));
        // Exactly one verdict line in the rescuer's output, together with none in the killed
        // worker's, means that the long session was ranked once. The pattern stops at the first
        // colon after the player, so it cannot run on into another message.
        Assert.Single(Regex.Matches(rescuer.Output, $"session {ids[1]} of player [^:]*: verified"));
        var board = await store.TopAsync("PlummetBestScore01", 10, default);
        // The three sessions belong to one player, so the board must show one entry with the best
        // score of the whole chain, backed by a single row.
        Assert.Equal((1, (long)chain.Max(s => s.End.BestScore)), (board.Players, board.Entries.Single().Score));
        Assert.Equal(["1"], await Column(store, "SELECT COUNT(*) FROM scores WHERE board = 'PlummetBestScore01'"));
    }

    [Fact]
    public async Task Sessions_of_one_player_are_judged_in_the_order_sent_however_many_workers_take_jobs()
    {
        var (settings, store) = NewStore("postgres");
        await using var _ = store;
        using var web = Start([.. settings, "--Leaderboard:ReplayInWeb=false"]);
        using var client = await Answering(web);
        using var bo = new HttpClient { BaseAddress = web.Address, Timeout = TimeSpan.FromSeconds(10) };
        SignedIn(client, await SignUp(client, "Ann"));
        SignedIn(bo, await SignUp(bo, "Bo"));
        using var annPlays = new PlayedSessions();
        // Seeds 3, 4, 5 and 6. ToArray makes the sessions be played once and in order; left lazy,
        // each pass over them would play them again.
        var ann = Enumerable.Range(3, 4).Select(seed => annPlays.Play(seed, frames: 3000)).ToArray();
        using var boPlays = new PlayedSessions();
        var bos = new[] { boPlays.Play(seed: 8, frames: 3000), boPlays.Play(seed: 9, frames: 3000) };

        // Bo's second sent before his first: nothing of his waits before it, and it starts from a state no
        // verified session of his reached.
        using (var early = Worker(settings))
        {
            var gap = await SendAll(bo, bos[1]);
            var verdict = await Uploads.VerdictAsync(bo, gap[0]);
            // This verdict does not shut the session out: the same one is sent again below, after
            // the one it follows, and is then verified.
            Assert.Equal("unverified", verdict.Status);
            Assert.Contains("none of this player's verified sessions reached", verdict.Reason);
        }
        // Two workers of two re-plays each, and all of Ann's chain and then Bo's sent back to back: each session
        // that starts where a waiting one ends is judged after it.
        var ids = await SendAll(client, ann);
        var boIds = await SendAll(bo, bos);
        // The workers start after all six sessions are stored, so four re-plays can run at once
        // while jobs of both chains wait. That gives a wrong order every chance to show.
        using var one = Worker(settings, "--Leaderboard:ReplayWorkers=2");
        using var two = Worker(settings, "--Leaderboard:ReplayWorkers=2");
        foreach (var id in ids) Assert.Equal(ScoreServerApi.Verified, (await Uploads.VerdictAsync(client, id)).Status);
        foreach (var id in boIds) Assert.Equal(ScoreServerApi.Verified, (await Uploads.VerdictAsync(bo, id)).Status);
        Assert.Equal(2, (await store.TopAsync("PlummetBestScore01", 10, default)).Players);
    }

    [Fact]
    public async Task The_games_queue_says_its_runs_wait_while_the_server_checks_them_and_empties_once_it_has()
    {
        var (settings, store) = NewStore("sqlite");
        await using var _ = store;
        using var web = Start([.. settings, "--Leaderboard:ReplayInWeb=false"]);
        using var client = await Answering(web);
        var data = Path.Combine(dir, "player");
        RunToEnd(Game(data, web.Address, "--headless", "--autoplay", "--frames", "3000"));
        var queue = new SubmissionQueue(data);
        // Stored on the server, with its id kept beside it, and not re-played: no worker runs.
        var waiting = Assert.Single(queue.Waiting());
        Assert.True(File.Exists(Path.ChangeExtension(waiting, SubmissionQueue.SentExtension)));
        Assert.Equal("1 run waiting: the server is checking it", queue.Status());
        Assert.Equal([ScoreServerApi.Waiting], await Column(store, "SELECT status FROM sessions"));

        using var worker = Worker(settings);
        // A game has to start again for the queue to learn the verdict. These short runs may leave
        // sessions of their own, which is why at least two rows are expected below and not exactly
        // two.
        for (var i = 0; i < 10 && queue.Waiting().Count > 0; i++)
            RunToEnd(Game(data, web.Address, "--headless", "--frames", "1"));
        Assert.Empty(queue.Waiting());
        Assert.Empty(queue.NotRankedSessions());
        Assert.Null(queue.Status());
        // The folder must be quite empty, so the file with the server's id has to go along with
        // the session it belongs to.
        Assert.Empty(Directory.GetFiles(queue.Folder));
        var kept = await Column(store, "SELECT status FROM sessions");
        Assert.True(kept.Count >= 2 && kept.All(k => k == ScoreServerApi.Verified), string.Join(", ", kept));
    }

    // ---- run as a service ----

    /// <summary>Runs a command of the server that ends by itself, and gives its exit code and what it wrote.</summary>
    private (int Code, string Output) Command(IEnumerable<string> args, params (string, string)[] environment)
    {
        using var run = Start(args, false, environment);
        Assert.True(run.Process.WaitForExit(60_000), "it did not end: " + run.Output);
        // The wait with a time limit can return while redirected output is still on its way. The
        // one without waits until both streams have been read to the end, so the text returned is
        // complete.
        run.Process.WaitForExit();
        return (run.Process.ExitCode, run.Output.Trim());
    }

    [Theory]
    [InlineData("--Leaderboard:Store=oracle", "Store")]
    [InlineData("--Leaderboard:CacheSeconds=-1", "CacheSeconds")]
    [InlineData("--Leaderboard:CacheSeconds=soon", "CacheSeconds")]
    [InlineData("--Leaderboard:TrustedProxies=10.0.0.0/8,proxy.internal", "proxy.internal")]
    [InlineData("--Leaderboard:Boards=no board!", "Boards")]
    [InlineData("--Leaderboard:LeaseSeconds=0", "LeaseSeconds")]
    [InlineData("--Leaderboard:Store=postgres", "ConnectionStrings:Leaderboard")]
    public void Settings_that_cannot_serve_stop_it_at_start_with_one_line_and_exit_code_2(string setting, string named)
    {
        var (code, said) = Command([setting]);
        Assert.Equal(2, code);
        // Command has trimmed the text, so any line break left would mean a second line.
        Assert.DoesNotContain('\n', said);
        Assert.Contains(named, said);
        Assert.DoesNotMatch(@"at \w+(\.\w+)+\(", said); // no stack trace
    }

    [Fact]
    public async Task Health_follows_the_store_metrics_count_what_happened_and_every_refused_upload_is_logged()
    {
        // The test stops its database, so it needs a cluster of its own; stopping the shared one
        // would break the other tests. The flag keeps it from being disposed twice, and the
        // finally block covers a failure before the stop.
        var own = new PostgresCluster();
        var stopped = false;
        try
        {
            using var server = Start(
                ["--Leaderboard:Store=postgres"], ("ConnectionStrings__Leaderboard", own.NewDatabase()));
            await HealthAndMetrics(server, () =>
            {
                own.Dispose(); // the database stops
                stopped = true;
            });
        }
        finally
        {
            if (!stopped) own.Dispose();
        }
    }

    /// <summary>
    /// What needs the store comes first, because stopStore cannot be undone: sign-up and uploads,
    /// then metrics and log, and health last.
    /// </summary>
    private static async Task HealthAndMetrics(Running server, Action stopStore)
    {
        using var client = await Answering(server);
        Assert.Equal(HttpStatusCode.OK, (await client.GetAsync("health")).StatusCode);

        var p = await SignUp(client, "Ann");
        using (var upload = new HttpRequestMessage(HttpMethod.Post, ScoreServerApi.Sessions.TrimStart('/'))
               { Content = new ByteArrayContent([1, 2, 3]) })
        {
            upload.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue(
                ScoreServerApi.Scheme, ScoreServerApi.Credential(p.Id, p.Token!));
            Assert.Equal(HttpStatusCode.BadRequest, (await client.SendAsync(upload)).StatusCode);
        }
        // The client was not signed in, so this upload carries no credentials and gets 401, where
        // the one above got 400. Both count as refused, which makes the 2 expected in the metrics.
        Assert.Equal(HttpStatusCode.Unauthorized, (await client.PostAsync(
            ScoreServerApi.Sessions.TrimStart('/'), new ByteArrayContent([1, 2, 3]))).StatusCode);
        var metrics = await client.GetStringAsync("metrics");
        Assert.Matches("plummet_uploads_total\\{[^}]*outcome=\"refused\"[^}]*\\} 2", metrics);
        Assert.Contains("http_server_request_duration_seconds", metrics);
        Assert.Contains("plummet_replays_queued", metrics);
        // A log line comes through a pipe and a callback and may arrive after the HTTP answer, so
        // the test polls for up to ten seconds. The assertions after the loop then report which
        // line is missing.
        var clock = Stopwatch.StartNew();
        while (!(server.Output.Contains($"upload of player {p.Id} refused (400)")
                 && server.Output.Contains("refused (401)")) && clock.Elapsed < TimeSpan.FromSeconds(10))
            await Task.Delay(50);
        Assert.Contains($"upload of player {p.Id} refused (400)", server.Output);
        Assert.Contains("refused (401)", server.Output);

        stopStore();
        var down = await client.GetAsync("health");
        // Losing the store must show in the health answer without ending the process.
        Assert.Equal(HttpStatusCode.ServiceUnavailable, down.StatusCode);
        Assert.False(server.Process.HasExited);
    }

    [Fact]
    public async Task Forwarded_addresses_count_only_from_the_configured_proxies()
    {
        // Sends four sign-ups over the same loopback connection address, each naming a different
        // forwarded address. The status codes thus tell which address the server counted: two
        // successes of four if it was the real one, four if it was the header's.
        async Task<List<HttpStatusCode>> SignUps(Running server)
        {
            using var client = await Answering(server);
            var answers = new List<HttpStatusCode>();
            for (var i = 0; i < 4; i++)
            {
                using var request = new HttpRequestMessage(HttpMethod.Post, ScoreServerApi.Players.TrimStart('/'))
                {
                    Content = JsonContent.Create(new NameRequest("P"), ScoreServerJson.Default.NameRequest),
                };
                request.Headers.Add("X-Forwarded-For", $"203.0.113.{i}");
                answers.Add((await client.SendAsync(request)).StatusCode);
            }
            return answers;
        }
        // Straight from the players, a made-up header changes nothing: the third sign-up of the address is refused.
        using (var direct = Start(["--Leaderboard:NewPlayersPerAddressPerHour=2"]))
            Assert.Equal([HttpStatusCode.Created, HttpStatusCode.Created, HttpStatusCode.TooManyRequests,
                HttpStatusCode.TooManyRequests], await SignUps(direct));
        // Behind a proxy named in the settings, each forwarded address has its own allowance.
        using var proxied =
            Start(["--Leaderboard:NewPlayersPerAddressPerHour=2", "--Leaderboard:TrustedProxies=127.0.0.1"]);
        Assert.All(await SignUps(proxied), a => Assert.Equal(HttpStatusCode.Created, a));
    }

    [Fact]
    public async Task The_operator_removes_a_score_a_player_and_old_unranked_sessions_from_the_command_line()
    {
        var file = Path.Combine(dir, "board.db");
        string[] store = [$"--ConnectionStrings:Leaderboard=Data Source={file}"];
        await using (var s = new Plummet.Server.Store.LeaderboardStore(Plummet.Server.Store.StoreKind.Sqlite,
                         $"Data Source={file};Pooling=False"))
        {
            // The tables must exist before anything is seeded. The block then closes this store,
            // so the commands below open the file on their own.
            await s.MigrateAsync();
            // One id starts with a dash on purpose of the check below: the command line must take
            // it as a player and not as an option.
            foreach (var (id, score) in new[] { ("-ann-ann-ann-ann", 30L), ("bobobobobobobobo", 20L) })
            {
                await s.CreatePlayerAsync(id, "h", id, null, 0, default);
                await BoardSeed.Rank(s, id, score, 1);
            }
            await s.RecordSessionAsync("oldoldoldoldoldo", "-ann-ann-ann-ann", "PlummetBestScore01",
                Plummet.Server.Store.SessionStatus.Unverified, "test", null, null, null, [], [1], 0, default);
        }
        // The two exit codes differ: 1 for a well-formed command that finds no such score, 2 for a
        // command that does not exist.
        Assert.Equal(1, Command(["admin", "remove-score", "PlummetBestScore01", "nobodynobodynobo", .. store]).Code);
        Assert.Equal(2, Command(["admin", "remove-everything", .. store]).Code);
        var removed = Command(["admin", "remove-score", "PlummetBestScore01", "-ann-ann-ann-ann", .. store]);
        Assert.Equal((0, "removed the score of player -ann-ann-ann-ann from PlummetBestScore01"), removed);
        Assert.Equal(0, Command(["admin", "remove-player", "bobobobobobobobo", .. store]).Code);
        // The old unranked session, and the one behind the score taken off.
        Assert.Equal((0, "dropped 2 unranked sessions older than 3 days"), Command(["admin", "prune", "3", .. store]));

        await using var after = new Plummet.Server.Store.LeaderboardStore(Plummet.Server.Store.StoreKind.Sqlite,
            $"Data Source={file};Pooling=False");
        var board = await after.TopAsync("PlummetBestScore01", 10, default);
        Assert.Equal((0, 0), (board.Players, board.Entries.Count));
        // Taking off a score leaves the player in place, while removing a player deletes the
        // record, although both end up missing from the board.
        Assert.NotNull(await after.FindPlayerAsync("-ann-ann-ann-ann", default));
        Assert.Null(await after.FindPlayerAsync("bobobobobobobobo", default));
    }
}
