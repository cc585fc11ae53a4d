using System.Numerics;
using Plummet.Engine;

namespace Plummet.Tests.Engine;

/// <summary>Contacts whose first hook removes an object: the other side must still hear of the contact, as two
/// rockets that meet must both explode.</summary>
public class SelfDestroyingContactTests
{
    /// <summary>Moves by a fixed step a frame and goes away at its first trigger, writing down what it met.</summary>
    private sealed class Kamikaze : Behaviour
    {
        public List<string> Log = null!;
        public Vector3 Step;
        public override void FrameStep() => Transform.Position += Step;

        public override void HandleTrigger(Collider other)
        {
            Log.Add($"{Object.Name}:{other.Object.Name}");
            Scene.Destroy(Object);
        }
    }

    /// <summary>Writes down what it met and stays.</summary>
    private sealed class Witness : Behaviour
    {
        public ICollection<string> Log = null!; // not a List: a copy would get its own
        public override void HandleTrigger(Collider other) => Log.Add($"{Object.Name}:{other.Object.Name}");
    }

    private static void Add(Scene s, List<string> log, string name, float x, float step)
    {
        var o = s.Create(name);
        o.Transform.Position = new Vector3(x, 0f, 0f);
        o.AddComponent<RigidBody>().isKinematic = true;
        var c = o.AddComponent<CircleCollider>();
        c.radius = 0.5f;
        c.isTrigger = true;
        var k = o.AddComponent<Kamikaze>();
        k.Log = log;
        k.Step = new Vector3(step, 0f, 0f);
    }

    [Fact]
    public void Both_triggers_hear_of_their_meeting_when_the_first_one_destroys_itself()
    {
        var log = new List<string>();
        using var f = new EngineFixture(s =>
        {
            Add(s, log, "a", -3f, 0.05f);
            Add(s, log, "b", 3f, -0.05f);
        });
        f.Frames(100);
        Assert.Equal(new[] { "a:b", "b:a" }, log);
    }

    [Fact]
    public void Every_contact_of_a_step_reaches_both_sides_though_hooks_earlier_in_the_step_destroyed_them()
    {
        // Two self-destroying triggers reach a third object and each other in the same step, as two rockets
        // reaching the ball together do; a fourth object appears overlapping the third only after they are gone.
        var log = new List<string>();
        SceneObject? late = null;
        using var f = new EngineFixture(s =>
        {
            Add(s, log, "r1", -0.3f, 0f);
            Add(s, log, "r2", 0.3f, 0f);
            var ball = s.Create("ball");
            ball.AddComponent<RigidBody>().isKinematic = true;
            ball.AddComponent<CircleCollider>().radius = 0.5f;
            ball.AddComponent<Witness>().Log = log;
            late = s.CreateTemplate("late");
            late.AddComponent<RigidBody>().isKinematic = true;
            var c = late.AddComponent<CircleCollider>();
            c.radius = 0.5f;
            c.isTrigger = true;
            late.AddComponent<Witness>().Log = log;
        });
        f.Frames(3);
        Assert.Equal(new[] { "ball:r1", "ball:r2", "r1:ball", "r1:r2", "r2:ball", "r2:r1" }, log.Order());

        // What is destroyed hears nothing of later steps.
        log.Clear();
        f.Scene.Instantiate(late!, new Vector3(-0.3f, 0f, 0f));
        f.Frames(3);
        Assert.Equal(new[] { "ball:late(Clone)", "late(Clone):ball" }, log.Order());
    }
}
