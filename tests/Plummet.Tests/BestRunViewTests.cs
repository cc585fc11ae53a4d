using Plummet.Engine;
using Plummet.Game;
using Plummet.Hosting;
using Plummet.Replays;
using Plummet.Run;
using Plummet.Tools;

namespace Plummet.Tests;

/// <summary>Watching a recorded session starts at the run that made its best score: the viewer fast-forwards
/// there in slices, headless and silent, and plays on from there as recorded.</summary>
public class BestRunViewTests
{
    /// <summary>An autopilot session of several runs, recorded from its launch.</summary>
    private static Replay Session(int seed, Action<GameController>? prepare = null)
    {
        using var s = new ReplayTests.Session(seed, prepare);
        var pilot = new Autopilot(s.Host.Runtime);
        for (var i = 0; i < 9000; i++)
        {
            pilot.BeforeFrame();
            s.Host.Step();
        }
        Assert.True(pilot.Wins + pilot.GameOvers >= 3, "the autopilot played too few runs");
        return s.Close();
    }

    /// <summary>Gets the view ready in slices, as the window does, counting them.</summary>
    private static int Ready(BestRunView view)
    {
        var slices = 0;
        var last = -1f;
        float at;
        while ((at = view.Prepare(0.005)) < 1f)
        {
            Assert.InRange(at, last, 1f); // the progress only grows
            last = at;
            slices++;
            Assert.True(slices < 100_000, "the view never got ready");
        }
        return slices;
    }

    /// <summary>Plays the view on as the window would, watching the game on the view's thread through its
    /// runtime's frames: how many runs start before the score reaches <paramref name="score"/>.</summary>
    private static (int runsStarted, bool reached) PlayUntil(BestRunView view, int score)
    {
        var runs = 0;
        var waiting = false;
        var reached = false;
        // The view's runtime is read between frames, which is when the window reads it too.
        while (!reached && view.NextFrame(out _))
        {
            view.RunFrame();
            var rt = view.Runtime;
            var pc = rt.Scene.FindComponent<PlayerController>();
            var gc = rt.Scene.FindComponent<GameController>();
            if (pc == null || gc == null) continue;
            if (pc.startFirst) waiting = true;
            else if (waiting)
            {
                waiting = false;
                runs++;
            }
            reached = gc.onehighscore >= score;
        }
        return (runs, reached);
    }

    /// <summary>The same session as if it had ended with no better best than it started from.</summary>
    private static Replay Unbeaten(Replay r) => new(r.Build, r.RecordedAtUnixMs, r.Seed, r.Width, r.Height,
        r.Headless, r.Services, r.StartFiles, r.Tape, r.End with { BestScore = 0 });

    [Fact]
    public void The_view_starts_just_before_the_run_that_made_the_best_score_and_plays_on_from_there()
    {
        var replay = Session(3);
        Assert.True(replay.End.BestScore > 0);
        using var view = new BestRunView(replay, fromBestRun: true, sound: false);
        var slices = Ready(view);
        Assert.True(slices > 1, "a session of minutes is not fast-forwarded in one slice");
        Assert.True(view.StartFrame > 0, "the view starts after the launch's menus");
        Assert.Equal(view.StartFrame, view.Runtime.Frames);
        var (runs, reached) = PlayUntil(view, replay.End.BestScore);
        Assert.True(reached, "the best score is made after the start");
        Assert.Equal(1, runs);
        // In this session the best is not the first run's, so the start is not merely past the menus.
        using var first = new BestRunView(Unbeaten(replay), fromBestRun: true, sound: false);
        Ready(first);
        Assert.True(first.StartFrame < view.StartFrame, $"first run at {first.StartFrame}, best at {view.StartFrame}");
    }

    [Fact]
    public void A_session_that_beat_no_earlier_best_starts_at_its_first_run_and_from_launch_means_from_frame_0()
    {
        var replay = Session(11);
        using (var fromLaunch = new BestRunView(replay, fromBestRun: false, sound: false))
        {
            Assert.Equal(1f, fromLaunch.Prepare(0.001));
            Assert.Equal(0, fromLaunch.Runtime.Frames);
        }
        using var view = new BestRunView(Unbeaten(replay), fromBestRun: true, sound: false);
        Ready(view);
        var (runs, _) = PlayUntil(view, int.MaxValue);
        Assert.True(runs >= 3, "the view started at the first run, so every run is still to come");
    }
}
