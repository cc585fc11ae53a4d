namespace Plummet.Engine;

/// <summary>A text label in the world (score pop-ups and the like), drawn with the world items by depth.</summary>
public sealed class TextMesh : TextLabel
{
    /// <summary>Height of a line of text in world units.</summary>
    public float characterSize = 0.5f;
    public TextAnchor anchor = TextAnchor.MiddleCenter;
    public int sortingOrder;
}
