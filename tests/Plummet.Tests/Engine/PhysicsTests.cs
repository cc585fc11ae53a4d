/*
 * Checks how bodies, colliders and triggers behave in the running engine, from contact hooks to
 * resting heights and speeds. World.Add places an object and gives it a Mover, which shifts it
 * each frame and, as a Probe, logs its contacts; the tests then read that log or the object's
 * position. Collisions ignore depth, so platforms at z 8 still meet balls at z 0. Frames last 0.01
 * s and fixed steps 0.02 s, so the frame counts are travel times: changing a distance, speed or
 * count can move a contact out of the tested span.
 */
using System.Numerics;
using Plummet.Engine;

namespace Plummet.Tests.Engine;

public class PhysicsTests
{
    /// <summary>Moves its object by a fixed step per frame, as the game moves triggers and coins.</summary>
    private sealed class Mover : Probe
    {
        public Vector3 Step;
        /// <summary>
        /// Does not call the base method, so movers log no frame steps. The position is written
        /// even when Step is zero.
        /// </summary>
        public override void FrameStep() => Transform.Position += Step;
    }

    private sealed class World
    {
        public readonly List<string> Log = new();
        /// <summary>
        /// Has to be set at the start of the build callback, before the first Add, which creates
        /// its objects through it.
        /// </summary>
        public Scene Scene = null!;

        public SceneObject Add(string name, Vector3 pos, Action<SceneObject> setup, Vector3 step = default)
        {
            var o = Scene.Create(name);
            o.Transform.Position = pos;
            // The setup gives the object its body and collider; the probe that logs its contacts
            // is added after it for all objects alike.
            setup(o);
            var p = o.AddComponent<Mover>();
            p.Log = Log; p.Label = name; p.Step = step;
            return o;
        }
    }

    /// <summary>
    /// A falling body of radius 0.5. On a SolidBox centred at y 0, whose top is at 0.5, its centre
    /// comes to rest at y 1, which is where the 0.95 to 1.05 ranges come from.
    /// </summary>
    private static void Ball(SceneObject o)
    {
        o.AddComponent<RigidBody>();
        o.AddComponent<CircleCollider>().radius = 0.5f;
    }

    /// <summary>
    /// A collider with no RigidBody: it stays where its transform puts it and does not fall.
    /// </summary>
    private static void SolidBox(SceneObject o) => o.AddComponent<BoxCollider>().size = new Vector2(4, 1);

    private static void TriggerBox(SceneObject o)
    {
        var c = o.AddComponent<BoxCollider>();
        c.size = new Vector2(1, 1);
        c.isTrigger = true;
    }

    /// <summary>
    /// Kinematic, so gravity leaves it alone and only its Mover's step carries it along.
    /// </summary>
    private static void MovingTrigger(SceneObject o)
    {
        o.AddComponent<RigidBody>().isKinematic = true;
        var c = o.AddComponent<CircleCollider>(); c.radius = 0.5f; c.isTrigger = true;
    }

    /// <summary>
    /// For tests that need no change midway. The fixture is disposed on return, which only deletes
    /// its data folder, so the log and captured objects can still be read.
    /// </summary>
    private static World Run(Action<World> build, int frames)
    {
        var w = new World();
        using var f = new EngineFixture(s => { w.Scene = s; build(w); });
        f.Frames(frames);
        return w;
    }

    /// <summary>
    /// Contact entries carry a colon before the other object's name, as in "a.Trigger:b"; plain
    /// hooks such as "a.Begin" have none and drop out.
    /// </summary>
    private static IEnumerable<string> Contacts(World w) => w.Log.Where(l => l.Contains(':'));

    /// <summary>
    /// Each name needs a case in the switch below. A name without one builds an empty scene, and
    /// the test fails for lack of contacts.
    /// </summary>
    public static TheoryData<string> TriggerPairs => new()
    {
        "ball-coin", "magnet-coin", "rocket-rocket", "collector-platform", "collector-pickup", "ball-rocket",
    };

