using Plummet.Engine;
using Plummet.Replays;
using Plummet.Screens;
using Plummet.Services;
using Plummet.Settings;

namespace Plummet.Hosting;

/// <summary>
/// The one place where a game's services are chosen, for every host: the device and audio backends, the frame
/// clock, the settings and the outside services (advertising and the game-services provider). They are made once
/// per runtime and outlive scene loads, as a phone's services live for the whole process: what was initialised or
/// signed in stays so until the application ends. A test that wants another provider sets it in the registry
/// before the scene first asks for it.
/// </summary>
public static class ServiceProviders
{
    /// <summary>The file of the local leaderboard store in the private data folder.</summary>
    public const string LeaderboardFile = "Leaderboards.db";

    /// <summary>The services of a game on <paramref name="host"/> with <paramref name="settings"/> (a replay's
    /// own in a playback). A window opens the sound device here, on the main thread, reporting to
    /// <paramref name="log"/>; the caller disposes it (<see cref="CloseAudio"/>). A headless run prints the
    /// addresses it would open to <paramref name="urlEcho"/>.</summary>
    public static ServiceRegistry For(HostKind host, BuildSettings settings, TextWriter? log = null,
        TextWriter? urlEcho = null)
    {
        var services = new ServiceRegistry().Set(settings);
        switch (host)
        {
            case HostKind.Window:
                services.Set<IDeviceBackend>(new DesktopDeviceBackend());
                services.Set(RaylibAudioBackend.Open(log));
                services.Set(WindowHost.RealClock);
                break;
            case HostKind.Tour:
                // The tour presses every button: nothing of it reaches the desktop's browser.
                services.Set<IDeviceBackend>(new RecordingDeviceBackend());
                services.Set(RaylibAudioBackend.Open(log));
                services.Set(WindowHost.RealClock);
                break;
            case HostKind.Headless:
                services.Set<IDeviceBackend>(new RecordingDeviceBackend(urlEcho));
                services.Set<IAudioBackend>(new SilentAudioBackend());
                services.Set<IFrameClock>(new FixedFrameClock(HeadlessHost.FrameTime));
                break;
            case HostKind.Playback:
                // No clock: a playback's frames last what its tape says.
                services.Set<IDeviceBackend>(new RecordingDeviceBackend());
                services.Set<IAudioBackend>(new SilentAudioBackend());
                break;
        }
        // The desktop providers serve every host: a playback's never reach outside, as the runtime answers their
        // questions from the tape.
        services.Set<IAdvertising>(rt =>
            new DesktopAdvertising(rt, settings.Placement) { Offline = settings.AdsOffline });
        services.Set(rt => GameServices(rt, settings));
        services.Set<IServiceScreens>(new ServiceScreens());
        services.Set<IReplayViewer>(new WindowReplayViewer());
        // A playback shows no ghost: what it re-plays is all it draws.
        if (host != HostKind.Playback) services.Set(new GhostSource(replay => GhostBuilder.Build(replay)));
        return services;
    }

    /// <summary>Closes the sound device that <see cref="For"/> opened for a window, if it did.</summary>
    public static void CloseAudio(ServiceRegistry services) =>
        (services.Find<IAudioBackend>() as IDisposable)?.Dispose();

    private static IGameServices GameServices(Runtime runtime, BuildSettings settings)
    {
        var profile = LocalGameServices.LocalProfile(settings.PlayerName);
        var local = new LocalGameServices(runtime, Path.Combine(runtime.Device.DataFolder, LeaderboardFile), profile);
        // With a score server configured the board is the server's; the local store still keeps the player's own.
        return settings.LeaderboardServer is { } server
            ? new ServerGameServices(runtime, server, runtime.Device.DataFolder, settings.PlayerName, local)
            : local;
    }
}
