using System.Diagnostics;

namespace Plummet.Tests;

/// <summary>Real game processes as the system treats them: asked to stop, killed, started twice.</summary>
public class GameProcessTests
{
    private sealed class Game : IDisposable
    {
        private readonly Process process;
        private readonly Task<string> stderr, stdout;

        public Game(params string[] args)
        {
            var psi = new ProcessStartInfo("dotnet")
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Plummet.dll"));
            foreach (var a in args) psi.ArgumentList.Add(a);
            process = Process.Start(psi)!;
            stderr = process.StandardError.ReadToEndAsync();
            stdout = process.StandardOutput.ReadToEndAsync();
        }

        public async Task Signal(string name)
        {
            using var kill = Process.Start("kill", ["-" + name, process.Id.ToString()]);
            await kill.WaitForExitAsync();
        }

        /// <summary>Waits for the exit; the exit code and what went to standard error.</summary>
        public async Task<(int Code, string Stderr)> Ended()
        {
            using (var limit = new CancellationTokenSource(TimeSpan.FromMinutes(2)))
                await process.WaitForExitAsync(limit.Token);
            await stdout;
            return (process.ExitCode, await stderr);
        }

        public void Dispose()
        {
            if (!process.HasExited) process.Kill();
            process.Dispose();
        }
    }

    private static string[] Endless(string data) =>
        ["--headless", "--autoplay", "--frames", "100000000", "--data-dir", data];

    /// <summary>Waits until the game has won a level and saved it.</summary>
    private static async Task UnderWay(string data)
    {
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        while (!File.Exists(Path.Combine(data, "GameData.dat.bak")) || Level(data) < 2)
            await Task.Delay(50, limit.Token);
    }

    private static int Sessions(string data)
    {
        var replays = Path.Combine(data, "replays");
        return Directory.Exists(replays) ? Directory.GetFiles(replays).Length : 0;
    }

    private static int Level(string data)
    {
        try
        {
            var bytes = File.ReadAllBytes(Path.Combine(data, "GameData.dat"));
            return Plummet.Game.SaveFileReader.Decode(bytes, bytes.Length)?.GetLevel() ?? 0;
        }
        catch (IOException) { return 0; }
    }

    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public async Task A_signal_during_a_run_ends_it_through_the_exit_path_with_the_save_and_a_recording_that_verifies(
        string signal)
    {
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempDir();
        var data = dir.File("data");
        using var game = new Game(Endless(data));
        await UnderWay(data);
        await game.Signal(signal);
        Assert.Equal((0, ""), await game.Ended());

        var recording = Assert.Single(Directory.GetFiles(Path.Combine(data, "replays"), "session-*"));
        var output = new StringWriter();
        Assert.Equal(0, Program.Run(["--replay", recording, "--headless", "--verify"], output, output));
        Assert.Contains("end record: matches", output.ToString());
        Assert.True(Level(data) >= 2);
    }

    [Fact]
    public async Task A_second_copy_on_the_same_data_folder_says_so_and_stops_and_a_killed_copy_never_blocks()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempDir();
        var data = dir.File("data");
        using var first = new Game(Endless(data));
        await UnderWay(data);
        var sessions = Sessions(data);

        using (var second = new Game("--headless", "--frames", "10", "--data-dir", data))
        {
            var (code, stderr) = await second.Ended();
            Assert.Equal(1, code);
            var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains("another copy", line);
            Assert.Contains(data, line);
        }
        // The second copy recorded nothing.
        Assert.Equal(sessions, Sessions(data));

        await first.Signal("KILL");
        await first.Ended();
        var before = Level(data);
        using var third = new Game("--headless", "--frames", "10", "--data-dir", data);
        Assert.Equal((0, ""), await third.Ended());
        Assert.Equal(before, Level(data));
    }
}
