/*
 * Pins down the text format of input scripts, where each line gives a frame, a verb and that
 * verb's fields. InputScript.Parse takes the text itself and InputScript.Load a file; both report
 * the first bad line through InputScriptException, which carries the line number and a reason.
 * Good text turns into ScriptEvent values in the order of the lines, each with its own line
 * number. The file test relies on Load reading everything before Stream hands out events.
 */
using System.Numerics;
using Plummet.Engine;

namespace Plummet.Tests;

public class InputScriptTests
{
    [Theory]
    [InlineData("0 jump 1 2", 1, "unknown verb 'jump'")]
    [InlineData("0 Down 1 2", 1, "unknown verb 'Down'")]
    [InlineData("# comment\n\n-1 down 1 2", 3, "frame must be a whole number of 0 or more, got '-1'")]
    [InlineData("+1 down 1 2", 1, "frame must be a whole number")]
    [InlineData("1.5 down 1 2", 1, "frame must be a whole number")]
    [InlineData("1e2 down 1 2", 1, "frame must be a whole number")]
    [InlineData("99999999999 down 1 2", 1, "frame must be a whole number")]
    [InlineData("down 1 2", 1, "frame must be a whole number of 0 or more, got 'down'")]
    [InlineData("0 down 1 2\n7   # only a frame", 2, "missing verb")]
    [InlineData("0 down 10", 1, "down needs X and Y")]
    [InlineData("0 move", 1, "move needs X and Y")]
    [InlineData("0 up 1 2 0 9", 1, "too many fields: up takes X Y [FINGER]")]
    [InlineData("0 down NaN 20", 1, "X must be a finite number, got 'NaN'")]
    [InlineData("0 move 1 Infinity", 1, "Y must be a finite number")]
    [InlineData("0 down 1,5 2", 1, "X must be a finite number, got '1,5'")]
    [InlineData("0 down 0x10 2", 1, "X must be a finite number")]
    [InlineData("0 up 1 2 -1", 1, "finger must be a whole number")]
    [InlineData("0 up 1 2 1.0", 1, "finger must be a whole number")]
    [InlineData("0 key enter", 1, "unknown key 'enter' (expected space or back)")]
    [InlineData("0 key", 1, "key needs a key name")]
    [InlineData("0 key space back", 1, "too many fields: key")]
    [InlineData("0 press", 1, "press needs an object name")]
    [InlineData("0 press Shop Now", 1, "too many fields: press")]
    [InlineData("0 slide pauseSens", 1, "slide needs an object name and a value")]
    [InlineData("0 slide pauseSens loud", 1, "value must be a finite number, got 'loud'")]
    [InlineData("0 slide pauseSens -Infinity", 1, "value must be a finite number")]
    [InlineData("0 slide pauseSens 1 2", 1, "too many fields: slide")]
    [InlineData("5 down 1 2\n\n3 up 1 2", 3, "frame 3 comes before frame 5 of line 1")]
    public void A_malformed_line_is_reported_with_its_number_and_reason(string text, int line, string reason)
    {
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse(text));
        Assert.Equal(line, e.Line);
        // The cases give only the start or the telling part of a reason, so this looks for it
        // within the text. Message is checked apart, for the line prefix.
        Assert.Contains(reason, e.Reason);
        Assert.StartsWith($"line {line}: ", e.Message);
    }

    [Fact]
    public void A_good_script_reads_every_verb_with_comments_blank_lines_tabs_and_crlf()
    {
        var s = InputScript.Parse(
            "# a whole session\r\n" +
            "\r\n" +
            "0 down 270 480   # finger 0 when left out\r\n" +
            "0\tmove\t270.5\t4.8e2\r\n" +
            "3 up 271 -12 2\n" +
            "3 key space\n" +
            "3 key back\n" +
            "10 press Shop\n" +
            "12 slide pauseSens 0.25\n" +
            "   \n");

        Assert.Equal(
            [
                new ScriptEvent(3, 0, ScriptVerb.Down, new Vector2(270, 480), 0, default, "", 0f),
                new ScriptEvent(4, 0, ScriptVerb.Move, new Vector2(270.5f, 480), 0, default, "", 0f),
                new ScriptEvent(5, 3, ScriptVerb.Up, new Vector2(271, -12), 2, default, "", 0f),
                new ScriptEvent(6, 3, ScriptVerb.Key, default, 0, Key.Space, "", 0f),
                new ScriptEvent(7, 3, ScriptVerb.Key, default, 0, Key.Back, "", 0f),
                new ScriptEvent(8, 10, ScriptVerb.Press, default, 0, default, "Shop", 0f),
                new ScriptEvent(9, 12, ScriptVerb.Slide, default, 0, default, "pauseSens", 0.25f),
            ],
            s.Events);
    }

    /// <summary>
    /// 900 characters stay under the line limit, so the verb is what gets refused; 300,000 exceed
    /// it and the length is reported first. Both reasons must still quote only the beginning.
    /// </summary>
    [Theory]
    [InlineData(900, "unknown verb")]
    [InlineData(300_000, "longer than 1024 characters")]
    public void An_error_quotes_at_most_80_characters_of_its_line(int length, string reason)
    {
        // A file without line ends is one line, however big.
        var text = "0 down 1 2\n5 " + new string('x', length) + "\n6 up 1 2\n";
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse(text));
        Assert.Equal(2, e.Line);
        Assert.Contains(reason, e.Reason);
        // Takes what stands between the first and the last apostrophe of the reason, without
        // either.
        var quoted = e.Reason[(e.Reason.IndexOf('\'') + 1)..e.Reason.LastIndexOf('\'')];
        Assert.EndsWith("x…", quoted);
        // The ellipsis comes on top of the limit: 80 characters of the line and one more make 81.
        Assert.Equal(InputScript.MaxQuoted + 1, quoted.Length);
    }

    [Fact]
    public void A_script_file_is_checked_whole_before_it_plays_and_then_read_as_it_plays()
    {
        var path = Path.Combine(Directory.CreateTempSubdirectory("plummet-script-").FullName, "script.txt");
        try
        {
            var lines = Enumerable.Range(0, 20_000).Select(i => $"{i} move {i % 500} 480").Prepend("0 down 0 480");
            File.WriteAllText(path, string.Join("\n", lines) + "\n");
            var script = InputScript.Load(path);
            Assert.Equal(20_001, script.Count);
            Assert.Equal(new ScriptEvent(20_001, 19_999, ScriptVerb.Move, new Vector2(499, 480), 0, default, "", 0f),
                script.Stream().Last());

            // Frame 7 after frame 19,999 breaks the order, but only on the very last line, 20,002.
            // Load can throw here only if it reads the whole file before returning.
            File.AppendAllText(path, "7 down 1 2\n");
            var e = Assert.Throws<InputScriptException>(() => InputScript.Load(path));
            Assert.Equal(20_002, e.Line);
        }
        finally { Directory.Delete(Path.GetDirectoryName(path)!, true); }
    }

    [Fact]
    public void An_empty_or_comment_only_script_has_no_events()
    {
        // Text without events is valid and gives an empty list, not an error.
        Assert.Empty(InputScript.Parse("").Events);
        Assert.Empty(InputScript.Parse("# nothing\n\n   # still nothing\n").Events);
    }
}
