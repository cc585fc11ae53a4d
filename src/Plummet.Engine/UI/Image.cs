namespace Plummet.Engine;

/// <summary>
/// A coloured area of the user interface: a sprite stretched over the object's rectangle, or, without a sprite, a
/// rectangle with rounded corners. <see cref="fillAmount"/> shows only part of it (a bar or a countdown dial).
/// </summary>
public sealed class Image : Component
{
    private float fill = 1f;

    public Sprite? sprite;
    public Color color = Color.White;
    /// <summary>Corner radius in canvas pixels when there is no sprite.</summary>
    public float cornerRadius;
    /// <summary>Canvas pixels of a darker edge shown under the lower side of a rectangle without a sprite, which
    /// makes it look raised. The edge goes while a button on the object is held down or cannot be pressed, so a
    /// raised face reads as something to press.</summary>
    public float raisedEdge;
    public FillMethod fillMethod = FillMethod.None;
    /// <summary>Horizontal: 0 fills from the left, 1 from the right. Vertical: 0 from the bottom, 1 from the top.
    /// Radial: the dial starts at the top and runs clockwise, or anticlockwise with 1.</summary>
    public int fillOrigin;
    /// <summary>Takes pointers that land on it, so that what lies beneath (user interface or game) does not get
    /// them.</summary>
    public bool raycastTarget;
    public bool enabled = true;
    /// <summary>A colour laid over the whole window just before the image is drawn: the dim behind a modal card,
    /// so the card itself can be the panel. With <see cref="raycastTarget"/> the dimmed area takes pointers
    /// too.</summary>
    public Color backdrop = Color.Clear;

    /// <summary>How much of the image shows, held to [0, 1].</summary>
    public float fillAmount
    {
        get => fill;
        set => fill = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }
}
