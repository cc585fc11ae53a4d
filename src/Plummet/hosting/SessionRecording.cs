using Plummet.Engine;
using Plummet.Game;
using Plummet.Replays;
using Plummet.Services;
using Plummet.Settings;

namespace Plummet.Hosting;

/// <summary>
/// Records a live session from its first frame: the save files as they stand before the scene loads them, the
/// seed, the install, the screen and the service settings, then the runtime's tape and every save the game
/// writes. <see cref="Snapshot"/> makes the replay of what has run so far, its end record the last save written.
/// <see cref="Saving"/> hears each save before it reaches the disk, with the tape up to that moment, so a journal
/// can keep every save that the disk may later hold.
/// </summary>
public sealed class SessionRecording
{
    private readonly Runtime runtime;
    private readonly TapeRecorder tape = new();
    private readonly IReadOnlyList<SavedFile> startFiles;
    private readonly long startedAt = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
    private readonly int seed;
    private readonly string install;
    private byte[]? lastSave;
    private long lastSaveTape, lastSaveFrames;

    private SessionRecording(Runtime runtime, int seed, string install)
    {
        this.runtime = runtime;
        this.seed = seed;
        this.install = install;
        startFiles = ReadStartFiles(runtime.Device.DataFolder);
        runtime.Recording = tape;
        runtime.Device.Saving = OnSaving;
        runtime.SceneLoading = OnSceneLoading;
        var saver = new RunSaver(this);
        runtime.Services.Set<IRunSaver>(saver);
        // An animation is drawn by the window.
        if (!runtime.Options.Headless) runtime.Services.Set<IAnimationSaver>(new AnimationSaver(runtime, saver));
    }

    /// <summary>Starts recording a runtime; call it before <see cref="Runtime.Start"/>, so the save files it keeps
    /// are the ones the scene then loads. <paramref name="seed"/> and <paramref name="install"/> are what the
    /// runtime's random source was seeded from (<see cref="Replay.MixSeed"/>); by default the runtime's own seed
    /// and no install.</summary>
    public static SessionRecording Start(Runtime runtime, int? seed = null, string install = "")
    {
        if (runtime.Frames > 0 || runtime.Recording != null)
            throw new InvalidOperationException("A session is recorded from its start.");
        var s = seed ?? runtime.Random.Seed;
        if (Replay.MixSeed(s, install) != runtime.Random.Seed)
            throw new ArgumentException("the runtime was not seeded from this seed and install", nameof(seed));
        return new SessionRecording(runtime, s, install);
    }

    public Runtime Runtime => runtime;

    /// <summary>Frames recorded so far.</summary>
    public long Frames => tape.Frames;

    /// <summary>Saves written so far.</summary>
    public int Saves { get; private set; }

    /// <summary>The save file when recording began; empty for a first run.</summary>
    public byte[] StartSave => SavedFile.SaveAmong(startFiles);

    /// <summary>Hears each save before it is written, between its encoding and the disk.</summary>
    public Action<SessionRecording, byte[]>? Saving { get; set; }

    /// <summary>Bytes of tape recorded so far.</summary>
    public long TapeLength => tape.Length;

    /// <summary>Whether the tape is inside a frame now.</summary>
    public bool InFrame => tape.InFrame;

    /// <summary>The tape from <paramref name="from"/> (a <see cref="TapeLength"/> taken earlier) up to now.</summary>
    public byte[] TapeSince(long from) => tape.Slice(from);

    /// <summary>What the session's replay holds before its tape.</summary>
    public Replay Header() => Make([], new ReplayEnd(0, 0, 0, 0, []));

    private void OnSaving(ReadOnlySpan<byte> bytes)
    {
        lastSave = bytes.ToArray();
        Saves++;
        (lastSaveTape, lastSaveFrames) = (tape.Length, tape.Frames);
        Saving?.Invoke(this, lastSave);
    }

    /// <summary>The replay of the session so far. Take it between frames.</summary>
    public Replay Snapshot()
    {
        if (tape.InFrame) throw new InvalidOperationException("A session is taken between frames.");
        return Make(tape.ToArray(), SessionEnd.From(lastSave ?? StartSave, tape.Frames, StartSave, Saves, cut: false));
    }

