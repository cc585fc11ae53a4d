/*
 * These tests check what happens when the ball touches something in the shaft: power-ups, coins,
 * platforms broken in a dive and the finish line, plus the camera shake. Each one builds its own
 * PreparedGame, starts a run, places a copy of a template at the ball and steps frames until a
 * flag or object shows that the contact took effect. Time is counted in frames, with Seconds
 * turning a duration into a frame count, so a limit is checked by looking shortly before and
 * shortly after it. Assertions read the controllers' fields, the copies in the scene and the
 * runtime's recorder of sounds and vibrations.
 */
using System.Numerics;
using Plummet.Engine;
using Plummet.Run;

namespace Plummet.Tests.Game;

public class ContactTests
{
    /// <summary>
    /// One second is 100 frames. Rounding keeps a product such as 2.95 × 100 from losing a frame
    /// when the float lands just below 295.
    /// </summary>
    private static int Seconds(float s) => (int)MathF.Round(s * 100f);

    /// <summary>
    /// The object shown and hidden with a timer is the parent of its bar image. A null timer gives
    /// null, so callers that expect an indicator add the null-forgiving mark and fail there.
    /// </summary>
    private static SceneObject? Indicator(Image? timer) => timer?.Object.Parent;

    /// <summary>Every entry of the power-up table, picked up from its own template: the entry's flag, amount and
    /// timer are the ones the pickup sets, the pickup leaves the scene whole, and the next frame's timer step runs
    /// that entry's bar down from full.</summary>
    [Fact]
    public void Each_power_up_of_the_table_is_picked_up_from_its_template_and_starts_its_own_timer()
    {
        // A new game for each entry keeps a flag or timer set by one pickup from reaching the
        // check of the next.
        foreach (var entry in PlayerController.PowerUps)
        {
            using var p = new PreparedGame();
            p.Start();
            var pc = p.Pc;
            var pickup = p.PlaceAtBall(entry.Template(pc));
            // The remaining entries serve as the negative check: none of them may be active after
            // this pickup.
            var others = PlayerController.PowerUps.Where(o => o != entry).ToArray();
            p.FramesUntil(() => entry.Active(pc), 20);

            Assert.True(Indicator(entry.Timer(pc))!.ActiveSelf, entry.Tag);
            p.FramesUntil(() => pickup.IsDestroyed, 5);
            Assert.All(others, o => Assert.False(o.Active(pc), $"{entry.Tag} started {o.Tag}"));
            // The timer step has to run at least once, since the check below wants a bar that is
            // under 1 but still above 0.9.
            p.Frames(1);
            var fill = entry.Timer(pc)!.fillAmount;
            Assert.True(entry.Amount(pc) > 0f && fill is > 0.9f and < 1f, $"{entry.Tag}: {fill}");
            // The expected fill is worked out from the amount left at this very frame, so the two
            // are compared without a tolerance.
            Assert.Equal(entry.Fill(p.Gc, entry.Amount(pc)), fill);
        }
    }

