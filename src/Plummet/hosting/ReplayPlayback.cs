using Plummet.Engine;
using Plummet.Game;
using Plummet.Replays;
using Plummet.Stage;

namespace Plummet.Hosting;

/// <summary>
/// One replay being played: a runtime of its own on a throwaway data folder that starts with the recorded save
/// files, the recorded seed, screen and service settings, and the tape feeding it. Dispose removes the folder.
/// The game's behaviours find each other through per-thread instance slots, so a playback is made and stepped on
/// a thread where no other game lives (<see cref="ReplayVerifier.Verify"/> makes one).
/// </summary>
public sealed class ReplayPlayback : IDisposable
{
    private readonly string folder;

    public ReplayPlayback(Replay replay)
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
            ThrowawayData = true,
            Headless = replay.Headless,
            Services = ServiceProviders.For(HostKind.Playback, replay.Services),
        });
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

    public ReplayCheck Check() => new(End(), Replay.End, Player.DivergedAt ?? (Player.Ended ? null : Player.Frame));

    public void Dispose()
    {
        try { Directory.Delete(folder, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
