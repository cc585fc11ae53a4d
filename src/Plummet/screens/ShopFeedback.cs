using Plummet.Engine;

namespace Plummet.Screens;

/// <summary>
/// A short pop of a shop card and a ring of sparkles over it whenever what it sells is bought: it watches a count
/// (a ball owned, an upgrade's price) and answers each rise after the first look.
/// </summary>
public sealed class ShopFeedback : Behaviour
{
    public Func<int>? count;
    public Animator? card;
    public Animator? burst;

    private int seen;
    private bool looked;

    public override void LateStep()
    {
        if (count == null) return;
        var now = count();
        if (looked && now > seen)
        {
            card?.Play("Bought");
            burst?.Play("Burst");
        }
        seen = now;
        looked = true;
    }

    /// <summary>Gives a card its pop and its sparkles (an image that stays invisible until a purchase).</summary>
    public static ShopFeedback Add(SceneObject cardObject, SceneObject burstObject, Func<int> count)
    {
        var pop = cardObject.AddComponent<Animator>();
        pop.AddState("Bought", 0.3f).ScaleKey(0f, 1f).ScaleKey(0.1f, 1.15f).ScaleKey(0.3f, 1f);
        var sparkle = burstObject.AddComponent<Animator>();
        sparkle.AddState("Still").AlphaKey(0f, 0f);
        sparkle.AddState("Burst", 0.55f, next: "Still").ScaleKey(0f, 0.5f).ScaleKey(0.55f, 1.5f).AlphaKey(0f, 1f)
            .AlphaKey(0.2f, 1f).AlphaKey(0.55f, 0f);
        sparkle.defaultState = "Still";
        var f = cardObject.AddComponent<ShopFeedback>();
        f.count = count;
        f.card = pop;
        f.burst = sparkle;
        return f;
    }
}
