/*
 * Checks the decisions that come before drawing: what is drawn and in which order, how animator
 * poses, particles and trails develop over time, how sprites are painted and how text is broken
 * into lines. Scene tests build a small ScreenFixture, advance it in frames of 0.01 s and then
 * read component state or a freshly built DrawLists. Sprite and line-breaking tests call their
 * classes directly. Expected numbers mostly follow from that frame length, so 25 frames stand for
 * 0.25 s.
 */
using System.Numerics;
using System.Text;
using Plummet.Engine;

namespace Plummet.Tests;

/// <summary>What the rendering layer decides without a GPU: draw order, animated poses, particles, trails,
/// painted sprites and text layout, all in a headless runtime.</summary>
public class RenderingTests
{
    private static readonly Sprite Dot = Sprite.Circle("dot", 16, Color.White, 16f);

    /// <summary>
    /// X and Y are 0 for all sprites made here, so depth, sorting order and age are all that can
    /// decide their order.
    /// </summary>
    private static SceneObject SpriteAt(Scene s, string name, float z, int order = 0, SceneObject? parent = null)
    {
        var o = s.Create(name, parent);
        o.Transform.Position = new Vector3(0, 0, z);
        var r = o.AddComponent<SpriteRenderer>();
        r.sprite = Dot;
        r.sortingOrder = order;
        return o;
    }

    private static List<string> WorldOrder(Runtime rt)
    {
        // Builds the lists anew from the runtime's present state and returns the owners' names in
        // drawing order. Objects that are left out simply do not appear.
        var lists = new DrawLists();
        lists.Build(rt);
        var names = new List<string>();
        for (var i = 0; i < lists.WorldCount; i++) names.Add(lists.World(i).Component.Object.Name);
        return names;
    }

    [Fact]
    public void World_items_are_drawn_far_to_near_then_by_sorting_order_then_by_age()
    {
        using var f = new ScreenFixture(s =>
        {
            SpriteAt(s, "coin", 0f);
            SpriteAt(s, "effect", 0f, order: 2);
            SpriteAt(s, "coin2", 0f);
            SpriteAt(s, "platform", 8f); // made late, yet behind everything at z 0
            // This and the next two are the ways to be left out: an inactive object, a disabled
            // renderer and a renderer without a sprite. At z 1 they would appear between holder
            // and coin.
            SpriteAt(s, "hidden", 1f).SetActive(false);
            SpriteAt(s, "off", 1f).GetComponent<SpriteRenderer>()!.enabled = false;
            SpriteAt(s, "blank", 1f).GetComponent<SpriteRenderer>()!.sprite = null;
            var holder = s.Create("holder");
            holder.Transform.Position = new Vector3(0, 0, 4f);
            var ps = holder.AddComponent<ParticleSystem>();
            // No particle is ever emitted, yet the system is expected in the list; the same goes
            // for the trail below, which has no points yet.
            ps.emissionRate = 0f;
            var trail = s.Create("trail");
            trail.Transform.Position = new Vector3(0, 0, -1f);
            trail.AddComponent<TrailRenderer>();
        });
        // The depths are 8, 4, 0, 0, 0 and -1, largest first. At depth 0, coin and coin2 keep
        // their order of making, and effect comes last through its sorting order of 2 although it
        // was made before coin2.
        Assert.Equal(["platform", "holder", "coin", "coin2", "effect", "trail"], WorldOrder(f.Rt));
    }

