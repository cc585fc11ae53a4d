namespace Plummet.Engine;

/// <summary>What a device does besides the screen: vibration, opening web addresses, the private data folder.</summary>
public interface IDeviceBackend
{
    void Vibrate(int milliseconds);
    /// <summary>Opens an address that <see cref="Device.OpenUrl"/> has already checked. Returns false when it could
    /// not.</summary>
    bool OpenUrl(Uri address);
}
