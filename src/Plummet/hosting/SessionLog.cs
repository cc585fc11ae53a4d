using Plummet.Replays;
using Plummet.Services;
namespace Plummet.Hosting;

/// <summary>
/// The recording of one program run, kept in the data folder's replays: started before the scene loads, kept on
/// disk as it goes in a journal that takes a piece before every save (so a crash loses only the play since the
/// last save), and written whole at exit, when the journal goes. At start, the journals that sessions killed
/// before their end left behind become replays ending at their last save, and go to the score server's queue
/// before this session's. Recording never stops the game: a replay that cannot be written is dropped.
/// </summary>
internal sealed class SessionLog(string dataFolder)
{
    private readonly ReplayStore store = new(dataFolder);
    private SessionRecording? recording;
    private SessionJournal? journal;
    private string? path;

    /// <summary>Starts recording the runtime, which was seeded from <paramref name="seed"/> and
    /// <paramref name="install"/> (<see cref="Replay.MixSeed"/>).</summary>
    public void Start(Engine.Runtime runtime, int seed, string install)
    {
        RecoverCrashed(runtime);
        recording = SessionRecording.Start(runtime, seed, install);
        path = store.NewSessionPath();
        journal = SessionJournal.Create(Path.ChangeExtension(path, SessionJournal.Extension), recording.Header(),
            runtime.Log);
        recording.Saving = (session, save) => journal?.Append(session, save);
    }

    /// <summary>Starts recording a runtime seeded with its own seed and no install.</summary>
    public void Start(Engine.Runtime runtime) => Start(runtime, runtime.Random.Seed, "");

    /// <summary>After the closing pause: the whole session.</summary>
    public void Finish()
    {
        if (recording == null) return;
        var replay = recording.Snapshot();
        // Packed once: the store and the score server's queue keep the same file.
        var bytes = replay.ToBytes();
        if (store.Save(replay, bytes, path!)) journal?.Remove();
        else journal?.Dispose();
        Queue(recording.Runtime, bytes, wait: true);
        recording = null;
    }

    /// <summary>Each journal left by a session that was killed becomes its replay, up to its last save.</summary>
    private void RecoverCrashed(Engine.Runtime runtime)
    {
        string[] left;
        try
        {
            left = Directory.Exists(store.Folder)
                ? Directory.GetFiles(store.Folder, "*" + SessionJournal.Extension) : [];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        Array.Sort(left, StringComparer.Ordinal); // oldest first: the names begin with the time
        foreach (var file in left)
        {
            Replay? replay;
            try { replay = SessionJournal.Recover(file); }
            catch (ReplayFormatException e)
            {
                runtime.Log.WriteLine($"replay: the recording of a session that ended early is damaged: {e.Message}; "
                    + $"kept as {Path.GetFileName(file)}.damaged");
                TryMove(file, file + ".damaged");
                continue;
            }
            if (replay == null)
            {
                // In use by a running copy, or killed before its first save: nothing to keep of it here.
                if (!InUse(file)) TryDelete(file);
                continue;
            }
            var bytes = replay.ToBytes();
            if (!store.Save(replay, bytes, Path.ChangeExtension(file, Replay.Extension))) continue;
            TryDelete(file);
            Queue(runtime, bytes, wait: false);
        }
    }

    private static void Queue(Engine.Runtime runtime, byte[] bytes, bool wait)
    {
        // With a score server, every session goes up to it in order; one it cannot take now waits.
        if (runtime.Services.Get<IGameServices>() is ServerGameServices online)
        {
            if (wait) online.Finished(bytes, ServerGameServices.Wait);
            else online.Queue.Add(bytes);
        }
    }

    private static bool InUse(string file)
    {
        try
        {
            using var _ = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.None);
            return false;
        }
        catch (IOException) { return true; }
        catch (UnauthorizedAccessException) { return true; }
    }

    private static void TryDelete(string file)
    {
        try { File.Delete(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static void TryMove(string from, string to)
    {
        try { File.Move(from, to, overwrite: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
