using Plummet.Engine;
using Plummet.Hosting;
using Plummet.Replays;
using Plummet.Screens;

namespace Plummet.Tests;

/// <summary>"Save this run" on the game-over card: a file of its own that plays and verifies.</summary>
public class SavedRunTests
{
    [Fact]
    public void A_saved_run_is_a_file_in_the_share_folder_that_verifies_on_its_own_and_the_card_says_where()
    {
        using var s = new ReplayTests.Session(prepare: _ => { });
        var h = s.Host;
        var folder = Directory.CreateTempSubdirectory("plummet-shared-").FullName;
        ((RunSaver)h.Runtime.Services.Get<IRunSaver>()).Folder = folder;
        h.Step(5);
        h.Key(Key.Space);
        Assert.True(h.StepUntil(() => s.Gc.gameover, 3000), "the ball never met its game over");
        h.Step(5);
        Assert.True(h.Press("SaveRun"));
        h.Step(2);
        var file = Assert.Single(Directory.GetFiles(folder));
        Assert.EndsWith(Replay.Extension, file);
        Assert.Equal(SharedRun.Saved + file, h.TextOf("savedRunText"));
        // The session goes on after it, and more is played than the file holds.
        h.Step(100);

        var shared = Replay.Read(file);
        var check = ReplayVerifier.Verify(shared);
        Assert.True(check.Matches, $"diverged at {check.DivergedAt}, end matches: {check.EndMatches}");
        Assert.True(shared.End.Cut);
        Assert.True(shared.Frames < h.Frame);
        // A session's first run has no scene load before it: the file is the session from its launch.
        Assert.Null(shared.Start);
        // A run of one level is a small file.
        Assert.True(new FileInfo(file).Length < 20 * 1024, $"{new FileInfo(file).Length} bytes");
        Assert.True(ReplayVerifier.Verify(s.Close()).Matches, "the session that saved the run did not verify");
    }
    [Fact]
    public void The_boards_SAVE_writes_the_kept_best_run_beside_the_shared_ones_and_the_session_still_verifies()
    {
        Replay best;
        using (var first = new ReplayTests.Session(4))
        {
            first.Host.Step(300);
            best = first.Close();
        }
        using var s = new ReplayTests.Session(prepare: _ => { });
        var store = new ReplayStore(s.Dir);
        Directory.CreateDirectory(store.Folder);
        best.Write(store.BestPath);
        var h = s.Host;
        var folder = Directory.CreateTempSubdirectory("plummet-shared-").FullName;
        ((RunSaver)h.Runtime.Services.Get<IRunSaver>()).Folder = folder;
        h.Step(5);
        Assert.True(h.Press("ShowLeaderBoard"));
        Assert.True(h.StepUntil(() => h.IsShown("SaveBestRun"), 20), "the board offers no SAVE");
        Assert.True(h.Press("SaveBestRun"));
        h.Step(2);
        var file = Assert.Single(Directory.GetFiles(folder));
        Assert.Equal(SharedRun.Saved + file, h.TextOf("savedBestRunText"));
        Assert.Equal(best.Tape, Replay.Read(file).Tape);
        Assert.True(h.Press("CloseLeaderboard"));
        h.Step(20);
        Assert.True(ReplayVerifier.Verify(s.Close()).Matches, "the session that saved the best run did not verify");
    }
    [Theory]
    [InlineData(1, 12)]
    [InlineData(3, 4)] // with the revive offer, and the advertising service's video ready
    public void A_run_saved_late_in_a_session_is_cut_out_of_it_and_plays_and_verifies_alone(int level, int runs)
    {
        using var s = new ReplayTests.Session(seed: 5, prepare: gc => gc.level = level);
        var h = s.Host;
        var folder = Directory.CreateTempSubdirectory("plummet-shared-").FullName;
        ((RunSaver)h.Runtime.Services.Get<IRunSaver>()).Folder = folder;
        h.Step(5);
        long lastLoadAt = 0;
        for (var run = 0; run < runs; run++)
        {
            h.Key(Key.Space);
            Assert.True(h.StepUntil(() => s.Gc.gameover, 6000), $"run {run} never met its game over");
            h.Step(30);
            if (run == runs - 1) break;
            var scene = h.Runtime.Scene;
            // A quick tap goes on: the scene loads again (a run started by a key takes a tap more).
            for (var tap = 0; tap < 2 && ReferenceEquals(h.Runtime.Scene, scene); tap++) h.Tap(270, 480);
            Assert.True(h.StepUntil(() => !ReferenceEquals(h.Runtime.Scene, scene), 50), "the scene did not load");
            lastLoadAt = h.Frame;
            h.Step(20);
        }
        Assert.True(h.Press("SaveRun"));
        h.Step(2);
        var file = Assert.Single(Directory.GetFiles(folder));
        var whole = s.Recording.UpToLastSave()!;

        var shared = Replay.Read(file);
        Assert.NotNull(shared.Start);
        // It holds the last run and nothing before the scene load it started at.
        Assert.True(shared.Frames < h.Frame - lastLoadAt + 1, $"{shared.Frames} frames");
        Assert.True(shared.Tape.Length < whole.Tape.Length / 2, $"{shared.Tape.Length} of {whole.Tape.Length} bytes");
        Assert.True(new FileInfo(file).Length < 20 * 1024, $"{new FileInfo(file).Length} bytes");
        var check = ReplayVerifier.Verify(shared);
        Assert.True(check.Matches, $"diverged at {check.DivergedAt}, end matches: {check.EndMatches}");
        Assert.Equal(whole.End.Save, check.Simulated.Save);
        Assert.True(ReplayVerifier.Verify(s.Close()).Matches, "the session that saved the run did not verify");
    }
}
