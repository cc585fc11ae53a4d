/*
 * Runs the game's command line end to end and checks what a caller can observe: the exit code, the
 * two output streams and the files left behind. Most tests go through Run, which calls Program.Run
 * in this process, and then read the state file, screenshot or save from a temporary folder that
 * belongs to that test. Exit code 2 stands for a command line or input script that is refused
 * before a frame runs, 1 for a run that fails, and 0 for success. Tests that need a display return
 * early without one, and the test of windows that cannot open starts the game as a child process.
 */
using System.Buffers.Binary;
using System.Text.Json;
using Plummet.Content;
using Plummet.Engine;

namespace Plummet.Tests;

/// <summary>
/// xUnit assigns a collection to a whole class, so the headless tests here also wait their turn
/// with the window tests.
/// </summary>
[Collection(OneWindow.Name)]
public class CliTests
{
    /// <summary>
    /// Each call gets fresh writers, so a test that runs the game twice can compare the two outputs
    /// without one leaking into the other. Only text the program sends to these writers is
    /// captured.
    /// </summary>
    private static (int code, string stdout, string stderr) Run(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        var code = Program.Run(args, o, e);
        return (code, o.ToString(), e.ToString());
    }

    /// <summary>
    /// The cases cover unknown options, missing or malformed values, repeats, and options that do
    /// not go together. Some pass when completed: "--headless" alone is refused, while "--headless
    /// --frames 300" runs. After a bare "--" nothing is read as an option, so "--help" there is a
    /// stray argument and gives exit 2, not the help text.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("stray")]
    [InlineData("--seed")]
    [InlineData("--seed", "x")]
    [InlineData("--seed", "1.5")]
    [InlineData("--frames", "-1")]
    [InlineData("--frames", "ten")]
    [InlineData("--frames", "1e3")]
    [InlineData("--size", "540")]
    [InlineData("--size", "0x960")]
    [InlineData("--size", "540x-960")]
    [InlineData("--size", "540x960x2")]
    [InlineData("--size", "wide")]
    [InlineData("--data-dir")]
    [InlineData("--state-out", "")]
    [InlineData("--headless")]
    [InlineData("--headless", "--frames", "1", "--screenshot", "shot.png")]
    [InlineData("--headless", "--frames", "1", "--frame-times", "times.tsv")]
    [InlineData("--replay", "run.plummet-replay", "--frame-times", "times.tsv")]
    [InlineData("--seed", "1", "--seed", "2")]
    [InlineData("--headless", "--frames", "1", "--input", "/nonexistent/plummet/input.txt")]
    [InlineData("--tour")]
    [InlineData("--tour", "shots", "--headless", "--frames", "1")]
    [InlineData("--tour", "shots", "--data-dir", "save")]
    [InlineData("--verify")]
    [InlineData("--replay", "run.plummet-replay", "--verify")]
    [InlineData("--replay", "run.plummet-replay", "--headless", "--frames", "10")]
    [InlineData("--replay", "run.plummet-replay", "--seed", "3")]
    [InlineData("--replay", "run.plummet-replay", "--headless", "--screenshot", "shot.png")]
    [InlineData("--seed=")]
    [InlineData("--seed=x")]
    [InlineData("--headless=yes", "--frames", "1")]
    [InlineData("--seed=1", "--seed", "2")]
    [InlineData("--", "--help")]
    [InlineData("--headless", "--frames", "1", "--", "stray")]
    [InlineData("-x")]
    public void A_bad_command_line_gives_one_line_of_error_and_exit_2(params string[] args)
    {
        var (code, stdout, stderr) = Run(args);
        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        // Dropping empty entries keeps the final newline from counting as a second line, so
        // exactly one line of text must remain.
        Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("Plummet: ", stderr);
    }

