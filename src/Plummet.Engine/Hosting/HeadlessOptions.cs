namespace Plummet.Engine;

public sealed class HeadlessOptions
{
    public int? Seed { get; init; } = 1;
    /// <summary>The private data folder. Always given, so that a test never writes over the player's own
    /// save.</summary>
    public required string DataFolder { get; init; }
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    /// <summary>The runtime's services (<see cref="RuntimeOptions.Services"/>); where none is given, the headless
    /// backends: silence, and a device that only records.</summary>
    public ServiceRegistry? Services { get; init; }
    /// <summary>Where problems are reported (standard error when null).</summary>
    public TextWriter? Log { get; init; }
    /// <summary>Runs on the new runtime before its scene is built: where a session's recording starts.</summary>
    public Action<Runtime>? BeforeStart { get; init; }
}
