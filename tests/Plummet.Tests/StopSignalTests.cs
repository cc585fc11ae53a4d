/*
 * Starts the game as a separate process that plays itself, sends it a signal with the kill
 * command, and checks how it ends. The test polls the save in a temporary data folder until a
 * level has been won, so that the signal arrives in mid-run. Afterwards it replays the session's
 * recording inside the test process and expects it to verify.
 */
using System.Diagnostics;

namespace Plummet.Tests;

/// <summary>A real game process asked to stop by the system, as a logout or a shutdown does.</summary>
public class StopSignalTests
{
    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public async Task A_signal_during_a_run_ends_it_through_the_exit_path_with_the_save_and_a_recording_that_verifies(
        string signal)
    {
        if (!OperatingSystem.IsLinux()) return;
        var dir = Directory.CreateTempSubdirectory("plummet-signal-").FullName;
        try
        {
            var data = Path.Combine(dir, "data");
            var psi = new ProcessStartInfo("dotnet")
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            // The frame count is far too large to be reached, so only the signal can end the run
            // in time.
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Plummet.dll"), "--headless",
                         "--autoplay", "--frames", "100000000", "--data-dir", data })
                psi.ArgumentList.Add(a);
            using var game = Process.Start(psi)!;
            // Both pipes are drained from the start, since a full one would block the game and it
            // would never exit.
            var stderr = game.StandardError.ReadToEndAsync();
            var stdout = game.StandardOutput.ReadToEndAsync();

            // Once the first level has been won and saved, the run is well under way.
            using (var limit = new CancellationTokenSource(TimeSpan.FromMinutes(2)))
                while (!File.Exists(Path.Combine(data, "GameData.dat.bak")) || Level(data) < 2)
                    await Task.Delay(50, limit.Token);
            using (var kill = Process.Start("kill", ["-" + signal, game.Id.ToString()])) await kill.WaitForExitAsync();
            using (var limit = new CancellationTokenSource(TimeSpan.FromMinutes(2)))
                await game.WaitForExitAsync(limit.Token);

            Assert.Equal(0, game.ExitCode);
            Assert.Equal("", await stderr);
            await stdout;
            var recording = Assert.Single(Directory.GetFiles(Path.Combine(data, "replays"), "session-*"));
            var output = new StringWriter();
            Assert.Equal(0, Program.Run(["--replay", recording, "--headless", "--verify"], output, output));
            Assert.Contains("end record: matches", output.ToString());
            Assert.True(Level(data) >= 2);
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// Gives 0 when the save is missing, cannot be read at the moment or does not decode, so the
    /// polling loop simply tries again.
    /// </summary>
    private static int Level(string data)
    {
        try
        {
            var bytes = File.ReadAllBytes(Path.Combine(data, "GameData.dat"));
            return Plummet.Game.SaveFileReader.Decode(bytes, bytes.Length)?.GetLevel() ?? 0;
        }
        catch (IOException) { return 0; }
    }
}
