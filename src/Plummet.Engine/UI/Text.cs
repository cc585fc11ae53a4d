namespace Plummet.Engine;

/// <summary>
/// A text label of the user interface. With a <see cref="UIRect"/> the text is aligned inside the rectangle and
/// wrapped at its width; without one it is aligned around the object's position.
/// </summary>
public sealed class Text : Component, ITextSource
{
    private string content = "";

    public string text
    {
        get => content;
        set
        {
            value ??= "";
            if (value == content) return;
            content = value;
            Layout.Invalidate();
        }
    }

    /// <summary>Height of a line in canvas pixels.</summary>
    public float fontSize = 32f;
    public Color color = Color.White;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    /// <summary>Break lines at spaces to fit the rectangle's width.</summary>
    public bool wrap = true;
    /// <summary>Without wrapping, draw smaller when the text is wider than the rectangle, rather than past
    /// it.</summary>
    public bool shrinkToFit;
    public bool enabled = true;

    string ITextSource.Text => content;

    internal TextLayoutCache Layout = new();

    internal override void OnCloned() => Layout = new TextLayoutCache();
}
