namespace Plummet.Engine;

public sealed class RuntimeOptions
{
    public int? Seed { get; init; }
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public string DataFolder { get; init; } = Device.DefaultDataFolder();
    /// <summary>The host's services: the device backend (<see cref="IDeviceBackend"/>), the audio backend
    /// (<see cref="IAudioBackend"/>), the frame clock the host runs by (<see cref="IFrameClock"/>) and the game's
    /// own; the headless backends where none is given.</summary>
    public ServiceRegistry? Services { get; init; }
    /// <summary>Headless: no window; the splash counts as finished from the first frame.</summary>
    public bool Headless { get; init; } = true;
    /// <summary>The data folder is thrown away when the run ends (a replay's copy of its save): what is written there
    /// need not survive a crash, so it is never flushed to disk.</summary>
    public bool ThrowawayData { get; init; }
    /// <summary>Nothing will ever draw this runtime (a re-play that checks a session or looks for something in
    /// it): what is only ever seen, such as particle effects, is not simulated. The simulation is the same.</summary>
    public bool Unseen { get; init; }
    /// <summary>Where a playback that starts at a scene load rather than at the launch begins: its frames, clocks
    /// and random draws. Null: at the launch.</summary>
    public RunStart? From { get; init; }
    /// <summary>Where the game reports a problem the player should know of (standard error when null).</summary>
    public TextWriter? Log { get; init; }
}
