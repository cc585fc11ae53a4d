namespace Plummet.Engine;

/// <summary>
/// A modal that takes the whole window for a while, as a phone's own screens do when an advert or a sign-in sheet
/// comes up: while it shows, the game stands still. <see cref="Runtime.ShowOverlay"/> opens it at the end of the
/// frame that asked: the scene hears the application pause, then <see cref="Opened"/> runs. Every frame after that
/// is an overlay frame: real time moves and input is read, so the user interface takes its presses, then
/// <see cref="Step"/> runs; game time, physics, the scene's hooks, sequences and posted actions stand still. Once
/// <see cref="Close"/> is called, the overlay frame ends with <see cref="Closed"/> and the scene hearing the
/// application resume; game frames go on from the next frame.
/// <para>An overlay shows itself with user-interface objects that it creates under <see cref="Root"/> (a canvas
/// sorted above the game's); while it shows, pointers and scripted presses reach nothing else. Both hosts run it
/// the same way, since it lives in the runtime's frame: the window host draws and feeds it like any frame, the
/// headless host steps it with its fixed frame time and scripted input.</para>
/// </summary>
public abstract class Overlay
{
    public OverlayState State { get; internal set; }

    /// <summary>The runtime that shows it; set by <see cref="Runtime.ShowOverlay"/>.</summary>
    public Runtime? Runtime { get; internal set; }

    /// <summary>The user-interface object everything of the overlay hangs under. While the overlay shows, the user
    /// interface hit-tests and presses only inside it (nothing at all while it is null).</summary>
    public SceneObject? Root { get; protected set; }

    public bool IsShowing => State == OverlayState.Showing;

    /// <summary>It starts showing: build its objects in <see cref="Runtime"/>'s scene and set
    /// <see cref="Root"/>.</summary>
    protected internal abstract void Opened();

    /// <summary>One overlay frame of real time (held to <see cref="Time.MaximumDeltaTime"/>), after input.</summary>
    protected internal abstract void Step(float realDelta);

    /// <summary>The application closes while the overlay shows or is about to; <see cref="Closed"/> follows if it
    /// had opened.</summary>
    protected internal virtual void Cancelled() { }

    /// <summary>It stopped showing, just before the scene hears the resume; remove its objects here.</summary>
    protected internal virtual void Closed() { }

    /// <summary>Ends the overlay at the end of the current overlay frame (in the next one when called between
    /// frames).</summary>
    public void Close()
    {
        if (State == OverlayState.Showing) State = OverlayState.Closing;
    }
}
