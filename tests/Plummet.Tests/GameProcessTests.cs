/*
 * Runs the built game as separate processes and checks what each leaves behind: exit code,
 * standard error, save, recordings and log. GameProcessTests wraps a process in Game, polls the
 * save through UnderWay until play has progressed, and only then sends a signal or starts another
 * copy on the same folder. DataFolderTests instead lets RunIn play five frames to a normal end in
 * a home folder made for the test, then reads the folders that result. Its log test starts no
 * process and calls LogFile directly. The tests that start processes return at once on systems
 * other than Linux.
 */
using System.Diagnostics;

namespace Plummet.Tests;

/// <summary>Real game processes as the system treats them: asked to stop, killed, started twice.</summary>
public class GameProcessTests
{
    /// <summary>
    /// Owns one child process. Dispose kills it if it still runs, so a failed assertion does not
    /// leave an endless game behind.
    /// </summary>
    private sealed class Game : IDisposable
    {
        private readonly Process process;
        private readonly Task<string> stderr, stdout;

        public Game(params string[] args)
        {
            // A test run started in the background ignores SIGINT, and a child inherits that: the game is
            // started with the signals' default handling, as from a terminal.
            var psi = new ProcessStartInfo("env")
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            // env resets the two signals and then replaces itself with dotnet under the same
            // process id, so the id that Signal uses is the game's own.
            psi.ArgumentList.Add("--default-signal=INT,TERM");
            psi.ArgumentList.Add("dotnet");
            psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Plummet.dll"));
            foreach (var a in args) psi.ArgumentList.Add(a);
            process = Process.Start(psi)!;
            // Both pipes are drained from the start. A child that fills a pipe nobody reads blocks
            // on its next write and would never reach its exit.
            stderr = process.StandardError.ReadToEndAsync();
            stdout = process.StandardOutput.ReadToEndAsync();
        }

        public async Task Signal(string name)
        {
            // Process.Kill can only force an end, so the kill program sends the named signal:
            // "TERM" becomes "kill -TERM id". Waiting here covers the sending only; the game's own
            // exit is awaited in Ended.
            using var kill = Process.Start("kill", ["-" + name, process.Id.ToString()]);
            await kill.WaitForExitAsync();
        }

        /// <summary>Waits for the exit; the exit code and what went to standard error.</summary>
        public async Task<(int Code, string Stderr)> Ended()
        {
            // A game that ignores its signal would hang the test run; after two minutes the wait
            // is cancelled and the test fails with that exception.
            using (var limit = new CancellationTokenSource(TimeSpan.FromMinutes(2)))
                await process.WaitForExitAsync(limit.Token);
            // The text is dropped, but awaiting it lets the read finish before the process object
            // is disposed.
            await stdout;
            return (process.ExitCode, await stderr);
        }

        public void Dispose()
        {
            if (!process.HasExited) process.Kill();
            process.Dispose();
        }
    }

    /// <summary>
    /// The frame count is far beyond what a test waits for, so that the signal and not the count
    /// ends the run.
    /// </summary>
    private static string[] Endless(string data) =>
        ["--headless", "--autoplay", "--frames", "100000000", "--data-dir", data];

    /// <summary>Waits until the game has won a level and saved it.</summary>
    private static async Task UnderWay(string data)
    {
        // Both conditions must hold: the backup exists and the save decodes to level 2 or more.
        // The limit's token goes to the delay, so a game that makes no progress ends the loop with
        // an exception after two minutes.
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
        // The save is read while another process may be writing it. A missing or locked file
        // raises an IOException, and a save that does not decode gives null; both count as level
        // 0, so UnderWay simply polls again.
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

        // The pattern leaves out the best run, which is kept in the same folder under another
        // name.
        var recording = Assert.Single(Directory.GetFiles(Path.Combine(data, "replays"), "session-*"));
        var output = new StringWriter();
        // The recording is verified inside the test process. Output and errors share one writer,
        // so the text searched below holds both.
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
        // Counted while the first copy runs, so that whatever it has already put there is not
        // taken for the second copy's work.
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

        // KILL cannot be caught, so the first copy gets no chance to clean up. The third copy must
        // start on the folder all the same.
        await first.Signal("KILL");
        await first.Ended();
        // Read only after Ended has seen the first copy go, so nothing writes the save between
        // here and the comparison after the third run.
        var before = Level(data);
        using var third = new Game("--headless", "--frames", "10", "--data-dir", data);
        Assert.Equal((0, ""), await third.Ended());
        Assert.Equal(before, Level(data));
    }
}

