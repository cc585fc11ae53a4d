using Plummet.Content;
using Plummet.Engine;
using Plummet.Hosting;
using Plummet.Replays;
using Plummet.Services;
using Plummet.Settings;
using Plummet.Stage;
using Plummet.Tools;

namespace Plummet;

public static class Program
{
    // The scene every host runs, and the behaviours the state document lists.
    private static readonly Action<Scene> BuildScene = GameScene.Build;
    private static readonly Type[] ReportedBehaviours = GameScene.ReportedBehaviours;

    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>Parses the command line, makes the host and runs the game. Returns the exit code: 0 when the run
    /// ended normally, 2 for a bad command line or input script, 1 when the run could not do what was asked.
    /// The settings' environment variables are read through <paramref name="environment"/> (the process's own
    /// when null).</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr,
        Func<string, string?>? environment = null)
    {
        Options o;
        try { o = Options.Parse(args); }
        catch (OptionsException e)
        {
            stderr.WriteLine($"Plummet: {e.Message} (see --help)");
            return 2;
        }
        if (o.Help)
        {
            stdout.Write(Options.Usage);
            return 0;
        }
        if (o.Version)
        {
            stdout.WriteLine($"Plummet {BuildInfo.Version} (commit {BuildInfo.Commit})");
            return 0;
        }
        if (o.ExportAudio != null) return ExportAudio(o.ExportAudio, stdout, stderr);
        // A game on the player's own data folder keeps what it says in a log file as well.
        using var log = o.DataDir == null && o.Tour == null && o.Replay == null
            ? LogFile.Tee(stderr, Device.DefaultStateFolder()) : null;
        if (log != null) stderr = log;
        // A bad setting is said and takes its default: the game still starts.
        var settings = BuildSettings.Load(BuildSettings.DefaultPath, environment ?? Environment.GetEnvironmentVariable,
            stderr);
        if (o.Tour != null) return Tour.Run(o.Tour, o.Seed, o.Width, o.Height, settings, stdout, stderr);
        if (o.Replay != null) return ReplayCommand.Run(o, stdout, stderr);

        var script = InputScript.Empty;
        if (o.InputFile != null)
        {
            try { script = InputScript.Load(o.InputFile); }
            catch (InputScriptException e)
            {
                stderr.WriteLine($"Plummet: {o.InputFile}: {e.Message}");
                return 2;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                stderr.WriteLine($"Plummet: cannot read the input file: {e.Message}");
                return 2;
            }
        }

        var dataDir = o.DataDir ?? Device.DefaultDataFolder();
        // The player's settings (where the window was) go in the config folder, beside the data with --data-dir.
        var settingsDir = o.DataDir ?? Device.DefaultConfigFolder();
        if (o.DataDir == null) DataFolderMove.FromLegacy(Device.LegacyDataFolder(), dataDir, stderr);
        // A window that does not open leaves a data folder that is not there yet alone: it is locked when the
        // window is up.
        using var folderLock = new DataFolderLock(dataDir);
        if (!folderLock.Take(create: o.Headless))
        {
            stderr.WriteLine(folderLock.Refusal);
            return 1;
        }
        // With a score server the world comes from the session's seed and this install's identity together.
        var seed = new SessionSeed(o.Seed ?? Environment.TickCount,
            InstallIdentity.For(dataDir, settings.LeaderboardServer, stderr));
        var session = new SessionLog(dataDir);
        using var signals = StopSignals.Listen();
        var (runtime, code) = o.Headless
            ? (RunHeadless(o, script, dataDir, settings, session, seed, signals, stdout, stderr), 0)
            : RunWindow(o, script, dataDir, settingsDir, settings, session, seed, signals, folderLock, stderr);
        // Whatever a save's writer still holds reaches the disk before the program ends.
        Game.SaveKeeper.Of(runtime).Flush();
        if (folderLock.Refused) return 1;
        // A window that never opened ran nothing worth writing down; any other run leaves its state and its replay.
        if (runtime.Frames > 0 || code == 0)
        {
            session.Finish();
            if (!WriteState(o, runtime, stderr)) code = 1;
        }
        return code;
    }

    private readonly record struct SessionSeed(int Seed, string Install)
    {
        public int World => Replay.MixSeed(Seed, Install);
    }

    private static Runtime RunHeadless(Options o, InputScript script, string dataDir, BuildSettings settings,
        SessionLog session, SessionSeed seed, StopSignals signals, TextWriter stdout, TextWriter stderr)
    {
        var host = new HeadlessHost(BuildScene, new HeadlessOptions
        {
            Seed = seed.World,
            DataFolder = dataDir,
            Width = o.Width,
            Height = o.Height,
            Services = ServiceProviders.For(HostKind.Headless, settings, stderr, urlEcho: stdout),
            Log = stderr,
            BeforeStart = rt => session.Start(rt, seed.Seed, seed.Install),
        });
        var player = new ScriptPlayer(script, stderr);
        var pilot = o.Autoplay ? new Autopilot(host.Runtime) : null;
        for (var i = 0; i < o.Frames!.Value && !signals.Requested && !host.Runtime.QuitAsked; i++)
        {
            player.FeedDue(host.Frame, host.Runtime, host.Ui);
            pilot?.BeforeFrame();
            host.Step();
        }
        // A run stopped by a signal ends where it was asked to; only a run cut short by its frames is reported.
        if (!signals.Requested) player.ReportUnplayed();
        host.AppPause(true);
        return host.Runtime;
    }

    /// <summary>Runs the game in a window until it is closed, a stop signal comes or the frame limit is reached;
    /// the window host sends the pause notification before it returns.</summary>
    private static (Runtime, int) RunWindow(Options o, InputScript script, string dataDir, string settingsDir,
        BuildSettings settings, SessionLog session, SessionSeed seed, StopSignals signals, DataFolderLock folderLock,
        TextWriter stderr)
    {
        // A display that is not there is said in one line, before the sound device is tried.
        if (DisplayCheck.Problem() is { } problem)
        {
            stderr.WriteLine(problem);
            return (new Runtime(new RuntimeOptions { DataFolder = dataDir, Headless = false, Log = stderr }), 1);
        }
        FrameTimes? times = null;
        if (o.FrameTimes != null)
        {
            try
            {
                times = new FrameTimes(
                    new StreamWriter(o.FrameTimes, append: false, new System.Text.UTF8Encoding(false), 1 << 16));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                stderr.WriteLine($"Plummet: cannot write the frame times: {e.Message}");
                return (new Runtime(new RuntimeOptions { DataFolder = dataDir, Headless = false, Log = stderr }), 1);
            }
        }
        using var timesFile = times;
        // The pictures, their uploads, the sounds and the typeface's atlas are made on workers while the sound device
        // and the window open here: Raylib's devices are opened on the main thread only.
        var assets = Task.Run(Assets.Prepare);
        Renderer.PrepareFontAhead();
        var services = ServiceProviders.For(HostKind.Window, settings, stderr);
        try
        {
            var runtime = new Runtime(new RuntimeOptions
            {
                Seed = seed.World,
                DataFolder = dataDir,
                Width = o.Width,
                Height = o.Height,
                Headless = false,
                Services = services,
                Log = stderr,
            });
            var player = new ScriptPlayer(script, stderr);
            var pilot = o.Autoplay ? new Autopilot(runtime) : null;
            var code = WindowHost.Run(runtime, new WindowHostOptions
            {
                Width = o.Width,
                Height = o.Height,
                // Unless a size is asked for, the window fits the monitor and comes back where it was.
                FitToMonitor = !o.SizeGiven,
                Placement = o.SizeGiven ? null : WindowPlacement.Load(settingsDir),
                Closing = o.SizeGiven ? null : p => p.Save(settingsDir),
                Frames = o.Frames,
                ScreenshotPath = o.Screenshot,
                // A signal stops the game as a closed window does.
                Stop = _ => signals.Requested,
                FrameTimes = times,
                BeforeFrame = rt =>
                {
                    player.FeedDue(rt.Frames, rt, rt.Ui);
                    pilot?.BeforeFrame();
                },
                Log = stderr,
                FilesDropped = (rt, paths) => ReplayWindow.Dropped(rt, paths, stderr),
                Icon = () => Assets.Art.Ball,
                // The session and the scene start (and read and write the save) only in a window that really opened.
                Started = rt =>
                {
                    if (!folderLock.Take(create: true))
                    {
                        // Another copy came up on this folder while the window opened: say so here and stop.
                        stderr.WriteLine(folderLock.Refusal);
                        rt.Quit();
                        return;
                    }
                    assets.GetAwaiter().GetResult();
                    // A save in the window costs its frame only the encoding; the exit path waits for the writer.
                    Game.SaveKeeper.Of(rt).Background = true;
                    session.Start(rt, seed.Seed, seed.Install);
                    rt.Start(BuildScene);
                },
            });
            if (o.Frames != null && runtime.Frames >= o.Frames) player.ReportUnplayed();
            return (runtime, code);
        }
        finally
        {
            ServiceProviders.CloseAudio(services);
        }
    }

    private static int ExportAudio(string dir, TextWriter stdout, TextWriter stderr)
    {
        try
        {
            Directory.CreateDirectory(dir);
            stdout.WriteLine($"{"clip",-12} {"seconds",8} {"peak dBFS",10} {"RMS dBFS",9}");
            foreach (var clip in Assets.Sounds.All)
            {
                WavWriter.Write(Path.Combine(dir, clip.Name + ".wav"), clip);
                var (peak, rms) = WavWriter.Levels(clip);
                stdout.WriteLine(
                    FormattableString.Invariant($"{clip.Name,-12} {clip.Length,8:0.00} {peak,10:0.0} {rms,9:0.0}"));
            }
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"Plummet: cannot write the sounds: {e.Message}");
            return 1;
        }
    }

    internal static bool WriteState(Options o, Runtime runtime, TextWriter stderr)
    {
        if (o.StateOut == null) return true;
        try
        {
            StateDump.Write(o.StateOut, runtime, ReportedBehaviours);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"Plummet: cannot write the state file: {e.Message}");
            return false;
        }
    }
}
