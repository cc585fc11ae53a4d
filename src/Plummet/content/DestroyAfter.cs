using Plummet.Engine;

namespace Plummet.Content;

/// <summary>Removes its object a while after it appears: effects that outlive their purpose otherwise.</summary>
public class DestroyAfter : Behaviour
{
    public float seconds = 1f;
    public override void Begin() => Scene.Destroy(Object, seconds);
}
