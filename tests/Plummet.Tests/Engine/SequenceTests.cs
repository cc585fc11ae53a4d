/*
 * Checks when scripted sequences go on after a wait, on game time, real time, frame counts and
 * conditions. Most tests take a Waiter from Make, start its iterators as sequences, step frames of
 * 0.01 seconds and read the log, where finished waits carry the frame number. StartSequence runs a
 * script up to its first yield at once, so waits count from the call. The last test needs no
 * fixture: it advances a free sequence with clock values of its own.
 */
using System.Collections;
using Plummet.Engine;

namespace Plummet.Tests.Engine;

public class SequenceTests
{
    private sealed class Waiter : Behaviour
    {
        public readonly List<string> Log = new();
        public IEnumerator Wait(string label, float seconds)
        {
            Log.Add(label + ":start");
            yield return new WaitSeconds(seconds);
            Log.Add(label + ":done@" + Time.FrameCount);
        }
        public IEnumerator Yield(string label, object wait)
        {
            yield return wait;
            Log.Add(label + "@" + Time.FrameCount);
        }
        /// <summary>
        /// Logs before it yields, so tick0 is written when the sequence starts and each later frame
        /// adds one.
        /// </summary>
        public IEnumerator Frames(int n)
        {
            for (var i = 0; i < n; i++) { Log.Add("tick" + i); yield return null; }
        }
    }

    /// <summary>
    /// Steps one frame so that the scene is running before a test starts a sequence. The caller
    /// disposes the fixture.
    /// </summary>
    private static (EngineFixture f, Waiter w) Make()
    {
        Waiter w = null!;
        var f = new EngineFixture(s => w = s.Create("w").AddComponent<Waiter>());
        f.Frames(1);
        return (f, w);
    }

    [Fact]
    public void Seconds_of_game_time_stand_still_at_time_scale_zero_while_frame_waits_go_on()
    {
        var (f, w) = Make();
        using var _ = f;
        w.StartSequence(w.Wait("a", 0.5f));
        w.StartSequence(w.Frames(3));
        f.Rt.Time.TimeScale = 0f;
        f.Frames(200);
        Assert.DoesNotContain(w.Log, l => l.StartsWith("a:done"));
        Assert.Contains("tick2", w.Log);
        f.Rt.Time.TimeScale = 1f;
        // The wait of 0.5 seconds needs 50 frames at scale 1. That the 49th is too early shows
        // that the 200 frames at scale 0 added nothing.
        f.Frames(49);
        Assert.DoesNotContain(w.Log, l => l.StartsWith("a:done"));
        f.Frames(1);
        Assert.Contains(w.Log, l => l.StartsWith("a:done"));
    }

    [Fact]
    public void Restarting_by_name_keeps_one_running_and_the_wait_counts_from_the_restart()
    {
        var (f, w) = Make();
        using var _ = f;
        w.StartSequence("info", w.Wait("first", 3f));
        f.Frames(200);
        w.StopSequence("info");
        // Had the first wait lived on, it would end 100 frames from here; the check after 299
        // frames would catch it.
        w.StartSequence("info", w.Wait("second", 3f));
        Assert.True(w.IsSequenceRunning("info"));
        f.Frames(299);
        Assert.DoesNotContain(w.Log, l => l.Contains("done"));
        f.Frames(1);
        Assert.Equal(new[] { "first:start", "second:start", $"second:done@{f.Rt.Time.FrameCount}" }, w.Log);
        // The name is free again in the very frame in which the script ends.
        Assert.False(w.IsSequenceRunning("info"));
    }

    [Fact]
    public void A_sequence_stops_with_its_object()
    {
        var (f, w) = Make();
        using var _ = f;
        w.StartSequence(w.Frames(10));
        f.Frames(2);
        f.Scene.Destroy(w.Object);
        f.Frames(5);
        // One tick came at the start and two from the frames; the five frames after the destroy
        // add none.
        Assert.Equal(new[] { "tick0", "tick1", "tick2" }, w.Log);
    }

