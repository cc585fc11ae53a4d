/*
 * ShopScreen calls Build last of its page builders; the call changes nothing.
 */
namespace Plummet;

public static class ShopBoostsPage
{
    public static void Build(SceneContext ctx)
    {
    }
}
