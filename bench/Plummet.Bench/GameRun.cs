using Plummet.Engine;
using Plummet.Hosting;
using Plummet.Run;
using Plummet.Services;
using Plummet.Settings;
using Plummet.Stage;
using Plummet.Tools;

namespace Plummet.Bench;

// The benchmark's BinaryFormatter reference copy holds the same name in no namespace.
using GameController = Plummet.Game.GameController;

/// <summary>
/// The real game scene in the headless host, played by the autopilot: what the whole-game benchmarks and the soak
/// run drive. A level is prepared by starting the game once on a fresh data folder, setting the level in the
/// controller and saving, then starting again on that save, so the run is an ordinary start without the first
/// run's tutorial.
/// </summary>
internal sealed class GameRun : IDisposable
{
    private readonly bool ownsFolder;

    private GameRun(string folder, bool ownsFolder, int seed)
    {
        Folder = folder;
        this.ownsFolder = ownsFolder;
        Host = new HeadlessHost(GameScene.Build, new HeadlessOptions
        {
            Seed = seed,
            DataFolder = folder,
            Services = ServiceProviders.For(HostKind.Headless, BuildSettings.Defaults),
        });
        // The benchmarks tell the physics library's time and bytes from the adapter's.
        Host.Runtime.Physics.Measuring = true;
        Pilot = new Autopilot(Host.Runtime);
    }

    public string Folder { get; }
    public HeadlessHost Host { get; }
    public Autopilot Pilot { get; }
    public Runtime Runtime => Host.Runtime;
    public GameController Gc => GameController.In(Runtime)!;
    public PlayerController Pc => PlayerController.In(Runtime)!;

    /// <summary>A game whose save holds <paramref name="level"/>; no frame has run yet.</summary>
    public static GameRun AtLevel(int level, int seed = 1, Action<GameController>? set = null)
    {
        var folder = Directory.CreateTempSubdirectory("plummet-bench-game-").FullName;
        WriteSave(folder, level, seed, set);
        return new GameRun(folder, ownsFolder: true, seed);
    }

    /// <summary>Starts the game on <paramref name="folder"/>, runs one frame, sets the level and saves.</summary>
    public static void WriteSave(string folder, int level, int seed = 1, Action<GameController>? set = null)
    {
        using var first = new GameRun(folder, ownsFolder: false, seed);
        first.Host.Step();
        first.Gc.timeToWatch = false;
        first.Gc.level = level;
        set?.Invoke(first.Gc);
        first.Gc.save();
    }

    /// <summary>A new game on an existing data folder (left in place at dispose).</summary>
    public static GameRun On(string folder, int seed) => new(folder, ownsFolder: false, seed);

    /// <summary>One frame: the autopilot looks and feeds its touches, then the frame runs.</summary>
    public void Frame()
    {
        Pilot.BeforeFrame();
        Host.Step();
    }

    public void Dispose()
    {
        if (!ownsFolder) return;
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}
