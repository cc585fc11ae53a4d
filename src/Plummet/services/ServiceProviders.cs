using System.Runtime.CompilerServices;
using Plummet.Engine;

namespace Plummet;

/// <summary>
/// The outside services of one running game. They are made once per runtime and outlive scene loads, as a phone's
/// services live for the whole process: what was initialised or signed in stays so until the application ends.
/// </summary>
public sealed class ServiceProviders
{
    private static readonly ConditionalWeakTable<Runtime, ServiceProviders> all = new();

    public ServiceProviders(IAdvertising advertising, IGameServices gameServices, ServiceSettings? settings = null)
    {
        Advertising = advertising;
        GameServices = gameServices;
        Settings = settings ?? ServiceSettings.Current;
    }

    public IAdvertising Advertising { get; }
    public IGameServices GameServices { get; }
    /// <summary>The identifiers the scene is built with: the build's, or a replay's own.</summary>
    public ServiceSettings Settings { get; }

    /// <summary>The file of the local leaderboard store in the private data folder.</summary>
    public const string LeaderboardFile = "Leaderboards.db";

    /// <summary>The runtime's services: the desktop ones, made on first use, unless others were installed. This is
    /// the one place where the providers are chosen.</summary>
    public static ServiceProviders Of(Runtime runtime) => all.GetValue(runtime, static r => Desktop(r, ServiceSettings.Current));

    /// <summary>Puts other services behind a runtime, before its scene first asks for them.</summary>
    public static void Install(Runtime runtime, ServiceProviders providers) => all.AddOrUpdate(runtime, providers);

    /// <summary>The desktop's services with the given settings.</summary>
    public static ServiceProviders Desktop(Runtime runtime, ServiceSettings settings)
    {
        var ads = new DesktopAdvertising(runtime, settings.Placement) { Offline = settings.AdsOffline };
        var profile = LocalGameServices.LocalProfile(settings.PlayerName);
        var local = new LocalGameServices(runtime, Path.Combine(runtime.Device.DataFolder, LeaderboardFile), profile);
        // With a score server configured the board is the server's; the local store still keeps the player's own.
        IGameServices games = settings.LeaderboardServer is { } server
            ? new ServerGameServices(runtime, server, runtime.Device.DataFolder, profile, local)
            : local;
        return new ServiceProviders(ads, games, settings);
    }
}