    [Fact]
    public void Copies_of_recoloured_templates_show_the_new_colours_and_shared_materials_recolour_every_user()
    {
        SceneObject coin = null!, explosion = null!, ball = null!;
        using var f = new ScreenFixture(s =>
        {
            coin = s.CreateTemplate("coin");
            SpriteAt(s, "icon", 0f, parent: coin);
            explosion = s.CreateTemplate("explosion");
            var ps = explosion.AddComponent<ParticleSystem>();
            ps.bursts.Add(new ParticleBurst(0f, 5));
            ps.emissionRate = 0f;
            ball = s.Create("Sphere");
            ball.AddComponent<TrailRenderer>();
        });
        var accent = new Color(0.9f, 0.3f, 0.6f);
        // The templates are recoloured before any copy is made, so the copies must take over the
        // present colour and not the one from the build.
        coin.Transform.GetChild(0).Object.GetComponent<SpriteRenderer>()!.color = accent;
        explosion.GetComponent<ParticleSystem>()!.startColor = accent;

        var c1 = f.Scene.Instantiate(coin, new Vector3(1, -8, 0));
        var c2 = f.Scene.Instantiate(coin, new Vector3(2, -12, 0));
        Assert.Equal(accent, c1.Transform.GetChild(0).Object.GetComponent<SpriteRenderer>()!.color);
        c2.Transform.GetChild(0).Object.GetComponent<SpriteRenderer>()!.color = Color.Red; // a copy is its own
        Assert.Equal(accent, coin.Transform.GetChild(0).Object.GetComponent<SpriteRenderer>()!.color);

        var boom = f.Scene.Instantiate(explosion, new Vector3(3, 3, 0)).GetComponent<ParticleSystem>()!;
        // The burst at time 0 needs one frame to fire; until then the copy has no particles.
        f.Frames(1);
        Assert.Equal(5, boom.particleCount);
        Assert.All(boom.Live.ToArray(), p => Assert.Equal(accent, p.Color));
        Assert.Equal(0, explosion.GetComponent<ParticleSystem>()!.particleCount); // templates stay idle

        var trail = ball.GetComponent<TrailRenderer>()!;
        var copy = f.Scene.Instantiate(ball, Vector3.Zero).GetComponent<TrailRenderer>()!;
        trail.material.color = accent;
        // A trail's material is shared between original and copy, so a change made through one
        // shows in the other, unlike the sprite colours above.
        Assert.Equal(accent, copy.material.color);
    }

    // ---- animator ----

    private static Animator MakeAnimator(Scene s, string name = "anim")
    {
        // The four states cover the cases the tests need: an empty one, one that leads on to
        // another, a loop, and one that ends without a successor. Key times are in seconds from
        // the start of the state.
        var a = s.Create(name).AddComponent<Animator>();
        a.AddState("Idle");
        // No length is given. The last key is at 0.5 s, and the test below finds the state over by
        // 0.55 s.
        a.AddState("Pop", next: "Idle").ScaleKey(0f, 0f).ScaleKey(0.5f, 2f).AlphaKey(0f, 0f).AlphaKey(0.25f, 1f);
        a.AddState("Pulse", 0.4f, loop: true).ScaleKey(0f, 1f).ScaleKey(0.2f, 1.2f).ScaleKey(0.4f, 1f);
        a.AddState("Up", 1f).MoveKey(0f, Vector2.Zero).MoveKey(1f, new Vector2(0, 50));
        a.defaultState = "Idle";
        return a;
    }

    [Fact]
    public void An_animator_plays_a_state_to_its_end_then_moves_on_to_the_next()
    {
        Animator a = null!;
        using var f = new ScreenFixture(s => a = MakeAnimator(s));
        f.Frames(1);
        Assert.Equal("Idle", a.CurrentState);
        Assert.Equal(AnimatorPose.Identity, a.Pose);

        // Play answers whether the state exists. An unknown name gives false and leaves the
        // current state running, as checked at the end.
        Assert.True(a.Play("Pop"));
        f.Frames(25);
        Assert.Equal("Pop", a.CurrentState);
        // At 0.25 s the alpha has just reached its last key, while the scale is half way to its
        // own at 0.5 s.
        Assert.Equal(1f, a.Pose.Alpha, 3);
        Assert.InRange(a.Pose.Scale.X, 0.9f, 1.1f); // half way through a smooth 0 → 2
        f.Frames(30);
        Assert.Equal("Idle", a.CurrentState);
        Assert.False(a.Play("NoSuchState"));
        Assert.Equal("Idle", a.CurrentState);
    }

