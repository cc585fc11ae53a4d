using Plummet.Engine;
using Plummet.Progression;

namespace Plummet.Content;

/// <summary>
/// Keeps every picture of the user interface that was drawn in the first-run accent colour (the coins beside
/// prices and rewards, the ball of the revive offer, the level bar) in the accent of the theme in use. The theme
/// recolours the menu's coin icon; this follows it, so a coin looks the same wherever it appears.
/// </summary>
public sealed class AccentTint : Behaviour
{
    /// <summary>The image whose colour is the theme's accent.</summary>
    public Image? source;
    /// <summary>Pictures under this object keep their colours: the shop's theme buttons show each theme's
    /// own.</summary>
    public SceneObject? keep;

    private readonly List<Image> images = new();
    private readonly List<Slider> sliders = new();
    private Color applied;

    public override void Begin()
    {
        // Everything authored in the accent is collected once the scene is built, whether or not a theme has been
        // applied yet: the ones the theme recolours itself simply get the same colour again.
        foreach (var o in Scene.Objects)
        {
            if (Under(o, keep)) continue;
            if (o.GetComponent<Image>() is { } img && img != source && Same(img.color, AuthoredColors.Accent))
                images.Add(img);
            if (o.GetComponent<Slider>() is { } sl && Same(sl.fillColor, AuthoredColors.Accent)) sliders.Add(sl);
        }
        applied = AuthoredColors.Accent;
    }

    public override void LateStep()
    {
        if (source == null || Same(source.color, applied)) return;
        applied = source.color;
        foreach (var img in images) img.color = applied with { a = img.color.a };
        foreach (var sl in sliders) sl.fillColor = applied with { a = sl.fillColor.a };
    }

    private static bool Under(SceneObject o, SceneObject? ancestor)
    {
        if (ancestor == null) return false;
        for (var p = o.Parent; p != null; p = p.Parent)
            if (p == ancestor) return true;
        return false;
    }

    private static bool Same(Color a, Color b) => a.r == b.r && a.g == b.g && a.b == b.b;
}