    /// <summary>A scene load a run may be cut out from: where the runtime stood, the save the scene loaded, the
    /// saves written before it and the screen; the tape's length and frames at the end of its frame once that has
    /// ended.</summary>
    private sealed class Mark(SceneStart start, byte[] save, int savesBefore, int width, int height)
    {
        public SceneStart Start { get; } = start;
        public byte[] Save { get; } = save;
        public int SavesBefore { get; } = savesBefore;
        public int Width { get; } = width;
        public int Height { get; } = height;
        /// <summary>The tape's length at the mark, where the frame's end record starts, and after it.</summary>
        public long At { get; set; }
        public long FrameEnd { get; set; }
        public long Length { get; set; } = -1;
        public long Frames { get; set; }
    }

    // The last two scene loads a run could start at: the run that just ended may have started at either.
    private Mark? lastMark, markBefore;

    private void OnSceneLoading(RunStart? at)
    {
        // Something carries over into the new scene (a finger down, an answer on its way): no run starts here.
        if (at == null) return;
        // A won level carries its score into the next one: the series is one run, started before its first.
        if (GameController.instance is { IsDestroyed: false, win: true }) return;
        var mark = new Mark(new SceneStart(at, CarriedServices.Take(runtime)), lastSave ?? StartSave, Saves,
            runtime.Screen.Width, runtime.Screen.Height);
        tape.MarkInFrame((inFrame, frameEnd, length, frames) =>
        {
            (mark.At, mark.FrameEnd, mark.Length, mark.Frames) = (inFrame, frameEnd, length, frames);
            (markBefore, lastMark) = (lastMark, mark);
        });
    }

    /// <summary>The run that ended at the last save, on its own: from the scene load before it (where the
    /// runtime stood and the save that scene loaded) to that save, cut there. Where no run can be cut out (the
    /// session's first run, or one whose start carried a finger or an answer over) it is the session from its
    /// launch, as <see cref="UpToLastSave"/>. Null before the first save.</summary>
    public Replay? LastRun()
    {
        if (lastSave == null) return null;
        var mark = lastMark is { Length: >= 0 } m && m.Length <= lastSaveTape ? m
            : markBefore is { Length: >= 0 } b && b.Length <= lastSaveTape ? b
            : null;
        if (mark == null) return UpToLastSave();
        // What the scene's build asked for (its answers), then the frames from the next one up to the save.
        var from = tape.Slice(mark.At);
        var built = (int)(mark.FrameEnd - mark.At);
        var played = (int)(lastSaveTape - mark.Length);
        var upTo = new byte[built + played + 1];
        from.AsSpan(0, built).CopyTo(upTo);
        from.AsSpan((int)(mark.Length - mark.At), played).CopyTo(upTo.AsSpan(built));
        upTo[^1] = SessionTape.EndOfTape;
        var end = SessionEnd.From(lastSave, lastSaveFrames - mark.Frames, mark.Save, Saves - mark.SavesBefore,
            cut: true);
        var o = runtime.Options;
        return new Replay(Replay.CurrentBuild, startedAt, seed, mark.Width, mark.Height, o.Headless,
            runtime.Services.Get<BuildSettings>(), [new SavedFile(SaveFile.FileName, mark.Save)], upTo, end, install,
            mark.Start);
    }

    /// <summary>The replay of the session up to its last save, as a journal keeps it: cut there, inside its frame
    /// if need be, and taken at any moment. Null before the first save.</summary>
    public Replay? UpToLastSave()
    {
        if (lastSave == null) return null;
        var upTo = new byte[lastSaveTape + 1];
        tape.Slice(0).AsSpan(0, (int)lastSaveTape).CopyTo(upTo);
        upTo[^1] = SessionTape.EndOfTape;
        return Make(upTo, SessionEnd.From(lastSave, lastSaveFrames, StartSave, Saves, cut: true));
    }

    private Replay Make(byte[] tapeBytes, ReplayEnd end)
    {
        var o = runtime.Options;
        return new Replay(Replay.CurrentBuild, startedAt, seed, o.Width, o.Height, o.Headless,
            runtime.Services.Get<BuildSettings>(), startFiles, tapeBytes, end, install);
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
