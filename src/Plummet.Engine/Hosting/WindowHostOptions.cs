namespace Plummet.Engine;

public sealed class WindowHostOptions
{
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public string Title { get; init; } = "Plummet";
    public bool HighDpi { get; init; } = true;
    /// <summary>Seconds of the start-up splash (real time); 0 for none.</summary>
    public float SplashSeconds { get; init; } = 1.5f;
    /// <summary>After this many frames the application pause goes out and the window closes.</summary>
    public long? Frames { get; init; }
    /// <summary>A PNG of the last frame is written here before the window closes.</summary>
    public string? ScreenshotPath { get; init; }
    /// <summary>Open Raylib's audio device when the window opens (and close it at exit) if nobody opened it
    /// before.</summary>
    public bool OpenAudio { get; init; }
    /// <summary>Runs before each frame, after the window's own input was fed: scripted input goes here.</summary>
    public Action<Runtime>? BeforeFrame { get; init; }
    /// <summary>Files dropped on the window, by their paths; heard between frames.</summary>
    public Action<Runtime, IReadOnlyList<string>>? FilesDropped { get; init; }
    /// <summary>Where problems are reported (standard error when null).</summary>
    public TextWriter? Log { get; init; }
    /// <summary>The window's icon; asked for once the game is ready.</summary>
    public Func<Sprite>? Icon { get; init; }
    /// <summary>Asked after each frame is drawn: a path to write a PNG of that frame to, or null for none.</summary>
    public Func<Runtime, string?>? CaptureFrame { get; init; }
    /// <summary>Asked after each frame: true closes the window as reaching the frame limit does.</summary>
    public Func<Runtime, bool>? Stop { get; init; }
    /// <summary>Where the frames' times go (the F3 overlay reads them too); the host makes its own when null.
    /// </summary>
    public FrameTimes? FrameTimes { get; init; }
    /// <summary>Run frames back to back, ignoring the target frame rate: for measuring what a frame costs.</summary>
    public bool Unpaced { get; init; }
    /// <summary>The first window is the largest of the asked size's shape that fits the monitor, no larger than
    /// asked (scaled for high DPI), centred on it.</summary>
    public bool FitToMonitor { get; init; }
    /// <summary>Where the window was last time: used when it still lies on a monitor.</summary>
    public WindowPlacement? Placement { get; init; }
    /// <summary>Told where the window was (while not full screen) and whether it was full screen, as it
    /// closes.</summary>
    public Action<WindowPlacement>? Closing { get; init; }
    /// <summary>Runs once the window is open, before the first frame: a game that starts its scene here touches
    /// nothing (its save included) when no window can be opened.</summary>
    public Action<Runtime>? Started { get; init; }
}
