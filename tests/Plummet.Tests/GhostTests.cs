using System.Numerics;
using Plummet.Engine;
using Plummet.Hosting;
using Plummet.Replays;
using Plummet.Run;
using Plummet.Tools;

namespace Plummet.Tests;

/// <summary>The ghost of the best run: its track comes from re-playing the kept best replay, it stands where that
/// run's ball stood at the same time of the same level, and a session played with it re-plays as one without.
/// </summary>
public class GhostTests
{
    private const int Frames = 6000;

    /// <summary>An autopilot session of <see cref="Frames"/> frames from a first run; the same seed and start make
    /// the same session again.</summary>
    private static (Replay Replay, List<(bool Shown, Vector2 Ghost, Vector2 Ball)> Seen) Play(
        int seed, string? best = null, bool ghostOn = true)
    {
        using var s = new ReplayTests.Session(seed);
        if (best != null)
        {
            var store = new ReplayStore(s.Dir);
            Directory.CreateDirectory(store.Folder);
            File.Copy(best, store.BestPath);
        }
        var pilot = new Autopilot(s.Host.Runtime);
        var seen = new List<(bool, Vector2, Vector2)>();
        s.Host.Step();
        if (!ghostOn) s.Gc.GhostSwitch();
        // The track is worked out in the background; this session waits for it so that every frame can be checked.
        s.Host.Runtime.Services.Get<GhostSource>().Pending?.Wait();
        for (var i = 1; i < Frames; i++)
        {
            pilot.BeforeFrame();
            s.Host.Step();
            var ghost = s.Gc.Object.GetComponent<Ghost>()!;
            var ball = PlayerController.In(s.Host.Runtime)!.Transform.Position;
            seen.Add((ghost.Showing, ghost.Position, new Vector2(ball.X, ball.Y)));
        }
        Assert.True(pilot.Wins + pilot.GameOvers > 1, "the autopilot played too little");
        return (s.Close(), seen);
    }

    [Fact]
    public void The_ghost_follows_the_best_runs_ball_and_the_session_played_with_it_verifies()
    {
        var (first, withoutGhost) = Play(5);
        Assert.DoesNotContain(withoutGhost, f => f.Shown);
        var file = Path.Combine(Directory.CreateTempSubdirectory("plummet-ghost-").FullName, "best.plummet-replay");
        first.Write(file);

        var track = GhostBuilder.Build(first);
        Assert.NotNull(track);
        Assert.NotEmpty(track.Levels);

        var (again, seen) = Play(5, file);
        var shown = seen.Where(f => f.Shown).ToList();
        // The same inputs play the same run, so the ghost of that run sits exactly on the ball wherever it shows.
        Assert.True(shown.Count > 500, $"the ghost showed in {shown.Count} frames");
        Assert.All(shown, f => Assert.Equal(f.Ball, f.Ghost));
        Assert.Equal(first.End.BestScore, again.End.BestScore);
        Assert.True(ReplayVerifier.Verify(again).Matches);
    }

    [Fact]
    public void The_ghost_stays_away_when_switched_off_and_for_another_builds_replay()
    {
        var (first, _) = Play(6);
        var dir = Directory.CreateTempSubdirectory("plummet-ghost-").FullName;
        var file = Path.Combine(dir, "best.plummet-replay");
        first.Write(file);
        Assert.DoesNotContain(Play(6, file, ghostOn: false).Seen, f => f.Shown);

        var foreign = new Replay("Plummet sim 1 0123456789abcdef", first.RecordedAtUnixMs, first.Seed, first.Width,
            first.Height, first.Headless, first.Services, first.StartFiles, first.Tape, first.End, first.Install);
        foreign.Write(file);
        Assert.DoesNotContain(Play(6, file).Seen, f => f.Shown);
    }

    [Fact]
    public void A_track_shows_each_sample_at_its_time_the_line_between_and_nothing_across_a_gap()
    {
        var t = new GhostTrack();
        t.Add(3, 0f, new Vector2(0f, 0f));
        t.Add(3, 0.01f, new Vector2(1f, -2f));
        t.Add(3, 0.5f, new Vector2(5f, -9f));
        (float Time, Vector2? At)[] cases =
        [
            (0f, new Vector2(0f, 0f)), (0.01f, new Vector2(1f, -2f)), (0.005f, new Vector2(0.5f, -1f)),
            (-0.01f, null), (0.2f, null), (0.5f, new Vector2(5f, -9f)), (0.6f, null),
        ];
        foreach (var (time, at) in cases)
        {
            Assert.Equal(at != null, t.At(3, time, out var p));
            if (at is { } a) Assert.Equal(a, p);
        }
        Assert.False(t.At(4, 0f, out _));
    }
}
