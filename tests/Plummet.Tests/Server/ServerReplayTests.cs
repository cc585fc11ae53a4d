using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Plummet.Engine;
using Plummet.Tests.Game;

namespace Plummet.Tests.Server;

/// <summary>A session whose answers came over the network, at whatever frame the network took, replays without it.</summary>
public sealed class ServerReplayTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("plummet-server-session-").FullName;
    private readonly SqliteStores stores = new();

    public void Dispose()
    {
        stores.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Fact]
    public void A_session_that_signed_in_to_the_score_server_and_read_its_board_verifies_with_the_server_gone()
    {
        var server = new BoardServer(stores.Store, stores.NewConnectionString());
        server.UseKestrel(0);
        server.StartServer();
        var address = new Uri(server.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First());
        var d = ServiceSettings.Defaults;
        var settings = new ServiceSettings(d.GameId, d.Placement, d.LeaderboardId, "Kim", false, address);

        GameFixture.ResetSlots();
        SessionRecording recording = null!;
        var host = new HeadlessHost(GameScene.Build, new HeadlessOptions
        {
            Seed = 9,
            DataFolder = dir,
            BeforeStart = rt =>
            {
                ServiceProviders.Install(rt, ServiceProviders.Desktop(rt, settings));
                recording = SessionRecording.Start(rt);
            },
        });
        host.Step(5);
        Assert.True(host.Press("ShowLeaderBoard"));
        // The answers take the network's time: frames go on meanwhile, as in a real session.
        for (var i = 0; i < 1000 && !host.IsShown("LeaderboardScreen"); i++)
        {
            host.Step();
            Thread.Sleep(2);
        }
        Assert.True(host.IsShown("LeaderboardScreen"), "the server's board never showed");
        Assert.StartsWith("No scores yet.", host.TextOf("LeaderboardEmpty")); // a page the server sent, not an unreadable one
        Assert.True(host.Press("CloseLeaderboard"));
        host.Step(50);
        host.AppPause(true);
        var replay = Replay.Read(recording.Snapshot().ToBytes());
        server.Dispose();

        var check = ReplayVerifier.Verify(replay);

        Assert.True(check.Matches, $"diverged at {check.DivergedAt}, end matches: {check.EndMatches}");
        Assert.Equal(address, replay.Services.LeaderboardServer);
    }
}