    /// <summary>The frame in which a wait ends, counted from the frame that yielded it, with the game standing still
    /// (time scale 0) throughout: only frame counts, real time and conditions move.</summary>
    [Theory]
    [InlineData("frames 5", 5)]
    [InlineData("real 0.3", 30)]
    [InlineData("until frame 12", 12)]
    [InlineData("until never, 40 frames", 40)]
    // game time stands still: five times that in real time
    [InlineData("until never, 0.105 s of game and real time", 53)]
    [InlineData("game 0.2", -1)]
    public void Each_kind_of_wait_ends_when_its_own_clock_says(string wait, int endsAfter)
    {
        var (f, w) = Make();
        using var _ = f;
        // Expected frames are counted from here. The counter keeps moving at time scale 0, unlike
        // under an overlay.
        var from = f.Rt.Time.FrameCount;
        Wait made = wait switch
        {
            "frames 5" => Wait.Frames(5),
            "real 0.3" => Wait.RealSeconds(0.3f),
            "until frame 12" => Wait.Until(() => f.Rt.Time.FrameCount >= from + 12),
            "until never, 40 frames" => Wait.Until(() => false, maxFrames: 40),
            "until never, 0.105 s of game and real time" => Wait.Until(() => false, timeout: 0.105f),
            _ => Wait.GameSeconds(0.2f),
        };
        f.Rt.Time.TimeScale = 0f;
        w.StartSequence(w.Yield("end", made));
        f.Frames(100);
        // A negative number means the wait must still be pending after 100 frames, as game seconds
        // are when game time stands still.
        if (endsAfter < 0) Assert.Empty(w.Log);
        else Assert.Equal(new[] { $"end@{from + endsAfter}" }, w.Log);
    }

    [Fact]
    public void One_wait_yielded_by_two_sequences_counts_from_each_ones_start_and_reports_its_timeout()
    {
        var (f, w) = Make();
        using var _ = f;
        var timeouts = 0;
        // One object serves both sequences, so progress must be kept per sequence and not in the
        // wait.
        var shared = Wait.Until(() => false, maxFrames: 10, timedOut: () => timeouts++);
        w.StartSequence(w.Yield("a", shared));
        f.Frames(4);
        w.StartSequence(w.Yield("b", shared));
        f.Frames(30);
        var a = int.Parse(w.Log[0].Split('@')[1]);
        var b = int.Parse(w.Log[1].Split('@')[1]);
        // With a starting at frame F and b at F + 4, they end at F + 10 and F + 14. A count shared
        // between them would bring the ends together.
        Assert.Equal(4, b - a);
        Assert.Equal(2, timeouts);
    }

    [Fact]
    public void A_free_sequence_runs_nested_scripts_to_each_wait_on_the_clock_it_is_given()
    {
        var log = new List<string>();
        IEnumerable<object?> Inner()
        {
            log.Add("inner");
            yield return Wait.Frames(2);
        }
        IEnumerator Outer()
        {
            log.Add("start");
            yield return Inner();
            log.Add("after inner");
            yield return Wait.RealSeconds(1f);
            log.Add("end");
        }
        var s = Sequence.Free(Outer());
        // The clock's values are the frame, then two times in seconds, of which the last is real
        // time. One advance enters the nested script and stops at its first wait.
        Assert.True(s.Advance(new WaitClock(0, 0, 0)));
        Assert.Equal(new[] { "start", "inner" }, log);
        Assert.True(s.Advance(new WaitClock(1, 0, 0)));
        // Frame 2 ends the inner wait, and the outer script goes on within the same call, so its
        // real-time wait starts from 0.
        Assert.True(s.Advance(new WaitClock(2, 0, 0)));
        Assert.Equal("after inner", log[^1]);
        // Many frames have passed but only half of the one second, so the script stays where it
        // is.
        Assert.True(s.Advance(new WaitClock(50, 0, 0.5)));
        Assert.Equal("after inner", log[^1]);
        // At 1.5 real seconds the wait is over and the script runs out; false tells the caller
        // that nothing is left to advance.
        Assert.False(s.Advance(new WaitClock(51, 0, 1.5)));
        Assert.Equal("end", log[^1]);
        Assert.False(s.IsRunning);
    }
}
