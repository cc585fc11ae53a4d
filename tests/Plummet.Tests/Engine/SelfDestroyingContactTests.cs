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
}
