using Plummet.Engine;

namespace Plummet;

public static class Program
{
    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>Parses the command line, makes the host and runs the game. Returns the exit code: 0 when the run
    /// ended normally, 2 for a bad command line or input script, 1 when the run could not do what was asked.</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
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
        var runtime = o.Headless ? RunHeadless(o, script, dataDir, stdout, stderr) : RunWindow(o, script, dataDir, stderr);
        if (runtime == null) return 1;
        return WriteState(o, runtime, stderr) ? 0 : 1;
    }

    private static Runtime RunHeadless(Options o, InputScript script, string dataDir, TextWriter stdout, TextWriter stderr)
    {
        var host = new HeadlessHost(SmokeScene.Build, new HeadlessOptions
        {
            Seed = o.Seed,
            DataFolder = dataDir,
            Width = o.Width,
            Height = o.Height,
            UrlEcho = stdout,
        });
        host.Play(script, o.Frames!.Value, stderr);
        host.AppPause(true);
        return host.Runtime;
    }

    /// <summary>The window path: returns the runtime once the window has closed, or null when no window opened.</summary>
    private static Runtime? RunWindow(Options o, InputScript script, string dataDir, TextWriter stderr)
    {
        _ = o; _ = script; _ = dataDir;
        stderr.WriteLine("Plummet: the window host is not available in this build; use --headless --frames N");
        return null;
    }

    private static bool WriteState(Options o, Runtime runtime, TextWriter stderr)
    {
        if (o.StateOut == null) return true;
        try
        {
            StateDump.Write(o.StateOut, runtime, SmokeScene.ReportedBehaviours);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"Plummet: cannot write the state file: {e.Message}");
            return false;
        }
    }
}
