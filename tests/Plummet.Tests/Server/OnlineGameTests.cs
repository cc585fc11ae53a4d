using Plummet.Engine;
using Plummet.Game;
using Plummet.Hosting;
using Plummet.Replays;
using Plummet.Screens;
using Plummet.Services;
using Plummet.Settings;
using Plummet.Tests.Game;

namespace Plummet.Tests.Server;

/// <summary>
/// Whole games against one score server on PostgreSQL: the real program, headless with the autopilot, on data
/// folders of their own, with the server's address in the environment as a player's build would have it, on a
/// cluster of their own.
/// </summary>
public sealed class OnlineGameTests(PostgresCluster cluster) : IClassFixture<PostgresCluster>, IDisposable
{
    private const string Board = "PlummetBestScore01";
    private readonly string dir = Directory.CreateTempSubdirectory("plummet-online-").FullName;
    private readonly List<IDisposable> owned = new();

    public void Dispose()
    {
        foreach (var o in owned) o.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private (BoardServer Server, Uri Address) Listen(string connectionString, int port = 0)
    {
        var server = new BoardServer("postgres", connectionString);
        owned.Add(server);
        return (server, server.Listen(port));
    }

    /// <summary>Runs the program as a player would start it, with the server's address and a name in the
    /// environment, and gives the best score the session left in its save.</summary>
    private int Play(Uri server, string folder, string name, int seed)
    {
        var data = Path.Combine(dir, folder);
        string? Environment(string variable) => variable switch
        {
            BuildSettings.ServerVariable => server.AbsoluteUri,
            BuildSettings.PlayerNameVariable => name,
            _ => null,
        };
        string[] args = ["--headless", "--autoplay", "--frames", "6000", "--seed", seed.ToString(), "--data-dir", data];
        var err = new StringWriter();
        Assert.True(Program.Run(args, TextWriter.Null, err, Environment) == 0, err.ToString());
        Assert.Equal("", err.ToString());
        var save = SaveFile.PathIn(data);
        return SaveFileReader.Decode(File.ReadAllBytes(save), (int)new FileInfo(save).Length)!.GetHighScore();
    }

    /// <summary>The leaderboard screen as the player of a folder sees it: (name, score) of each row.</summary>
    private List<(string?, string?)> Screen(Uri server, string folder, string name) =>
        Screen(server, folder, name, TextWriter.Null, out _);

    /// <summary>As <see cref="Screen(Uri, string, string)"/>, with the line on the player's uploads and the log
    /// the game writes.</summary>
    private List<(string?, string?)> Screen(Uri server, string folder, string name, TextWriter log,
        out string? uploads)
    {
        var data = Path.Combine(dir, folder);
        var rt = new Runtime(new RuntimeOptions
        {
            Seed = 1, DataFolder = data, Services = new ServiceRegistry().Set<IServiceScreens>(new ServiceScreens()),
            Log = log,
        });
        rt.Start(_ => { });
        var profile = new PlayerProfile(name, name);
        using var games = new ServerGameServices(rt, server, data, name,
            new LocalGameServices(rt, Path.Combine(data, ServiceProviders.LeaderboardFile), profile));
        Assert.True(games.WaitForQueue(TimeSpan.FromSeconds(60)));
        games.Activate();
        bool? signedIn = null;
        games.SignIn(ok => signedIn = ok);
        Until(rt, () => signedIn != null);
        Assert.True(signedIn);
        games.ShowLeaderboard(Board);
        Until(rt, () => games.Screen is { IsShowing: true });
        string? Text(string n) => rt.Scene.Find(n)?.GetComponent<Text>()?.text;
        var rows = new List<(string?, string?)>();
        for (var i = 0; Text($"LeaderboardRow{i}Name") is { } row; i++)
            rows.Add((row, Text($"LeaderboardRow{i}Score")));
        uploads = Text("LeaderboardUploads");
        return rows;
    }

    /// <summary>Runs frames until the condition holds, as the game would while an answer is on its way.</summary>
    private static void Until(Runtime rt, Func<bool> done)
    {
        for (var i = 0; i < 2000 && !done(); i++)
        {
            rt.Frame(0.01f);
            Thread.Sleep(2);
        }
        Assert.True(done(), "no answer came");
    }

    [Fact]
    public void Two_games_see_each_other_on_the_board_with_the_scores_their_sessions_really_made()
    {
        var (server, address) = Listen(cluster.NewDatabase());
        var kim = Play(address, "kim", "Kim", seed: 3);
        var lee = Play(address, "lee", "Lee", seed: 4);
        Assert.True(kim > 0 && lee > 0, $"the autopilot scored {kim} and {lee}");
        var lee2 = Math.Max(lee, Play(address, "lee", "Lee", seed: 5));

        var expected = new List<(string?, string?)> { ("Kim", kim.ToString()), ("Lee", lee2.ToString()) }
            .OrderByDescending(r => int.Parse(r.Item2!)).ToList();
        Assert.Equal(
            expected.Select(r => r.Item1 == "Kim" ? ("Kim  (you)", r.Item2) : r), Screen(address, "kim", "Kim"));
        Assert.Equal(
            expected.Select(r => r.Item1 == "Lee" ? ("Lee  (you)", r.Item2) : r), Screen(address, "lee", "Lee"));
        Assert.Empty(new SubmissionQueue(Path.Combine(dir, "kim")).Waiting());
    }

    [Fact]
    public void Sessions_played_while_the_server_is_down_wait_in_the_queue_and_go_up_in_order_when_it_is_back()
    {
        var port = PostgresCluster.FreePort();
        var address = new Uri($"http://127.0.0.1:{port}/");
        var first = Play(address, "kim", "Kim", seed: 3);
        var best = Math.Max(first, Play(address, "kim", "Kim", seed: 4));
        var queue = new SubmissionQueue(Path.Combine(dir, "kim"));
        Assert.Equal(2, queue.Waiting().Count);
        Assert.Equal(first, Replay.Read(queue.Waiting()[0]).End.BestScore);

        var (server, _) = Listen(cluster.NewDatabase(), port);
        Assert.Equal([("Kim  (you)", best.ToString())], Screen(address, "kim", "Kim"));
        Assert.Empty(queue.Waiting());
        var statuses = server.Logs.Where(l => l.StartsWith("session ", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, statuses.Count(l => l.Contains(": verified", StringComparison.Ordinal)));
    }

    [Fact]
    public void Sessions_the_server_will_never_rank_are_kept_beside_the_replays_and_the_board_says_why()
    {
        var (_, address) = Listen(cluster.NewDatabase());
        var best = Play(address, "kim", "Kim", seed: 3);
        var data = Path.Combine(dir, "kim");
        var kept = Replay.Read(new ReplayStore(data).Sessions()[0]);
        var queue = new SubmissionQueue(data);
        // One of an older build, one that claims more than it played: neither can ever rank.
        Assert.True(queue.Add(new Replay("Plummet sim 1 0000", kept.RecordedAtUnixMs, kept.Seed, kept.Width,
            kept.Height, kept.Headless, kept.Services, kept.StartFiles, kept.Tape, kept.End, kept.Install).ToBytes()));
        Assert.True(queue.Add(new Replay(kept.Build, kept.RecordedAtUnixMs, kept.Seed, kept.Width, kept.Height,
            kept.Headless, kept.Services, kept.StartFiles, kept.Tape, kept.End with { BestScore = best + 1000 },
            kept.Install).ToBytes()));
        Assert.Equal("2 runs waiting: not sent yet", queue.Status());

        var log = new StringWriter();
        Assert.Equal([("Kim  (you)", best.ToString())], Screen(address, "kim", "Kim", log, out var uploads));
        Assert.Empty(queue.Waiting());
        Assert.Equal(2, queue.NotRankedSessions().Count);
        Assert.StartsWith("2 runs not ranked: ", uploads);
        Assert.Equal(uploads, queue.Status());
        // Said once on the log, however many the server refused.
        var said = log.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(said, l => l.StartsWith("leaderboard: a run was not ranked", StringComparison.Ordinal));
        foreach (var f in queue.NotRankedSessions())
            Assert.True(File.Exists(Path.ChangeExtension(f, ".txt")), "no reason beside " + f);
    }
}
