namespace Plummet.Engine;

/// <summary>A colour shared by the renderers that use it, so recolouring the material recolours them all.</summary>
public sealed class Material
{
    public Material(string name = "material") { this.name = name; }
    public Material(string name, Color color) { this.name = name; this.color = color; }

    public string name;
    public Color color = Color.White;
}
