using System.Numerics;
using Plummet.Engine;
using Plummet.Game;
using Plummet.Replays;
using Plummet.Run;

namespace Plummet.Hosting;

/// <summary>
/// Works out a ghost's track from a replay: re-plays the session headless, as a verifier does, follows each level
/// it played and keeps the ball's places in the levels of its best run (the run, from a first level to its game
/// over or the session's end, with the highest score; the later of equal ones). Made on the thread it is called
/// on, whatever else runs there.
/// </summary>
public static class GhostBuilder
{
    public static GhostTrack? Build(Replay replay, CancellationToken cancel = default)
    {
        using var playback = new ReplayPlayback(replay, drawn: false);
        var runtime = playback.Runtime;
        Scene? scene = null;
        Attempt? attempt = null;
        var run = new List<Attempt>();
        List<Attempt>? bestRun = null;
        var bestScore = -1;

        void EndAttempt()
        {
            if (attempt == null) return;
            run.Add(attempt);
            var (gc, pc) = (attempt.Gc!, attempt.Pc!);
            // The scene it played in goes; only its samples are kept.
            attempt.Gc = null;
            attempt.Pc = null;
            // A won level carries its score into the next; anything else ends the run.
            if (gc.level > attempt.Level) return;
            var score = gc.gameover ? gc.onehighscore : gc.scoreCount + pc.ScorePosition;
            if (score >= bestScore)
            {
                bestScore = score;
                bestRun = run;
            }
            run = new List<Attempt>();
        }

        while (playback.Step())
        {
            if ((playback.Player.Frame & 1023) == 0) cancel.ThrowIfCancellationRequested();
            if (!ReferenceEquals(runtime.Scene, scene))
            {
                EndAttempt();
                attempt = null;
                scene = runtime.Scene;
            }
            if (PlayerController.In(runtime) is not { StartedAt: >= 0f } pc || GameController.In(runtime) is not { } gc)
                continue;
            attempt ??= new Attempt(pc, gc, pc.StartedLevel);
            // While the ball is out of sight (the revive offer, after a game over) the ghost is too.
            if (pc.Object.GetComponent<SpriteRenderer>() is not { enabled: true }) continue;
            var p = pc.Transform.Position;
            attempt.Samples.Add((runtime.Time.Elapsed - pc.StartedAt, new Vector2(p.X, p.Y)));
        }
        // A session that parted from its recording went where the player never did.
        if (playback.Player.DivergedAt != null) return null;
        EndAttempt();
        if (bestRun == null) return null;
        var track = new GhostTrack { Score = bestScore };
        foreach (var a in bestRun)
            foreach (var (time, at) in a.Samples)
                track.Add(a.Level, time, at);
        return track;
    }

    private sealed class Attempt(PlayerController pc, GameController gc, int level)
    {
        public PlayerController? Pc { get; set; } = pc;
        public GameController? Gc { get; set; } = gc;
        public int Level { get; } = level;
        public List<(float Time, Vector2 At)> Samples { get; } = new();
    }
}
