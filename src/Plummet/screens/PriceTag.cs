using Plummet.Content;
using Plummet.Engine;
using Plummet.Game;

namespace Plummet.Screens;

/// <summary>
/// Shows a price as affordable or not: in its own colours while the coins cover it, greyed with the price in red
/// when they do not. The button under it stays pressable, so a refused purchase still clicks.
/// </summary>
public sealed class PriceTag : Behaviour
{
    public static readonly Color ShortColor = new(1f, 0.45f, 0.45f);
    public static readonly Color ShortFace = new(0.3f, 0.3f, 0.33f);

    public GameController? gc;
    public Func<GameController, int>? price;
    public Text? label;
    public Image? face;
    public Color affordableFace;

    private int shown = -1;

    public override void LateStep()
    {
        if (gc == null || price == null) return;
        var state = gc.coins >= price(gc) ? 1 : 0;
        if (state == shown) return;
        shown = state;
        if (label != null) label.color = state == 1 ? UiKit.Ink : ShortColor;
        if (face != null) face.color = state == 1 ? affordableFace : ShortFace;
    }

    /// <summary>Whether the price shows as one the coins cover.</summary>
    public bool Affordable => shown == 1;
}
