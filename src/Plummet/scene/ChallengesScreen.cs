/*
 * Build takes the scene context and returns without adding anything to it.
 */
namespace Plummet;

public static class ChallengesScreen
{
    public static void Build(SceneContext ctx)
    {
    }
}
