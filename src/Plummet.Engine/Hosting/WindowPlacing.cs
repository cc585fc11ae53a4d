using System.Numerics;
using Raylib_cs;

namespace Plummet.Engine;

/// <summary>
/// Puts a newly opened window where it belongs: where it was last time, when that still lies on a monitor, else
/// the largest window of the asked shape that fits the monitor's work area, no larger than asked (scaled for high
/// DPI), centred on it; and reads back where it is, to be remembered. Sizes and positions are in the desktop's
/// window coordinates: pixels, except on macOS, whose coordinates are points.
/// </summary>
internal static class WindowPlacing
{
    /// <summary>Of a monitor's height, what a window may take: the rest is for a task bar, a panel and the window's
    /// own title bar, which the monitor's size does not leave out.</summary>
    private const float WorkShare = 0.9f;

    /// <summary>Window coordinates per unit of the game's layout: the desktop's scale, except where window
    /// coordinates are points already.</summary>
    private static Vector2 Units()
    {
        if (OperatingSystem.IsMacOS()) return Vector2.One;
        var s = Raylib.GetWindowScaleDPI();
        return new Vector2(s.X > 0f ? s.X : 1f, s.Y > 0f ? s.Y : 1f);
    }

    public static void Apply(WindowHostOptions options)
    {
        if (options.Placement is { } p && OnAMonitor(p))
        {
            Raylib.SetWindowSize(p.Width, p.Height);
            Raylib.SetWindowPosition(p.X, p.Y);
            if (p.FullScreen) Raylib.ToggleBorderlessWindowed();
            return;
        }
        if (!options.FitToMonitor) return;
        var m = Raylib.GetCurrentMonitor();
        var at = Raylib.GetMonitorPosition(m);
        var mw = (float)Raylib.GetMonitorWidth(m);
        var mh = (float)Raylib.GetMonitorHeight(m);
        if (mw <= 0f || mh <= 0f) return;
        var u = Units();
        var (w, h) = WindowPlacement.Fit(mw / u.X, mh * WorkShare / u.Y, options.Width, options.Height);
        var ww = (int)MathF.Round(w * u.X);
        var wh = (int)MathF.Round(h * u.Y);
        Raylib.SetWindowSize(ww, wh);
        Raylib.SetWindowPosition((int)(at.X + (mw - ww) * 0.5f), (int)(at.Y + (mh - wh) * 0.5f));
    }

    /// <summary>Where the window is now, while it is neither full screen nor minimised; null otherwise.</summary>
    public static WindowPlacement? Current()
    {
        if (Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowFullscreen()
            || Raylib.IsWindowMinimized())
            return null;
        var pos = Raylib.GetWindowPosition();
        var density = OperatingSystem.IsMacOS() ? Raylib.GetWindowScaleDPI() : Vector2.One;
        var w = (int)MathF.Round(Raylib.GetRenderWidth() / MathF.Max(density.X, 1f));
        var h = (int)MathF.Round(Raylib.GetRenderHeight() / MathF.Max(density.Y, 1f));
        return new WindowPlacement((int)pos.X, (int)pos.Y, w, h, false);
    }

    /// <summary>Whether the window is full screen now.</summary>
    public static bool FullScreen =>
        Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowFullscreen();

    /// <summary>A remembered place is used only when a good part of it lies on a monitor that is there now and it
    /// is no larger than that monitor: monitors come and go between starts.</summary>
    private static bool OnAMonitor(WindowPlacement p)
    {
        if (p.Width < 64 || p.Height < 64) return false;
        for (var m = 0; m < Raylib.GetMonitorCount(); m++)
        {
            var at = Raylib.GetMonitorPosition(m);
            var mw = Raylib.GetMonitorWidth(m);
            var mh = Raylib.GetMonitorHeight(m);
            if (p.Width > mw || p.Height > mh) continue;
            var overlapW = Math.Min(p.X + p.Width, at.X + mw) - Math.Max(p.X, at.X);
            var overlapH = Math.Min(p.Y + p.Height, at.Y + mh) - Math.Max(p.Y, at.Y);
            if (overlapW >= 100 && overlapH >= 100) return true;
        }
        return false;
    }
}
