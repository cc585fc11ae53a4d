namespace Plummet;

public static class ShopBallsPage
{
    public static void Build(SceneContext ctx)
    {
    }
}
