using Plummet.Engine;
using Plummet.Run;

namespace Plummet.Content;

/// <summary>Hides a menu item that shows for a moment as soon as the run is under way.</summary>
public sealed class HideInRun : Behaviour
{
    public PlayerController? pc;

    public override void LateStep()
    {
        if (pc is { dead: false }) Object.SetActive(false);
    }
}
