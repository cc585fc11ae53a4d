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

/// <summary>A colour shared by the renderers that use it, so recolouring the material recolours them all.</summary>
public sealed class Material
{
    public Material(string name = "material") { this.name = name; }
    public Material(string name, Color color) { this.name = name; this.color = color; }

    public string name;
    public Color color = Color.White;
}
