using System.Security.Cryptography;
using Plummet.Engine;
using Plummet.Game;
using Plummet.Replays;
using Plummet.Services;
using Plummet.Stage;

namespace Plummet.Hosting;

/// <summary>
/// One replay being played: a runtime of its own on a throwaway data folder that starts with the recorded save
/// files, the recorded seed, screen and service settings, and the tape feeding it. Dispose removes the folder.
/// Its game's slots are its runtime's, so it may be made and stepped on any thread, beside any other game, and
/// move between threads from one step to the next.
/// </summary>
public sealed class ReplayPlayback : IDisposable
{
    private readonly string folder;
    private readonly IAudioBackend? audio;

    /// <summary>Silent unless given an audio backend, which it then disposes with itself. <paramref name="drawn"/>
    /// false: nothing will draw it (see <see cref="RuntimeOptions.Unseen"/>).</summary>
    public ReplayPlayback(Replay replay, IAudioBackend? audio = null, bool drawn = true)
    {
        Replay = replay;
        folder = Path.Combine(ScratchRoot, FolderPrefix + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        foreach (var f in replay.StartFiles) File.WriteAllBytes(Path.Combine(folder, f.Name), f.Bytes);
        this.audio = audio;
        var services = ServiceProviders.For(HostKind.Playback, replay.Services);
        if (audio != null) services.Set(audio);
        Runtime = new Runtime(new RuntimeOptions
        {
            Seed = replay.WorldSeed,
            Width = replay.Width,
            Height = replay.Height,
            DataFolder = folder,
            ThrowawayData = true,
            Unseen = !drawn,
            Headless = replay.Headless,
            Services = services,
            From = replay.Start?.At,
        });
        // A run cut out of its session starts with what the services carried over from the scenes before it.
        if (replay.Start is { } start) CarriedServices.Give(Runtime, start.Services);
        Player = new TapePlayer(Runtime, replay.Tape);
        Runtime.Device.Saving = OnSaving;
        Runtime.Start(GameScene.Build);
    }

    /// <summary>Where the throwaway folders go: a folder in memory where the system has one (its saves then make
    /// and rename no file on a disk, which cost a re-play on a score server about a twentieth of its time), else
    /// the temporary folder.</summary>
    private static readonly string ScratchRoot = PickScratchRoot();

    private const string FolderPrefix = "plummet-replay-";

    private static string PickScratchRoot()
    {
        var root = OperatingSystem.IsLinux() && Directory.Exists("/dev/shm") && CanWrite("/dev/shm") ? "/dev/shm"
            : Path.GetTempPath();
        RemoveStale(root, DateTime.UtcNow);
        return root;
    }

    /// <summary>Removes the folders of re-plays whose process was killed before it could (a score server's worker
    /// stopped with SIGKILL leaves one for each re-play it had on hand): those untouched for a day, which no
    /// re-play runs for. In memory they would hold on to it until the machine restarts.</summary>
    internal static void RemoveStale(string root, DateTime now)
    {
        try
        {
            foreach (var dir in Directory.EnumerateDirectories(root, FolderPrefix + "*"))
            {
                if (now - Directory.GetLastWriteTimeUtc(dir) < TimeSpan.FromDays(1)) continue;
                try { Directory.Delete(dir, recursive: true); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static bool CanWrite(string dir)
    {
        try
        {
            var probe = Path.Combine(dir, "plummet-probe-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(probe);
            Directory.Delete(probe);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>The hash of each save the re-play wrote, and the bytes of the one its end record is: a save is
    /// hashed as it comes rather than kept whole.</summary>
    private readonly List<byte[]> saveHashes = new();
    private byte[]? endSave;

    /// <summary>The SHA-256 of every save the re-play wrote, in order, up to the one its end record is (a cut
    /// session's end is its last recorded save; what its last frame did after that is none of the recording's).
    /// Each is a state of the game the recorded inputs really reach.</summary>
    public IReadOnlyList<byte[]> SaveHashes => saveHashes.GetRange(0, EndSaves);

    private int EndSaves => Replay.End.Cut ? Math.Min(saveHashes.Count, Replay.End.Saves) : saveHashes.Count;

    private void OnSaving(ReadOnlySpan<byte> bytes)
    {
        // What a cut session's last frame saves after the save its recording ends at is none of the recording's.
        if (Replay.End.Cut && saveHashes.Count >= Replay.End.Saves) return;
        saveHashes.Add(SHA256.HashData(bytes));
        endSave = bytes.ToArray();
    }

    public Replay Replay { get; }
    public Runtime Runtime { get; }
    public TapePlayer Player { get; }

    /// <summary>Plays up to and including the next frame; false once the tape has ended.</summary>
    public bool Step() => Player.Step();

    /// <summary>The end record of what has been played so far: its last save (for a cut session, the save its
    /// recording ends at).</summary>
    public ReplayEnd End()
    {
        var count = EndSaves;
        var cut = Replay.End.Cut;
        // A cut session's frames are its whole ones; its last, cut inside, is played but not counted.
        var frames = cut && Player.Ended ? Replay.End.Frames : Player.Frame;
        return SessionEnd.From(endSave ?? Replay.StartSave, frames, Replay.StartSave, count, cut);
    }

    public ReplayCheck Check()
    {
        var diverged = Player.DivergedAt ?? (Player.Ended ? null : Player.Frame);
        // What a cut session's last frame asked for after the cut is not on its tape.
        if (Replay.End.Cut && Player.Ended && diverged == Replay.End.Frames) diverged = null;
        return new ReplayCheck(End(), Replay.End, diverged, SaveHashes);
    }

    public void Dispose()
    {
        (audio as IDisposable)?.Dispose();
        try { Directory.Delete(folder, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
