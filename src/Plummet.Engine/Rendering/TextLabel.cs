namespace Plummet.Engine;

/// <summary>
/// What every text label shares: the text, its colour, whether it shows, and the laid-out lines, made again only
/// when the text changes. <see cref="TextMesh"/> shows it in the world, <see cref="Text"/> on the canvas.
/// </summary>
public abstract class TextLabel : Component, ITextSource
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

    public Color color = Color.White;
    public bool enabled = true;

    string ITextSource.Text => content;

    internal TextLayoutCache Layout = new();

    // A copy lays out its own lines: sharing the cache would let one label's text change the other's.
    internal override void OnCloned() => Layout = new TextLayoutCache();
}