    [Theory]
    [MemberData(nameof(TriggerPairs))]
    public void Trigger_pairs_reach_both_objects_once(string pair)
    {
        var w = Run(w =>
        {
            switch (pair)
            {
                case "ball-coin": w.Add("a", new(0, 2, 0), Ball); w.Add("b", new(0, 0, 0), TriggerBox); break;
                case "magnet-coin":
                    // Touches when the centres are 1 apart, radius 0.5 plus half the box: from x
                    // -3 to -1 at 0.05 a frame is 40 frames. By frame 150 it is at x 4.5, out on
                    // the far side, so a repeated report would show up.
                    w.Add("a", new(-3, 0, 0), MovingTrigger, new(0.05f, 0, 0));
                    w.Add("b", new(0, 0, 0), TriggerBox);
                    break;
                case "rocket-rocket":
                    w.Add("a", new(-3, 0, 0), MovingTrigger, new(0.05f, 0, 0));
                    w.Add("b", new(3, 0, 0), MovingTrigger, new(-0.05f, 0, 0));
                    break;
                case "collector-platform":
                    // A kinematic trigger against a solid collider that has no body: neither is
                    // moved by forces, yet both must be told. They touch at y 1, after 80 frames.
                    w.Add("a", new(0, 5, 0), MovingTrigger, new(0, -0.05f, 0));
                    w.Add("b", new(0, 0, 8), SolidBox);
                    break;
                case "collector-pickup":
                    w.Add("a", new(0, 5, 0), MovingTrigger, new(0, -0.05f, 0));
                    w.Add("b", new(0, 0, 0), TriggerBox);
                    break;
                case "ball-rocket": w.Add("a", new(0, 2, 0), Ball); w.Add("b", new(0, 0, 0), MovingTrigger); break;
            }
        }, 150);
        // Comparing the whole list also rules out a second trigger report and any Enter or Stay
        // between the two.
        Assert.Equal(new[] { "a.Trigger:b", "b.Trigger:a" }, Contacts(w));
    }

    [Fact]
    public void A_ball_landing_on_a_platform_gets_enter_then_stay_on_both_sides_and_stops_on_it()
    {
        SceneObject ball = null!;
        var w = Run(w => { ball = w.Add("ball", new(0, 2, 0), Ball); w.Add("platform", new(0, 0, 8), SolidBox); }, 100);
        var contacts = Contacts(w).ToList();
        // The fall from y 2 to 1 takes about 0.45 s, so roughly half of the 100 frames are left
        // for the Stay reports.
        Assert.Equal(new[] { "ball.Enter:platform", "platform.Enter:ball" }, contacts.Take(2));
        Assert.Contains("ball.Stay:platform", contacts.Skip(2));
        Assert.Contains("platform.Stay:ball", contacts.Skip(2));
        // A second Enter would mean that the ball bounced or lost touch while resting.
        Assert.DoesNotContain(contacts.Skip(2), c => c.Contains("Enter"));
        Assert.InRange(ball.Transform.Position.Y, 0.95f, 1.05f);
        // Physics moves x and y only; the ball keeps its own depth instead of taking the
        // platform's 8.
        Assert.Equal(0f, ball.Transform.Position.Z);
    }

    [Fact]
    public void Platforms_left_still_for_seconds_still_meet_the_ball_and_a_moving_trigger_and_push_when_moved_again()
    {
        var w = new World();
        SceneObject ball = null!, pusher = null!;
        using var f = new EngineFixture(s =>
        {
            w.Scene = s;
            // The ball lands after about 2.4 s and the trigger arrives after about 2 s: the platforms have stood
            // still long enough for the physics library to put them to sleep by then.
            ball = w.Add("ball", new(0, 30, 0), Ball);
            w.Add("platform", new(0, 0, 8), SolidBox);
            pusher = w.Add("pusher", new(-10, 1, 8), SolidBox);
            w.Add("collector", new(-40, 0, 0), MovingTrigger, new(0.2f, 0, 0));
        });
        f.Frames(400);
        var contacts = Contacts(w).ToList();
        Assert.Contains("ball.Enter:platform", contacts);
        Assert.Contains("platform.Enter:ball", contacts);
        Assert.Contains("collector.Trigger:platform", contacts);
        Assert.Contains("collector.Trigger:pusher", contacts);
        Assert.DoesNotContain("ball.Enter:pusher", contacts);
        Assert.InRange(ball.Transform.Position.Y, 0.95f, 1.05f);
        // Still since the start, the pusher slides into the resting ball and shoves it along.
        pusher.GetComponent<Mover>()!.Step = new Vector3(0.05f, 0, 0);
        f.Frames(200);
        Assert.Contains("ball.Enter:pusher", Contacts(w));
        Assert.True(ball.Transform.Position.X > 1f, $"the ball stayed at x {ball.Transform.Position.X}");
    }

