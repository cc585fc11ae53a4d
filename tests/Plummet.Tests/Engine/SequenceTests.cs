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
        public IEnumerator Frames(int n)
        {
            for (var i = 0; i < n; i++) { Log.Add("tick" + i); yield return null; }
        }
    }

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
        w.StartSequence("info", w.Wait("second", 3f));
        Assert.True(w.IsSequenceRunning("info"));
        f.Frames(299);
        Assert.DoesNotContain(w.Log, l => l.Contains("done"));
        f.Frames(1);
        Assert.Equal(new[] { "first:start", "second:start", $"second:done@{f.Rt.Time.FrameCount}" }, w.Log);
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
        Assert.Equal(new[] { "tick0", "tick1", "tick2" }, w.Log);
    }
}
