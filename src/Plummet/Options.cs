/*
 * Turns the argument list into an options object whose setters are private, so callers only read
 * it. Parse walks the arguments once, noting each option's name in a set as it stores the value,
 * then uses that set and the stored values to refuse combinations that make no sense together.
 * Values come from one local function that knows both ways of writing them, and paths are made
 * absolute on the way in. Bad input surfaces as an OptionsException carrying a one-line reason, so
 * no half-filled object is returned.
 */
using System.Globalization;

namespace Plummet;

/// <summary>The command line, parsed. Every option is listed by <see cref="Usage"/>.</summary>
public sealed class Options
{
    /// <summary>
    /// Null when the option was not given; otherwise absolute, as are the other path properties,
    /// because Parse passes each through FullPath.
    /// </summary>
    public string? DataDir { get; private set; }
    public int? Seed { get; private set; }
    public bool Headless { get; private set; }
    public bool Autoplay { get; private set; }
    /// <summary>
    /// Null means not given, which differs from 0: --frames 0 is accepted and satisfies the demand
    /// that --headless makes below.
    /// </summary>
    public int? Frames { get; private set; }
    public string? InputFile { get; private set; }
    /// <summary>
    /// Width and Height hold these defaults even when --size is absent, so only SizeGiven tells a
    /// chosen 540x960 from the default one.
    /// </summary>
    public int Width { get; private set; } = 540;
    public int Height { get; private set; } = 960;
    /// <summary>Whether --size was given: otherwise the window fits the monitor and remembers its place.</summary>
    public bool SizeGiven { get; private set; }
    public string? Screenshot { get; private set; }
    public string? StateOut { get; private set; }
    public string? FrameTimes { get; private set; }
    public bool Help { get; private set; }
    public bool Version { get; private set; }
    public string? ExportAudio { get; private set; }
    public string? Tour { get; private set; }
    /// <summary>
    /// Set by --replay FILE or by a bare replay file; both count as the same option, so giving both
    /// is refused.
    /// </summary>
    public string? Replay { get; private set; }
    public bool Verify { get; private set; }

    /// <summary>
    /// Plain text that nothing ties to the parser: a new option needs a line here as well as a case
    /// in Parse, and the default size is repeated from Width and Height. The blank line before the
    /// closing quotes makes the text end in a line break.
    /// </summary>
    public const string Usage = """
        Usage: Plummet [options]
               Plummet [options] FILE.plummet-replay   (as --replay FILE)

          --data-dir DIR     private data folder holding the save file (default: the per-user
                             application data folder + Plummet)
          --seed N           seed of the one random source behind every random draw
          --headless         no window and no audio device; frames of exactly 0.01 s, as fast
                             as the machine runs (needs --frames)
          --autoplay         the autopilot plays through touches: starts runs, steers for the
                             gaps, goes on after every win or game over (scripted input still
                             applies)
          --frames N         after N frames send the application pause notification, then exit
          --input FILE       scripted input, one event a line, # starts a comment; FRAME is the
                             number of frames run before the event, lines in frame order:
                               FRAME down X Y [FINGER]   FRAME move X Y [FINGER]
                               FRAME up X Y [FINGER]     FRAME key space|back
                               FRAME press NAME          FRAME slide NAME VALUE
                               FRAME keydown KEY         FRAME keyup KEY
                               FRAME stick X
                             X and Y are screen pixels from the bottom left; FINGER is 0 if left out;
                             KEY is space, back, left, right, up, down, enter, a, d, w, tab or
                             backtab; X of the stick is -1 (left) to 1 (right)
          --size WxH         window or headless screen size in pixels (default 540x960; without
                             it, the window fits the screen and opens where it was last time)
          --screenshot FILE  in a window, save a PNG of the last frame before exiting
          --state-out FILE   at exit, write a JSON document of what the scene holds
          --frame-times FILE in a window, write every frame's time to FILE, one line a frame:
                             frame, interval and busy part in ms (F3 shows them in the window)
          --export-audio DIR write every sound and music track as a WAV file into DIR, print
                             their peak and RMS levels, and exit
          --tour DIR         in a window, visit every screen with scripted play on a throwaway
                             save and write one PNG per screen into DIR (takes --seed, --size)
          --replay FILE      play a recorded session: in the window at its own speed (Space
                             pauses, F doubles the speed, Escape leaves), or with --headless
                             as fast as the machine runs; it plays on a throwaway copy of the
                             save and prints the best score, levels won and coins it reaches
          --verify           with --replay and --headless: also check that every frame and the
                             end record match the recording; exit 0 when they do, 1 when not
                             (naming the frame where it went astray), 2 for a file it cannot read
          --version          print the version and the commit it was built from
          -h, --help         show this help

        An option's value may also follow an equals sign (--seed=7); -- ends the options.

        """;

