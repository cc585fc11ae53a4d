using System.Runtime.ExceptionServices;
using Plummet.Engine;

namespace Plummet;

/// <summary>
/// What a re-simulation of a replay produced: its own end record (<see cref="Simulated"/>), the one the recording
/// stored, and the first frame where the simulation parted from the recording, if it did.
/// </summary>
public sealed record ReplayCheck(ReplayEnd Simulated, ReplayEnd Recorded, long? DivergedAt, bool SameBuild)
{
    public int BestScore => Simulated.BestScore;
    public int LevelsWon => Simulated.LevelsWon;
    public int Coins => Simulated.Coins;
    /// <summary>The simulated end record equals the stored one, save bytes included.</summary>
    public bool EndMatches => Simulated.SameAs(Recorded);
    /// <summary>Every frame and the end record agree with the recording.</summary>
    public bool Matches => DivergedAt == null && EndMatches;
}

/// <summary>
/// Re-simulates replays headless: the game's own scene, fed the recorded tape on a throwaway copy of the start
/// save, with no window, no sound and no outside service (their answers come from the tape). Nothing of the
/// player's is read or written. Each call plays on a thread of its own, so any number may run at once and a game
/// running on the caller's thread is not disturbed.
/// </summary>
public static class ReplayVerifier
{
    /// <summary>Plays the whole replay as fast as the machine runs and compares it with the recording.
    /// Throws <see cref="OperationCanceledException"/> when cancelled (checked every 1024 frames).</summary>
    public static ReplayCheck Verify(Replay replay, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(replay);
        return OnOwnThread(() =>
        {
            using var playback = new ReplayPlayback(replay, new SilentAudioBackend());
            while (playback.Step())
                if ((playback.Player.Frame & 1023) == 0) cancel.ThrowIfCancellationRequested();
            return playback.Check();
        });
    }

    /// <summary>Runs work on a new thread and waits for it: a playback's game then has the thread to itself.</summary>
    internal static T OnOwnThread<T>(Func<T> work)
    {
        T result = default!;
        ExceptionDispatchInfo? failure = null;
        var thread = new Thread(() =>
        {
            try { result = work(); }
            catch (Exception e) { failure = ExceptionDispatchInfo.Capture(e); }
        }) { IsBackground = true, Name = "replay" };
        thread.Start();
        thread.Join();
        failure?.Throw();
        return result;
    }
}

/// <summary>
/// One replay being played: a runtime of its own on a throwaway data folder that starts with the recorded save
/// files, the recorded seed, screen and service settings, and the tape feeding it. Dispose removes the folder.
/// The game's behaviours find each other through per-thread instance slots, so a playback is made and stepped on
/// a thread where no other game lives (<see cref="ReplayVerifier.Verify"/> makes one).
/// </summary>
public sealed class ReplayPlayback : IDisposable
{
    private readonly string folder;

    public ReplayPlayback(Replay replay, IAudioBackend audio)
    {
        if (GameController.instance is { IsDestroyed: false })
            throw new InvalidOperationException("A replay plays on a thread of its own: a game lives on this one.");
        Replay = replay;
        folder = Path.Combine(Path.GetTempPath(), "plummet-replay-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        foreach (var f in replay.StartFiles) File.WriteAllBytes(Path.Combine(folder, f.Name), f.Bytes);
        Runtime = new Runtime(new RuntimeOptions
        {
            Seed = replay.Seed,
            Width = replay.Width,
            Height = replay.Height,
            DataFolder = folder,
            Headless = replay.Headless,
            AudioBackend = audio,
            DeviceBackend = new RecordingDeviceBackend(),
        });
        ServiceProviders.Install(Runtime, ServiceProviders.Desktop(Runtime, replay.Services));
        Player = new TapePlayer(Runtime, replay.Tape);
        Runtime.Start(GameScene.Build);
    }

    public Replay Replay { get; }
    public Runtime Runtime { get; }
    public TapePlayer Player { get; }

    /// <summary>Plays up to and including the next frame; false once the tape has ended.</summary>
    public bool Step() => Player.Step();

    /// <summary>The end record of what has been played so far.</summary>
    public ReplayEnd End() => SessionEnd.Read(folder, Player.Frame, Replay.StartSave);

    public ReplayCheck Check() =>
        new(End(), Replay.End, Player.DivergedAt ?? (Player.Ended ? null : Player.Frame), Replay.Build == Replay.CurrentBuild);

    public void Dispose()
    {
        try { Directory.Delete(folder, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}

/// <summary>How a session's end record is read from the data folder it played on.</summary>
internal static class SessionEnd
{
    public static ReplayEnd Read(string folder, long frames, byte[] startSave)
    {
        byte[] save;
        try { save = Files.ReadRegular(SaveFile.PathIn(folder), SaveFileReader.MaxFileLength); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { save = []; }
        var end = Decode(save);
        var start = Decode(startSave);
        var startLevel = start is { } s && !s.GetIsStartedFirstTime() ? s.GetLevel() : 1;
        return new ReplayEnd(frames, end?.GetHighScore() ?? 0, end == null ? 0 : Math.Max(0, end.GetLevel() - startLevel), end?.getCoins() ?? 0, save);
    }

    private static GameController.GameData? Decode(byte[] bytes) =>
        bytes.Length == 0 || bytes.Length > SaveFileReader.MaxFileLength ? null : SaveFileReader.Decode(bytes, bytes.Length);
}