/// <summary>The player's own folders, in a home of the test's own: where the data lives, the move from where
/// earlier versions kept it, and the log.</summary>
public class DataFolderTests
{
    private static async Task<(int Code, string Stderr)> RunIn(string home, params (string, string?)[] environment)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Plummet.dll"), "--headless", "--frames",
                     "5" })
            psi.ArgumentList.Add(a);
        psi.Environment["HOME"] = home;
        // The machine's own XDG settings would take the game out of the test's home, so they are
        // removed first. The caller's variables are set afterwards; in the other order the removal
        // would undo them.
        foreach (var v in new[] { "XDG_DATA_HOME", "XDG_CONFIG_HOME", "XDG_STATE_HOME" }) psi.Environment.Remove(v);
        foreach (var (name, value) in environment) psi.Environment[name] = value;
        using var game = Process.Start(psi)!;
        // Standard error is already being read while the next line waits for the end of standard
        // output, so neither pipe can fill up and stall the game.
        var stderr = game.StandardError.ReadToEndAsync();
        await game.StandardOutput.ReadToEndAsync();
        using (var limit = new CancellationTokenSource(TimeSpan.FromMinutes(2)))
            await game.WaitForExitAsync(limit.Token);
        return (game.ExitCode, await stderr);
    }

    /// <summary>
    /// Unlike Level above, this throws when the save is missing or unreadable: here the game has
    /// already ended, so either is a failure.
    /// </summary>
    private static int Coins(string folder)
    {
        var bytes = File.ReadAllBytes(Path.Combine(folder, "GameData.dat"));
        return Plummet.Game.SaveFileReader.Decode(bytes, bytes.Length)!.getCoins();
    }

    [Fact]
    public async Task A_save_in_the_old_folder_moves_to_the_data_folder_once_and_the_old_name_leads_to_it()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempDir();
        var home = dir.File("home");
        var old = Path.Combine(home, ".config", "Plummet");
        Directory.CreateDirectory(Path.Combine(old, "replays"));
        // Filled from Pattern(2), so the same pattern gives the coin count expected below without
        // a number being repeated.
        var record = SaveFormatTests.Fill(new Pattern(2));
        record.SetIsStartedFirstTime(false);
        Assert.True(Plummet.Game.SaveFile.Write(old, record));
        File.WriteAllText(Path.Combine(old, "replays", "best.plummet-replay"), "kept");

        var (code, stderr) = await RunIn(home);
        Assert.Equal(0, code);
        var data = Path.Combine(home, ".local", "share", "Plummet");
        Assert.Equal(new Pattern(2).I("coins"), Coins(data));
        Assert.Equal("kept", File.ReadAllText(Path.Combine(data, "replays", "best.plummet-replay")));
        // The old folder stays, for the settings, and its save's name leads to the new save: an older version
        // reads and writes the one save.
        Assert.Null(new DirectoryInfo(old).LinkTarget);
        // LinkTarget is null for an ordinary file, so this fails if the save was copied or left in
        // place instead of being replaced by a link.
        Assert.Equal(Path.Combine(data, "GameData.dat"), new FileInfo(Path.Combine(old, "GameData.dat")).LinkTarget);
        Assert.Equal(new Pattern(2).I("coins"), Plummet.Game.SaveFile.Read(old)!.getCoins());
        Assert.False(File.Exists(Path.Combine(old, "replays", "best.plummet-replay")));
        var moved = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("moved the save", moved);
        // What was said is in the log of the state folder too.
        var log = File.ReadAllText(Path.Combine(home, ".local", "state", "Plummet", "plummet.log"));
        Assert.Contains(moved, log);

        // The next start moves nothing and plays on the same save.
        (code, stderr) = await RunIn(home);
        // The first run reported its move on standard error; an empty one here shows that the link
        // is not taken for another old save to move.
        Assert.Equal((0, ""), (code, stderr));
        Assert.Equal(new Pattern(2).I("coins"), Coins(data));
    }

    [Fact]
    public async Task The_data_folder_follows_XDG_DATA_HOME_and_a_first_start_makes_nothing_in_the_old_folder()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempDir();
        var home = dir.File("home");
        var xdg = dir.File("xdg-data");
        Assert.Equal((0, ""), await RunIn(home, ("XDG_DATA_HOME", xdg)));
        // A first start finds no save and leaves one with 200 coins.
        Assert.Equal(200, Coins(Path.Combine(xdg, "Plummet")));
        Assert.False(Directory.Exists(Path.Combine(home, ".config", "Plummet")));
        Assert.False(Directory.Exists(Path.Combine(home, ".local", "share", "Plummet")));
    }

    [Fact]
    public void The_log_file_stays_small_and_keeps_the_one_before()
    {
        using var dir = new TempDir();
        var echo = new StringWriter();
        // 20,000 lines of up to 35 bytes come to nearly 700 kB. The log is closed before its files
        // are measured.
        using (var log = LogFile.Tee(echo, dir.Path))
            for (var i = 0; i < 20_000; i++) log.WriteLine($"save: line {i} of a long session");
        var path = dir.File(LogFile.FileName);
        Assert.True(new FileInfo(path).Length <= LogFile.MaxBytes);
        // Length throws for a missing file, so this line also proves that the earlier log was
        // kept.
        Assert.True(new FileInfo(path + ".1").Length <= LogFile.MaxBytes);
        Assert.EndsWith("save: line 19999 of a long session\n", File.ReadAllText(path));
        Assert.Contains("save: line 0 of", echo.ToString());
    }
}
