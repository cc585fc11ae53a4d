namespace Plummet;

/// <summary>The ball collection and its shop.</summary>
public partial class GameController
{
    public Engine.SceneObject? shop;

    private void BeginShop()
    {
    }

    public void Shop()
    {
    }

    public void BackToMenu()
    {
    }
}
