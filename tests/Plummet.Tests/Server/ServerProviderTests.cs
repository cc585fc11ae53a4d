/*
 * Plays the game's side of the score server: each test starts a server with Listen, makes one or
 * more players with Game, and signs them in through SignIn. Answers arrive while frames run, so
 * Until advances the Runtime by hand until a condition holds, and Text then reads what the screens
 * put in the scene. The players of a test share one Runtime and one scene, and differ in their
 * data folder and name. Scores are put straight into the server's store, so the tests cover
 * sign-in, reading and display, not the judging of runs.
 */
using Plummet.Engine;
using Plummet.Hosting;
using Plummet.Screens;
using Plummet.Services;

namespace Plummet.Tests.Server;

/// <summary>The game's server-backed provider against a real server on a loopback port: sign-in and its kept
/// credential, the leaderboard screen, and a server that does not answer.</summary>
public sealed class ServerProviderTests : IDisposable
{
    private const string Board = "PlummetBestScore01";
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the folder, stores and runtime are
    /// never shared between tests.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("plummet-provider-").FullName;
    private readonly SqliteStores stores = new();
    private readonly List<IDisposable> owned = new();
    private readonly Runtime rt;

    public ServerProviderTests()
    {
        rt = new Runtime(new RuntimeOptions
        {
            Seed = 1, DataFolder = dir, Services = new ServiceRegistry().Set<IServiceScreens>(new ServiceScreens()),
        });
        // The scene starts with nothing built into it, so no game objects mix with the
        // leaderboard's.
        rt.Start(_ => { });
    }

