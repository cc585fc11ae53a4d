using System.Numerics;

namespace Plummet.Engine;

internal struct WorldItem
{
    public float Z;
    public int Order;
    public long Serial;
    public int Index;
    public Component Component;
    /// <summary>Where the object shows (world units), its animated scale and alpha.</summary>
    public Vector2 Position;
    public Vector2 Scale;
    public float Alpha;
}
