namespace Plummet.Engine;

/// <summary>Device services. Every vibration and opened address is recorded, whatever the backend does with
/// it.</summary>
public sealed class Device
{
    /// <summary>Recorded in place of a length for the device's own default vibration.</summary>
    public const int DefaultVibration = -1;
    private const int DefaultVibrationLength = 400;

    private readonly IDeviceBackend backend;
    private readonly Recorder recorder;

    internal Device(string dataFolder, IDeviceBackend backend, Recorder recorder)
    {
        DataFolder = dataFolder;
        this.backend = backend;
        this.recorder = recorder;
    }

    /// <summary>The application's private data folder. Created on first use by whoever writes there.</summary>
    public string DataFolder { get; }

    public IDeviceBackend Backend => backend;

    public void Vibrate(int milliseconds)
    {
        if (milliseconds <= 0) return;
        recorder.Vibrate(milliseconds);
        backend.Vibrate(milliseconds);
    }

    /// <summary>The device's default vibration.</summary>
    public void Vibrate()
    {
        recorder.Vibrate(DefaultVibration);
        backend.Vibrate(DefaultVibrationLength);
    }

    /// <summary>Opens a web address in the user's browser. Only absolute http and https addresses are opened, and
    /// never through a shell. Returns whether it was handed on; failures are not errors for the caller.</summary>
    public bool OpenUrl(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri)
                || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
            return false;
        Recorder.Add(recorder.UrlsOpened, uri.AbsoluteUri);
        try { return backend.OpenUrl(uri); }
        catch (Exception) { return false; }
    }

    public static string DefaultDataFolder()
    {
        var root = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData,
            Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(root))
            root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        return Path.Combine(root, "Plummet");
    }
}
