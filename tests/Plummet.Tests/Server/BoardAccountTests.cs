/*
 * Drives the leaderboard screen of a headless game that talks to an in-process score server over
 * loopback, and records the whole session. xUnit builds a new instance for each test, so the
 * constructor gives each one its own server, database and data folder. Tests press buttons and
 * type through the host, then look at three places: the screen's text, the game's files in the
 * data folder and the server's store. Waiting comes in two kinds: Until steps frames while the
 * screen needs an answer, Eventually only sleeps while the store catches up. Both tests end in
 * AssertSessionReplays, which shuts the server down and so has to come last.
 */
using System.Text.Json;
using Plummet.Engine;
using Plummet.Hosting;
using Plummet.Replays;
using Plummet.Screens;
using Plummet.Services;
using Plummet.Settings;
using Plummet.Stage;
using Plummet.Tests.Game;

namespace Plummet.Tests.Server;

/// <summary>The player's name and leaving the board, driven through the leaderboard screen of a recorded game on
/// a score server, with no name configured: the name the server gets, the prompt's text field, the name change,
/// leaving after a confirmation, and the session re-playing exactly with all of it.</summary>
public sealed class BoardAccountTests : IDisposable
{
    private const string Board = "PlummetBestScore01";
    private readonly string dir = Directory.CreateTempSubdirectory("plummet-account-").FullName;
    private readonly SqliteStores stores = new();
    private readonly BoardServer server;
    private readonly Uri address;
    private readonly HeadlessHost h;
    private readonly SessionRecording recording;

    /// <summary>
    /// The server must listen before the host is built, because its address goes into the build
    /// settings. Recording starts in BeforeStart, ahead of the first frame. The callback fills a
    /// local since C# forbids assigning a readonly field inside a lambda.
    /// </summary>
    public BoardAccountTests()
    {
        server = new BoardServer(stores.Store, stores.NewConnectionString());
        address = server.Listen();
        SessionRecording rec = null!;
        h = new HeadlessHost(GameScene.Build, new HeadlessOptions
        {
            Seed = 9,
            DataFolder = dir,
            Services = ServiceProviders.For(
                HostKind.Headless, BuildSettings.Defaults with { LeaderboardServer = address }),
            BeforeStart = rt => rec = SessionRecording.Start(rt),
        });
        recording = rec;
        h.Step(5);
    }

