namespace Plummet.Engine;

/// <summary>
/// Draws a sprite at its object's position, rotation and scale, tinted by <see cref="color"/>.
/// World items are drawn far to near: larger z first (platforms at z 8 lie behind pickups and effects at z 0);
/// at equal z a lower <see cref="sortingOrder"/> is drawn first, then older objects first.
/// </summary>
public sealed class SpriteRenderer : Component
{
    public Sprite? sprite;
    public Color color = Color.White;
    public bool enabled = true;
    public int sortingOrder;
    public bool flipX;
    public bool flipY;
}
