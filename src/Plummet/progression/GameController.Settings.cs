namespace Plummet;

/// <summary>Settings and the one-time social rewards.</summary>
public partial class GameController
{
    private void BeginSettings()
    {
    }

    private void BeginSocial()
    {
    }

    public void Settings()
    {
    }
}
