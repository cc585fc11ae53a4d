namespace Plummet;

/// <summary>The three power-up upgrades.</summary>
public partial class GameController
{
    private void BeginUpgrades()
    {
    }
}
