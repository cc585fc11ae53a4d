/*
 * Rockets are checked by placing copies of the run's template at chosen offsets from the ball,
 * stepping frames and reading their state or counting explosion copies. A frame is 0.01 s and a
 * physics step comes every second frame, so contacts need a few frames to show. Tests of the
 * rocket alone use HeldBall, while those of a rocket meeting the ball start a live run, because
 * they read whether the contact sets dead. In both, rockets already in the shaft are destroyed
 * before new ones are placed, so that they do not add to the counts.
 */
using System.Numerics;
using Plummet.Engine;
using Plummet.Run;

namespace Plummet.Tests.Game;

public class RocketTests
{
    /// <summary>
    /// Turns seconds into frames at 100 a second; rounding keeps a float product just under a whole
    /// number from losing a frame, so 7.95 gives 795.
    /// </summary>
    private static int Seconds(float s) => (int)MathF.Round(s * 100f);

    /// <summary>A level-4 run whose ball is held still where it is, with no rocket of the shaft about.</summary>
    private static PreparedGame HeldBall(bool audio = true)
    {
        var p = new PreparedGame(gc => { gc.level = 4; gc.audioOn = audio; });
        p.Start();
        p.Pc.dead = true;
        p.Pc.mybody!.velocity = Vector2.Zero;
        // With no velocity and a kinematic body the ball stays put, so offsets taken from it hold
        // for the whole test.
        p.Pc.mybody.isKinematic = true;
        foreach (var r in p.Copies("rocket")) p.Scene.Destroy(r);
        p.Frames(1);
        return p;
    }

    [Fact]
    public void A_rocket_flies_one_unit_a_second_faster_than_the_cap_pulses_slows_after_8_seconds_and_explodes_after_9()
    {
        using var p = HeldBall();
        // At 7.65 units a second for 9 seconds a rocket covers under 69 units, so from 100 below
        // it cannot reach the ball before its time runs out.
        var rocket = p.Place(p.Pc.rocket, p.Ball + new Vector3(0f, -100f, 0f));
        var homing = rocket.GetComponent<rocketfollow>()!;
        p.Frames(1);
        Assert.Equal(7.65f, homing.flyForce, 4);
        var before = rocket.Transform.Position;
        p.Frames(1);
        // One frame's flight: 7.65 × 0.01 s.
        Assert.Equal(0.0765f, Vector3.Distance(before, rocket.Transform.Position), 4);

        var alphas = new List<float>();
        // Alpha moves 2/255 a frame, so half the range takes about 64 frames and 200 frames hold
        // both extremes.
        for (var i = 0; i < 200; i++)
        {
            p.Frames(1);
            var c = homing.spr!.color;
            Assert.Equal((1f, 0.118f, 0.118f), (c.r, c.g, c.b));
            alphas.Add(c.a);
        }
        Assert.InRange(alphas.Min(), 0.49f, 0.51f);
        Assert.InRange(alphas.Max(), 0.99f, 1.01f);
        // Two steps of a colour channel a frame, save the frame at the bottom that turns it round.
        Assert.All(alphas.Zip(alphas.Skip(1), (a, b) => MathF.Abs(b - a)), d =>
            Assert.True(MathF.Abs(d - 2f / 255f) < 1e-4f || d < 1e-4f));

        // 202 frames have already run, so this stops at 795; the next 10 lead to 805, on the other
        // side of the 8-second mark.
        p.Frames(Seconds(7.95f) - 202);
        Assert.False(homing.candecrease);
        p.Frames(Seconds(0.1f));
        Assert.True(homing.candecrease);
        var exhaust = rocket.Transform.GetChild(0).Object.GetComponent<ParticleSystem>()!;
        var rate = exhaust.emissionRate;
        var speed = homing.flyForce;
        // Half a second of slowing takes off 2 units of speed and 250 of emission, that is 0.04
        // and 5 a frame.
        p.Frames(50);
        Assert.Equal(speed - 2f, homing.flyForce, 2);
        Assert.Equal(rate - 250f, exhaust.emissionRate, 2);

        // Reaches frame 905, just past 9 seconds.
        p.Frames(Seconds(0.5f));
        Assert.True(rocket.IsDestroyed);
        var blast = Assert.Single(p.Copies("rocketExplosion"));
        Assert.Contains("explosion", p.G.Rt.Recorder.Clips);
        p.Frames(Seconds(2.05f));
        Assert.True(blast.IsDestroyed);
    }