    [Fact]
    public void A_looping_state_repeats_and_replaying_a_running_state_does_not_restart_it()
    {
        Animator a = null!;
        using var f = new ScreenFixture(s => a = MakeAnimator(s));
        a.Play("Pulse");
        f.Frames(10);
        var mid = a.Pose.Scale.X;
        Assert.Equal(1.1f, mid, 3); // 0.1 s in: half way from 1 to 1.2
        a.Play("Pulse"); // already running: carries on
        Assert.Equal(0.1f, a.StateTime, 3);
        f.Frames(40); // one whole loop later, the same pose
        Assert.Equal(mid, a.Pose.Scale.X, 3);
        // After 0.5 s the state has passed its length of 0.4 s, but a loop does not count as
        // finished.
        Assert.False(a.IsFinished);

        a.Play("Up");
        f.Frames(150);
        Assert.True(a.IsFinished);
        // The state is 1 s long and 1.5 s have passed. With no next state it stays on its last
        // key, so the offset remains at 50.
        Assert.Equal(new Vector2(0, 50), a.Pose.Offset);
        a.Play("Up"); // a finished state starts again
        Assert.Equal(0f, a.StateTime);
    }

    [Fact]
    public void Animators_stand_still_while_the_game_is_paused_unless_they_run_in_real_time()
    {
        Animator scaled = null!, unscaled = null!;
        using var f = new ScreenFixture(s =>
        {
            scaled = MakeAnimator(s, "scaled");
            unscaled = MakeAnimator(s, "unscaled");
            unscaled.unscaledTime = true;
        });
        scaled.Play("Up");
        unscaled.Play("Up");
        // A time scale of 0 stops game time while the frames still run, so only the animator on
        // real time advances, by 20 × 0.01 = 0.2 s.
        f.Rt.Time.TimeScale = 0f;
        f.Frames(20);
        Assert.Equal(0f, scaled.StateTime);
        Assert.Equal(0.2f, unscaled.StateTime, 3);
    }

    [Fact]
    public void An_animated_user_interface_object_scales_and_fades_with_everything_under_it()
    {
        SceneObject banner = null!, child = null!;
        using var f = new ScreenFixture(s =>
        {
            var canvas = s.Create("Canvas");
            canvas.AddComponent<Canvas>();
            banner = s.Create("newRecord", canvas);
            banner.Transform.Position = new Vector3(270, 600, 0);
            banner.AddComponent<UIRect>().size = new Vector2(200, 50);
            banner.AddComponent<Image>();
            var anim = banner.AddComponent<Animator>();
            // Each track has a single key at 0, so the pose is constant and the rectangles below
            // do not depend on time.
            anim.AddState("Big").ScaleKey(0f, 2f).AlphaKey(0f, 0.5f).MoveKey(0f, new Vector2(0, 10));
            child = s.Create("label", banner);
            child.Transform.LocalPosition = new Vector3(50, 0, 0);
            child.AddComponent<UIRect>().size = new Vector2(40, 20);
            child.AddComponent<Text>().text = "New!";
        });
        // No frame runs between Play and the build of the lists, so the pose must apply as soon as
        // the state starts.
        banner.GetComponent<Animator>()!.Play("Big");
        var lists = new DrawLists();
        lists.Build(f.Rt);
        // The canvas has nothing to draw itself, which leaves the banner and its label, parent
        // first.
        Assert.Equal(2, lists.UiCount);
        var b = lists.Ui(0);
        var c = lists.Ui(1);
        Assert.Equal(new Rect(70, 560, 400, 100), b.Rect);  // 200×50 about (270, 600), doubled, 10 px up
        // The centre is 270 + 2 × 50 = 370 across and 600 + 10 = 610 up. The doubled size of 80 by
        // 40 then puts the corner at (330, 590).
        Assert.Equal(new Rect(330, 590, 80, 40), c.Rect);   // the child's offset of 50 doubles too
        Assert.Equal(0.5f, c.Alpha);
        // The layout ignores the pose: the centre is (320, 600) and the size 40 by 20, so the
        // corner is (300, 590).
        Assert.Equal(new Rect(300, 590, 40, 20), UIRect.RectOf(child)); // pointers still use the layout
    }

    // ---- particles ----

