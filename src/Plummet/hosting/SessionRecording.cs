using Plummet.Engine;
using Plummet.Game;
using Plummet.Replays;
using Plummet.Settings;

namespace Plummet.Hosting;

/// <summary>
/// Records a live session from its first frame: the save files as they stand before the scene loads them, the
/// seed, the screen and the service settings, then the runtime's tape. <see cref="Snapshot"/> makes the replay of
/// what has run so far, its end record read from the save file as it stands.
/// </summary>
public sealed class SessionRecording
{
    private readonly Runtime runtime;
    private readonly TapeRecorder tape = new();
    private readonly IReadOnlyList<SavedFile> startFiles;
    private readonly long startedAt = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    private SessionRecording(Runtime runtime)
    {
        this.runtime = runtime;
        startFiles = ReadStartFiles(runtime.Device.DataFolder);
        runtime.Recording = tape;
    }

    /// <summary>Starts recording a runtime; call it before <see cref="Runtime.Start"/>, so the save files it keeps
    /// are the ones the scene then loads.</summary>
    public static SessionRecording Start(Runtime runtime)
    {
        if (runtime.Frames > 0 || runtime.Recording != null)
            throw new InvalidOperationException("A session is recorded from its start.");
        return new SessionRecording(runtime);
    }

    public Runtime Runtime => runtime;

    /// <summary>Frames recorded so far.</summary>
    public long Frames => tape.Frames;

    /// <summary>The save file when recording began; empty for a first run.</summary>
    public byte[] StartSave => SavedFile.SaveAmong(startFiles);

    /// <summary>The replay of the session so far. Take it between frames.</summary>
    public Replay Snapshot()
    {
        if (tape.InFrame) throw new InvalidOperationException("A session is taken between frames.");
        var o = runtime.Options;
        return new Replay(Replay.CurrentBuild, startedAt, runtime.Random.Seed, o.Width, o.Height, o.Headless,
            runtime.Services.Get<BuildSettings>(), startFiles, tape.ToArray(),
            SessionEnd.Read(runtime.Device.DataFolder, tape.Frames, StartSave));
    }

    private static List<SavedFile> ReadStartFiles(string folder)
    {
        var files = new List<SavedFile>();
        try
        {
            if (!Directory.Exists(folder)) return files;
            var names = new List<string>();
            foreach (var path in Directory.EnumerateFiles(folder, SaveFile.FileName + "*"))
            {
                var name = Path.GetFileName(path);
                if (Replay.IsSaveFileName(name)) names.Add(name);
            }
            names.Sort(StringComparer.Ordinal); // the folder's listing order is the file system's
            foreach (var name in names)
            {
                // No more than a replay reads back.
                if (files.Count == Replay.MaxStartFiles) break;
                // Only regular files, and never past the cap: a pipe or a device at a save's name must not hang
                // or fill the start.
                var path = Path.Combine(folder, name);
                try { files.Add(new SavedFile(name, Files.ReadRegular(path, Replay.MaxSaveBytes))); }
                catch (IOException) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return files;
    }
}
