using System.Numerics;

namespace Plummet.Engine;

/// <summary>The user interface's side of pointer handling.</summary>
public interface IPointerCapture
{
    /// <summary>A pointer went down at a window position; true when the user interface takes it.
    /// The finger id tells apart several fingers held on the user interface at once.</summary>
    bool PointerDown(int finger, Vector2 windowPos);
    void PointerDrag(int finger, Vector2 windowPos);
    void PointerUp(int finger, Vector2 windowPos, bool cancelled);
}
