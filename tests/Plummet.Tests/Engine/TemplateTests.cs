using System.Numerics;
using Plummet.Engine;

namespace Plummet.Tests.Engine;

public class TemplateTests
{
    private sealed class Holder : Behaviour
    {
        public SceneObject? child;
        public Transform? outside;
        public List<SceneObject> items = new();
        public int counter;
    }

    [Fact]
    public void A_copy_carries_the_current_state_and_its_references_point_into_the_copy()
    {
        SceneObject template = null!, outside = null!;
        using var f = new EngineFixture(s =>
        {
            outside = s.Create("outside");
            template = s.CreateTemplate("coin");
            template.Tag = "Coin";
            var child = s.Create("icon", template);
            child.Transform.LocalPosition = new Vector3(0, 1, 0);
            var h = template.AddComponent<Holder>();
            h.child = child;
            h.outside = outside.Transform;
            h.items.Add(child);
        });
        var th = template.GetComponent<Holder>()!;
        th.counter = 7; // state changed after authoring, as a theme recolours a template

        var copy = f.Scene.Instantiate(template, new Vector3(3, 4, 0), MathX.RotationZ(90));
        var ch = copy.GetComponent<Holder>()!;
        Assert.Equal(7, ch.counter);
        Assert.Equal("Coin", copy.Tag);
        Assert.Same(copy.Transform.GetChild(0).Object, ch.child);
        Assert.NotSame(th.child, ch.child);
        Assert.Same(outside.Transform, ch.outside);
        Assert.NotSame(th.items, ch.items);
        Assert.Same(ch.child, Assert.Single(ch.items));
        // The child keeps its local offset, turned with the copy.
        var childPos = ch.child!.Transform.Position;
        Assert.Equal(2f, childPos.X, 4);
        Assert.Equal(4f, childPos.Y, 4);
        // Templates are not part of the live scene.
        Assert.Null(f.Scene.Find("coin"));
        Assert.DoesNotContain(template, f.Scene.Objects);
        Assert.True(copy.ActiveInHierarchy);
    }

    [Fact]
    public void A_copy_under_a_parent_follows_it_and_is_destroyed_with_it()
    {
        SceneObject template = null!, parent = null!;
        using var f = new EngineFixture(s =>
        {
            parent = s.Create("counter");
            parent.Transform.Position = new Vector3(100, 200, 0);
            template = s.CreateTemplate("popup");
        });
        var copy = f.Scene.Instantiate(template, new Vector3(110, 190, 0), Quaternion.Identity, parent.Transform);
        Assert.Equal(new Vector3(10, -10, 0), copy.Transform.LocalPosition);
        parent.Transform.Position = new Vector3(0, 0, 0);
        Assert.Equal(new Vector3(10, -10, 0), copy.Transform.Position);
        f.Scene.Destroy(parent);
        Assert.True(copy.IsDestroyed);
    }

    [Theory]
    [InlineData(0, 0, 90)]
    [InlineData(270, -90, -90)]
    [InlineData(30, 45, 60)]
    public void Euler_angles_round_trip_to_the_same_rotation(float x, float y, float z)
    {
        var q = MathX.Euler(x, y, z);
        var back = MathX.Euler(MathX.ToEuler(q));
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f, $"{q} vs {back}");
    }

    [Fact]
    public void Turning_about_z_accumulates_and_up_follows_the_rotation()
    {
        SceneObject o = null!;
        using var f = new EngineFixture(s => o = s.Create("rocket"));
        o.Transform.Rotate(0, 0, 45);
        o.Transform.Rotate(0, 0, 45);
        Assert.Equal(90f, MathX.AngleZ(o.Transform.Rotation), 3);
        Assert.Equal(-1f, o.Transform.Up.X, 4); // up turned counter-clockwise points to −x
        Assert.Equal(90f, o.Transform.EulerAngles.Z, 3);
    }
}
