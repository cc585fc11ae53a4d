using Plummet.Game;
using Plummet.Replays;
using Plummet.Services;
namespace Plummet.Hosting;

/// <summary>
/// The recording of one program run, kept in the data folder's replays: started before the scene loads, kept on
/// disk as it goes in a journal that takes a piece before every save (so a crash loses only the play since the
/// last save), packed as it goes too (each stretch of tape is packed on a worker once enough has come, so the exit
/// packs only the last), and written whole at exit, when the journal goes. At start, the journals that sessions
/// killed before their end left behind become replays ending at their last save (on a worker), and go to the score
/// server's queue before this session's. Recording never stops the game: a replay that cannot be written is
/// dropped.
/// </summary>
internal sealed class SessionLog(string dataFolder)
{
    /// <summary>Tape gathered before it is packed as a block of the file: small blocks pack worse.</summary>
    private const int PackEvery = 16 * 1024;

    private readonly ReplayStore store = new(dataFolder);
    private SessionRecording? recording;
    private SessionJournal? journal;
    private Replay.ReplayFile? file;
    private string? path;
    private long packedUpTo;
    private Task packing = Task.CompletedTask, recovering = Task.CompletedTask;

    /// <summary>Starts recording the runtime, which was seeded from <paramref name="seed"/> and
    /// <paramref name="install"/> (<see cref="Replay.MixSeed"/>).</summary>
    public void Start(Engine.Runtime runtime, int seed, string install)
    {
        var crashed = Journals();
        if (crashed.Length > 0)
        {
            // Services are made on the game's thread; the worker only uses the queue's files.
            var online = runtime.Services.Get<IGameServices>() as ServerGameServices;
            recovering = Task.Run(() => RecoverCrashed(runtime.Log, online, crashed));
        }
        recording = SessionRecording.Start(runtime, seed, install);
        path = store.NewSessionPath();
        var header = recording.Header();
        file = new Replay.ReplayFile(header.HeaderBytes());
        journal = SessionJournal.Create(Path.ChangeExtension(path, SessionJournal.Extension), header, runtime.Log);
        var keeper = SaveKeeper.Of(runtime);
        recording.Saving = (session, save) =>
        {
            // Taken now, written before the save reaches the disk (by the save's own writer when it has one).
            if (journal is { } j)
            {
                var piece = j.Capture(session, save);
                keeper.BeforeWrite(() => j.Write(piece));
            }
            if (session.TapeLength - packedUpTo >= PackEvery) PackLater(session);
        };
    }

    /// <summary>Starts recording a runtime seeded with its own seed and no install.</summary>
    public void Start(Engine.Runtime runtime) => Start(runtime, runtime.Random.Seed, "");

    /// <summary>Packs the tape since the last block on a worker, after the blocks before it.</summary>
    private void PackLater(SessionRecording session)
    {
        var piece = session.TapeSince(packedUpTo);
        packedUpTo += piece.Length;
        var into = file!;
        packing = packing.ContinueWith(_ => into.Add(Replay.PackTape(piece)), CancellationToken.None,
            TaskContinuationOptions.None, TaskScheduler.Default);
    }

    /// <summary>After the closing pause: the whole session. Only the tape since the last block is packed
    /// here.</summary>
    public void Finish()
    {
        if (recording == null) return;
        SaveKeeper.Of(recording.Runtime).Flush();
        var replay = recording.Snapshot();
        packing.Wait();
        var tail = recording.TapeSince(packedUpTo);
        Array.Resize(ref tail, tail.Length + 1);
        tail[^1] = Engine.SessionTape.EndOfTape;
        file!.Add(Replay.PackTape(tail));
        // Made once: the store and the score server's queue keep the same file.
        var bytes = file.Finish(replay.End);
        if (store.Save(replay, bytes, path!)) journal?.Remove();
        else journal?.Dispose();
        // The sessions a crash cut short go up before this one.
        recovering.Wait();
        if (recording.Runtime.Services.Get<IGameServices>() is ServerGameServices online)
            online.Finished(bytes, ServerGameServices.Wait);
        recording = null;
    }

    private string[] Journals()
    {
        try
        {
            var left = Directory.Exists(store.Folder)
                ? Directory.GetFiles(store.Folder, "*" + SessionJournal.Extension) : [];
            Array.Sort(left, StringComparer.Ordinal); // oldest first: the names begin with the time
            return left;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return []; }
    }

    /// <summary>Each journal left by a session that was killed becomes its replay, up to its last save.</summary>
    private void RecoverCrashed(TextWriter log, ServerGameServices? online, string[] left)
    {
        foreach (var journalFile in left)
        {
            Replay? replay;
            try { replay = SessionJournal.Recover(journalFile); }
            catch (ReplayFormatException e)
            {
                log.WriteLine($"replay: the recording of a session that ended early is damaged: {e.Message}; "
                    + $"kept as {Path.GetFileName(journalFile)}.damaged");
                TryMove(journalFile, journalFile + ".damaged");
                continue;
            }
            if (replay == null)
            {
                // In use by a running copy, or killed before its first save: nothing to keep of it here.
                if (!InUse(journalFile)) TryDelete(journalFile);
                continue;
            }
            var bytes = replay.ToBytes();
            if (!store.Save(replay, bytes, Path.ChangeExtension(journalFile, Replay.Extension))) continue;
            TryDelete(journalFile);
            online?.Queue.Add(bytes);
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
