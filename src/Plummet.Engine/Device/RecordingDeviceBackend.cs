namespace Plummet.Engine;

/// <summary>Does nothing but let the recorder keep what was asked: the headless host's device.</summary>
public sealed class RecordingDeviceBackend : IDeviceBackend
{
    private readonly TextWriter? echo;
    public RecordingDeviceBackend(TextWriter? echo = null) => this.echo = echo;
    public void Vibrate(int milliseconds) { }
    public bool OpenUrl(Uri address)
    {
        echo?.WriteLine($"open {address.AbsoluteUri}");
        return true;
    }
}
