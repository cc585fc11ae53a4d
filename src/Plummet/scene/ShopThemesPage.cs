/*
 * ShopScreen calls Build after filling the context; the call changes nothing.
 */
namespace Plummet;

public static class ShopThemesPage
{
    public static void Build(SceneContext ctx)
    {
    }
}
