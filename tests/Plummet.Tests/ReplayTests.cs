/*
 * Records sessions of the real game and checks that playing their replays gives the same results.
 * Session runs a headless host on a data folder with a recording attached; a test drives it frame
 * by frame, by Autopilot or by named presses, and Close then yields the replay. From there the
 * replay goes to ReplayVerifier, to the command line through Cli and RecordedFile, or to a
 * ReplayStore and the leaderboard screen. Other tests change the tape, the end record or the file
 * bytes and expect a divergence, a mismatch or a refusal. Several first assert that the run won,
 * lost or scored something, since an empty run would prove nothing.
 */
using System.Numerics;
using Plummet.Engine;
using Plummet.Game;
using Plummet.Hosting;
using Plummet.Replays;
using Plummet.Run;
using Plummet.Screens;
using Plummet.Settings;
using Plummet.Stage;
using Plummet.Tests.Game;
using Plummet.Tools;

namespace Plummet.Tests;

/// <summary>Sessions recorded from the real game, then re-simulated from their replay alone.</summary>
public class ReplayTests
{
    /// <summary>
    /// The cast drops a part frame, so a caller that must outlast the clip steps a few frames more
    /// than this.
    /// </summary>
    private static readonly int ClipFrames = (int)(RewardedClip.Length / HeadlessHost.FrameTime);

    /// <summary>A headless session on its own data folder, recorded from its first frame, with the desktop's own
    /// services (the leaderboard store lives in the folder).</summary>
    internal sealed class Session : IDisposable
    {
        public readonly string Dir;
        public readonly HeadlessHost Host;
        /// <summary>
        /// Set by the BeforeStart callback handed to the host, not by the constructor directly;
        /// Close depends on it.
        /// </summary>
        public SessionRecording Recording = null!;
        private readonly bool ownsDir;

        public Session(int seed = 1, Action<GameController>? prepare = null, string? dataDir = null)
        {
            // A folder passed in belongs to the caller and outlives Dispose. That lets a second
            // session start from what an earlier one left in it.
            ownsDir = dataDir == null;
            Dir = dataDir ?? Directory.CreateTempSubdirectory("plummet-session-test-").FullName;
            // Any callback, even one that does nothing, causes this earlier run and its save.
            // Without one the session starts in a folder with no save.
            if (prepare != null)
            {
                // An earlier, unrecorded run leaves the save this session starts from.
                var first = new GameFixture(seed, Dir);
                // One frame is played before the callback changes the controller, and the save
                // follows the changes. All of this must be done before the host below starts on
                // the same folder.
                first.Frames(1);
                first.Gc.timeToWatch = false;
                prepare(first.Gc);
                first.Gc.save();
            }
            Host = new HeadlessHost(GameScene.Build, new HeadlessOptions
            {
                Seed = seed,
                DataFolder = Dir,
                Services = ServiceProviders.For(HostKind.Headless, BuildSettings.Defaults),
                BeforeStart = rt => Recording = SessionRecording.Start(rt),
            });
        }

        public GameController Gc => GameController.In(Host.Runtime)!;

        /// <summary>Closes the session as a host does, with the pause notification, and takes its replay; the
        /// replay goes through its file bytes, as one read from disk would.</summary>
        public Replay Close()
        {
            Host.AppPause(true);
            return Replay.Read(Recording.Snapshot().ToBytes());
        }

        public void Dispose()
        {
            if (!ownsDir) return;
            // A folder that cannot be deleted is left behind; cleaning up must not turn a passing
            // test into a failing one.
            try { Directory.Delete(Dir, true); } catch (IOException) { }
        }
    }

    [Theory]
    [InlineData(3)]
    [InlineData(11)]
    public void An_autopilot_session_verifies_with_the_score_levels_and_coins_it_reached(int seed)
    {
        using var s = new Session(seed);
        var pilot = new Autopilot(s.Host.Runtime);
        for (var i = 0; i < 8000; i++)
        {
            // The pilot acts before the step, so that its input belongs to the frame about to run.
            pilot.BeforeFrame();
            s.Host.Step();
        }
        var replay = s.Close();
        Assert.True(pilot.Wins + pilot.GameOvers > 0, "the autopilot played no level to its end");

        var check = ReplayVerifier.Verify(replay);

        Assert.Null(check.DivergedAt);
        Assert.True(check.EndMatches);
        // The expected values come from the live game and the pilot's own count, not from the
        // replay's end record, so a recorder and a verifier that were wrong in the same way would
        // still be caught.
        Assert.Equal(s.Gc.bestScore, check.BestScore);
        Assert.Equal(pilot.Wins, check.LevelsWon);
        Assert.Equal(s.Gc.coins, check.Coins);
        // The save is compared byte for byte, which also covers whatever the score, level and coin
        // checks leave out.
        Assert.Equal(File.ReadAllBytes(SaveFile.PathIn(s.Dir)), check.Simulated.Save);
        Assert.Equal(8000, check.Simulated.Frames);
    }

