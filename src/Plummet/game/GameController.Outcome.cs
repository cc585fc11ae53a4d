namespace Plummet;

/// <summary>Win, game over and the revive offer.</summary>
public partial class GameController
{
    /// <summary>Declines the revive offer.</summary>
    public void TimerButton()
    {
    }

    /// <summary>The revive offer's countdown, a step of every frame while the offer is open.</summary>
    private void ReviveCountdown()
    {
    }
}
