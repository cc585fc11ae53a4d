namespace Plummet.Replays;

/// <summary>
/// Where the ghost of a run comes from, for one runtime (it outlives scene loads): the player's best run, whose
/// track is worked out in the background from the kept best replay the first time a scene asks, and a run chosen
/// to race from the board, which takes the best one's place for the next run at a level it played. Tracks are
/// made on a thread of their own at low priority, never in a frame; until one is ready there is no ghost.
/// </summary>
public sealed class GhostSource(Func<Replay, GhostTrack?> build)
{
    private volatile GhostTrack? best, raced;
    private volatile bool racedUsed;
    private int started;

    /// <summary>The best run's track once it is ready; null before, or when there is no best run to follow.</summary>
    public GhostTrack? Best => best;

    /// <summary>The run chosen to race, once its track is ready, until a run has raced it.</summary>
    public GhostTrack? Raced => raced;

    /// <summary>The work on the best run's track, once started; done when the track is ready or given up.</summary>
    public Task? Pending { get; private set; }

    /// <summary>The work on the raced run's track, once one was chosen.</summary>
    public Task? RacePending { get; private set; }

    /// <summary>Starts the best run's track of the data folder's kept best replay, once.</summary>
    public void Start(string dataFolder, TextWriter log)
    {
        if (Interlocked.Exchange(ref started, 1) == 1) return;
        var path = new ReplayStore(dataFolder).BestPath;
        Pending = Background(() =>
        {
            if (!File.Exists(path)) return;
            Replay replay;
            try { replay = Replay.Read(path); }
            catch (ReplayFormatException) { return; }
            best = Make(replay, log);
        });
    }

    /// <summary>Makes <paramref name="replay"/>'s best run the ghost of the next run at a level it played.</summary>
    public void Race(Replay replay, TextWriter log)
    {
        raced = null;
        racedUsed = false;
        RacePending = Background(() => raced = Make(replay, log));
    }

    /// <summary>The track to follow in a run of <paramref name="level"/>: the raced run's when it played that level
    /// (it is then used up at the next scene), else the best run's.</summary>
    public GhostTrack? For(int level)
    {
        if (raced is { } r && r.Count(level) > 0)
        {
            racedUsed = true;
            return r;
        }
        return best;
    }

    /// <summary>A new scene starts: a raced run that a run followed has been raced.</summary>
    public void SceneStarted()
    {
        if (!racedUsed) return;
        raced = null;
        racedUsed = false;
    }

    private GhostTrack? Make(Replay replay, TextWriter log)
    {
        // Another build plays another game: its inputs would steer a ball somewhere it never went.
        if (replay.Build != Replay.CurrentBuild) return null;
        try { return build(replay); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            log.WriteLine($"ghost: the run to follow could not be played: {e.Message}");
            return null;
        }
    }

    private static Task Background(Action work)
    {
        var done = new TaskCompletionSource();
        var thread = new Thread(() =>
        {
            try { work(); }
            finally { done.SetResult(); }
        }) { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "ghost" };
        thread.Start();
        return done.Task;
    }
}
