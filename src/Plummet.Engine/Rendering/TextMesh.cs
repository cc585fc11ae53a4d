namespace Plummet.Engine;

/// <summary>A text label in the world (score pop-ups and the like), drawn with the world items by depth.</summary>
public sealed class TextMesh : Component, ITextSource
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

    /// <summary>Height of a line of text in world units.</summary>
    public float characterSize = 0.5f;
    public Color color = Color.White;
    public TextAnchor anchor = TextAnchor.MiddleCenter;
    public bool enabled = true;
    public int sortingOrder;

    string ITextSource.Text => content;

    internal TextLayoutCache Layout = new();

    internal override void OnCloned() => Layout = new TextLayoutCache();
}
