using Raylib_cs;

namespace Plummet.Engine;

/// <summary>Raylib's audio device as a window opens and closes it.</summary>
public static class WindowAudio
{
    /// <summary>Whether this class opened the device, so that the window that opened it closes it.</summary>
    internal static bool OpenedHere { get; set; }

    /// <summary>Whether Raylib's audio device is open.</summary>
    public static bool IsOpen
    {
        get
        {
            try { return Raylib.IsAudioDeviceReady(); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
        }
    }

    /// <summary>Opens Raylib's audio device unless it is open; false when the machine has none.</summary>
    public static bool Open()
    {
        try
        {
            if (!Raylib.IsAudioDeviceReady())
            {
                Raylib.SetTraceLogLevel(TraceLogLevel.Error);
                Raylib.InitAudioDevice();
                OpenedHere = Raylib.IsAudioDeviceReady();
            }
            return Raylib.IsAudioDeviceReady();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return false;
        }
    }
}
