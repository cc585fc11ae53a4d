using System.Numerics;
using Plummet.Engine;
using Plummet.Game;
using Plummet.Hosting;
using Plummet.Replays;
using Plummet.Settings;
using Plummet.Stage;
using Plummet.Tests.Game;
using Plummet.Tools;

namespace Plummet.Tests.Server;

/// <summary>
/// Real sessions of the game, recorded headless from their first frame with the autopilot playing, one after the
/// other on one data folder, so each starts from the save the one before left: the chain a player's game makes.
/// </summary>
public sealed class PlayedSessions(string? install = null) : IDisposable
{
    public readonly string Dir = Directory.CreateTempSubdirectory("plummet-played-").FullName;

    /// <summary>The install these sessions are played on, as a game with a score server has one.</summary>
    public readonly string Install =
        install ?? Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16));

    /// <summary>Plays one session of <paramref name="frames"/> frames and gives its replay as read back from its
    /// file bytes. <paramref name="script"/> may steer the first frames by hand before the autopilot takes
    /// over.</summary>
    /// <para><paramref name="frameSeconds"/> is how long each frame lasts by the recording's clock.</para>
    public Replay Play(int seed, int frames = 6000, Action<HeadlessHost>? script = null, float frameSeconds = 0.01f)
    {
        SessionRecording? recording = null;
        var host = new HeadlessHost(GameScene.Build, new HeadlessOptions
        {
            Seed = Replay.MixSeed(seed, Install),
            DataFolder = Dir,
            Services = ServiceProviders.For(HostKind.Headless, BuildSettings.Defaults)
                .Set<IFrameClock>(new FixedFrameClock(frameSeconds)),
            BeforeStart = rt => recording = SessionRecording.Start(rt, seed, Install),
        });
        script?.Invoke(host);
        var pilot = new Autopilot(host.Runtime);
        while (host.Frame < frames)
        {
            pilot.BeforeFrame();
            host.Step();
        }
        host.AppPause(true);
        return Replay.Read(recording!.Snapshot().ToBytes());
    }

    /// <summary>The frame at which <see cref="Steered"/> moves the finger somewhere no other move goes.</summary>
    public const int MarkedFrame = 80;

    /// <summary>
    /// A start by hand: space, then a finger that moves once a frame, at the marked frame to x = 333.
    /// </summary>
    public static void Steered(HeadlessHost h)
    {
        h.Step(5);
        h.Key(Key.Space);
        h.Step(30);
        h.Down(270, 700);
        for (var i = 0; h.Frame < 200; i++)
        {
            h.Move(h.Frame == MarkedFrame ? 333 : 270 + i % 20, 700);
            h.Step();
        }
        h.Up(270, 700);
    }

    /// <summary>The same session with the marked move sent elsewhere: one input changed.</summary>
    public static Replay WithMarkedMoveChanged(Replay r)
    {
        var tape = r.Tape.ToArray();
        var from = Bytes(t => t.Pointer(1, 0, new Vector2(333, r.Height - 700)));
        var to = Bytes(t => t.Pointer(1, 0, new Vector2(130, r.Height - 700)));
        var at = tape.AsSpan().IndexOf(from);
        Assert.True(at > 0, "the marked move is not on the tape");
        to.CopyTo(tape, at);
        return new Replay(
            r.Build, r.RecordedAtUnixMs, r.Seed, r.Width, r.Height, r.Headless, r.Services, r.StartFiles, tape, r.End,
            r.Install);
    }

    /// <summary>The same session claiming a better end than it reached.</summary>
    public static Replay WithClaimedScore(Replay r, int more) =>
        new(r.Build, r.RecordedAtUnixMs, r.Seed, r.Width, r.Height, r.Headless, r.Services, r.StartFiles, r.Tape,
            r.End with { BestScore = r.End.BestScore + more }, r.Install);

    /// <summary>The same session starting from another save file.</summary>
    public static Replay WithStartSave(Replay r, byte[] save) =>
        new(r.Build, r.RecordedAtUnixMs, r.Seed, r.Width, r.Height, r.Headless, r.Services,
            [.. r.StartFiles.Where(f => f.Name != SaveFile.FileName), new SavedFile(SaveFile.FileName, save)], r.Tape,
            r.End, r.Install);

    private static byte[] Bytes(Action<TapeRecorder> write)
    {
        var r = new TapeRecorder();
        write(r);
        return r.ToArray()[..^1];
    }

    public void Dispose()
    {
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}
