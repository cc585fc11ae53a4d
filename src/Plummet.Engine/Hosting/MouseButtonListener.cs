using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Plummet.Engine;

/// <summary>
/// Every mouse button press and release, in order. Raylib keeps only each button's state as of the last poll, so a
/// press and its release that arrive between two polls (a quick click, a touchpad tap, what <c>xdotool click</c>
/// sends) leave no trace in it. Its windowing layer reports each one to a callback, though; on Linux, where the
/// shipped library keeps its symbol table, this finds that layer's functions by name and puts a listener in front
/// of Raylib's own callback, which still hears everything. Where that cannot be done safely,
/// <see cref="Install"/> says so and the window polls the states as before.
/// </summary>
internal static unsafe class MouseButtonListener
{
    public readonly record struct Event(int Button, bool Down, Vector2 Position);

    private static readonly List<Event> events = new();
    private static delegate* unmanaged<IntPtr, int, int, int, void> previous;
    private static bool installed;

    public static bool Installed => installed;

    /// <summary>Puts the listener in place for the window that is open on this thread. True when it listens.</summary>
    public static bool Install()
    {
        if (installed) return true;
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            if (LoadedLibrary("libraylib") is not { } lib) return false;
            var symbols =
                ElfSymbols.Read(lib.Path, "InitWindow", "glfwGetCurrentContext", "glfwSetMouseButtonCallback");
            if (symbols == null) return false;
            if (!NativeLibrary.TryLoad(lib.Path, out var handle)) return false;
            if (!NativeLibrary.TryGetExport(handle, "InitWindow", out var initWindow)) return false;
            // The exported function tells where the library sits; it must agree with the mapping the system reports.
            var loadBase = initWindow - (nint)symbols["InitWindow"];
            if (loadBase != lib.Base) return false;
            var current = (delegate* unmanaged<IntPtr>)(loadBase + (nint)symbols["glfwGetCurrentContext"]);
            var set = (delegate* unmanaged<IntPtr, delegate* unmanaged<IntPtr, int, int, int, void>,
                delegate* unmanaged<IntPtr, int, int, int, void>>)
                (loadBase + (nint)symbols["glfwSetMouseButtonCallback"]);
            var window = current();
            if (window == IntPtr.Zero) return false;
            events.Clear();
            previous = set(window, &OnButton);
            installed = true;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException
                                      or ArgumentException or OverflowException)
        {
            return false;
        }
    }

    /// <summary>The window closed: its callbacks went with it.</summary>
    public static void Uninstall()
    {
        installed = false;
        previous = null;
        events.Clear();
    }

    /// <summary>The presses and releases heard since the last call, oldest first.</summary>
    public static void TakeInto(List<Event> into)
    {
        into.AddRange(events);
        events.Clear();
    }

    [UnmanagedCallersOnly]
    private static void OnButton(IntPtr window, int button, int action, int mods)
    {
        if (previous != null) previous(window, button, action, mods);
        // Raylib has just taken the event in, so its pointer position is the one the button went down or up at.
        // Actions other than press (1) and release (0) are not button changes.
        if (action is 0 or 1 && events.Count < 256)
            events.Add(new Event(button, action == 1, Raylib.GetMousePosition()));
    }

    /// <summary>Where the system mapped a shared library whose file name starts with the given name.</summary>
    private static (string Path, nint Base)? LoadedLibrary(string prefix)
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            // start-end perms offset dev inode path
            var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 6) continue;
            var path = parts[5].Trim();
            if (!Path.GetFileName(path).StartsWith(prefix, StringComparison.Ordinal)) continue;
            if (parts[2] != "00000000") continue;
            var start = parts[0][..parts[0].IndexOf('-')];
            return (path, (nint)Convert.ToInt64(start, 16));
        }
        return null;
    }
}
