namespace Plummet.Engine;

/// <summary>
/// A text label of the user interface. With a <see cref="UIRect"/> the text is aligned inside the rectangle and
/// wrapped at its width; without one it is aligned around the object's position.
/// </summary>
public sealed class Text : TextLabel
{
    /// <summary>Height of a line in canvas pixels.</summary>
    public float fontSize = 32f;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    /// <summary>Break lines at spaces to fit the rectangle's width.</summary>
    public bool wrap = true;
    /// <summary>Without wrapping, draw smaller when the text is wider than the rectangle, rather than past
    /// it.</summary>
    public bool shrinkToFit;
}
