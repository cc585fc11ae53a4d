namespace Plummet;

public static class OutcomeScreen
{
    public static void Build(SceneContext ctx)
    {
    }
}