    [Fact]
    public void Folders_left_by_killed_replays_go_after_a_day_and_nothing_else_does()
    {
        var root = Directory.CreateTempSubdirectory("plummet-scratch-").FullName;
        try
        {
            // One fixed time serves both for ageing the folders and for the call, so the ages are
            // exact however slowly the test runs.
            var now = DateTime.UtcNow;
            string Make(string name, TimeSpan age)
            {
                var d = Path.Combine(root, name);
                Directory.CreateDirectory(d);
                File.WriteAllBytes(Path.Combine(d, "GameData.dat"), [1, 2, 3]);
                // Set after the file is written, because creating a file in a folder renews the
                // folder's own write time.
                Directory.SetLastWriteTimeUtc(d, now - age);
                return d;
            }
            // Each folder tests one rule: two days with the replay prefix must go, 20 hours is
            // within the day and may still be in use, and 30 days under another name is not the
            // game's to remove.
            var stale = Make("plummet-replay-0a", TimeSpan.FromDays(2));
            var running = Make("plummet-replay-0b", TimeSpan.FromHours(20));
            var other = Make("someone-elses", TimeSpan.FromDays(30));
            ReplayPlayback.RemoveStale(root, now);
            Assert.False(Directory.Exists(stale));
            Assert.True(Directory.Exists(running));
            Assert.True(Directory.Exists(other));
        }
        finally { Directory.Delete(root, recursive: true); }
    }

    [Fact]
    public void A_session_with_a_theme_change_a_sign_in_a_revive_and_a_rewarded_clip_verifies()
    {
        using var s = new Session(prepare: gc => gc.level = 3);
        var h = s.Host;
        h.Step(5);
        Assert.True(h.Press("Shop"));
        Assert.True(h.Press("ThemesPageTab"));
        Assert.True(h.Press("GreenColour"));
        // Kept for the last assertion, which looks for the same theme in the save that the
        // re-simulation wrote.
        var theme = s.Gc.currentColor;
        h.Key(Key.Back);
        h.Step(5);
        Assert.True(h.Press("ShowLeaderBoard"));
        // The screen need not open in the frame of the press, so up to 20 frames are allowed for
        // it.
        Assert.True(h.StepUntil(() => h.IsShown("LeaderboardScreen"), 20), "the leaderboard screen did not open");
        Assert.True(h.Press("CloseLeaderboard"));
        h.Step(5);
        h.Key(Key.Space);
        // No input follows the key that starts the run, so the ball is left to itself until the
        // revive offer appears. The 3,000 frames only bound the wait.
        Assert.True(h.StepUntil(() => s.Gc.watchVideo, 3000), "the ball never reached the revive offer");
        Assert.True(h.Press("ShowRewardedVideo"));
        // The ten extra frames make up for the rounding in ClipFrames and let the reward take
        // effect.
        h.Step(ClipFrames + 10);
        Assert.False(PlayerController.In(h.Runtime)!.dead, "the clip did not revive the ball");
        h.Step(300);
        var replay = s.Close();
        Assert.True(File.Exists(Path.Combine(s.Dir, ServiceProviders.LeaderboardFile)));

        var check = ReplayVerifier.Verify(replay);

        Assert.True(check.Matches, $"diverged at {check.DivergedAt}, end matches: {check.EndMatches}");
        // A match alone could hide a press that did nothing in both runs; this shows that the
        // theme change reached the simulated save.
        Assert.Equal(
            theme, SaveFileReader.Decode(check.Simulated.Save, check.Simulated.Save.Length)!.getcurrentcolor());
    }

