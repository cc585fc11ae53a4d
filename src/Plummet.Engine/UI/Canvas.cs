using System.Numerics;

namespace Plummet.Engine;

/// <summary>
/// The root of a user-interface tree. Everything under a canvas is laid out in canvas pixels: an object's
/// <see cref="Transform.Position"/> is its point on a 540×960 reference area with the origin at the bottom left and
/// y up, the same orientation as the game's screen space. The area is scaled uniformly to fit the window and
/// centred in it, so on a wide window the portrait layout sits in the middle with the world showing at its sides.
/// Canvases are drawn over the world, in <see cref="sortingOrder"/>, and inside one canvas parents before children
/// and siblings in child order; the last drawn is the top-most for pointers.
/// </summary>
public sealed class Canvas : Component
{
    public Vector2 referenceResolution = new(540f, 960f);
    public int sortingOrder;

    public CanvasLayout LayoutFor(Screen screen) => CanvasLayout.Fit(screen.Width, screen.Height, referenceResolution);
}