    [Fact]
    public void Two_rockets_that_meet_both_explode()
    {
        using var p = HeldBall();
        var a = p.Place(p.Pc.rocket, p.Ball + new Vector3(10f, -60f, 0f));
        var b = p.Place(p.Pc.rocket, p.Ball + new Vector3(10.2f, -60f, 0f));
        p.Frames(4);
        Assert.True(a.IsDestroyed);
        Assert.True(b.IsDestroyed);
        Assert.Equal(2, p.Copies("rocketExplosion").Count);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void Rockets_that_reach_the_ball_in_the_same_step_all_explode_and_kill_it(int count)
    {
        using var p = new PreparedGame(gc => gc.level = 4);
        p.Start();
        foreach (var r in p.Copies("rocket")) p.Scene.Destroy(r);
        p.Frames(1);
        // ToList places the rockets once; a lazy query would place new ones each time it was
        // enumerated.
        var rockets = Enumerable.Range(0, count)
            .Select(i => p.Place(p.Pc.rocket, p.Ball with { X = p.Ball.X + 0.15f * i, Z = 0f })).ToList();
        p.Frames(2); // one physics step

        Assert.All(rockets, r => Assert.True(r.IsDestroyed));
        Assert.True(p.Pc.dead);
        Assert.True(p.Gc.diedOnce, "the level-4 revive offer is on its way");
        Assert.Equal(count, p.Copies("rocketExplosion").Count);
        // Copies matches the whole name, so rocket explosions are not counted here: the ball
        // explodes once however many rockets hit it.
        Assert.Single(p.Copies("explosion"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_rocket_on_the_ball_in_a_dive_only_buzzes_and_outside_one_is_fatal_and_explodes_every_rocket(
        bool diving)
    {
        using var p = new PreparedGame(gc => gc.level = 4);
        p.Start();
        foreach (var r in p.Copies("rocket")) p.Scene.Destroy(r);
        var pc = p.Pc;
        if (diving)
        {
            p.PlaceAtBall(pc.deepfallobject);
            p.FramesUntil(() => pc.deepfall);
        }
        // Too far off to touch anything within 10 frames, so only the ball's death can destroy it.
        var far = p.Place(pc.rocket, p.Ball + new Vector3(15f, -60f, 0f));
        var near = p.PlaceAtBall(pc.rocket);
        // Counted beforehand because the run may already have recorded vibrations of this length.
        var buzzes = p.G.Rt.Recorder.VibrationLengths.Count(v => v == 10);
        p.FramesUntil(() => near.IsDestroyed, 10);

        Assert.Equal(!diving, pc.dead);
        Assert.Equal(!diving, far.IsDestroyed);
        Assert.Equal(diving ? 1 : 2, p.Copies("rocketExplosion").Count);
        Assert.Equal(diving ? buzzes + 1 : buzzes, p.G.Rt.Recorder.VibrationLengths.Count(v => v == 10));
        Assert.Equal(!diving, p.Gc.diedOnce); // outside a dive: the level-4 revive offer is on its way
    }

    [Fact]
    public void With_sound_off_a_rocket_is_silent_from_its_first_frame_and_so_is_its_explosion()
    {
        using var p = HeldBall(audio: false);
        var a = p.Place(p.Pc.rocket, p.Ball + new Vector3(10f, -60f, 0f));
        p.Frames(1);
        Assert.False(a.Transform.GetChild(0).Object.GetComponent<AudioSource>()!.IsPlaying);
        a.GetComponent<rocketfollow>()!.DestroyRocket();
        // No frame is run in between: DestroyRocket creates the explosion within the call.
        var blast = Assert.Single(p.Copies("rocketExplosion"));
        Assert.False(blast.GetComponent<AudioSource>()!.IsPlaying);
    }
}
