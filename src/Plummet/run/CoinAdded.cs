using Plummet.Engine;

namespace Plummet.Run;

/// <summary>On pop-ups: removes its object half a second after it appears.</summary>
public class CoinAdded : Behaviour
{
    public override void Begin() => Scene.Destroy(Object, 0.5f);
}
