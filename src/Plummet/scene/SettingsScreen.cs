/*
 * Build receives the scene context and returns with nothing created or changed.
 */
namespace Plummet;

public static class SettingsScreen
{
    public static void Build(SceneContext ctx)
    {
    }
}
