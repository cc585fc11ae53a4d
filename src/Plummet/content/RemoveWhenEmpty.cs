using Plummet.Engine;

namespace Plummet.Content;

/// <summary>A pickup holder that goes once its pickup (its only child) has been taken.</summary>
public class RemoveWhenEmpty : Behaviour
{
    public override void FrameStep()
    {
        if (Transform.ChildCount == 0) Scene.Destroy(Object);
    }
}
