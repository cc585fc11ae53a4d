namespace Plummet;

/// <summary>The twelve colour themes.</summary>
public partial class GameController
{
    /// <summary>The menu build's theme steps: the saved theme applied, unlocked themes counted.</summary>
    private void BeginThemes()
    {
    }

    private void ShowNewThemePopup()
    {
    }

    private void BeginThemeCount()
    {
    }
}
