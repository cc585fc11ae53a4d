using Plummet.Engine;
using Plummet.Game;
using Plummet.Hosting;
using Plummet.Replays;
using Plummet.Services;
using Plummet.Settings;
using Plummet.Stage;
using Plummet.Tests.Game;

namespace Plummet.Tests.Server;

/// <summary>Sessions on the score server: one whose answers came over the network, at whatever frame the network
/// took, replays without it, and other players' ranked runs are watched from its leaderboard screen.</summary>
public sealed class ServerReplayTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so no save or recording carries over from one to
    /// the next.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("plummet-server-session-").FullName;
    private readonly SqliteStores stores = new();
    private readonly PlayedSessions played = new();

    public void Dispose()
    {
        played.Dispose();
        stores.Dispose();
        // Cleanup is best effort: a file that is still held must not turn a passed test into a
        // failed one.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>A score server on a loopback port.</summary>
    private (BoardServer Server, Uri Address) Listen()
    {
        var server = new BoardServer(stores.Store, stores.NewConnectionString());
        return (server, server.Listen());
    }

    /// <summary>Kim's game on the server, recorded from its first frame as every session is.</summary>
    private (HeadlessHost Host, SessionRecording Recording) Game(Uri server)
    {
        var settings = BuildSettings.Defaults with { PlayerName = "Kim", LeaderboardServer = server };
        SessionRecording recording = null!;
        var host = new HeadlessHost(GameScene.Build, new HeadlessOptions
        {
            Seed = 9,
            DataFolder = dir,
            Services = ServiceProviders.For(HostKind.Headless, settings),
            BeforeStart = rt => recording = SessionRecording.Start(rt),
        });
        return (host, recording);
    }

    /// <summary>Steps the game until <paramref name="done"/> holds or 2,000 frames have gone: answers take the
    /// network's time, so frames go on meanwhile, as in a real session.</summary>
    private static bool Until(HeadlessHost h, Func<bool> done, Action? eachFrame = null)
    {
        for (var i = 0; i < 2000 && !done(); i++)
        {
            h.Step();
            eachFrame?.Invoke();
            Thread.Sleep(2);
        }
        return done();
    }

    /// <summary>Lee's ranked run of 3,000 autopilot frames on a server of its own, and Kim's game on it.</summary>
    private async Task<(BoardServer Server, Replay Run, HeadlessHost Host, SessionRecording Recording)> RankedRun()
    {
        var run = played.Play(seed: 4, frames: 3000);
        var (server, address) = Listen();
        await BoardSeed.Rank(server.Store, (await server.SignUp("Lee")).Player.Id, run.End.BestScore, 1,
            BuildSettings.Defaults.LeaderboardId, run.ToBytes());
        var (h, recording) = Game(address);
        return (server, run, h, recording);
    }

    /// <summary>The player's own session, board and all, replays exactly with the server gone.</summary>
    private static void VerifiesWithoutTheServer(HeadlessHost h, SessionRecording recording, BoardServer server)
    {
        h.AppPause(true);
        var own = Replay.Read(recording.Snapshot().ToBytes());
        server.Dispose();
        var check = ReplayVerifier.Verify(own);
        Assert.True(check.Matches, $"diverged at {check.DivergedAt}, end matches: {check.EndMatches}");
    }

    [Fact]
    public void A_session_that_signed_in_to_the_score_server_and_read_its_board_verifies_with_the_server_gone()
    {
        var (server, address) = Listen();
        var (host, recording) = Game(address);
        host.Step(5);
        Assert.True(host.Press("ShowLeaderBoard"));
        // The answers take the network's time: frames go on meanwhile, as in a real session.
        for (var i = 0; i < 1000 && !host.IsShown("LeaderboardScreen"); i++)
        {
            // Headless frames run far faster than real time, so the 2 ms sleep gives the server
            // about two seconds over the 1000 frames.
            host.Step();
            Thread.Sleep(2);
        }
        Assert.True(host.IsShown("LeaderboardScreen"), "the server's board never showed");
        // a page the server sent, not an unreadable one
        Assert.StartsWith("No scores yet.", host.TextOf("LeaderboardEmpty"));
        Assert.True(host.Press("CloseLeaderboard"));
        host.Step(50);
        host.AppPause(true);
        // Going through bytes and back checks the form in which a replay is stored, not just the
        // objects in memory.
        var replay = Replay.Read(recording.Snapshot().ToBytes());
        server.Dispose();

        var check = ReplayVerifier.Verify(replay);

        Assert.True(check.Matches, $"diverged at {check.DivergedAt}, end matches: {check.EndMatches}");
        // The replay still names the server, so the match was not reached by recording a session
        // without one.
        Assert.Equal(address, replay.Services.LeaderboardServer);
    }

    [Fact]
    public async Task
        A_ranked_run_plays_in_the_game_s_place_a_damaged_or_foreign_one_is_refused_and_the_save_stays_as_it_was()
    {
        var run = played.Play(seed: 4, frames: 3000);
        // Max and Ann are ranked with 3 and 2, so Lee's run needs more than 3 to take row 0.
        Assert.True(run.End.BestScore > 3, "the autopilot scored too little to rank above the others");
        var bytes = run.ToBytes();
        // Everything but the first argument is copied from the good run, so a refusal can only
        // come from that difference.
        var foreign = new Replay(
            "another build", run.RecordedAtUnixMs, run.Seed, run.Width, run.Height, run.Headless, run.Services,
            run.StartFiles, run.Tape, run.End).ToBytes();

        var (server, address) = Listen();
        // Stops the server if an assertion fails before the explicit Dispose near the end.
        using var running = server;
        var d = BuildSettings.Defaults;
        var ranked = new List<(string Name, long Score, byte[] Replay)>
        {
            ("Lee", run.End.BestScore, bytes),
            ("Max", 3, bytes[..^40]),
            ("Ann", 2, foreign),
        };
        foreach (var (name, score, replay) in ranked)
            await BoardSeed.Rank(
                server.Store, (await server.SignUp(name)).Player.Id, score, 1, d.LeaderboardId, replay);

        // The watching player's game, on a save of its own.
        File.Copy(SaveFile.PathIn(played.Dir), SaveFile.PathIn(dir));
        var (h, recording) = Game(address);
        Func<IPlaybackView?>? watch = null;
        bool Until(Func<bool> done) => ServerReplayTests.Until(h, done, () => watch ??= h.Runtime.TakeWatch());
        h.Step(5);
        Assert.True(h.Press("ShowLeaderBoard"));
        Assert.True(Until(() => h.IsShown("LeaderboardRow0Watch")), "the server's board shows no watch button");
        Assert.Equal(("Lee", "Max", "Ann"),
            (h.TextOf("LeaderboardRow0Name"), h.TextOf("LeaderboardRow1Name"), h.TextOf("LeaderboardRow2Name")));

        foreach (var row in new[] { "LeaderboardRow1Watch", "LeaderboardRow2Watch" })
        {
            Assert.True(h.Press(row));
            // Waiting for the board to close first keeps the notice left by row 1 from being taken
            // for row 2's answer.
            Assert.True(Until(() => !h.IsShown("LeaderboardScreen")), $"{row}: the board stays open");
            Assert.True(
                Until(() => h.TextOf("LeaderboardNotice") != null), $"{row}: the board did not come back with why");
            Assert.Equal(ServerGameServices.ReplayRefused, h.TextOf("LeaderboardNotice"));
            Assert.Null(watch);
        }

        // The player's game saves itself when the board opens over it; from here on nothing writes the save.
        var save = File.ReadAllBytes(SaveFile.PathIn(dir));
        var live = GameController.In(h.Runtime);
        Assert.NotNull(live);
        Assert.True(h.Press("LeaderboardRow0Watch"));
        Assert.True(
            Until(() => watch != null), "the ranked run never came to the window: " + h.TextOf("LeaderboardNotice"));
        Assert.False(h.IsShown("LeaderboardScreen"));
        using (var view = watch!()!)
        {
            long frames = 0;
            while (view.NextFrame(out _))
            {
                view.RunFrame();
                frames++;
            }
            // The view starts at the run that made the best score and plays on to the end of the session.
            Assert.InRange(frames, 1, run.Frames);
            Assert.Equal(run.Frames, view.Runtime.Frames);
            var watched = view.Runtime.Scene.FindIncludingHidden("GameController")!.GetComponent<GameController>()!;
            Assert.Equal(run.End.BestScore, watched.bestScore);
            Assert.NotSame(live, watched);
        }
        h.Step(20);
        Assert.True(h.IsShown("Shop"), "back on the menu");
        Assert.Same(live, GameController.In(h.Runtime));
        Assert.Equal(save, File.ReadAllBytes(SaveFile.PathIn(dir)));

        // The player's own session, watching included, replays exactly without the server.
        VerifiesWithoutTheServer(h, recording, server);
    }

    [Fact]
    public async Task Racing_a_ranked_run_makes_its_best_run_the_ghost_and_the_session_that_raced_verifies()
    {
        var (server, _, h, recording) = await RankedRun();
        using var running = server;
        bool Until(Func<bool> done) => ServerReplayTests.Until(h, done);
        h.Step(5);
        Assert.True(h.Press("ShowLeaderBoard"));
        Assert.True(Until(() => h.IsShown("LeaderboardRow0Race")), "the server's board shows no race button");
        Assert.True(h.Press("LeaderboardRow0Race"));
        Assert.True(Until(() => h.TextOf("LeaderboardNotice") != null), "the board did not come back");
        Assert.Equal(ServerGameServices.RaceNotice, h.TextOf("LeaderboardNotice"));
        var ghosts = h.Runtime.Services.Get<GhostSource>();
        Assert.True(Until(() => ghosts.Raced != null), "the raced run's track was never made");
        Assert.NotEmpty(ghosts.Raced!.Levels);
        Assert.True(h.Press("CloseLeaderboard"));
        h.Step(50);

        VerifiesWithoutTheServer(h, recording, server);
    }

    [Fact]
    public async Task Saving_a_ranked_run_writes_its_replay_to_the_share_folder_and_the_session_that_saved_verifies()
    {
        var (server, run, h, recording) = await RankedRun();
        using var running = server;
        var folder = Path.Combine(dir, "shared");
        ((RunSaver)h.Runtime.Services.Get<IRunSaver>()).Folder = folder;
        bool Until(Func<bool> done) => ServerReplayTests.Until(h, done);
        h.Step(5);
        Assert.True(h.Press("ShowLeaderBoard"));
        Assert.True(Until(() => h.IsShown("LeaderboardRow0Save")), "the server's board shows no save button");
        Assert.True(h.Press("LeaderboardRow0Save"));
        Assert.True(Until(() => h.TextOf("LeaderboardNotice") != null), "the board did not come back");
        var file = Assert.Single(Directory.GetFiles(folder));
        Assert.Equal(SharedRun.Saved + file, h.TextOf("LeaderboardNotice"));
        Assert.Equal(run.Tape, Replay.Read(file).Tape);
        Assert.True(h.Press("CloseLeaderboard"));
        h.Step(50);

        VerifiesWithoutTheServer(h, recording, server);
    }
}