    [Fact]
    public void Changing_one_input_event_makes_the_replay_diverge_at_that_events_frame()
    {
        // The empty callback is there for its side effect: the session starts from a save that an
        // earlier run left.
        using var s = new Session(prepare: _ => { });
        var h = s.Host;
        h.Step(5);
        h.Key(Key.Space);
        h.Step(30);
        h.Down(270, 700);
        const int Flipped = 80;
        // The loop is bounded by the host's frame, not by i, since 35 frames have already run. The
        // X values cycle through 270 to 289, so 333 occurs once, at frame 80.
        for (var i = 0; h.Frame < 200; i++)
        {
            // One move a frame; the one at the flipped frame has a place no other has.
            var x = h.Frame == Flipped ? 333 : 270 + i % 20;
            h.Move(x, 700);
            h.Step();
        }
        var replay = s.Close();
        Assert.True(ReplayVerifier.Verify(replay).Matches);

        var tape = replay.Tape.ToArray();
        // The host takes Y from the top and the tape holds it from the bottom, so 700 on a screen
        // of 960 is recorded as 260.
        var from = Record(r => r.Pointer(1, 0, new Vector2(333, 960 - 700)));
        var to = Record(r => r.Pointer(1, 0, new Vector2(130, 960 - 700)));
        // The record is overwritten in place. A different length would shift all that follows, and
        // the replay would then differ by more than one event.
        Assert.Equal(from.Length, to.Length);
        var at = tape.AsSpan().IndexOf(from);
        Assert.True(at > 0);
        // A second hit would mean that the bytes are not unique and the wrong event might be
        // changed.
        Assert.Equal(-1, tape.AsSpan(at + 1).IndexOf(from));
        to.CopyTo(tape, at);
        // The tape is altered before the file bytes are made, so the file itself is well formed
        // and only playing it can reveal the change. The end record still states the old results.
        var changed = new Replay(
            replay.Build, replay.RecordedAtUnixMs, replay.Seed, replay.Width, replay.Height, replay.Headless,
            replay.Services, replay.StartFiles, tape, replay.End);

        var check = ReplayVerifier.Verify(Replay.Read(changed.ToBytes()));

        // Exactly the frame of the changed event: an earlier one would mean false alarms, a later
        // one that the difference went unnoticed for a while.
        Assert.Equal(Flipped, check.DivergedAt);
        Assert.False(check.Matches);
    }

    /// <summary>
    /// Runs the program's entry point inside the test process with its own writers, so exit code,
    /// output and errors can be checked apart.
    /// </summary>
    private static (int Code, string Out, string Err) Cli(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        var code = Program.Run(args, o, e);
        return (code, o.ToString(), e.ToString());
    }

    /// <summary>A short recorded session written where the game keeps them.</summary>
    private static string RecordedFile(Session s, int frames = 600)
    {
        // Closes the session after playing, so the file holds the frames stepped here and all that
        // the caller did before.
        var pilot = new Autopilot(s.Host.Runtime);
        for (var i = 0; i < frames; i++)
        {
            pilot.BeforeFrame();
            s.Host.Step();
        }
        var path = Path.Combine(s.Dir, "run" + Replay.Extension);
        s.Close().Write(path);
        return path;
    }

