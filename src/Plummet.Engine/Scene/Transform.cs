using System.Numerics;

namespace Plummet.Engine;

/// <summary>
/// Position, rotation and scale of a scene object, relative to its parent.
/// World values are derived on demand by walking up the parent chain; scenes here are shallow.
/// </summary>
public sealed class Transform
{
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Transform? parent;
    private readonly List<Transform> children = new();

    internal Transform(SceneObject owner) => Object = owner;

    public SceneObject Object { get; }
    public string Name => Object.Name;
    public Transform? Parent => parent;
    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public IReadOnlyList<Transform> Children => children;

    /// <summary>Bumped whenever this transform or an ancestor moves, so the physics adapter can spot teleports
    /// cheaply.</summary>
    internal int Version { get; private set; }

    /// <summary>The physics bodies of this object's colliders, chained: each hears when the transform moves, so the
    /// physics adapter looks before a step only at what moved.</summary>
    internal PhysicsBody? Bodies;

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; Touch(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set { localRotation = Quaternion.Normalize(value); Touch(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; Touch(); }
    }

    public Vector3 Position
    {
        get => parent == null ? localPosition : parent.TransformPoint(localPosition);
        set => LocalPosition = parent == null ? value : parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get => parent == null ? localRotation : Quaternion.Normalize(parent.Rotation * localRotation);
        set => LocalRotation = parent == null ? value : Quaternion.Inverse(parent.Rotation) * value;
    }

    /// <summary>Product of the local scales up the chain (no shear: the game never scales rotated parents
    /// unevenly).</summary>
    public Vector3 LossyScale => parent == null ? localScale : parent.LossyScale * localScale;

    public Vector3 EulerAngles
    {
        get => MathX.ToEuler(Rotation);
        set => Rotation = MathX.Euler(value);
    }

    public Vector3 LocalEulerAngles
    {
        get => MathX.ToEuler(localRotation);
        set => LocalRotation = MathX.Euler(value);
    }

    /// <summary>The object's own up direction (local +y) in world space.</summary>
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 TransformPoint(Vector3 local) =>
        Position + Vector3.Transform(local * LossyScale, Rotation);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var rel = Vector3.Transform(world - Position, Quaternion.Inverse(Rotation));
        var s = LossyScale;
        return new Vector3(Div(rel.X, s.X), Div(rel.Y, s.Y), Div(rel.Z, s.Z));
    }

    private static float Div(float a, float b) => b == 0f ? 0f : a / b;

    /// <summary>Rotates by Euler angles in degrees, about the object's own axes.</summary>
    public void Rotate(float x, float y, float z) => LocalRotation = localRotation * MathX.Euler(new Vector3(x, y, z));

    /// <summary>Moves by a world-space offset.</summary>
    public void Translate(Vector3 offset) => Position += offset;

    public void SetParent(Transform? newParent, bool keepWorldPosition = true)
    {
        if (newParent == parent) return;
        for (var p = newParent; p != null; p = p.parent)
            if (p == this)
                throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant.");
        var pos = Position;
        var rot = Rotation;
        parent?.children.Remove(this);
        parent = newParent;
        newParent?.children.Add(this);
        if (keepWorldPosition)
        {
            LocalPosition = newParent == null ? pos : newParent.InverseTransformPoint(pos);
            LocalRotation = newParent == null ? rot : Quaternion.Inverse(newParent.Rotation) * rot;
        }
        Object.HierarchyChanged();
        Touch();
    }

    /// <summary>Finds a direct or deeper child by name.</summary>
    public Transform? Find(string name)
    {
        foreach (var c in children)
        {
            if (c.Name == name) return c;
            var deeper = c.Find(name);
            if (deeper != null) return deeper;
        }
        return null;
    }

    internal void DetachChildForDestroy(Transform child)
    {
        children.Remove(child);
        child.parent = null;
    }

    private void Touch()
    {
        Version++;
        for (var b = Bodies; b != null; b = b.NextOnTransform) b.Moved();
        foreach (var c in children) c.Touch();
    }
}