    [Fact]
    public void A_collider_left_still_follows_a_parent_that_moves_it_and_a_move_made_while_it_was_hidden()
    {
        var w = new World();
        SceneObject holder = null!, gem = null!;
        using var f = new EngineFixture(s =>
        {
            w.Scene = s;
            w.Add("ball", new(0, 2, 0), Ball);
            w.Add("platform", new(0, 0, 8), SolidBox);
            // Nothing moves these two but the test (the probe of an added object would, every frame).
            holder = s.Create("holder");
            holder.Transform.Position = new Vector3(-20, 1, 0);
            TriggerBox(s.Create("coin", holder));
            gem = s.Create("gem");
            gem.Transform.Position = new Vector3(20, 1, 0);
            TriggerBox(gem);
        });
        // Still for three seconds: the ball rests on the platform, the two triggers far to its sides.
        f.Frames(300);
        Assert.DoesNotContain(w.Log, l => l.StartsWith("ball.Trigger", StringComparison.Ordinal));
        // Only the parent moves; the coin's own local position stays the same, so its collider has
        // to follow the world position.
        holder.Transform.Position = new Vector3(0, 1, 0);
        gem.SetActive(false);
        f.Frames(5);
        // Moved while hidden, so the new place has to count once the gem is shown again. The 5
        // frames after that hold at least two fixed steps in which to report it.
        gem.Transform.Position = new Vector3(0, 1, 0);
        f.Frames(5);
        gem.SetActive(true);
        f.Frames(5);
        Assert.Contains("ball.Trigger:coin", w.Log);
        Assert.Contains("ball.Trigger:gem", w.Log);
    }

    [Fact]
    public void A_border_touched_from_the_side_gives_enter()
    {
        var w = Run(w =>
        {
            var ball = w.Add("ball", new(0, 0, 0), o => { Ball(o); o.GetComponent<RigidBody>()!.gravityScale = 0; });
            // At 5 units a second the ball's centre reaches x 2, where it touches the border's
            // edge at 2.5, after 0.4 s, well within the 100 frames.
            ball.GetComponent<RigidBody>()!.velocity = new Vector2(5, 0);
            w.Add("border", new(3, 0, 0), o => o.AddComponent<BoxCollider>().size = new Vector2(1, 40));
        }, 100);
        Assert.Equal(new[] { "ball.Enter:border", "border.Enter:ball" }, Contacts(w).Take(2));
    }

    [Fact]
    public void A_ball_switched_to_trigger_passes_through_a_platform_and_is_solid_again_after_switching_back()
    {
        var w = new World();
        SceneObject ball = null!;
        using var f = new EngineFixture(s =>
        {
            w.Scene = s;
            ball = w.Add("ball", new(0, 2, 0), Ball);
            w.Add("p1", new(0, 0, 8), SolidBox);
            w.Add("p2", new(0, -6, 8), SolidBox);
        });
        ball.GetComponent<CircleCollider>()!.isTrigger = true;
        // In 1.2 s a free fall covers about 7 units, from y 2 to about -5: past p1 and down to the
        // top of p2 at -5.5. Many more frames as a trigger would carry the ball through p2 as
        // well.
        f.Frames(120);
        Assert.True(ball.Transform.Position.Y < -1f, "the trigger ball fell through the first platform");
        Assert.Contains("ball.Trigger:p1", w.Log);
        Assert.DoesNotContain(w.Log, l => l.Contains("Enter:p1"));
        ball.GetComponent<CircleCollider>()!.isTrigger = false;
        f.Frames(150);
        Assert.Contains("ball.Enter:p2", w.Log);
        // Resting height on p2: centre -6, plus half its height and the ball's radius, gives -5.
        Assert.InRange(ball.Transform.Position.Y, -5.05f, -4.95f);
    }

    [Fact]
    public void Switching_back_to_solid_inside_a_platform_reports_the_contact()
    {
        var w = new World();
        SceneObject ball = null!;
        using var f = new EngineFixture(s =>
        {
            w.Scene = s;
            ball = w.Add("ball", new(0, 0, 0), o =>
            {
                Ball(o);
                o.GetComponent<RigidBody>()!.gravityScale = 0;
                o.GetComponent<CircleCollider>()!.isTrigger = true;
            });
            w.Add("p", new(0, 0, 8), SolidBox);
        });
        f.Frames(10);
        Assert.Contains("ball.Trigger:p", w.Log);
        ball.GetComponent<CircleCollider>()!.isTrigger = false;
        f.Frames(10);
        // The bodies already overlap when the ball turns solid, so either an Enter or a Stay
        // counts as the report.
        Assert.Contains(w.Log, l => l is "ball.Enter:p" or "ball.Stay:p");
    }

