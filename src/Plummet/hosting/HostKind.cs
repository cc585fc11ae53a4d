namespace Plummet.Hosting;

/// <summary>Where a game runs; <see cref="ServiceProviders.For"/> chooses each one's backends and services.</summary>
public enum HostKind
{
    /// <summary>A player's window: the desktop's device, the sound device.</summary>
    Window,
    /// <summary>A window a tool drives (the screenshot tour): sound, but nothing opened on the desktop.</summary>
    Tour,
    /// <summary>No window: headless runs and tests, silent, on a device that only records.</summary>
    Headless,
    /// <summary>A replay being played or checked: silent, and every outside answer comes from its tape.</summary>
    Playback,
}