    [Fact]
    public void Help_lists_every_option()
    {
        var (code, stdout, _) = Run("--help");
        Assert.Equal(0, code);
        // The list is kept by hand: a new option is checked only once its name is added here. The
        // match is on plain text anywhere in the output.
        foreach (var option in new[] { "--data-dir", "--seed", "--headless", "--frames", "--input", "--size",
            "--screenshot", "--state-out", "--frame-times", "--tour", "--replay", "--verify", "--version", "--help" })
            Assert.Contains(option, stdout);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void Help_ends_with_a_newline_and_h_is_short_for_it(string flag)
    {
        var (code, stdout, stderr) = Run(flag);
        Assert.Equal(0, code);
        Assert.Equal("", stderr);
        // Comparing with a second run ties both spellings to the same text, so the checks below
        // need to look at one output only.
        Assert.Equal(Run("--help").stdout, stdout);
        Assert.EndsWith(".\n", stdout);
        Assert.Contains("-h, --help", stdout);
    }

    [Fact]
    public void A_value_after_an_equals_sign_and_options_ended_by_two_dashes_run_as_the_spelled_out_line_does()
    {
        // Each run has its own data folder, since the first one leaves a save that the second
        // would otherwise start from.
        using var dir = new TempDir();
        var (code1, _, err1) = Run("--headless", "--frames", "120", "--seed", "7", "--data-dir", dir.File("a"),
            "--state-out", dir.File("a.json"));
        // The closing "--" has nothing after it, which must be accepted and change nothing.
        var (code2, _, err2) = Run("--headless", "--frames=120", "--seed=7", "--data-dir=" + dir.File("b"),
            "--state-out=" + dir.File("b.json"), "--");
        // Comparing the code and the error text as one pair makes a failure show the message along
        // with the number.
        Assert.Equal((0, ""), (code1, err1));
        Assert.Equal((0, ""), (code2, err2));
        var a = JsonDocument.Parse(File.ReadAllText(dir.File("a.json"))).RootElement;
        var b = JsonDocument.Parse(File.ReadAllText(dir.File("b.json"))).RootElement;
        // Two runs that both ignored their values could still agree, so this proves that
        // "--frames=120" was really read.
        Assert.Equal(120, b.GetProperty("frame").GetInt32());
        // The raw JSON text is compared, so the objects must match in order and in every written
        // digit, not just roughly.
        Assert.Equal(a.GetProperty("objects").GetRawText(), b.GetProperty("objects").GetRawText());
    }

    /// <summary>A build made in a git checkout names the commit it was made from; this suite is one.</summary>
    [Fact]
    public void Version_prints_the_version_and_the_commit_of_the_checkout()
    {
        var (code, stdout, stderr) = Run("--version");
        Assert.Equal(0, code);
        Assert.Equal("", stderr);
        // Group 2 holds the commit, either 40 lowercase hex digits or the word "unknown"; the
        // comparison with git below reads it.
        var m = System.Text.RegularExpressions.Regex.Match(
            stdout, @"^Plummet (\d+\.\d+\.\d+) \(commit ([0-9a-f]{40}|unknown)\)\n$");
        Assert.True(m.Success, stdout);
        // Git searches upwards from its working folder, so starting in the test's output folder
        // finds the checkout that contains it.
        var git = new System.Diagnostics.ProcessStartInfo("git", "rev-parse HEAD")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        try
        {
            using var p = System.Diagnostics.Process.Start(git)!;
            // The output is read to its end before waiting, because a child blocked on a full pipe
            // would never exit.
            var head = p.StandardOutput.ReadToEnd().Trim();
            // The exit code can be read only after the process has ended. A nonzero code, as when
            // the folder is in no repository, skips the comparison.
            p.WaitForExit();
            // The commit is stamped when the game is built, and the suite builds it from this checkout.
            if (p.ExitCode == 0) Assert.Equal(head, m.Groups[2].Value);
        }
        catch (System.ComponentModel.Win32Exception) { } // no git here: the build could not name its commit either
    }

    [Fact]
    public void A_headless_run_plays_its_script_saves_at_the_pause_notification_and_writes_the_state()
    {
        using var dir = new TempDir();
        var state = dir.File("s.json");
        // The space key starts the first run; one second in, the jump hint holds the ball.
        File.WriteAllText(dir.File("in.txt"), "# start\n10 key space\n");

        var (code, _, stderr) = Run("--headless", "--frames", "300", "--seed", "5", "--size", "360x640",
            "--data-dir", dir.File("data"), "--input", dir.File("in.txt"), "--state-out", state);

        // Checked before the exit code, so a failing run reports its message rather than a bare
        // number.
        Assert.Equal("", stderr);
        Assert.Equal(0, code);
        var d = JsonDocument.Parse(File.ReadAllText(state)).RootElement;
        Assert.Equal(300, d.GetProperty("frame").GetInt32());
        // The state file groups component fields under the component's type name, so renaming a
        // component or one of these fields breaks the lookups here.
        var gc = d.GetProperty("behaviours").GetProperty("GameController");
        Assert.Equal(200, gc.GetProperty("coins").GetInt32());
        Assert.True(gc.GetProperty("isFirstJumping").GetBoolean());
        var pc = d.GetProperty("behaviours").GetProperty("PlayerController");
        Assert.True(pc.GetProperty("dead").GetBoolean());
        Assert.Equal(-6.5f, pc.GetProperty("initfallforce").GetSingle());
        Assert.Contains(d.GetProperty("objects").EnumerateArray(), o => o.GetProperty("name").GetString() == "Sphere");
        Assert.Equal("0", d.GetProperty("texts").GetProperty("scoreText").GetString());
        Assert.True(File.Exists(dir.File("data/GameData.dat")), "the pause notification at the end saves");
    }

    /// <summary>Needs a display (CI runs the suite under Xvfb); without one there is no window to test.</summary>
    [Fact]
    public void A_window_run_plays_its_script_then_pauses_screenshots_and_writes_the_state()
    {
        // Returning early counts as a pass, so on a machine without a display this test checks
        // nothing.
        if (!DisplayCheck.Available()) return;
        using var dir = new TempDir();
        var shot = dir.File("shot.png");
        var state = dir.File("s.json");
        var times = dir.File("times.tsv");
        // The second line is well formed but names a button that does not exist. That is found
        // only when its frame comes, so the run reports it with its line number and still ends
        // with exit 0, unlike an unknown verb, which stops the run beforehand.
        File.WriteAllText(dir.File("in.txt"), "5 press Settings\n6 press NoSuchButton\n");

        var (code, _, stderr) = Run(
            "--frames", "30", "--size", "360x640", "--seed", "2", "--data-dir", dir.File("data"),
            "--input", dir.File("in.txt"), "--screenshot", shot, "--state-out", state, "--frame-times", times);

        Assert.Equal(0, code);
        Assert.Contains("input line 2: press NoSuchButton", stderr);
        var png = File.ReadAllBytes(shot);
        // A C# \x escape takes up to four hex digits; it ends after 89 here because P is not one.
        // Latin-1 maps each byte to the character of the same number, so the 0x89 byte survives
        // the decoding.
        Assert.Equal("\x89PNG", System.Text.Encoding.Latin1.GetString(png, 0, 4));
        Assert.Equal((360, 640),
            (BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20))));
        var d = JsonDocument.Parse(File.ReadAllText(state)).RootElement;
        Assert.Equal(30, d.GetProperty("frame").GetInt32());
        Assert.Equal("B e s t  : 0", d.GetProperty("texts").GetProperty("MenuHighScore").GetString());
        Assert.True(
            File.Exists(dir.File("data/GameData.dat")), "closing the window sends the pause notification, which saves");
        // One line a frame, numbered, with its interval and the busy part of it.
        var lines = File.ReadAllLines(times);
        Assert.Equal("frame\tinterval_ms\tbusy_ms", lines[0]);
        // Thirty frames and the header line make 31.
        Assert.Equal(31, lines.Length);
        for (var i = 1; i < lines.Length; i++)
        {
            // The header is at index 0, so line i belongs to frame i and the numbering starts at
            // 1.
            var f = lines[i].Split('\t');
            Assert.Equal(i.ToString(System.Globalization.CultureInfo.InvariantCulture), f[0]);
            // The invariant culture reads a decimal point whatever the machine's regional settings
            // are.
            var interval = double.Parse(f[1], System.Globalization.CultureInfo.InvariantCulture);
            var busy = double.Parse(f[2], System.Globalization.CultureInfo.InvariantCulture);
            Assert.InRange(busy, 0.0, interval);
        }
    }

    /// <summary>
    /// Reads the size from the PNG header: 8 bytes of signature, 4 of chunk length and 4 of chunk
    /// type come first, so the width is at byte 16 and the height at byte 20, both big-endian.
    /// </summary>
    private static (int W, int H) PngSize(string path)
    {
        var png = File.ReadAllBytes(path);
        return (BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)),
            BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
    }

    /// <summary>The suite's display is 1280×1024, too low for a 960-pixel window with room for a task bar.</summary>
    [Fact]
    public void Without_a_size_the_window_fits_the_screen_and_comes_back_where_and_as_it_was()
    {
        if (!DisplayCheck.Available()) return;
        using var dir = new TempDir();
        var data = dir.File("data");
        // The data folder is new, so no window place is kept yet and the game has to choose a size
        // itself.
        var (code, _, _) = Run("--frames", "20", "--data-dir", data, "--screenshot", dir.File("a.png"));
        Assert.Equal(0, code);
        var (w, h) = PngSize(dir.File("a.png"));
        Assert.InRange(h, 600, 959);
        // The window keeps a 9:16 shape. The integer division drops the fraction, for example 901
        // gives 506 where the exact width is 506.8, so one pixel of difference is allowed.
        Assert.Equal(h * 9 / 16, w, 1.0);
        var kept = WindowPlacement.Load(data);
        Assert.NotNull(kept);
        Assert.Equal((w, h, false), (kept.Value.Width, kept.Value.Height, kept.Value.FullScreen));

        // Saving a placement directly stands for an earlier session that ended with the window
        // there.
        new WindowPlacement(40, 30, 300, 500, false).Save(data);
        Assert.Equal(0, Run("--frames", "20", "--data-dir", data, "--screenshot", dir.File("b.png")).code);
        Assert.Equal((300, 500), PngSize(dir.File("b.png")));
        // The place must be the same after the run, or the window would drift a little with each
        // launch.
        Assert.Equal(new WindowPlacement(40, 30, 300, 500, false), WindowPlacement.Load(data));

        // Full screen comes back full screen, and the place to go back to is kept.
        new WindowPlacement(40, 30, 300, 500, true).Save(data);
        Assert.Equal(0, Run("--frames", "20", "--data-dir", data, "--screenshot", dir.File("c.png")).code);
        // The full-screen size depends on the monitor, so the test can only say that it is not the
        // windowed one.
        Assert.NotEqual((300, 500), PngSize(dir.File("c.png")));
        Assert.Equal(new WindowPlacement(40, 30, 300, 500, true), WindowPlacement.Load(data));

        // A place on no monitor there now is not used.
        new WindowPlacement(-9000, 30, 300, 500, false).Save(data);
        Assert.Equal(0, Run("--frames", "20", "--data-dir", data, "--screenshot", dir.File("d.png")).code);
        // The kept size is dropped along with the unusable position: the window comes back at the
        // size of the first run, not at 300 by 500.
        Assert.Equal((w, h), PngSize(dir.File("d.png")));
    }

    /// <summary>
    /// These strings name the cases in the test report and also select the branches in the test
    /// below, so a changed text has to be changed in both places.
    /// </summary>
    public static TheoryData<string> MissingDisplays() =>
        new(["unset", "no server", "a server without OpenGL", "a driver older than OpenGL 3.3"]);

    /// <summary>In a program of its own, since the display is read from the process's environment.</summary>
    [Theory]
    [MemberData(nameof(MissingDisplays))]
    public async Task A_window_run_whose_window_cannot_open_says_so_and_exits_1_leaving_the_save_alone(string display)
    {
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempDir();
        System.Diagnostics.Process? server = null;
        string? name = null;
        // Range takes a start and a count, so this tries displays 90 to 289 and picks the first
        // without a socket file, where no server should be listening.
        if (display == "no server")
            name = $":{Enumerable.Range(90, 200).First(n => !File.Exists($"/tmp/.X11-unix/X{n}"))}";
        var oldDriver = display == "a driver older than OpenGL 3.3";
        if (display == "a server without OpenGL" || oldDriver)
        {
            // Turning off the GLX extension leaves a working X server on which no OpenGL context
            // can be made; the old-driver case needs GLX and keeps it.
            server = oldDriver ? StartXvfb() : StartXvfb("-extension", "GLX");
            if (server == null) return; // no Xvfb here
            // Blocks until the server has written its display number, which it does once it is
            // ready for connections, so the game is not started too early.
            name = ":" + server.StandardOutput.ReadLine();
        }
        try
        {
            var psi = new System.Diagnostics.ProcessStartInfo("dotnet")
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Plummet.dll"), "--frames", "30",
                "--data-dir", dir.File("data") })
                psi.ArgumentList.Add(a);
            // The child's environment starts as a copy of this process's, so a display set for the
            // suite has to be removed explicitly.
            if (name == null) psi.Environment.Remove("DISPLAY");
            else psi.Environment["DISPLAY"] = name;
            // Mesa's software driver, told to offer no more than OpenGL 3.0, as an old graphics card would.
            if (oldDriver) psi.Environment["MESA_GL_VERSION_OVERRIDE"] = "3.0";
            using var game = System.Diagnostics.Process.Start(psi)!;
            // Reading of the error stream starts before the output is awaited, so the game cannot
            // block on one full pipe while the test waits on the other.
            var stderr = game.StandardError.ReadToEndAsync();
            var stdout = await game.StandardOutput.ReadToEndAsync();
            using (var limit = new CancellationTokenSource(TimeSpan.FromMinutes(2)))
                await game.WaitForExitAsync(limit.Token);
            Assert.Equal(1, game.ExitCode); // a crash would be 134 or 139
            Assert.Equal("", stdout);
            var lines = (await stderr).Split('\n', StringSplitOptions.RemoveEmptyEntries);
            // The sound device may say first that there is none; the window's line is the last and only other one.
            var line = Assert.Single(lines, l => !l.StartsWith("audio: ", StringComparison.Ordinal));
            Assert.StartsWith("window: ", line);
            // The message has to name the display that was tried; with the variable unset there is
            // no name to look for.
            if (name != null) Assert.Contains(name, line);
            // Only the two cases with a running server get as far as OpenGL, so only they must
            // mention the version needed.
            if (display != "unset" && display != "no server") Assert.Contains("this game needs OpenGL 3.3", line);
            Assert.False(Directory.Exists(dir.File("data")), "a window that never opened touched the save");
        }
        finally
        {
            // Runs when an assertion fails too, so no server outlives the test. Disposing alone
            // would only release the handle and leave the process running. In the cases without a
            // server this is null and nothing happens.
            server?.Kill();
            server?.Dispose();
        }
    }

    /// <summary>An X server of the test's own, up once it has written its display number.</summary>
    private static System.Diagnostics.Process? StartXvfb(params string[] extra)
    {
        var psi = new System.Diagnostics.ProcessStartInfo("Xvfb")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // With "-displayfd 1" the server picks a free display itself and writes its number to
        // standard output, which the caller reads.
        foreach (var a in new[] { "-displayfd", "1", "-nolisten", "tcp", "-noreset", "-screen", "0",
            "640x480x24" }.Concat(extra)) psi.ArgumentList.Add(a);
        // A missing Xvfb program gives null, which the caller takes as a reason to skip the case.
        try { return System.Diagnostics.Process.Start(psi); }
        catch (System.ComponentModel.Win32Exception) { return null; }
    }

    [Fact]
    public void A_malformed_input_line_stops_before_the_first_frame_with_its_line_number()
    {
        using var dir = new TempDir();
        var state = dir.File("s.json");
        // The first line is valid and due at frame 0, so the missing state file shows that the
        // whole script is read before anything runs.
        File.WriteAllText(dir.File("in.txt"), "0 key space\n5 hop\n");

        var (code, _, stderr) = Run("--headless", "--frames", "10", "--data-dir", dir.Path, "--input",
            dir.File("in.txt"), "--state-out", state);

        Assert.Equal(2, code);
        Assert.Contains("in.txt: line 2: unknown verb 'hop'", stderr);
        Assert.False(File.Exists(state), "nothing ran, so nothing is written");
    }

    [Fact]
    public void A_state_file_that_cannot_be_written_fails_the_run()
    {
        using var dir = new TempDir();
        // The parent folders do not exist and are not created. The command line itself is valid,
        // so the code is 1 and not 2.
        var (code, _, stderr) =
            Run("--headless", "--frames", "1", "--data-dir", dir.Path, "--state-out", dir.File("no/such/dir/s.json"));
        Assert.Equal(1, code);
        Assert.Contains("cannot write the state file", stderr);
    }

    [Fact]
    public void Export_audio_writes_every_clip_as_a_wav_file_and_prints_its_levels()
    {
        using var dir = new TempDir();
        var (code, stdout, _) = Run("--export-audio", dir.File("wav"));
        Assert.Equal(0, code);
        var files = Directory.GetFiles(dir.File("wav"), "*.wav");
        // The expected count comes from the game's own list of sounds, so a new clip is covered
        // without a change here.
        Assert.Equal(Assets.Sounds.All.Count(), files.Length);
        var coin = File.ReadAllBytes(dir.File("wav/coin.wav"));
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(coin, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(coin, 8, 4));
        // In the plain 44-byte WAV header the sample rate is at byte 24 and the length of the
        // sample data at byte 40, both little-endian. The data length must therefore be the file's
        // length less 44.
        Assert.Equal(44100, BinaryPrimitives.ReadInt32LittleEndian(coin.AsSpan(24)));
        Assert.Equal(coin.Length - 44, BinaryPrimitives.ReadInt32LittleEndian(coin.AsSpan(40)));
        // The minus signs are required by the pattern, so a level of zero or above fails.
        Assert.Matches(@"coin\s+0\.22\s+-\d+\.\d\s+-\d+\.\d", stdout);
    }
}
