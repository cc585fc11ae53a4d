using Plummet.Game;
namespace Plummet.Tests.Game;

public class TouchInputTests
{
    private const float MidX = 270f, MidY = 480f;

    /// <summary>A run started by a tap, as a player starts it; the checks below finish well before the ball can
    /// reach the first row.</summary>
    private static PreparedGame TappedRun(float sensitivity = 22f)
    {
        var p = new PreparedGame(gc => gc.pc!.sensitivity = sensitivity);
        p.G.Host.Tap(MidX, MidY);
        return p;
    }

    /// <summary>Holds a finger down for the given number of frames, then lifts it; the lift is read in the frame
    /// after, so the touch lasts exactly frames × 0.01 s.</summary>
    private static void Hold(PreparedGame p, int frames, int finger = 0, float x = MidX)
    {
        p.G.Host.Down(x, MidY, finger);
        p.Frames(frames);
        p.G.Host.Up(x, MidY, finger);
        p.Frames(1);
    }

    [Fact]
    public void The_tap_that_starts_the_run_never_hops_and_the_next_quick_tap_does_with_buzz_sound_and_upward_push()
    {
        using var p = TappedRun();
        // The starting tap is itself a quick one, so it would count as a hop if the game did not
        // set it apart.
        Assert.False(p.Pc.startFirst);
        Assert.False(p.Pc.dead);
        Assert.Equal(0, p.Pc.jumpsInOneGame);
        Assert.True(p.Pc.firstend);
        Assert.True(p.Pc.mybody!.velocity.Y < 0f);

        // Remembers how many vibrations came before, so that Skip leaves only those of this tap;
        // Single then fails on none and on two.
        var vibrations = p.G.Rt.Recorder.Vibrations.Count;
        p.G.Host.Tap(MidX, MidY);
        Assert.Equal(1, p.Pc.jumpsInOneGame);
        Assert.Equal(10, p.G.Rt.Recorder.VibrationLengths.Skip(vibrations).Single());
        Assert.Equal(p.Pc.jump!.Name, p.G.Rt.Recorder.SoundsStarted[^1].clip);
        Assert.Equal(7f, p.Pc.mybody.velocity.Y, 3); // impulse 7 on a ball of mass 1, from a vertical speed of 0
    }

    /// <summary>
    /// 18 frames are 0.18 s and hop, 22 are 0.22 s and do not; 0.20 s itself is not tried.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(18, 1)]
    [InlineData(22, 0)]
    [InlineData(60, 0)]
    public void Only_a_touch_released_within_a_fifth_of_a_second_hops(int frames, int jumps)
    {
        using var p = TappedRun();
        Hold(p, frames);
        Assert.Equal(jumps, p.Pc.jumpsInOneGame);
    }

    [Fact]
    public void A_second_finger_hops_while_the_first_stays_down_and_its_touch_down_restarts_the_timing()
    {
        using var p = TappedRun();
        p.G.Host.Down(MidX, MidY, 0);
        p.Frames(40);

        // Finger 0 has been down for 0.4 s by now, yet the 0.05 s touch of finger 1 counts as
        // quick.
        Hold(p, 5, finger: 1, x: 400f);
        Assert.Equal(1, p.Pc.jumpsInOneGame);
        Hold(p, 30, finger: 1, x: 400f);
        Assert.Equal(1, p.Pc.jumpsInOneGame);

        // The first finger has been down for most of a second, but the timing began at the second's touch-down.
        p.G.Host.Down(400f, MidY, 1);
        p.Frames(5);
        // One start time serves all fingers: it is 0.05 s since finger 1 came down, so lifting
        // finger 0 hops although that finger has been down for about 0.8 s.
        p.G.Host.Up(MidX, MidY, 0);
        p.Frames(1);
        Assert.Equal(2, p.Pc.jumpsInOneGame);
    }

    /// <summary>
    /// The gain is drag / 270 × sensitivity: 270 gives 22 at a sensitivity of 22, -135 gives -11,
    /// and 270 at a sensitivity of 11 gives 11.
    /// </summary>
    [Theory]
    [InlineData(22f, 270f, 22f)]
    [InlineData(22f, -135f, -11f)]
    [InlineData(11f, 270f, 11f)]
    public void Dragging_the_first_finger_sets_the_sideways_speed_to_its_touch_down_value_plus_drag_times_sensitivity(
        float sensitivity, float drag, float gain)
    {
        using var p = TappedRun(sensitivity);
        Assert.Equal(sensitivity, p.Pc.sensitivity);
        var from = 200f;
        p.G.Host.Down(from, MidY);
        p.Frames(1);
        // The speed is measured from this value, taken at touch-down, so a drag replaces the speed
        // and does not add to it frame after frame.
        var atDown = p.Pc.initialVelocity;
        Assert.Equal(from, p.Pc.StartPos);
        p.G.Host.Move(from + drag, MidY);
        p.Frames(1);
        Assert.Equal(atDown + gain, p.Pc.mybody!.velocity.X, 3);
        Assert.Equal(gain, p.Pc.MoveVelocity, 3);
    }

    [Fact]
    public void Only_finger_0_steers_and_the_ball_keeps_its_speed_between_touches()
    {
        using var p = TappedRun();
        p.G.Host.Down(200f, MidY, 0);
        p.G.Host.Down(200f, MidY, 1);
        p.Frames(1);
        // A drag of 135 is half of 270, so half the sensitivity of 22 makes the 11 expected below.
        p.G.Host.Move(335f, MidY, 0);
        p.Frames(1);
        var steered = p.Pc.mybody!.velocity.X;
        Assert.Equal(11f, steered, 2);

        // Finger 0 lifts; finger 1 is now the first touch and drags, but steers nothing.
        p.G.Host.Up(335f, MidY, 0);
        p.Frames(1);
        var left = p.Pc.mybody.velocity.X;
        p.G.Host.Move(470f, MidY, 1);
        p.Frames(3);
        // Finger 1 moved by 270, which would change the speed by 22 if it steered. The range
        // allows a loss of up to 0.1 and no gain.
        Assert.InRange(p.Pc.mybody.velocity.X, left - 0.1f, left);
        Assert.InRange(left, steered - 0.1f, steered);
    }

    [Fact]
    public void A_selected_interface_element_keeps_a_drag_from_steering()
    {
        using var p = TappedRun();
        p.G.Host.Down(200f, MidY);
        p.Frames(1);
        var before = p.Pc.mybody!.velocity.X;
        // The element is selected after the finger is down, so a drag already begun must stop
        // steering; the move of 270 would otherwise add 22.
        p.G.Rt.Ui.SetSelectedObject(p.G.Host.Find("PauseButton"));
        p.G.Host.Move(470f, MidY);
        p.Frames(1);
        Assert.InRange(p.Pc.mybody.velocity.X, before - 0.1f, before + 0.1f);
    }

    [Fact]
    public void In_a_dive_quick_taps_neither_hop_nor_count()
    {
        using var p = TappedRun();
        p.PlaceAtBall(p.Pc.deepfallobject);
        p.FramesUntil(() => p.Pc.deepfall);
        p.G.Host.Tap(MidX, MidY);
        Assert.Equal(0, p.Pc.jumpsInOneGame);
        // A hop would have turned the ball upwards, so a speed still below zero confirms what the
        // counter says.
        Assert.True(p.Pc.mybody!.velocity.Y < 0f);
    }
}