    private static ParticleSystem MakeParticles(Scene s, Action<ParticleSystem> setup)
    {
        // The setup runs right after the component is added and before the first frame, so bursts
        // at time 0 are in place when the system starts.
        var ps = s.Create("fx").AddComponent<ParticleSystem>();
        setup(ps);
        return ps;
    }

    [Fact]
    public void Particles_come_from_bursts_and_the_emission_rate_and_live_out_their_lifetime()
    {
        ParticleSystem ps = null!;
        // The numbers keep the two sources apart: the first burst is dead after 0.4 s and the
        // second comes at 0.55 s, while steady emission alone holds at most 50 × 0.4 = 20
        // particles.
        using var f = new ScreenFixture(s => ps = MakeParticles(s, p =>
        {
            p.emissionRate = 50f;
            p.startLifetime = 0.4f;
            p.duration = 10f;
            p.bursts.Add(new ParticleBurst(0f, 20));
            p.bursts.Add(new ParticleBurst(0.55f, 7));
        }));
        Assert.True(ps.isPlaying);
        f.Frames(1);
        Assert.Equal(20, ps.particleCount); // the burst at 0 fires at its first frame
        f.Frames(40);
        // The burst's particles lived at most 0.4 s; of the emission, 50 a second, the last 0.3 s at least remain.
        Assert.InRange(ps.particleCount, 15, 20);
        f.Frames(19);
        // At 0.6 s all 7 particles of the second burst are alive, on top of the 15 to 20 from
        // steady emission.
        Assert.InRange(ps.particleCount, 7 + 15, 7 + 20); // the second burst came at 0.55 s
        ps.emissionRate -= 500f; // driven below zero, as a fading rocket does: no emission, no failure
        // Half a second is longer than the lifetime of 0.4 s, so everything born earlier has gone.
        f.Frames(50);
        Assert.Equal(0, ps.particleCount);
        // A rate below zero yields no particles but does not stop the system, so it still counts
        // as emitting.
        Assert.True(ps.isEmitting);
        ps.Stop();
        // A working rate is put back after Stop, so the zero count can only come from the stop
        // itself.
        ps.emissionRate = 50f;
        f.Frames(10);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);
    }

    [Fact]
    public void Particles_freeze_while_paused_and_vanish_when_hidden_and_a_new_start_colour_only_colours_newborns()
    {
        ParticleSystem ps = null!;
        using var f = new ScreenFixture(s => ps = MakeParticles(s, p =>
        {
            p.emissionRate = 100f;
            // A life of 5 s outlasts the test, so the count changes only through emission, pausing
            // and hiding.
            p.startLifetime = 5f;
        }));
        f.Frames(10);
        var n = ps.particleCount;
        // 100 a second for 0.1 s makes 10, with one either way for rounding in the accumulated
        // time.
        Assert.InRange(n, 9, 11);
        var first = ps.Live[0].Position;
        f.Rt.Time.TimeScale = 0f;
        f.Frames(10);
        Assert.Equal(n, ps.particleCount);
        Assert.Equal(first, ps.Live[0].Position);
        f.Rt.Time.TimeScale = 1f;

        ps.startColor = Color.Red;
        f.Frames(5);
        Assert.Equal(Color.White, ps.Live[0].Color);
        // The live particles are ordered by age, so the first still has the old colour and the
        // last was born after the change.
        Assert.Equal(Color.Red, ps.Live[ps.particleCount - 1].Color);

        ps.Object.SetActive(false);
        // Hiding empties the system at once, with no frame in between.
        Assert.Equal(0, ps.particleCount);
        ps.Object.SetActive(true); // plays again on being shown
        f.Frames(10);
        // About 10 again, so the count restarted from zero and the 15 or so particles from before
        // did not return.
        Assert.InRange(ps.particleCount, 9, 11);
    }

    [Fact]
    public void Effects_never_draw_from_the_games_random_source()
    {
        // Both runs use the fixture's fixed seed and the same number of frames. If particles took
        // even one number from the game's source, the draw at the end would very probably differ.
        int Draws(bool withEffects)
        {
            using var f = new ScreenFixture(s =>
            {
                if (!withEffects) return;
                MakeParticles(s, p => { p.emissionRate = 500f; p.bursts.Add(new ParticleBurst(0f, 50)); });
            });
            f.Frames(30);
            return f.Rt.Random.Range(0, 1_000_000);
        }
        Assert.Equal(Draws(false), Draws(true));
    }

    // ---- trails ----

    [Fact]
    public void A_trail_keeps_the_last_seconds_of_positions_and_takes_none_while_not_emitting()
    {
        using var f = new ScreenFixture(s => s.Create("Sphere").AddComponent<TrailRenderer>());
        var trail = f.Scene.Find("Sphere")!.GetComponent<TrailRenderer>()!;
        trail.time = 0.3f;
        trail.minVertexDistance = 0.1f;
        // Positions and times are passed in by hand, so no frame has to run. One step of 0.06 is
        // less than the minimum distance of 0.1, which is why only every second sample is kept.
        for (var i = 0; i <= 50; i++) trail.Sample(i * 0.01, new Vector3(0, -i * 0.06f, 0)); // 6 units a second
        // A point every other frame (0.12 units apart), none older than 0.3 s: frames 20 to 50.
        Assert.Equal(16, trail.PointCount);
        // Point 0 is the oldest: frame 20 at 20 × 0.06 = 1.2 down. Point 15 is the newest, frame
        // 50 at 3.0.
        Assert.Equal(-1.2f, trail.GetPoint(0).Y, 4);
        Assert.Equal(-3.0f, trail.GetPoint(15).Y, 4);
        for (var i = 1; i < trail.PointCount; i++)
            Assert.True(trail.GetPoint(i - 1).Y - trail.GetPoint(i).Y >= trail.minVertexDistance);

        trail.emitting = false;
        // Sampling still removes old points while emitting is off. At 0.7 s the limit is 0.4 s,
        // which leaves frames 40, 42, 44, 46, 48 and 50.
        trail.Sample(0.7, new Vector3(0, -9, 0));
        Assert.Equal(6, trail.PointCount); // the points of the last 0.3 s stay, and nothing new was taken
        // The limit is now 0.6 s and the newest point dates from 0.5 s, so the trail is empty.
        trail.Sample(0.9, new Vector3(0, -9, 0));
        Assert.Equal(0, trail.PointCount);
        trail.emitting = true;
        trail.Sample(0.91, new Vector3(0, -9, 0));
        Assert.Equal(1, trail.PointCount);
    }

    // ---- sprites ----

    [Fact]
    public void Painted_shapes_are_solid_inside_clear_outside_and_antialiased_at_the_edge()
    {
        var s = Sprite.Circle("ball", 64, new Color(1f, 0.5f, 0f));
        Assert.Equal(new Color(1f, 0.5f, 0f), Round(s.GetPixel(32, 32)));
        Assert.Equal(0f, s.GetPixel(1, 1).a);
        var edge = s.GetPixel(32, 0).a; // the rim of the disc crosses this pixel
        Assert.InRange(edge, 0.05f, 0.95f);
        // 64 pixels give 0.64 units, so a sprite has 100 pixels to the unit unless told otherwise.
        Assert.Equal(new Vector2(0.64f, 0.64f), s.Size);

        // Empty pixels next to paint take its colour for upload, so filtering does not darken the rim.
        var up = s.PixelsForUpload();
        // Set once a clear pixel with a painted right-hand neighbour has been examined. It ends
        // both loops, and the check after them fails if no such pixel was found.
        var checkedOne = false;
        for (var y = 1; y < 63 && !checkedOne; y++)
            for (var x = 1; x < 63 && !checkedOne; x++)
            {
                if (s.GetPixel(x, y).a > 0f || s.GetPixel(x + 1, y).a == 0f) continue;
                // Upload pixels lie row by row, hence y × 64 + x.
                var bled = Sprite.Unpack(up[y * 64 + x]);
                // The pixel stays fully transparent and only its hidden colour changes to that of
                // the disc.
                Assert.Equal((0f, 1f, 0.5f, 0f), (bled.a, bled.r, MathF.Round(bled.g, 2), bled.b));
                checkedOne = true;
            }
        Assert.True(checkedOne);

        var v = s.Version;
        s.FillRect(0, 0, 8, 8, Color.Red).Apply();
        // Painting and Apply together raise the version by exactly one, so a reader can tell from
        // the number that the pixels changed.
        Assert.Equal(v + 1, s.Version);
        Assert.Equal(Color.Red, s.GetPixel(3, 3));
    }

    /// <summary>
    /// Two decimals are enough to compare colours whose channels may have lost precision in
    /// storage.
    /// </summary>
    private static Color Round(Color c) =>
        new(MathF.Round(c.r, 2), MathF.Round(c.g, 2), MathF.Round(c.b, 2), MathF.Round(c.a, 2));

    // ---- text layout ----

    /// <summary>Ten pixels a byte at a base size of 10.</summary>
    private sealed class FixedWidth : ITextMeasurer
    {
        /// <summary>
        /// Counts the measurements, which lets a test see whether a layout was reused or worked out
        /// again.
        /// </summary>
        public int Calls;
        public float BaseSize => 10f;
        /// <summary>
        /// The width runs up to the first zero byte, so the text must be terminated. Without one
        /// IndexOf returns -1 and the width would come out as -10.
        /// </summary>
        public float Measure(ReadOnlySpan<byte> t) { Calls++; return 10f * t.IndexOf((byte)0); }
    }

    /// <summary>
    /// Each line sits in the cache's byte buffer as UTF-8 closed by a zero byte, so a line is read
    /// from its start up to the next zero.
    /// </summary>
    private static List<string> Lines(TextLayoutCache c)
    {
        var lines = new List<string>();
        for (var i = 0; i < c.LineCount; i++)
        {
            var start = c.LineStart(i);
            var end = Array.IndexOf(c.Bytes, (byte)0, start);
            lines.Add(Encoding.UTF8.GetString(c.Bytes, start, end - start));
        }
        return lines;
    }

    /// <summary>
    /// At 10 pixels a character, "reach level" takes 110 of 120 and a third word would make it 140.
    /// "a b" fills its 30 exactly and still fits. A word wider than the limit stays whole, a width
    /// of 0 turns wrapping off but keeps line breaks, and an empty text gives one empty line.
    /// </summary>
    [Theory]
    [InlineData("Level : 12", 0f, "Level : 12")]
    [InlineData("reach level 10 to unlock", 120f, "reach level|10 to unlock")]
    [InlineData("a b c", 30f, "a b|c")]
    [InlineData("unbreakableword here", 50f, "unbreakableword|here")]
    [InlineData("two\nlines", 0f, "two|lines")]
    [InlineData("", 100f, "")]
    public void Text_breaks_into_lines_at_spaces_to_fit_the_width(string text, float width, string expected)
    {
        var cache = new TextLayoutCache();
        cache.Ensure(text, width, new FixedWidth());
        Assert.Equal(expected.Split('|'), Lines(cache));
        // Length counts characters while the measurer counts bytes; the two agree because the
        // samples are plain ASCII.
        for (var i = 0; i < cache.LineCount; i++) Assert.Equal(10f * Lines(cache)[i].Length, cache.LineWidth(i));
    }

    [Fact]
    public void A_labels_layout_is_measured_again_only_when_its_text_or_width_changes()
    {
        var m = new FixedWidth();
        using var f = new ScreenFixture(s => s.Create("l").AddComponent<Text>());
        var label = f.Scene.Find("l")!.GetComponent<Text>()!;
        label.text = "+25";
        label.Layout.Ensure(label.text, 0f, m);
        // Taken after the first layout, so the comparison below covers only the two repeated
        // calls.
        var calls = m.Calls;
        label.Layout.Ensure(label.text, 0f, m);
        label.text = "+25"; // the same text is no change
        label.Layout.Ensure(label.text, 0f, m);
        Assert.Equal(calls, m.Calls);
        label.text = "+50";
        label.Layout.Ensure(label.text, 0f, m);
        // New text of the same length must still be measured again, so the decision cannot rest on
        // the length alone.
        Assert.True(m.Calls > calls);
        Assert.Equal(["+50"], Lines(label.Layout));
    }
}