    /// <summary>The options that take no value.</summary>
    private static readonly HashSet<string> Switches =
        ["--help", "--version", "--headless", "--autoplay", "--verify"];

    /// <summary>Parses the arguments, as people type them: <c>--option value</c> or <c>--option=value</c>, <c>-h</c>
    /// for <c>--help</c>, and <c>--</c> ending the options (the game takes no other arguments, so anything after it
    /// is refused). A bad one throws <see cref="OptionsException"/> with a one-line reason.</summary>
    public static Options Parse(IReadOnlyList<string> args)
    {
        var o = new Options();
        // Holds names without their values, with -h entered as --help and a bare replay file as
        // --replay. It catches repeats during the loop and feeds the combination checks after it.
        // Case matters, so --Seed is not --seed and ends as an unknown option.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var optionsEnded = false;
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            // A replay file alone plays it, as --replay FILE does: what the desktop runs when one is opened.
            if ((optionsEnded || !a.StartsWith('-'))
                && a.EndsWith(Replays.Replay.Extension, StringComparison.OrdinalIgnoreCase) && seen.Add("--replay"))
            {
                // The name is added to the set last in the condition, so only an argument that
                // really is a replay file marks --replay as given. A second one fails that test,
                // falls through and is refused as unexpected.
                o.Replay = FullPath(a);
                continue;
            }
            // Only replay files get past "--", which lets one whose name begins with a dash be
            // opened.
            if (optionsEnded) throw new OptionsException($"unexpected argument '{a}'");
            if (a == "--")
            {
                optionsEnded = true;
                continue;
            }
            // Rewritten before the repeat check, so -h together with --help counts as given twice.
            if (a == "-h") a = "--help";
            // Stops single-dash options, stray words and empty arguments; from here on the
            // argument begins with two dashes.
            if (!a.StartsWith("--", StringComparison.Ordinal)) throw new OptionsException($"unexpected argument '{a}'");
            string? inline = null;
            // Splits at the first equals sign only: --seed=7 has it at index 6, giving --seed and
            // 7, while --input=a=b keeps a=b as its value. An index of 2 would leave no name, so
            // --=x stays whole and ends as an unknown option.
            if (a.IndexOf('=') is var eq and > 2)
            {
                inline = a[(eq + 1)..];
                a = a[..eq];
                // Switches never ask for a value, so without this --headless=no would silently
                // turn headless on. A new switch must therefore be added to Switches too.
                if (Switches.Contains(a)) throw new OptionsException($"{a} takes no value");
            }
            // Checked after the split, so --seed 1 --seed=2 is caught as a repeat.
            if (!seen.Add(a)) throw new OptionsException($"{a} given twice");
            // Call it once per option: in the two-argument form it moves the loop's index, and a
            // second call would swallow the following argument.
            string Value()
            {
                if (inline != null)
                {
                    if (inline.Length == 0) throw new OptionsException($"{a} needs a value");
                    return inline;
                }
                if (i + 1 >= args.Count || args[i + 1].Length == 0) throw new OptionsException($"{a} needs a value");
                // Steps over the value so the loop does not read it as an option. It is taken even
                // when it begins with a dash, which is what makes --seed -5 work.
                return args[++i];
            }
            switch (a)
            {
                case "--help": o.Help = true; break;
                case "--version": o.Version = true; break;
                case "--headless": o.Headless = true; break;
                case "--autoplay": o.Autoplay = true; break;
                case "--data-dir": o.DataDir = FullPath(Value()); break;
                case "--seed":
                {
                    var v = Value();
                    // Accepts digits with an optional sign, whatever the machine's culture;
                    // spaces, separators and numbers outside the int range are refused.
                    if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed))
                        throw new OptionsException($"--seed needs a whole number, got '{v}'");
                    o.Seed = seed;
                    break;
                }
                case "--frames":
                {
                    var v = Value();
                    // Digits only, so a minus sign fails here and no separate range check is
                    // needed.
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n))
                        throw new OptionsException($"--frames needs a whole number of 0 or more, got '{v}'");
                    o.Frames = n;
                    break;
                }
                case "--input": o.InputFile = FullPath(Value()); break;
                case "--size":
                {
                    var v = Value();
                    // 540x960 gives two parts; 540x gives an empty second part that fails to
                    // parse, and 1x2x3 gives three. The size is stored only once both numbers have
                    // passed.
                    var parts = v.Split('x', 'X');
                    if (parts.Length != 2
                        || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
                        || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
                        || w < 1 || h < 1 || w > 16384 || h > 16384)
                        throw new OptionsException($"--size needs WIDTHxHEIGHT in pixels (1 to 16384), got '{v}'");
                    o.Width = w;
                    o.Height = h;
                    o.SizeGiven = true;
                    break;
                }
                case "--screenshot": o.Screenshot = FullPath(Value()); break;
                case "--state-out": o.StateOut = FullPath(Value()); break;
                case "--frame-times": o.FrameTimes = FullPath(Value()); break;
                case "--export-audio": o.ExportAudio = FullPath(Value()); break;
                case "--tour": o.Tour = FullPath(Value()); break;
                case "--replay": o.Replay = FullPath(Value()); break;
                case "--verify": o.Verify = true; break;
                default: throw new OptionsException($"unknown option '{a}'");
            }
        }
        // These two skip the combination checks, so --help --verify is accepted, but a malformed
        // argument anywhere in the list has already thrown.
        if (o.Help || o.ExportAudio != null) return o;
        // Looks at the names given rather than the stored values, so an option is refused even if
        // its value equals the default. --replay is missing from this list because the replay
        // check below refuses --tour.
        if (o.Tour != null)
            foreach (var other in new[] { "--headless", "--autoplay", "--frames", "--input", "--screenshot",
                    "--state-out", "--data-dir", "--frame-times" })
                if (seen.Contains(other))
                    throw new OptionsException($"--tour plays on its own; it cannot be used with {other}");
        if (o.Verify && (o.Replay == null || !o.Headless))
            throw new OptionsException("--verify needs --replay FILE and --headless");
        // A replay brings its own length, so --headless needs --frames only in the other branch.
        if (o.Replay != null)
        {
            foreach (var other in new[] { "--autoplay", "--frames", "--input", "--seed", "--size", "--data-dir",
                    "--tour", "--frame-times" })
                if (seen.Contains(other))
                    throw new OptionsException($"--replay plays what was recorded; it cannot be used with {other}");
        }
        else if (o.Headless && o.Frames == null)
            throw new OptionsException("--headless needs --frames N: there is no window to close");
        if (o.Headless && o.Screenshot != null)
            throw new OptionsException("--screenshot needs a window; it cannot be used with --headless");
        // Replays and tours have already refused --frame-times, so this concerns ordinary headless
        // runs.
        if (o.Headless && o.FrameTimes != null)
            throw new OptionsException("--frame-times needs a window; it cannot be used with --headless");
        return o;
    }

    // Paths are fixed against the working directory at start-up: some platforms move it when a window opens.
    private static string FullPath(string path)
    {
        // Does not check that the path exists; it only turns the errors of an unusable path into
        // the exception type Parse promises.
        try { return Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new OptionsException($"not a usable path: '{path}'");
        }
    }
}