    /// <summary>
    /// Measured from the frame the dive starts, the checks stand at 1, 3.95, 4.05, 4.9, 5.05, 5.15
    /// and 5.25 seconds. They enclose three moments: the ending begins at about 4 s, the bar
    /// empties at about 5 s, and the dive is over at about 5.2 s, which is 4 + 1.2.
    /// </summary>
    [Fact]
    public void A_dive_lasts_its_time_plus_an_ending_of_1_2_seconds_and_its_bar_empties_after_turbo_time_plus_one()
    {
        using var p = new PreparedGame();
        p.Start();
        var pc = p.Pc;
        p.PlaceAtBall(pc.deepfallobject);
        p.FramesUntil(() => pc.deepfall);

        Assert.True(pc.canDestroyPlatform);
        Assert.False(pc.deepFallCanJump);
        // As a trigger the collider passes through platforms instead of landing on them; it has to
        // be solid again once the dive is over.
        Assert.True(pc.Collider!.isTrigger);
        Assert.False(pc.Object.GetComponent<TrailRenderer>()!.enabled);
        Assert.True(pc.deepfallparticle!.ActiveSelf);
        Assert.True(Indicator(pc.TurboTimer)!.ActiveSelf);
        Assert.Equal("DeepFallIdle", pc.DeepFallEndingAnim!.CurrentState);
        Assert.Equal(1, p.Gc.deepDiveUsed);
        // 540×960: the cap grows by (960 ÷ 540 − 1.33) ÷ 0.2075 + 2, about 4.158.
        Assert.Equal(-6.5f - ((960f / 540f - 1.33f) / 0.2075f + 2f), pc.fallforcetolerp, 4);
        Assert.Equal(0.6f, pc.deepfallparticle.GetComponent<AudioSource>()!.Volume);

        // The cap being approached is about -6.5 - 4.158 = -10.658, so a value under -10.2 after
        // one second shows it nearly there without demanding that it has arrived.
        p.Frames(Seconds(1f));
        Assert.True(pc.fallForce < -10.2f, $"the cap eases toward the dive's: {pc.fallForce}");
        Assert.True(pc.mybody!.velocity.Y < -10.2f);
        p.Frames(Seconds(2.95f));
        Assert.False(pc.deepFallCanJump);
        p.Frames(Seconds(0.1f));
        Assert.True(pc.deepFallCanJump);
        Assert.True(pc.deepfallsoundcanreduce);
        Assert.Equal("DeepFallEnding", pc.DeepFallEndingAnim.CurrentState);
        // The target cap is back at -6.5 as soon as the ending begins, while the dive flag and the
        // breaking of platforms stay on until the ending is over.
        Assert.Equal(-6.5f, pc.fallforcetolerp);
        Assert.True(pc.deepfall && pc.canDestroyPlatform, "the ending still breaks through");

        p.Frames(Seconds(0.85f)); // 4.9 s
        Assert.True(Indicator(pc.TurboTimer)!.ActiveSelf);
        p.Frames(Seconds(0.15f)); // 5.05 s
        Assert.False(Indicator(pc.TurboTimer)!.ActiveSelf);
        Assert.True(pc.turboTimerAmount <= 0f);

        // The bar's indicator is already hidden here, yet the dive goes on: the bar and the dive
        // end at different times.
        p.Frames(Seconds(0.1f)); // 5.15 s
        Assert.True(pc.deepfall);
        p.Frames(Seconds(0.1f)); // 5.25 s
        Assert.False(pc.deepfall);
        Assert.False(pc.canDestroyPlatform);
        Assert.False(pc.Collider.isTrigger);
        Assert.True(pc.Object.GetComponent<TrailRenderer>()!.enabled);
        Assert.False(pc.deepfallparticle.ActiveSelf);
        Assert.Equal(1, pc.platformBreakAddScore);
    }

    /// <summary>
    /// The worth of a platform starts from 3 and grows before each break, by 3 at level 3 and by 6
    /// with the multiplier. That gives 6, 9, 12 with a sum of 27, or 9, 15, 21 with a sum of 45.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { 6, 9, 12 })]
    [InlineData(true, new[] { 9, 15, 21 })]
    public void Platforms_broken_in_a_dive_at_level_3_are_worth_one_step_more_each(bool multiplier, int[] points)
    {
        using var p = new PreparedGame(gc => gc.level = 3);
        p.Start();
        var pc = p.Pc;
        pc.platformBreakAddScore = 3; // as an earlier dive of this scene leaves it
        // The multiplier has to be running before the dive starts, so that it covers all three
        // breaks.
        if (multiplier)
        {
            p.PlaceAtBall(pc.multiplyScoreIcon);
            p.FramesUntil(() => pc.multiplyingScore);
        }
        p.PlaceAtBall(pc.deepfallobject);
        p.FramesUntil(() => pc.deepfall);
        // The height is read once, so the three platforms lie at fixed distances of 1.5, 3 and 4.5
        // below this point however far the ball has fallen meanwhile.
        var y = p.Ball.Y;
        for (var i = 1; i <= 3; i++)
        {
            var seg = p.Place(pc.platform, new Vector3(p.Ball.X, y - 1.5f * i, 8f));
            seg.Transform.LocalScale = new Vector3(3f, 1f, 1f);
        }
        p.FramesUntil(() => p.Gc.brokenPlatforms == 3);

        // The popup's text sits on the first child of each copy. The labels are compared in order,
        // so the copies must be listed in the order the platforms broke.
        var labels =
            p.Copies("addedScore").Select(o => o.Transform.GetChild(0).Object.GetComponent<TextMesh>()!.text).ToList();
        Assert.Equal(points.Select(n => "+" + n), labels);
        Assert.Equal(points.Sum(), pc.ScorePosition);
        Assert.Equal(points.Sum().ToString(), p.G.Text("scoreText"));
        Assert.Equal(3, p.Copies("PlatformBreakParticle").Count);
        // One vibration of length 10 is expected for each broken platform; vibrations of other
        // lengths are not counted.
        Assert.Equal(3, p.G.Rt.Recorder.VibrationLengths.Count(v => v == 10));
        Assert.False(pc.dead);
    }

