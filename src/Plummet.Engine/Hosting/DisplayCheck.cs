using System.Runtime.InteropServices;

namespace Plummet.Engine;

/// <summary>Whether the machine has a display to open a window on, asked before Raylib is, which crashes the
/// process when it has none.</summary>
public static class DisplayCheck
{
    /// <summary>Whether a window can be opened here. On Linux this asks the X server named by DISPLAY, because
    /// Raylib crashes the process when it cannot open a window. The connection that answered stays open for the
    /// life of the process: an X server that sees its last client leave resets itself, and a window opened during
    /// that reset fails.</summary>
    public static bool Available() => Probe(out _);

    /// <summary>Why no window can be opened here, as one line for the player; null when the display answers.</summary>
    public static string? Problem() => Problem(out _);

    internal static string? Problem(out string display)
    {
        if (Probe(out display)) return null;
        return display.Length == 0
            ? "window: no display to open a window on (is DISPLAY set?)"
            : $"window: cannot open a window: display {display} does not answer (is its X server up?)";
    }

    private static readonly object displayGate = new();
    private static string? heldDisplayName;

    /// <summary>Asks the X server; <paramref name="display"/> names it for messages.</summary>
    private static bool Probe(out string display)
    {
        display = Environment.GetEnvironmentVariable("DISPLAY") ?? "";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        if (display.Length == 0) return false;
        lock (displayGate)
        {
            if (heldDisplayName == display) return true;
            // libX11 stays loaded: the window's own X connection comes from the same library.
            if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return false;
            if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open)) return false;
            // The name is passed, not left to libX11 to read: it is the one the messages name.
            var name = Marshal.StringToCoTaskMemUTF8(display);
            try
            {
                unsafe
                {
                    var connection = ((delegate* unmanaged<IntPtr, IntPtr>)open)(name);
                    if (connection == IntPtr.Zero) return false;
                }
            }
            finally { Marshal.FreeCoTaskMem(name); }
            heldDisplayName = display;
            return true;
        }
    }
}
