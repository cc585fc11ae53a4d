/*
 * Runs a one-probe scene through EngineFixture and compares the runtime's frame count, its clock
 * and the probe's log before, during and after a stay in the background.
 */
namespace Plummet.Tests.Engine;

/// <summary>
/// An application in the background runs no frame, whatever its scene makes of the pause notification.
/// </summary>
public class BackgroundTests
{
    [Fact]
    public void In_the_background_no_frame_runs_and_the_scene_hears_one_pause_and_one_resume()
    {
        var log = new List<string>();
        using var f = new EngineFixture(s =>
        {
            var probe = s.Create("a").AddComponent<Probe>();
            probe.Log = log;
            probe.Label = "a";
        });
        f.Frames(3);
        var framesBefore = f.Rt.Frames;
        var timeBefore = f.Rt.Time.Elapsed;
        log.Clear();

        // The second call must change nothing: the log below holds a single pause. The 50 frames
        // requested afterwards are refused without a count, a clock step or a hook.
        f.Rt.EnterBackground();
        f.Rt.EnterBackground();
        f.Frames(50);
        Assert.True(f.Rt.InBackground);
        Assert.Equal(framesBefore, f.Rt.Frames);
        Assert.Equal(timeBefore, f.Rt.Time.Elapsed);
        Assert.Equal(["a.Pause:True"], log);

        f.Rt.LeaveBackground();
        f.Frames(1);
        Assert.Equal(framesBefore + 1, f.Rt.Frames);
        Assert.Equal(["a.Pause:True", "a.Pause:False"], log.Where(l => l.Contains("Pause")));
        Assert.Contains("a.Frame", log);
    }
}
