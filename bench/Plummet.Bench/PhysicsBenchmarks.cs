/*
 * Builds one shaft twice, first as scene objects in a Runtime and then as bodies in a plain Aether
 * world copied from those objects' positions. Each benchmark call then advances its own copy by
 * one step of 0.02 s, with the same sideways wave for the movers and the same fall for the ball.
 * The two copies must keep matching sizes, speeds and body counts, or the ratio of their times
 * stops meaning anything. A change to the scene in Setup therefore needs the same change in the
 * copying loop below it.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using nkast.Aether.Physics2D.Dynamics;
using Plummet.Engine;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Plummet.Bench;

/// <summary>
/// One physics step of a busy shaft (about 200 platforms, some turning and sliding, 60 pickups, a falling ball,
/// the magnet and the collector) through our adapter, beside a bare Aether world holding the same bodies. The
/// ratio of the two means is the adapter's overhead: syncing transforms, queued changes and contact delivery.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBenchmarks
{
    private Runtime runtime = null!;
    private SceneObject ball = null!;
    private readonly List<SceneObject> movers = new();
    private World bare = null!;
    private Body bareBall = null!;
    private readonly List<Body> bareMovers = new();
    private string folder = null!;
    private int step;

    /// <summary>
    /// The handlers only count, so contact delivery is measured with next to no work at the
    /// receiving end.
    /// </summary>
    private sealed class Quiet : Behaviour
    {
        public int Contacts;
        public override void HandleTrigger(Collider other) => Contacts++;
        public override void HandleCollisionEnter(Collision contact) => Contacts++;
    }

    [GlobalSetup]
    public void Setup()
    {
        folder = Directory.CreateTempSubdirectory("plummet-bench-physics-").FullName;
        runtime = new Runtime(new RuntimeOptions { Seed = 1, DataFolder = folder });
        runtime.Start(s =>
        {
            // Seven columns by 28 rows: x runs from -22 to 17 and y from -8 down to -116.
            for (var i = 0; i < 196; i++)
            {
                var p = s.Create("platform");
                p.Tag = "Platform";
                p.Transform.Position = new Vector3(-22 + i % 7 * 6.5f, -8 - 4 * (i / 7), 8);
                p.Transform.LocalScale = new Vector3(2, 1, 1);
                var c = p.AddComponent<BoxCollider>();
                // Scaled by 2 in x, this is 2 by 0.3125, the rectangle given to the bare bodies.
                c.size = new Vector2(1, 0.3125f);
                // Picks i = 0, 10, up to 190, which makes 20 movers.
                if (i % 10 == 0) movers.Add(p);
            }
            for (var i = 0; i < 60; i++)
            {
                var k = s.Create("coin");
                k.Transform.Position = new Vector3(-15 + i % 5 * 7, -6 - 4 * (i / 2), 0);
                var c = k.AddComponent<CircleCollider>();
                c.isTrigger = true;
            }
            ball = s.Create("Sphere");
            ball.AddComponent<RigidBody>().gravityScale = 0f;
            ball.AddComponent<CircleCollider>();
            ball.AddComponent<Quiet>();
            ball.Transform.Position = new Vector3(0.3f, -2f, 0);
        });
        // One frame runs before the copy, so the bare bodies start from the positions the scene
        // has after it.
        runtime.Frame(0.02f);

        bare = new World(AVector2.Zero);
        foreach (var o in runtime.Scene.Objects)
        {
            var pos = new AVector2(o.Transform.Position.X, o.Transform.Position.Y);
            if (o.GetComponent<BoxCollider>() != null)
            {
                var b = bare.CreateBody(pos, 0f, BodyType.Kinematic);
                b.CreateRectangle(2f, 0.3125f, 1f, AVector2.Zero);
                b.SleepingAllowed = false;
                // Movers are collected in step with the scene's own list, so both benchmarks drive
                // the same 20 platforms.
                if (movers.Contains(o)) bareMovers.Add(b);
            }
            else if (o.Name == "coin")
            {
                var b = bare.CreateBody(pos, 0f, BodyType.Static);
                b.CreateCircle(0.5f, 1f).IsSensor = true;
            }
            else if (o == ball)
            {
                bareBall = bare.CreateBody(pos, 0f, BodyType.Dynamic);
                bareBall.CreateCircle(0.5f, 1f);
                bareBall.SleepingAllowed = false;
            }
        }
    }

    [Benchmark(Baseline = true)]
    public void BareAetherStep()
    {
        step++;
        var dx = MathF.Sin(step * 0.05f) * 0.02f;
        foreach (var b in bareMovers)
        {
            // A velocity of dx / 0.02 covers dx in one step, the distance AdapterStep adds to the
            // position directly.
            b.LinearVelocity = new AVector2(dx / 0.02f, 0f);
            // One radian a second is 0.02 radians a step, about 1.146 degrees, close to the 1.15
            // that AdapterStep passes to Rotate.
            b.AngularVelocity = 0.02f / 0.02f;
        }
        bareBall.LinearVelocity = new AVector2(0f, -6.5f);
        bare.Step(0.02f);
        // The ball falls 0.13 a step, so an unhindered fall from -2 to -180 takes about 1370 steps
        // before it is put back at the top.
        if (bareBall.Position.Y < -180f) bareBall.SetTransform(new AVector2(0.3f, -2f), 0f);
    }

    [Benchmark]
    public void AdapterStep()
    {
        step++;
        var dx = MathF.Sin(step * 0.05f) * 0.02f;
        foreach (var m in movers)
        {
            m.Transform.Position += new Vector3(dx, 0, 0);
            m.Transform.Rotate(0, 0, 1.15f);
        }
        var rb = ball.GetComponent<RigidBody>()!;
        // Set again before each step, so a contact in an earlier step cannot leave the ball slower
        // than its bare twin.
        rb.velocity = new Vector2(0f, -6.5f);
        runtime.Physics.Step(0.02f);
        // Dispatch follows the step and belongs to the measured time, as the adapter's contact
        // delivery is part of its overhead.
        runtime.Physics.DispatchContacts();
        if (ball.Transform.Position.Y < -180f) ball.Transform.Position = new Vector3(0.3f, -2f, 0);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }
}