    [Fact]
    public void The_kinematic_switch_holds_the_body_still_and_switching_back_lets_it_fall()
    {
        SceneObject ball = null!;
        using var f = new EngineFixture(s => { ball = s.Create("ball"); Ball(ball); });
        f.Frames(20);
        var rb = ball.GetComponent<RigidBody>()!;
        rb.velocity = Vector2.Zero;
        rb.isKinematic = true;
        // Taken after the switch and compared exactly below, so even a tiny drift over the 100
        // frames fails.
        var held = ball.Transform.Position;
        f.Frames(100);
        Assert.Equal(held, ball.Transform.Position);
        Assert.Equal(Vector2.Zero, rb.velocity);
        rb.isKinematic = false;
        rb.velocity = new Vector2(0, -3);
        f.Frames(10);
        // At speed 3 alone, 0.1 s gives a drop of 0.3; going beyond that needs gravity to act
        // again too.
        Assert.True(ball.Transform.Position.Y < held.Y - 0.3f);
    }

    [Fact]
    public void An_impulse_changes_the_speed_by_impulse_over_mass_and_drag_and_gravity_scale_apply()
    {
        SceneObject ball = null!;
        using var f = new EngineFixture(s => { ball = s.Create("ball"); Ball(ball); });
        var rb = ball.GetComponent<RigidBody>()!;
        rb.mass = 2f;
        rb.gravityScale = 0f;
        f.Frames(2);
        rb.velocity = Vector2.Zero;
        rb.AddForce(new Vector2(0, 7), ForceMode.Impulse);
        // 7 / 2 = 3.5, read before any frame runs: an impulse changes the speed inside AddForce,
        // not at the next fixed step.
        Assert.Equal(3.5f, rb.velocity.Y, 4);
        f.Frames(20);
        // With gravity scaled to 0, ten fixed steps must leave the speed as it was.
        Assert.Equal(3.5f, rb.velocity.Y, 4);
        rb.gravityScale = 2f;
        f.Frames(2); // one fixed step of 0.02 s
        // 9.81 * 2 * 0.02 = 0.3924, so the speed drops from 3.5 to about 3.108.
        Assert.Equal(3.5f - 9.81f * 2f * 0.02f, rb.velocity.Y, 3);
    }

    [Fact]
    public void A_destroyed_object_gets_no_more_contacts_and_its_body_leaves_the_world()
    {
        var w = new World();
        SceneObject coin = null!;
        using var f = new EngineFixture(s =>
        {
            w.Scene = s;
            w.Add("ball", new(0, 4, 0), Ball);
            coin = w.Add("coin", new(0, 2, 0), TriggerBox);
            w.Add("coin2", new(0, 0, 0), TriggerBox);
        });
        f.Frames(2);
        // Read after two frames, so that a fixed step has run. The ball is still far above the
        // coin, which it would touch at y 3.
        var before = f.Rt.Physics.BodyCount;
        f.Scene.Destroy(coin);
        f.Frames(150);
        // The coin has only a collider and no RigidBody, yet it counts as one body, and destroying
        // it must free exactly that one.
        Assert.Equal(before - 1, f.Rt.Physics.BodyCount);
        // The dot in "coin.Trigger" and the match at the end of ":coin" keep coin2's entries,
        // which are expected, out of this check.
        Assert.DoesNotContain(w.Log, l => l.StartsWith("coin.Trigger") || l.EndsWith(":coin"));
        Assert.Contains("ball.Trigger:coin2", w.Log);
    }

    [Fact]
    public void A_scaled_copy_of_a_platform_template_collides_with_its_new_width()
    {
        var w = new World();
        SceneObject ball = null!;
        using var f = new EngineFixture(s =>
        {
            w.Scene = s;
            ball = w.Add("ball", new(2.5f, 2, 0), Ball);
            var t = s.CreateTemplate("platform");
            t.AddComponent<BoxCollider>().size = new Vector2(1, 1);
            var copy = s.Instantiate(t, new Vector3(0, 0, 8), Quaternion.Identity);
            // Scaled after the copy is made: the 1-wide box then spans x -3 to 3. At its old width
            // it would end at 0.5, and the ball at x 2.5 would fall past it.
            copy.Transform.LocalScale = new Vector3(6, 1, 1);
        });
        f.Frames(100);
        Assert.InRange(ball.Transform.Position.Y, 0.95f, 1.05f);
    }
}
