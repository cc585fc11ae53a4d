using System.Diagnostics;
using Plummet.Engine;
using Plummet.Game;
using Plummet.Replays;
using Plummet.Run;

namespace Plummet.Hosting;

/// <summary>
/// A recorded session shown from the run that made its best score, not from its launch: before the first frame
/// is shown, the session is re-simulated headless (no picture, no sound) to find where that run started, then
/// played again up to a moment before it, in slices of a given real time per drawn frame, so the window stays
/// responsive however long the session is. A session that beat no earlier best starts at its first run. Both
/// passes play on the caller's thread, between the frames of the game paused under them, each in its own runtime;
/// the shown one plays its sounds once it is there.
/// </summary>
public sealed class BestRunView : IPlaybackView
{
    /// <summary>Frames shown before the run's first frame, so its start is seen: about half a second.</summary>
    private const int Lead = 50;

    private readonly Replay replay;
    private readonly bool fromBestRun;
    private ReplayPlayback? scan;
    private readonly ReplayPlayback shown;
    private long target = -1;
    private long shownFrame;
    private bool ready;

    // What the scan has found so far.
    private long lastRunStart = -1, bestRunStart = -1, firstRunStart = -1;
    private bool waitingToStart;
    private int bestSoFar = -1;
    private long scanned;

    /// <param name="fromBestRun">false plays from the launch, as recorded.</param>
    /// <param name="sound">whether the shown playback plays its sounds on the window's sound device.</param>
    public BestRunView(Replay replay, bool fromBestRun, bool sound)
    {
        this.replay = replay;
        this.fromBestRun = fromBestRun;
        shown = new ReplayPlayback(replay, sound ? RaylibAudioBackend.Share() : null);
        if (!fromBestRun) ready = true;
        // Nothing of the fast-forward is heard.
        else shown.Runtime.Audio.MasterVolume = 0f;
    }

    /// <summary>Whether it is where watching starts.</summary>
    public bool IsReady => ready;

    public Runtime Runtime => shown.Runtime;

    /// <summary>The frame watching starts at, once found; −1 before.</summary>
    public long StartFrame => target;

    public string PrepareText => target < 0 ? "FINDING THE BEST RUN" : "GOING TO IT";

    public float Prepare(double seconds)
    {
        if (ready) return 1f;
        var clock = Stopwatch.StartNew();
        var total = Math.Max(1L, replay.Frames);
        if (target < 0)
        {
            // The scan's playback is made in a slice of its own: making one takes a good part of a slice.
            if (scan == null)
            {
                scan = new ReplayPlayback(replay, drawn: false);
                return 0f;
            }
            Scan(scan.Player, clock, seconds);
            if (target < 0) return 0.5f * Math.Min(1f, scanned / (float)total);
            scan.Dispose();
            scan = null;
        }
        var remaining = seconds - clock.Elapsed.TotalSeconds;
        if (remaining > 0) Seek(shown.Player, clock, seconds);
        if (shownFrame < target) return 0.5f + 0.5f * shownFrame / Math.Max(1f, target);
        shown.Runtime.Audio.MasterVolume = 1f;
        ready = true;
        return 1f;
    }

    /// <summary>Plays the scan's frames until the budget is spent or the best run is found.</summary>
    private void Scan(TapePlayer p, Stopwatch clock, double seconds)
    {
        var best = replay.End.BestScore;
        do
        {
            if (!p.Step())
            {
                // The end of the tape: the best run found, else the first run, else the launch.
                target = Start(bestRunStart >= 0 ? bestRunStart : firstRunStart);
                return;
            }
            scanned = p.Frame;
            if (PlayerController.In(p.Runtime) is not { IsDestroyed: false } pc
                || GameController.In(p.Runtime) is not { IsDestroyed: false } gc)
                continue;
            if (bestSoFar < 0) bestSoFar = gc.bestScore; // the best the session started from
            if (pc.startFirst) waitingToStart = true;
            else if (waitingToStart)
            {
                waitingToStart = false;
                lastRunStart = p.Frame;
                if (firstRunStart < 0) firstRunStart = lastRunStart;
            }
            if (gc.onehighscore > bestSoFar && lastRunStart >= 0)
            {
                bestSoFar = gc.onehighscore;
                bestRunStart = lastRunStart;
            }
            // The session's best is reached: no later run beats it. A session that beat nothing starts at its
            // first run.
            if (bestRunStart >= 0 && bestSoFar >= best || best <= bestSoFar && firstRunStart >= 0 && bestRunStart < 0)
            {
                target = Start(bestRunStart >= 0 ? bestRunStart : firstRunStart);
                return;
            }
        }
        while (clock.Elapsed.TotalSeconds < seconds);
    }

    private static long Start(long runStart) => runStart < 0 ? 0 : Math.Max(0, runStart - Lead);

    /// <summary>Plays the shown playback's frames toward the start until the budget is spent.</summary>
    private void Seek(TapePlayer p, Stopwatch clock, double seconds)
    {
        while (p.Frame < target && clock.Elapsed.TotalSeconds < seconds && p.Step()) { }
        shownFrame = p.Ended ? target : p.Frame;
    }

    /// <summary>A host that does not prepare the view first gets it ready here, all at once.</summary>
    public bool NextFrame(out float seconds)
    {
        while (!ready) Prepare(1.0);
        var more = shown.Player.ApplyEventsBeforeFrame();
        seconds = shown.Player.NextDelta;
        return more;
    }

    public void RunFrame()
    {
        while (!ready) Prepare(1.0);
        shown.Player.RunFrame();
    }

    public void Dispose()
    {
        scan?.Dispose();
        shown.Dispose();
    }
}
