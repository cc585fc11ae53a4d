namespace Plummet;

/// <summary>The nine challenges, their rewards and the menu badge.</summary>
public partial class GameController
{
    /// <summary>Start-up evaluation of the challenges.</summary>
    private void BeginChallenges()
    {
    }

    /// <summary>The badge: the number of rewards waiting, hidden when none waits.</summary>
    private void RefreshChallengeBadge()
    {
    }

    /// <summary>Opens or closes the challenges panel.</summary>
    public void Challenges()
    {
    }
}
