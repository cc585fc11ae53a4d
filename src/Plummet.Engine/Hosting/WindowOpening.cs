using System.Runtime.InteropServices;
using Raylib_cs;

namespace Plummet.Engine;

/// <summary>Opens Raylib's window, turning a failure that Raylib would go on from into one line and exit 1.</summary>
internal static class WindowOpening
{
    // What Raylib reported while the window was opening. Raylib goes on after its platform layer failed to open
    // the window or to load OpenGL, and then calls OpenGL functions that were never loaded; so a failure reported
    // there ends the process before Raylib returns, with one line instead of a crash.
    private static TextWriter? openingLog;
    private static string openingDisplay = "";
    private static string? lastPlatformError;

    public static bool Open(WindowHostOptions options, string display, TextWriter log)
    {
        openingLog = log;
        openingDisplay = display.Length == 0 ? "(default)" : display;
        lastPlatformError = null;
        unsafe { Raylib.SetTraceLogCallback(&TraceLog); }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // The window is shown once it is where it goes and as large, and its first frame is ready to draw
        // (Show): the player never sees an empty window.
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow;
        if (options.HighDpi) flags |= ConfigFlags.HighDpiWindow;
        var placing = options.FitToMonitor || options.Placement != null;
        Raylib.SetConfigFlags(flags);
        try
        {
            Raylib.InitWindow(Math.Max(options.Width, 1), Math.Max(options.Height, 1), options.Title);
        }
        finally { openingLog = null; }
        if (Raylib.IsWindowReady())
        {
            if (placing) WindowPlacing.Apply(options);
            return true;
        }
        log.WriteLine($"window: cannot open a window on display {openingDisplay}{Because(lastPlatformError)}");
        return false;
    }

    /// <summary>Shows the window opened hidden by <see cref="Open"/>, if it is not shown yet.</summary>
    public static void Show()
    {
        if (Raylib.IsWindowHidden()) Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
    }

    private static string Because(string? error) => error == null ? "" : ": " + error;

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static unsafe void TraceLog(int level, sbyte* text, sbyte* args)
    {
        string message;
        try { message = Logging.GetLogMessage((IntPtr)text, (IntPtr)args); }
        catch (Exception) { message = new string(text); }
        var fatal = false;
        if (message.StartsWith("GLFW: Error: ", StringComparison.Ordinal))
        {
            // "GLFW: Error: 65550 Description: X11: Failed to open display :7" → the code and the description.
            var at = message.IndexOf(" Description: ", StringComparison.Ordinal);
            lastPlatformError = at >= 0 ? message[(at + " Description: ".Length)..] : message;
            fatal = at > 0
                && int.TryParse(message.AsSpan("GLFW: Error: ".Length, at - "GLFW: Error: ".Length), out var code)
                && IsFatalGlfwError(code);
        }
        var log = openingLog;
        if (log != null && (fatal || IsOpeningFailure(message)))
        {
            try
            {
                var why = lastPlatformError ?? message;
                log.WriteLine(LacksOpenGl(why, message)
                    ? $"window: this game needs OpenGL 3.3, which the graphics driver of display {openingDisplay} "
                        + $"does not offer ({why})"
                    : $"window: cannot open a window on display {openingDisplay}{Because(why)}");
                log.Flush();
            }
            catch (Exception) { }
            Environment.Exit(1);
        }
        if (level >= (int)TraceLogLevel.Error && log == null)
        {
            try { Console.Error.WriteLine("raylib: " + message); }
            catch (Exception) { }
        }
    }

    /// <summary>Whether what went wrong is that the driver has no OpenGL 3.3 (or none at all): GLFW's "version
    /// unavailable" and "API unavailable", the X server's refusal of the 3.3 context's pixel format
    /// (GLXBadFBConfig), or an OpenGL without the functions 3.3 has.</summary>
    private static bool LacksOpenGl(string why, string message) =>
        why.Contains("GLXBadFBConfig", StringComparison.Ordinal)
        || why.Contains("GLX extension not found", StringComparison.Ordinal)
        || why.Contains("WGL: OpenGL", StringComparison.Ordinal)
        || why.Contains("version", StringComparison.OrdinalIgnoreCase)
            && why.Contains("OpenGL", StringComparison.Ordinal)
        || message.StartsWith("GLAD: Cannot load OpenGL extensions", StringComparison.Ordinal)
        || message.Contains(": Error: 65542 ", StringComparison.Ordinal)
        || message.Contains(": Error: 65543 ", StringComparison.Ordinal);

    /// <summary>GLFW's errors that mean no window or no OpenGL context: the platform or the display is not there
    /// (65550), OpenGL or the asked version or pixel format is missing (65542, 65543, 65545), the system refused
    /// (65544), or memory ran out (65541). Raylib does not stop after them: its very next call uses the window
    /// that was not made.</summary>
    private static bool IsFatalGlfwError(int code) =>
        code is 0x10005 or 0x10006 or 0x10007 or 0x10008 or 0x10009 or 0x1000E;

    /// <summary>The messages of Raylib's platform layer after which it would go on into a window without
    /// OpenGL.</summary>
    private static bool IsOpeningFailure(string message) =>
        message.StartsWith("GLFW: Failed to initialize GLFW", StringComparison.Ordinal)
        || message.StartsWith("GLFW: Failed to initialize Window", StringComparison.Ordinal)
        || message.StartsWith("PLATFORM: Failed to initialize graphics device", StringComparison.Ordinal)
        || message.StartsWith("GLAD: Cannot load OpenGL extensions", StringComparison.Ordinal);
}