    [Theory]
    [InlineData("magnet")]
    [InlineData("multiplier")]
    public void Magnet_and_multiplier_last_8_seconds_and_a_second_pickup_fills_them_up_again(string which)
    {
        using var p = new PreparedGame(gc => gc.level = 3);
        p.Start();
        p.Ghost();
        var pc = p.Pc;
        var magnet = which == "magnet";
        var template = magnet ? pc.magnetIcon : pc.multiplyScoreIcon;
        var timer = magnet ? pc.magnetTimer : pc.multiplyScoreTimer;
        // It reads the flag anew at each call, so it can serve both as the condition to wait for
        // and as the later check.
        bool On() => magnet ? pc.magneting : pc.multiplyingScore;

        p.PlaceAtBall(template);
        p.FramesUntil(On);
        Assert.True(Indicator(timer)!.ActiveSelf);
        Assert.Equal(magnet, pc.magnetTrigger!.ActiveSelf);
        p.Frames(Seconds(4f));
        // Half of the 8 seconds has gone, so the bar is near one half; one decimal place leaves
        // room for the frames around the pickup.
        Assert.Equal(0.5f, timer!.fillAmount, 1);

        p.PlaceAtBall(template);
        // The amount is about 50 before the second pickup, so only a refill can bring it above 99.
        // Waiting for the flag would not do, as it is already set.
        p.FramesUntil(() => (magnet ? pc.magnetTimerAmount : pc.multiplyScoreTimerAmount) > 99f);
        Assert.Equal(magnet ? 2 : 0, p.Gc.magnetUsed);
        // From the refill, 7.9 s is still inside the 8 seconds and 8.1 s is past them. Time left
        // over from the first pickup would show up as a failure here.
        p.Frames(Seconds(7.9f));
        Assert.True(On());
        p.Frames(Seconds(0.2f));
        Assert.False(On());
        Assert.False(Indicator(timer)!.ActiveSelf);
        Assert.False(pc.magnetTrigger.ActiveSelf);
    }

    [Fact]
    public void A_coin_pays_2_shows_x_and_the_total_and_pops_up_plus_2()
    {
        using var p = new PreparedGame();
        p.Start();
        var coin = p.PlaceAtBall(p.Pc.coin);
        p.FramesUntil(() => coin.IsDestroyed);
        Assert.Equal(202, p.Gc.coins);
        // This counts coins picked up, not their value: one coin adds 1 here and 2 to the total,
        // which started at 200.
        Assert.Equal(1, p.Pc.coinsInOneGame);
        Assert.Equal("x202", p.G.Text("GameCoins"));
        var popup = Assert.Single(p.Copies("CoinAdded"));
        Assert.Equal("+2", popup.GetComponent<Text>()!.text);
        Assert.Equal(p.Pc.GameCoins!.Object.Parent, popup.Parent);
        Assert.Equal(p.Pc.coinClip!.Name, p.G.Rt.Recorder.SoundsStarted[^1].clip);
        // The popup is short-lived: 55 frames later no copy of it may be left.
        p.Frames(Seconds(0.55f));
        Assert.Empty(p.Copies("CoinAdded"));
    }

    [Fact]
    public void A_coin_the_magnet_reached_keeps_flying_to_the_ball_after_the_magnet_ends()
    {
        using var p = new PreparedGame(gc => gc.level = 3);
        p.Start();
        p.Ghost();
        var pc = p.Pc;
        p.PlaceAtBall(pc.magnetIcon);
        p.FramesUntil(() => pc.magneting);
        var coin = p.Place(pc.coin, p.Ball + new Vector3(4f, 0f, 0f));
        var move = coin.Transform.GetChild(0).Object.GetComponent<CoinMagnetMove>()!;
        // The flag on the coin's child shows that the magnet has reached it. Only then may the
        // magnet be ended, or the coin would have no reason to fly.
        p.FramesUntil(() => move.canMove);
        pc.DeactivateMagnet();
        var before = coin.Transform.Position;
        p.Frames(1);
        // A reached coin covers 0.45 units in a frame, so the 4 units to a ball at rest would take
        // about 9 frames; the limit of 100 leaves plenty of room.
        Assert.Equal(0.45f, Vector3.Distance(before, coin.Transform.Position), 3);
        p.FramesUntil(() => coin.IsDestroyed, 100);
        Assert.Equal(202, p.Gc.coins);
    }

