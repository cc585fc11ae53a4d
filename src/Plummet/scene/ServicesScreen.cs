/*
 * Build accepts the scene context and returns, leaving the scene as it was.
 */
namespace Plummet;

public static class ServicesScreen
{
    public static void Build(SceneContext ctx)
    {
    }
}
