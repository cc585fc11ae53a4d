namespace Plummet.Engine;

/// <summary>Work the window does with its renderer between the game's frames, such as drawing a recorded session
/// off screen. It gets a short slice of each frame, so the game keeps its frame rate; a host without a window never
/// runs it.</summary>
public interface IWindowWork
{
    /// <summary>Does a slice of the work with the window's renderer, outside the frame's own drawing; false once
    /// it is done.</summary>
    bool Step(Renderer renderer);
}