    [Fact]
    public void Contacts_are_ignored_while_the_ball_is_out_of_play()
    {
        using var p = new PreparedGame();
        p.Start();
        // The flag is set before the pickups are placed, so there is no frame in which the ball
        // could still take them.
        p.Pc.dead = true;
        var coin = p.PlaceAtBall(p.Pc.coin);
        var magnet = p.PlaceAtBall(p.Pc.magnetIcon);
        p.Frames(5);
        Assert.False(coin.IsDestroyed || magnet.IsDestroyed);
        Assert.Equal(200, p.Gc.coins);
        Assert.False(p.Pc.magneting);
    }

    [Fact]
    public void A_shake_moves_the_camera_for_about_15_frames_and_puts_it_back()
    {
        using var p = new PreparedGame();
        var cam = p.G.Cam.Transform;
        var start = cam.LocalPosition;
        var shake = CameraShake.In(p.G.Rt)!;
        Assert.Same(cam.Object, shake.Object);
        p.Pc.StartSequence(shake.Shake(0.15f, 0.2f));
        Assert.NotEqual(start, cam.LocalPosition); // the first offset comes at once
        var frames = 0;
        // The loop ends when the camera is exactly back at its start. The limit of 40 stops a
        // shake that never ends, and the range check below then fails.
        while (cam.LocalPosition != start && frames < 40)
        {
            Assert.Equal(start.Z, cam.LocalPosition.Z);
            p.Frames(1);
            frames++;
        }
        // 0.15 s is 15 frames, with one frame of leeway either way.
        Assert.InRange(frames, 14, 16);
        p.Frames(10);
        Assert.Equal(start, cam.LocalPosition);
    }

    [Fact]
    public void The_finish_line_wins_with_three_fireworks_along_the_bottom_of_the_view()
    {
        using var p = new PreparedGame();
        p.Start();
        var pc = p.Pc;
        p.PlaceAtBall(pc.magnetIcon);
        p.FramesUntil(() => pc.magneting);
        p.PlaceAtBall(pc.finish);
        p.FramesUntil(() => pc.dead);

        var cam = p.G.Cam;
        // On a view 540 wide, these are the middles of its three equal thirds: 90, 270 and 450.
        var xs = new[] { 90, 270, 450 }.Select(sx => cam.ScreenToWorldPoint(new Vector3(sx, 0f, 0f)).X).ToList();
        var fireworks = p.Copies("salut");
        Assert.Equal(xs, fireworks.Select(f => f.Transform.Position.X));
        Assert.All(fireworks, f => Assert.Equal(pc.nextScorePosition, f.Transform.Position.Y));
        var turn = MathX.Euler(270f, -90f, -90f);
        // A quaternion and its negative stand for the same rotation, so the absolute value of the
        // dot product is compared with 1.
        Assert.All(fireworks, f => Assert.True(MathF.Abs(Quaternion.Dot(turn, f.Transform.Rotation)) > 0.9999f));
        Assert.False(Indicator(pc.magnetTimer)!.ActiveSelf);
        Assert.True(pc.magneting, "the flag is left as it is");
        Assert.Equal(0.4f, pc.PlayerAudio!.Volume);
        Assert.Equal(pc.win!.Name, p.G.Rt.Recorder.SoundsStarted[^1].clip);
        Assert.Equal(2, p.Gc.level);
    }

    [Fact]
    public void Without_a_camera_the_finish_line_still_wins_without_fireworks()
    {
        using var p = new PreparedGame();
        p.Start();
        // No scene of the game lacks a camera; the runtime's slot is emptied by hand to show the finish does not
        // depend on one.
        typeof(Runtime).GetProperty(nameof(Runtime.MainCamera))!.SetValue(p.G.Rt, null);
        p.PlaceAtBall(p.Pc.finish);
        p.FramesUntil(() => p.Pc.dead);
        Assert.Empty(p.Copies("salut"));
        Assert.Equal(2, p.Gc.level);
    }
}
