/*
 * Checks the pace rule on recordings from two sources. One test plays the real program in a
 * window, reads its replay back from the store and wants both PaceProblem and the full re-play to
 * accept it. The theory feeds PaceProblem tapes built by Timed, which hold nothing but frame
 * durations.
 */
using Plummet.Engine;
using Plummet.Hosting;
using Plummet.Replays;
using Xunit.Abstractions;

namespace Plummet.Tests.Server;

/// <summary>A score server ranks only frames played in real time: what a window records passes, a tape in slow
/// motion or with frames longer than a host feeds does not.</summary>
[Collection(OneWindow.Name)]
public class RealTimeTests(ITestOutputHelper output)
{
    [Fact]
    public void A_session_played_in_a_real_window_keeps_real_time_and_verifies()
    {
        if (!DisplayCheck.Available())
        {
            output.WriteLine("no display: nothing to test here");
            return;
        }
        // A fresh data folder makes the Assert.Single below meaningful: the one session in the
        // store can only be this run's.
        var dir = Directory.CreateTempSubdirectory("plummet-window-pace-").FullName;
        try
        {
            var code = Program.Run(["--frames", "1500", "--autoplay", "--seed", "4", "--data-dir", dir],
                TextWriter.Null, TextWriter.Null);
            Assert.Equal(0, code);
            var replay = Replay.Read(Assert.Single(new ReplayStore(dir).Sessions()));
            Assert.False(replay.Headless);
            var pace = SessionTape.Pace(replay.Tape);
            output.WriteLine(FormattableString.Invariant($"{pace.Frames} frames; the shortest {pace.WindowFrames} in ")
                + FormattableString.Invariant(
                    $"a row took {pace.ShortestSpan:0.0000} s, the longest frame {pace.LongestFrame:0.0000} s"));
            Assert.Null(replay.PaceProblem());
            Assert.True(ReplayVerifier.Verify(replay).Matches);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>A tape of 300 frames of the given durations.</summary>
    private static Replay Timed(Func<int, float> seconds)
    {
        // The frames carry no input, so the durations alone decide the verdict, and 300 frames of
        // 10 ms make three seconds.
        var tape = new TapeRecorder();
        for (var i = 0; i < 300; i++)
        {
            tape.BeginFrame(seconds(i));
            tape.EndFrame(0);
        }
        return new Replay(Replay.CurrentBuild, 0, 1, 540, 960, false, Plummet.Settings.BuildSettings.Defaults, [],
            tape.ToArray(), new ReplayEnd(300, 0, 0, 0, []));
    }

    /// <summary>
    /// The third value is a part of the expected complaint, or null for a tape that passes. The 4
    /// and 16 ms frames average 10 ms and pass, while a steady 8 ms does not. A single frame of 0.9
    /// s is allowed and one of 2.5 s is not.
    /// </summary>
    public static TheoryData<string, Func<int, float>, string?> Paces => new()
    {
        { "paced", _ => 0.01f, null },
        { "jittery but real", i => i % 2 == 0 ? 0.004f : 0.016f, null },
        { "a hitch", i => i == 150 ? 0.9f : 0.01f, null },
        { "slow motion", _ => 0.002f, "less than real time allows" },
        { "a little slow", _ => 0.008f, "less than real time allows" },
        { "a slow stretch", i => i is >= 100 and < 200 ? 0.005f : 0.01f, "less than real time allows" },
        { "a frame no host feeds", i => i == 150 ? 2.5f : 0.01f, "longer than the game ever feeds" },
    };

    [Theory]
    [MemberData(nameof(Paces))]
    public void Frames_too_short_for_real_time_or_longer_than_a_host_feeds_are_named(
        string what, Func<int, float> seconds, string? problem)
    {
        // The first branch asserts through True so that a failure prints which pace it was and
        // what was complained of.
        var found = Timed(seconds).PaceProblem();
        if (problem == null) Assert.True(found == null, $"{what}: {found}");
        else Assert.Contains(problem, found);
    }
}