    /// <summary>
    /// The server goes before the stores whose database it uses. A folder that can't be deleted yet
    /// doesn't fail the test.
    /// </summary>
    public void Dispose()
    {
        server.Dispose();
        stores.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>Runs frames until the condition holds: the server's answers take the network's time.</summary>
    private void Until(Func<bool> done, string what)
    {
        // At most 2000 frames with 2 ms pauses, so a missing answer fails after some four seconds
        // or more instead of hanging.
        for (var i = 0; i < 2000 && !done(); i++)
        {
            h.Step();
            Thread.Sleep(2);
        }
        Assert.True(done(), what);
    }

    /// <summary>
    /// Steps no frames, so it suits only work that finishes without the game loop; it gives up
    /// after about five seconds.
    /// </summary>
    private static void Eventually(Func<bool> done, string what)
    {
        for (var i = 0; i < 500 && !done(); i++) Thread.Sleep(10);
        Assert.True(done(), what);
    }

    /// <summary>
    /// Read from the credential file on each use, so it turns null once leaving has removed that
    /// file.
    /// </summary>
    private string? PlayerId => File.Exists(Path.Combine(dir, ServerGameServices.CredentialFile))
        ? JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, ServerGameServices.CredentialFile)))
            .RootElement.GetProperty("id").GetString()
        : null;

    private static T Sync<T>(Task<T> task) => task.GetAwaiter().GetResult();

    private string? NameOnServer(string id) => Sync(server.Store.FindPlayerAsync(id, default))?.Name;

    private void OpenBoard()
    {
        Assert.True(h.Press("ShowLeaderBoard"));
        Until(() => h.IsShown("LeaderboardScreen"), "the server's board never showed");
    }

    private void AssertSessionReplays()
    {
        // The snapshot goes through bytes and back, as a stored replay would. Disposing the server
        // before verifying means the re-play can't lean on live answers.
        h.AppPause(true);
        var replay = Replay.Read(recording.Snapshot().ToBytes());
        server.Dispose();
        var check = ReplayVerifier.Verify(replay);
        Assert.True(check.Matches, $"diverged at {check.DivergedAt}, end matches: {check.EndMatches}");
    }

    [Fact]
    public void The_board_asks_for_a_name_once_takes_it_typed_lets_it_change_and_leaving_takes_the_player_off()
    {
        OpenBoard();
        // The first time, over the board: a field holding the neutral name the player got on the server.
        Assert.True(h.IsShown("NamePrompt"));
        // Held in a local because PlayerId is null after leaving, while the store is still asked
        // about this id.
        var id = PlayerId!;
        var generated = NameOnServer(id)!;
        Assert.Matches("^Player [0-9]{4}$", generated);
        Assert.NotEqual(Environment.UserName, generated);
        Assert.Equal(generated + "|", h.TextOf("NameField"));

        // Backspace over it, a typo mended, Enter; keys typed are not play.
        h.Type(new string(Input.Erase, generated.Length) + "Kimm" + Input.Erase);
        h.Step();
        // "Player 1234" takes 11 erasures; "Kimm" less one letter leaves "Kim". The bar belongs to
        // the field's display, not to the name.
        Assert.Equal("Kim|", h.TextOf("NameField"));
        h.Key(Key.Space);
        // Two spaces end up as one, the invisible direction mark U+202E is dropped, and text after
        // Accept is not taken: the result is "Kim y".
        h.Type("  y\u202E" + Input.Accept + "ignored");
        h.Step(3);
        Assert.False(h.IsShown("NamePrompt"));
        Assert.True(h.IsShown("LeaderboardScreen"));
        Eventually(() => NameOnServer(id) == "Kim y", "the name never reached the server");
        Assert.Contains("\"chosen\":\"Kim y\"", File.ReadAllText(Path.Combine(dir, PlayerNames.FileName)));

        // Reopened with a place on the board: no more asking, and the player's own row changes with the name.
        var (_, bo) = Sync(server.SignUp("Bo"));
        // Scores 70 and 50 put this player in row 0 and Bo in row 1, so Bo must move up to row 0
        // after the leave.
        Sync(BoardSeed.Rank(server.Store, id, 70, 1));
        Sync(BoardSeed.Rank(server.Store, bo.Id, 50, 2));
        Assert.True(h.Press("CloseLeaderboard"));
        h.Step(3);
        OpenBoard();
        Assert.False(h.IsShown("NamePrompt"));
        Assert.Equal("Kim y  (you)", h.TextOf("LeaderboardRow0Name"));
        Assert.True(h.Press("ChangeName"));
        h.Step();
        // Five erasures clear "Kim y", the name the field opens with.
        h.Type(new string(Input.Erase, 5) + "Lee");
        h.Step();
        Assert.True(h.Press("AcceptName"));
        h.Step();
        // Checked after a single frame without waiting: the row changes locally, and the server is
        // awaited afterwards.
        Assert.Equal("Lee  (you)", h.TextOf("LeaderboardRow0Name"));
        Eventually(() => NameOnServer(id) == "Lee", "the new name never reached the server");

        // Leaving asks first; the back key keeps the player on the board.
        Assert.True(h.Press("LeaveBoard"));
        h.Step();
        Assert.Equal(LeaderboardScreen.LeaveQuestion, h.TextOf("LeaveConfirmTitle"));
        h.Key(Key.Back);
        h.Step(3);
        Assert.False(h.IsShown("LeaveConfirm"));
        Assert.True(h.IsShown("LeaderboardScreen"));
        Assert.True(h.Press("LeaveBoard"));
        h.Step();
        Assert.True(h.Press("ConfirmLeaveBoard"));
        h.Step();
        Until(() => h.TextOf("LeaderboardNotice") == ServerGameServices.LeftNotice, "the board never came back");
        Assert.Equal("Bo", h.TextOf("LeaderboardRow0Name"));
        Assert.Null(h.TextOf("LeaderboardRow1Name"));
        Assert.False(h.IsShown("ChangeName"));
        Assert.Null(Sync(server.Store.FindPlayerAsync(id, default)));
        Assert.Null(PlayerId);
        Assert.True(h.Press("CloseLeaderboard"));
        h.Step(20);

        AssertSessionReplays();
    }

    [Fact]
    public void Escape_keeps_the_neutral_name_and_the_board_does_not_ask_again()
    {
        OpenBoard();
        Assert.True(h.IsShown("NamePrompt"));
        var id = PlayerId!;
        h.Type("Zed");
        // Back comes without an Accept, so the typed "Zed" is discarded; a second Back below
        // closes the board itself.
        h.Key(Key.Back);
        h.Step(3);
        Assert.False(h.IsShown("NamePrompt"));
        Assert.True(h.IsShown("LeaderboardScreen"));
        h.Key(Key.Back);
        h.Step(3);
        Assert.False(h.IsShown("LeaderboardScreen"));
        OpenBoard();
        Assert.False(h.IsShown("NamePrompt"));
        Assert.Matches("^Player [0-9]{4}$", NameOnServer(id)!);
        Assert.True(h.Press("CloseLeaderboard"));
        h.Step(5);

        AssertSessionReplays();
    }
}
