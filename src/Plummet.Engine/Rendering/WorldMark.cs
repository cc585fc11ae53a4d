using System.Numerics;

namespace Plummet.Engine;

/// <summary>
/// A sprite the window draws in the world that is no part of the simulation: no object of the scene, no body, no
/// sound, nothing the state check hashes, so a session plays the same whether it shows or not. Kept by its scene
/// (<see cref="Scene.Marks"/>) and drawn beneath the scene's own items.
/// </summary>
public sealed class WorldMark
{
    public Sprite? Sprite;
    /// <summary>Its centre, in world units.</summary>
    public Vector2 Position;
    /// <summary>Its width in world units; the sprite's height follows.</summary>
    public float Size = 1f;
    public Color Color = Color.White;
    public bool Shown;
}
