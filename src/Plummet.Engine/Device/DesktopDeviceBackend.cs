using System.Diagnostics;

namespace Plummet.Engine;

/// <summary>The desktop's device: addresses go to the system's opener as a single argument, no shell
/// involved.</summary>
public class DesktopDeviceBackend : IDeviceBackend
{
    public virtual void Vibrate(int milliseconds) { }

    public bool OpenUrl(Uri address)
    {
        var psi = OperatingSystem.IsWindows() ? new ProcessStartInfo("explorer.exe")
                : OperatingSystem.IsMacOS() ? new ProcessStartInfo("open")
                : new ProcessStartInfo("xdg-open");
        psi.UseShellExecute = false;
        psi.ArgumentList.Add(address.AbsoluteUri);
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        using var p = Process.Start(psi);
        return p != null;
    }
}
