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

    /// <summary>Hears every save the game is about to write, with its bytes, before they go to the disk: a
    /// recording keeps the moment (so what reaches the disk is always on a recording first), a playback compares
    /// it with what was recorded.</summary>
    public SaveObserver? Saving { get; set; }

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

    /// <summary>The platform's folder for the user's data of this game: $XDG_DATA_HOME/Plummet, else
    /// ~/.local/share/Plummet; ~/Library/Application Support/Plummet on macOS; %APPDATA%\Plummet on
    /// Windows.</summary>
    public static string DefaultDataFolder() => Path.Combine(PlatformFolder(
        windows: Environment.SpecialFolder.ApplicationData, mac: "Library/Application Support",
        xdgVariable: "XDG_DATA_HOME", xdgDefault: ".local/share"), AppName);

    /// <summary>Where the log file goes: the state folder ($XDG_STATE_HOME, ~/.local/state; ~/Library/Logs on
    /// macOS; the local application data on Windows).</summary>
    public static string DefaultStateFolder() => Path.Combine(PlatformFolder(
        windows: Environment.SpecialFolder.LocalApplicationData, mac: "Library/Logs",
        xdgVariable: "XDG_STATE_HOME", xdgDefault: ".local/state"), AppName);

    /// <summary>The platform's folder for the user's settings of this game: $XDG_CONFIG_HOME/Plummet, else
    /// ~/.config/Plummet; on macOS and Windows the data folder.</summary>
    public static string DefaultConfigFolder() =>
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? DefaultDataFolder() : XdgConfigFolder();

    /// <summary>Where earlier versions kept the data: the per-user configuration folder ($XDG_CONFIG_HOME or
    /// ~/.config). Null where that is the data folder itself (Windows).</summary>
    public static string? LegacyDataFolder() => OperatingSystem.IsWindows() ? null : XdgConfigFolder();

    private static string XdgConfigFolder()
    {
        var config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        var root = !string.IsNullOrEmpty(config) && Path.IsPathRooted(config) ? config
            : Path.Combine(Home(), ".config");
        return Path.Combine(root, AppName);
    }

    private const string AppName = "Plummet";

    private static string Home() => Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);

    /// <summary>The platform's folder of one kind; a relative XDG variable is ignored, as the XDG rules say.</summary>
    private static string PlatformFolder(Environment.SpecialFolder windows, string mac, string xdgVariable,
        string xdgDefault)
    {
        if (OperatingSystem.IsWindows())
        {
            var root = Environment.GetFolderPath(windows, Environment.SpecialFolderOption.DoNotVerify);
            if (!string.IsNullOrEmpty(root)) return root;
        }
        if (OperatingSystem.IsMacOS()) return Path.Combine(Home(), mac);
        var xdg = Environment.GetEnvironmentVariable(xdgVariable);
        return !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(Home(), xdgDefault);
    }
}
