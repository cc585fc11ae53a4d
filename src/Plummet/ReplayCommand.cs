using System.Globalization;
using Plummet.Hosting;
using Plummet.Replays;

namespace Plummet;

/// <summary>The command line's <c>--replay FILE</c>: plays a recorded session headless (and verifies it) or in
/// the window.</summary>
internal static class ReplayCommand
{
    public static int Run(Options o, TextWriter stdout, TextWriter stderr)
    {
        Replay replay;
        try { replay = Replay.Read(o.Replay!); }
        catch (ReplayFormatException e)
        {
            stderr.WriteLine($"Plummet: {o.Replay}: cannot play this replay: {e.Message}");
            return 2;
        }
        if (ReplayWindow.OtherBuild(replay) is { } why)
        {
            stderr.WriteLine($"Plummet: {o.Replay}: cannot play this replay: {why}");
            return 2;
        }
        return o.Headless ? Headless(replay, o, stdout, stderr) : ReplayWindow.Run(replay, o.Screenshot, stderr);
    }

    private static int Headless(Replay replay, Options o, TextWriter stdout, TextWriter stderr)
    {
        using var playback = new ReplayPlayback(replay, drawn: false);
        while (playback.Step()) { }
        var check = playback.Check();
        var stateWritten = Program.WriteState(o, playback.Runtime, stderr);
        Report(check, stdout);
        if (!stateWritten) return 1;
        return o.Verify && !check.Matches ? 1 : 0;
    }

    /// <summary>One line each: best score, levels won, coins at the end, whether the end record matches, and
    /// where the simulation went astray if it did.</summary>
    internal static void Report(ReplayCheck check, TextWriter stdout)
    {
        var inv = CultureInfo.InvariantCulture;
        stdout.WriteLine(string.Create(inv, $"best score: {check.BestScore}"));
        stdout.WriteLine(string.Create(inv, $"levels won: {check.LevelsWon}"));
        stdout.WriteLine(string.Create(inv, $"coins at the end: {check.Coins}"));
        var r = check.Recorded;
        stdout.WriteLine(check.EndMatches
            ? "end record: matches"
            : string.Create(inv, $"end record: differs (recorded: best score {r.BestScore}, levels won {r.LevelsWon}, "
                + $"coins {r.Coins}, {r.Frames} frames)"));
        if (check.DivergedAt is { } frame) stdout.WriteLine(string.Create(inv, $"diverged at frame {frame}"));
    }
}