    [Fact]
    public void Verifying_on_the_command_line_prints_the_results_and_exits_0_when_they_match_and_1_when_not()
    {
        using var s = new Session(5);
        var path = RecordedFile(s, 3000);
        var (code, stdout, stderr) = Cli("--replay", path, "--headless", "--verify");
        Assert.Equal(0, code);
        Assert.Equal("", stderr);
        // The whole output is compared, so an extra line or another order fails too.
        Assert.Equal(
            [$"best score: {s.Gc.bestScore}", $"levels won: {Replay.Read(path).End.LevelsWon}",
                $"coins at the end: {s.Gc.coins}", "end record: matches"],
            stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // After "--" the path stands alone without its option; the result must be the same in all
        // three parts.
        Assert.Equal((code, stdout, stderr), Cli("--headless", "--verify", "--", path));

        // The stored end record claims more than the inputs give.
        var r = Replay.Read(path);
        // Only the end record is raised, by 1,000; the inputs stay as they were. The checks below
        // expect the score that the inputs really give, not the one claimed.
        var forged = new Replay(
            r.Build, r.RecordedAtUnixMs, r.Seed, r.Width, r.Height, r.Headless, r.Services, r.StartFiles, r.Tape,
            r.End with { BestScore = r.End.BestScore + 1000 });
        forged.Write(path);
        (code, stdout, _) = Cli("--replay", path, "--headless", "--verify");
        Assert.Equal(1, code);
        Assert.Contains($"best score: {s.Gc.bestScore}\n", stdout.ReplaceLineEndings("\n"));
        Assert.Contains("end record: differs", stdout);
    }

    [Fact]
    public void A_long_session_is_packed_as_it_goes_and_its_file_reads_back_whole_and_verifies()
    {
        var dir = Directory.CreateTempSubdirectory("plummet-packed-").FullName;
        try
        {
            // Played through the command line, so the game itself creates, fills and finishes the
            // recording in its replay folder.
            var (code, _, stderr) =
                Cli("--headless", "--autoplay", "--frames", "40000", "--seed", "6", "--data-dir", dir);
            Assert.True(code == 0, stderr);
            var path = Assert.Single(new ReplayStore(dir).Sessions());
            var replay = Replay.Read(path);
            Assert.Equal(40000, replay.Frames);
            Assert.True(ReplayVerifier.Verify(replay).Matches);
            // Packed a stretch at a time as the saves came, where a file made whole at once is one block.
            Assert.True(Replay.TapeBlocks(File.ReadAllBytes(path)) > 2);
            Assert.Equal(1, Replay.TapeBlocks(replay.ToBytes()));
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void Every_cut_and_every_changed_byte_of_a_replay_file_is_refused_as_damaged_and_nothing_else()
    {
        using var s = new Session(4);
        var good = File.ReadAllBytes(RecordedFile(s, 300));
        var wrong = new List<string>();
        // Notes each wrong outcome instead of stopping at the first. Only a ReplayFormatException
        // counts as a proper refusal; any other exception is listed by its type, and so is a
        // changed file that still reads.
        void Expect(byte[] bytes, string what)
        {
            try
            {
                Replay.Read(bytes);
                if (!bytes.AsSpan().SequenceEqual(good)) wrong.Add(what + ": read as a replay");
            }
            catch (ReplayFormatException) { }
            catch (Exception e) { wrong.Add($"{what}: {e.GetType().Name}"); }
        }
        // Starts with no bytes at all and stops one short of the full length, so the intact file
        // is never among the cuts.
        for (var n = 0; n < good.Length; n++) Expect(good[..n], $"cut to {n} bytes");
        for (var i = 0; i < good.Length; i++)
        {
            var changed = good.ToArray();
            // An exclusive or with a value other than zero always changes the byte, so each round
            // really tests a damaged file.
            changed[i] ^= 0x41;
            Expect(changed, $"byte {i} changed");
        }
        // A broken reader could fail for thousands of positions; ten are enough to see the
        // pattern.
        Assert.True(wrong.Count == 0, string.Join("\n", wrong.Take(10)));
    }

    /// <summary>
    /// Each name selects a branch of the switch in the test below and shows up in the test's name
    /// when it fails.
    /// </summary>
    public static TheoryData<string> DamagedFiles() =>
        ["empty", "foreign", "a save file", "truncated", "one byte changed", "missing", "another build"];

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_replay_file_that_is_damaged_or_foreign_is_refused_with_a_reason_and_exit_2(string how)
    {
        using var s = new Session(2);
        var path = RecordedFile(s);
        var good = File.ReadAllBytes(path);
        switch (how)
        {
            case "empty": File.WriteAllBytes(path, []); break;
            case "foreign": File.WriteAllText(path, "PK\u0003\u0004 not a replay at all"); break;
            case "a save file": File.Copy(SaveFile.PathIn(s.Dir), path, overwrite: true); break;
            // Keeps the first two thirds: a file of 900 bytes is cut to 600.
            case "truncated": File.WriteAllBytes(path, good[..(good.Length * 2 / 3)]); break;
            case "one byte changed":
                // Flips a single bit in the middle of the file.
                good[good.Length / 2] ^= 0x10;
                File.WriteAllBytes(path, good);
                break;
            case "missing": File.Delete(path); break;
            case "another build":
                // This file is intact and differs only in its build text, so it is refused for
                // that alone and not as damaged.
                var r = Replay.Read(good);
                new Replay("Plummet sim 1 0123456789abcdef0123456789abcdef", r.RecordedAtUnixMs, r.Seed, r.Width,
                    r.Height, r.Headless, r.Services, r.StartFiles, r.Tape, r.End, r.Install).Write(path);
                break;
        }
        // The file alone on the command line plays it too, as the desktop opens one.
        foreach (var args in new[] { new[] { "--replay", path, "--headless", "--verify" },
            new[] { "--replay", path, "--headless" }, new[] { path, "--headless", "--verify" } })
        {
            var (code, stdout, stderr) = Cli(args);
            // 2 stands for a replay that could not be played at all, as against 1 for one that
            // played and did not match.
            Assert.Equal(2, code);
            Assert.Equal("", stdout);
            Assert.StartsWith($"Plummet: {path}: cannot play this replay: ", stderr);
            // One line only: the player gets a reason, not a stack trace.
            Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            if (how == "another build")
                Assert.Contains("plays only in that one (Plummet sim 1 0123456789abcdef0123456789abcdef;", stderr);
        }
    }

    [Fact]
    public void Playing_a_replay_changes_no_file_of_the_player_and_removes_its_throwaway_folder()
    {
        using var s = new Session(4, prepare: gc => gc.level = 3);
        s.Host.Step(3);
        // Opening the board makes the game write its leaderboard file, so there is more than the
        // save for a careless playback to change.
        Assert.True(s.Host.Press("ShowLeaderBoard"));
        s.Host.Step(5);
        Assert.True(s.Host.Press("CloseLeaderboard"));
        var path = RecordedFile(s, 2000);
        Assert.True(File.Exists(Path.Combine(s.Dir, ServiceProviders.LeaderboardFile)));
        // Taken after the recording is written, so the replay file itself is among those that must
        // stay as they are.
        var before = Snapshot(s.Dir);

        Assert.Equal(0, Cli("--replay", path, "--headless", "--verify").Code);
        Assert.Equal(0, Cli("--replay", path, "--headless").Code);
        string folder;
        using (var playback = new ReplayPlayback(Replay.Read(path)))
        {
            while (playback.Step()) { }
            Assert.True(playback.Check().Matches);
            // Noted while the playback is open, because the folder has to be gone once the using
            // block ends.
            folder = playback.Runtime.Device.DataFolder;
        }

        var after = Snapshot(s.Dir);
        // Comparing the sorted names finds files added or removed; the loop after it finds changed
        // contents.
        Assert.Equal(before.Keys.Order(), after.Keys.Order());
        foreach (var (name, bytes) in before) Assert.True(bytes.AsSpan().SequenceEqual(after[name]), $"{name} changed");
        Assert.NotEqual(s.Dir, folder);
        Assert.False(Directory.Exists(folder), "the throwaway folder stayed");
    }

    /// <summary>
    /// Maps each file's path within the folder, subfolders included, to its bytes, so two states of
    /// the folder can be compared.
    /// </summary>
    private static Dictionary<string, byte[]> Snapshot(string dir)
    {
        var all = new Dictionary<string, byte[]>();
        foreach (var f in Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories))
            all[Path.GetRelativePath(dir, f)] = File.ReadAllBytes(f);
        return all;
    }

    [Fact]
    public void The_leaderboard_screen_plays_the_kept_best_run_with_the_players_own_game_and_save_untouched()
    {
        using var s = new Session(6);
        var store = new ReplayStore(s.Dir);
        var pilot = new Autopilot(s.Host.Runtime);
        for (var i = 0; i < 6000; i++)
        {
            pilot.BeforeFrame();
            s.Host.Step();
        }
        var best = s.Close();
        // A session without a score would not count as a best run, and the board would have
        // nothing to offer.
        Assert.True(best.End.BestScore > 0);
        Assert.True(store.Save(best, store.NewSessionPath()));
        Assert.True(store.HasBest, "a session that raised the best score is kept as the best run");

        // The next start of the game: the board offers the best run.
        var again = new Session(7, dataDir: s.Dir);
        var h = again.Host;
        h.Step(5);
        Assert.True(h.Press("ShowLeaderBoard"));
        Assert.True(h.StepUntil(() => h.IsShown("WatchBestRun"), 20), "no button plays the best run");
        var save = File.ReadAllBytes(SaveFile.PathIn(s.Dir));
        // Held so that the checks can tell the player's own controller from the one in the view,
        // and confirm it is still in place afterwards.
        var live = GameController.In(h.Runtime);
        Assert.NotNull(live);
        Assert.True(h.Press("WatchBestRun"));
        h.Step(2);
        Assert.False(h.IsShown("LeaderboardScreen"), "the board stays open under the run");

        // The press only leaves a request with the runtime. The test takes it as a host would and
        // opens the view by calling what it gets.
        var open = h.Runtime.TakeWatch();
        Assert.NotNull(open);
        using (var view = open()!)
        {
            // The view starts at the run that made the best score, after the session's first frames.
            while (view.Prepare(0.01) < 1f) { }
            // Prepare has already run the frames before the chosen run, so this is where watching
            // begins.
            var start = view.Runtime.Frames;
            Assert.True(start > 0);
            long frames = 0;
            while (view.NextFrame(out var seconds))
            {
                Assert.Equal(HeadlessHost.FrameTime, seconds);
                view.RunFrame();
                frames++;
            }
            // No frame may be lost or played twice between preparing and watching: of 6,000
            // recorded frames, a view that starts at 2,000 has to play 4,000 more.
            Assert.Equal(best.Frames, start + frames);
            var watched = view.Runtime.Scene.FindIncludingHidden("GameController")!.GetComponent<GameController>()!;
            Assert.Equal(best.End.BestScore, watched.bestScore);
            Assert.NotSame(live, watched);
        }
        Assert.Same(live, GameController.In(h.Runtime));
        Assert.Equal(save, File.ReadAllBytes(SaveFile.PathIn(s.Dir)));
        Assert.True(h.IsShown("Shop"), "back on the menu");

        // What the player watched is no part of their own session: it verifies.
        h.Step(50);
        Assert.True(ReplayVerifier.Verify(again.Close()).Matches);
    }

    [Fact]
    public void The_store_keeps_recent_sessions_under_its_cap_and_the_best_run_apart_from_both()
    {
        using var s = new Session(12);
        var pilot = new Autopilot(s.Host.Runtime);
        for (var i = 0; i < 3000; i++)
        {
            pilot.BeforeFrame();
            s.Host.Step();
        }
        var replay = s.Close();
        Assert.True(replay.End.BestScore > 0);
        var size = replay.ToBytes().Length;
        // Room for three and a half recordings, so three fit and a fourth does not.
        var store = new ReplayStore(s.Dir, cap: size * 3 + size / 2);
        var old = Path.Combine(store.Folder, "session-20000101-000000-000-1" + Replay.Extension);
        Directory.CreateDirectory(store.Folder);
        File.WriteAllBytes(old, [1, 2, 3]);
        // One day past the limit, and only three bytes long, so its age and not its size must be
        // what removes it.
        File.SetLastWriteTimeUtc(old, DateTime.UtcNow.AddDays(-ReplayStore.KeepDays - 1));
        var paths = new List<string>();
        for (var i = 0; i < 5; i++)
        {
            var path = Path.Combine(store.Folder, $"session-20990101-00000{i}-000-1{Replay.Extension}");
            Assert.True(store.Save(replay, path));
            // The files are written within moments of each other, so their times are set apart by
            // hand: from ten minutes ago for the first to six for the last.
            File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddMinutes(i - 10));
            paths.Add(path);
        }
        // Makes the best run older than the sessions around it, so that it would be an early
        // choice if the cap applied to it.
        File.SetLastWriteTimeUtc(store.BestPath, DateTime.UtcNow.AddDays(-30));
        // Saving once more makes the store tidy up again, now with the times set above. The path
        // is the newest one, so the order of the files does not change.
        Assert.True(store.Save(replay, paths[^1]));

        Assert.False(File.Exists(old), "a session older than the days kept stays");
        // Newest first. Three recordings fill three of the three and a half sizes; if the best run
        // counted towards the cap, only two would be left.
        Assert.Equal([paths[4], paths[3], paths[2]], store.Sessions());
        Assert.True(store.HasBest, "the cap and the days took the best run");
        Assert.Equal(replay.End.BestScore, Replay.Read(store.BestPath).End.BestScore);
    }

    /// <summary>The bytes a recorder writes for one record.</summary>
    private static byte[] Record(Action<TapeRecorder> write)
    {
        // The last byte of the recorder's output is dropped, so that what remains can be found in
        // the middle of a longer tape.
        var r = new TapeRecorder();
        write(r);
        return r.ToArray()[..^1];
    }
}
