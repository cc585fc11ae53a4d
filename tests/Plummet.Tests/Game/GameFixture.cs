/*
 * It starts the game's scene in a headless host on a data folder and gives tests short ways to
 * step frames, read texts and reach the controllers. Without a folder it makes a temporary one and
 * deletes it on disposal; a folder passed in stays with its owner. A fixture made by Restart
 * shares the folder of the first, so the first must be disposed last.
 */
using Plummet.Engine;
using Plummet.Game;
using Plummet.Hosting;
using Plummet.Run;
using Plummet.Services;
using Plummet.Settings;
using Plummet.Stage;

namespace Plummet.Tests.Game;

/// <summary>The real game scene in the headless host, on a throwaway data folder.</summary>
internal sealed class GameFixture : IDisposable
{
    public readonly string Dir;
    public readonly HeadlessHost Host;
    private readonly bool ownsDir;
    /// <summary>
    /// Kept so that a restarted game is built with the same settings.
    /// </summary>
    private readonly BuildSettings settings;

    public GameFixture(int seed = 1, string? dataDir = null, int width = 540, int height = 960,
        BuildSettings? settings = null)
    {
        ownsDir = dataDir == null;
        Dir = dataDir ?? Directory.CreateTempSubdirectory("plummet-game-").FullName;
        this.settings = settings ?? BuildSettings.Defaults;
        Host = new HeadlessHost(GameScene.Build, new HeadlessOptions
        {
            Seed = seed,
            DataFolder = Dir,
            Width = width,
            Height = height,
            Services = ServiceProviders.For(HostKind.Headless, this.settings),
        });
    }

    /// <summary>A second start of the game on the same data folder, as after closing the application.</summary>
    public GameFixture Restart(int seed = 1) => new(seed, Dir, settings: settings);

    public Runtime Rt => Host.Runtime;
    /// <summary>
    /// The controllers are looked up at each use, so after a scene has been loaded again these give
    /// the ones now in the runtime.
    /// </summary>
    public GameController Gc => GameController.In(Rt)!;
    public PlayerController Pc => PlayerController.In(Rt)!;
    public Camera Cam => Rt.MainCamera!;
    public string? Text(string name) => Host.TextOf(name);
    public bool Shown(string name) => Host.IsShown(name);

    public void Frames(int n) => Host.Step(n);

    public void StartRun()
    {
        Host.Key(Key.Space);
        Host.Step(2);
    }

    public void Dispose()
    {
        if (!ownsDir) return;
        // A file that is still in use may block the deletion; a leftover temporary folder should
        // not fail a test that passed.
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}