    public void Dispose()
    {
        // Servers and games go before the stores the servers use, and the folder goes last because
        // they may still hold files in it. A folder that can't be deleted does not fail the test.
        foreach (var o in owned) o.Dispose();
        stores.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>A server listening on a loopback port, on that port when one is given.</summary>
    private (BoardServer Server, Uri Address) Listen(int port = 0, string? connectionString = null)
    {
        // A new connection string for each call gives a second server a store without the first
        // one's players, which the sign-in test relies on.
        var server = new BoardServer(stores.Store, connectionString ?? stores.NewConnectionString());
        owned.Add(server);
        return (server, server.Listen(port));
    }

    private ServerGameServices Game(Uri server, string folder, string name)
    {
        // The folder stands for one player's installation: a second game on "a" finds the
        // credential the first one left, while "b" starts with none.
        var data = Path.Combine(dir, folder);
        var profile = new PlayerProfile(name.ToLowerInvariant(), name);
        var g = new ServerGameServices(rt, server, data, name,
            new LocalGameServices(rt, Path.Combine(data, ServiceProviders.LeaderboardFile), profile));
        owned.Add(g);
        return g;
    }

    /// <summary>Runs frames until the condition holds, as the game would while an answer is on its way.</summary>
    private void Until(Func<bool> done)
    {
        // The condition is tested before each frame and once more in the assertion, so it must be
        // repeatable. The pause gives the network real time: 1000 rounds of 5 ms wait at least 5
        // seconds before failing.
        for (var i = 0; i < 1000 && !done(); i++)
        {
            rt.Frame(0.01f);
            Thread.Sleep(5);
        }
        Assert.True(done(), "no answer came");
    }

    private bool SignIn(ServerGameServices g)
    {
        g.Activate();
        // Null means no answer yet, so a failed sign-in (false) ends the wait just as a successful
        // one does.
        bool? answer = null;
        g.SignIn(ok => answer = ok);
        Until(() => answer != null);
        return answer!.Value;
    }

    /// <summary>
    /// Gives null when the object or its Text is missing, so it can be polled while a screen is
    /// still being built.
    /// </summary>
    private string? Text(string name) => rt.Scene.Find(name)?.GetComponent<Text>()?.text;

    [Fact]
    public async Task Signing_in_makes_one_player_keeps_the_credential_for_the_user_alone_and_follows_name_changes()
    {
        var (server, address) = Listen();
        var first = Game(address, "a", "Kim");
        Assert.True(SignIn(first));
        var id = first.PlayerId!;
        var file = Path.Combine(dir, "a", ServerGameServices.CredentialFile);
        Assert.True(File.Exists(file));
        // Unix file modes are not supported on Windows. Elsewhere the exact match, 0600, rules out
        // any access for group or others.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        Assert.Contains(id, File.ReadAllText(file));

        // The next start of the game signs the same player in, under the name it is configured with now.
        var again = Game(address, "a", "Kimberly");
        Assert.True(SignIn(again));
        Assert.Equal(id, again.PlayerId);
        // Finding the new name under the old id shows that the player was renamed, not added a
        // second time.
        var player = (await server.Store.FindPlayerAsync(id, default))!;
        Assert.Equal("Kimberly", player.Name);
        Assert.Equal(id, (await server.Store.FindPlayerAsync(id, default))!.Id);

        // A server that lost the player (a new store) makes a new one rather than staying signed out.
        var (_, fresh) = Listen();
        // The credential file holds the server's address, so swapping it makes the game offer the
        // old credential to a server that has no such player.
        File.WriteAllText(
            file, File.ReadAllText(file).Replace(address.AbsoluteUri, fresh.AbsoluteUri, StringComparison.Ordinal));
        var moved = Game(fresh, "a", "Kim");
        Assert.True(SignIn(moved));
        Assert.NotEqual(id, moved.PlayerId);
    }

    [Fact]
    public async Task The_leaderboard_screen_shows_the_server_board_with_the_player_marked()
    {
        var (server, address) = Listen();
        var kim = Game(address, "a", "Kim");
        var lee = Game(address, "b", "Lee");
        Assert.True(SignIn(kim));
        Assert.True(SignIn(lee));
        // The lower score goes in first, so Lee's 900 standing above Kim's 420 comes from ranking,
        // not from insertion order.
        await BoardSeed.Rank(server.Store, kim.PlayerId!, 420, 1);
        await BoardSeed.Rank(server.Store, lee.PlayerId!, 900, 2);

        kim.ShowLeaderboard(Board);
        Until(() => kim.Screen is { IsShowing: true });
        Assert.Equal("2 players", Text("LeaderboardPlayers"));
        Assert.Equal(("Lee", "900"), (Text("LeaderboardRow0Name"), Text("LeaderboardRow0Score")));
        Assert.Equal(("Kim  (you)", "420"), (Text("LeaderboardRow1Name"), Text("LeaderboardRow1Score")));
        Assert.True(rt.Ui.Press("CloseLeaderboard"));
        Until(() => kim.Screen == null);
    }

    [Fact]
    public async Task The_board_screen_switches_between_all_time_today_this_week_and_the_daily_shaft()
    {
        var (server, address) = Listen();
        var kim = Game(address, "a", "Kim");
        var lee = Game(address, "b", "Lee");
        Assert.True(SignIn(kim));
        Assert.True(SignIn(lee));
        var today = DateOnly.FromDateTime(DateTime.UtcNow);
        await BoardSeed.Rank(server.Store, kim.PlayerId!, 420, 1);
        await BoardSeed.Rank(server.Store, lee.PlayerId!, 900, 2);
        // Each period has its own board key, so these scores stay off the all-time board, which
        // still lists two players.
        await BoardSeed.Rank(server.Store, kim.PlayerId!, 300, 3,
            board: Plummet.Server.Store.Periods.Key(Board, ScoreServerApi.Daily, today));
        await BoardSeed.Rank(server.Store, lee.PlayerId!, 500, 4,
            board: Plummet.Server.Store.Periods.Key(Board, ScoreServerApi.Weekly, today));
        await BoardSeed.Rank(server.Store, kim.PlayerId!, 250, 5,
            board: Plummet.Server.Store.Periods.Key(Board, ScoreServerApi.DailyShaft, today));

        kim.ShowLeaderboard(Board);
        Until(() => kim.Screen is { IsShowing: true });
        Assert.Equal("2 players", Text("LeaderboardPlayers"));
        Assert.Null(rt.Scene.Find("LeaderboardTitle"));
        // All time comes last, so the loop also proves the way back to the first board and leaves
        // that tab selected for the repeated press below.
        foreach (var (tab, players, first) in new[]
        {
            ("BoardToday", "1 player", ("Kim  (you)", "300")),
            ("BoardThisWeek", "1 player", ("Lee", "500")),
            ("BoardDailyShaft", "1 player", ("Kim  (you)", "250")),
            ("BoardAllTime", "2 players", ("Lee", "900")),
        })
        {
            Assert.True(rt.Ui.Press(tab), tab);
            // The previous tab's rows may still be up after the press. The boards' top scores all
            // differ (300, 500, 250, 900), so row 0's score tells when the right one has arrived.
            Until(() => kim.Screen is { IsShowing: true } && Text("LeaderboardRow0Score") == first.Item2);
            Assert.Equal(players, Text("LeaderboardPlayers"));
            Assert.Equal(first, (Text("LeaderboardRow0Name"), Text("LeaderboardRow0Score")));
        }
        // The same tab again changes nothing.
        Assert.True(rt.Ui.Press("BoardAllTime"));
        rt.Frame(0.01f);
        Assert.True(kim.Screen is { IsShowing: true });
    }

    [Fact]
    public void A_silent_server_fails_the_sign_in_the_local_store_keeps_the_score_and_it_works_when_the_server_is_back()
    {
        // Nothing listens on this port yet. The number is kept so that a server can later appear
        // at the address the game already has.
        var port = PostgresCluster.FreePort();
        var address = new Uri($"http://127.0.0.1:{port}/");
        var kim = Game(address, "a", "Kim");
        Assert.False(SignIn(kim));
        Assert.False(kim.IsSignedIn);
        kim.ShowLeaderboard(Board);
        rt.Frame(0.01f);
        Assert.False(rt.OverlayActive);
        bool? reported = null;
        // The callback only marks the end of the report; the 77 itself is then read back from the
        // local store.
        kim.ReportScore(77, Board, ok => reported = ok);
        Until(() => reported != null);
        Assert.Equal(77, kim.Local.ReadPage(Board)!.Own!.Value.Score);
        Assert.False(File.Exists(Path.Combine(dir, "a", ServerGameServices.CredentialFile)));

        Listen(port);
        // The same game object signs in again, with no restart. The 77 kept locally does not show
        // on the server's board, which is still empty.
        Assert.True(SignIn(kim));
        kim.ShowLeaderboard(Board);
        Until(() => kim.Screen is { IsShowing: true });
        Assert.Equal("No scores yet.\nPlay a run and come back!", Text("LeaderboardEmpty"));
    }
}
