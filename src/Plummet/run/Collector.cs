using Plummet.Engine;

namespace Plummet.Run;

/// <summary>On the trigger above the view: removes the platforms and pickups the ball has left behind. Rockets and
/// the finish line are never collected.</summary>
public class Collector : Behaviour
{
    public override void HandleTrigger(Collider other)
    {
        var o = other.Object;
        if (o.Tag == "Platform") Scene.Destroy(o);
        if (o.Tag == "Coin") Scene.Destroy(o.Parent);
        if (PlayerController.PowerUpTagged(o.Tag) is { } p) Scene.Destroy(p.Collected(o));
    }
}
