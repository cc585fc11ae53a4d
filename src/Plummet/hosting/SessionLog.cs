using Plummet.Replays;
using Plummet.Services;
namespace Plummet.Hosting;

/// <summary>
/// The recording of one program run, kept in the data folder's replays: started before the scene loads, written
/// again every half minute of frames in the background (so a crash loses little) and once more, whole, at exit.
/// Recording never stops the game: a replay that cannot be written is dropped.
/// </summary>
internal sealed class SessionLog(string dataFolder)
{
    /// <summary>Frames between two background writes.</summary>
    public const int WriteEvery = 3000;

    private readonly ReplayStore store = new(dataFolder);
    private SessionRecording? recording;
    private string? path;
    private Task writing = Task.CompletedTask;
    private long lastWritten;

    public void Start(Engine.Runtime runtime)
    {
        recording = SessionRecording.Start(runtime);
        path = store.NewSessionPath();
    }

    /// <summary>Between two frames: now and then the session so far goes to disk off the main thread.</summary>
    public void BetweenFrames()
    {
        if (recording == null || recording.Frames - lastWritten < WriteEvery || !writing.IsCompleted) return;
        lastWritten = recording.Frames;
        var replay = recording.Snapshot();
        writing = Task.Run(() => store.Save(replay, path!));
    }

    /// <summary>After the closing pause: the whole session.</summary>
    public void Finish()
    {
        if (recording == null) return;
        writing.Wait();
        var replay = recording.Snapshot();
        // Packed once: the store and the score server's queue keep the same file.
        var bytes = replay.ToBytes();
        store.Save(replay, bytes, path!);
        // With a score server, every finished session goes up to it in order; one it cannot take now waits.
        if (recording.Runtime.Services.Get<IGameServices>() is ServerGameServices online)
            online.Finished(bytes, ServerGameServices.Wait);
        recording = null;
    }
}
