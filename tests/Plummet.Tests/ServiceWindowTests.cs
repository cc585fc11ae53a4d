using Plummet.Engine;
using Plummet.Game;
using Plummet.Hosting;
using Plummet.Services;
using Plummet.Settings;
using Plummet.Stage;
using Plummet.Tests.Game;
using Raylib = Raylib_cs.Raylib;
using Xunit.Abstractions;

namespace Plummet.Tests;

/// <summary>The rewarded clip in a real window (under Xvfb in CI): it is drawn over the whole window, and a window
/// that closes while it shows ends it as failed and pays nothing.</summary>
[Collection(OneWindow.Name)]
public class ServiceWindowTests(ITestOutputHelper output)
{
    private sealed class Receiver : IAdvertisingReceiver
    {
        public readonly List<string> Finished = new();
        public void VideoReady(string placement) { }
        public void AdvertisingError(string message) { }
        public void VideoStarted(string placement) { }
        public void VideoFinished(string placement, ShowResult result) => Finished.Add($"{placement}:{result}");
    }

    [Fact]
    public void A_window_closed_during_the_clip_shows_it_over_everything_and_ends_it_as_failed()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            output.WriteLine("Skipped: no DISPLAY; run the suite under .ci/with-display to open real windows.");
            return;
        }
        var dir = Directory.CreateTempSubdirectory("plummet-clip-window-").FullName;
        try
        {
            var runtime = new Runtime(new RuntimeOptions
            {
                Seed = 1,
                DataFolder = dir,
                Width = 540,
                Height = 960,
                Headless = false,
                Services = ServiceProviders.For(HostKind.Headless, BuildSettings.Defaults),
            });
            runtime.Start(GameScene.Build);
            var ads = new DesktopAdvertising(runtime, "video");
            var heard = new Receiver();
            ads.AddReceiver(heard);
            var board = new LocalGameServices(runtime, Path.Combine(dir, "b.db"), new PlayerProfile("me", "Me"));
            runtime.Services.Set<IAdvertising>(ads).Set<IGameServices>(board);
            var shot = Path.Combine(dir, "clip.png");
            var pressed = false;
            var code = WindowHost.Run(runtime, new WindowHostOptions
            {
                Frames = 120,
                ScreenshotPath = shot,
                SplashSeconds = 0,
                HighDpi = false,
                Log = new StringWriter(),
                BeforeFrame = rt =>
                {
                    // As soon as a clip is ready, ask for the coins; the window closes well before the clip ends.
                    if (pressed || !ads.IsReady()) return;
                    pressed = rt.Ui.Press("OpenEarnCoins") && rt.Ui.Press("Earn50Coins");
                },
            });
            Assert.Equal(0, code);
            Assert.True(pressed, "no clip became ready");
            Assert.Null(ads.Showing);
            var coins = GameController.In(runtime)!.coins;
            runtime.Frame(0.01f); // a frame after the window, to hear what the service reported
            Assert.Equal(new[] { "video:Failed" }, heard.Finished);
            Assert.Equal(coins, GameController.In(runtime)!.coins);
            Assert.True(AdsManager.In(runtime)!.earnCoins, "the request stands");

            var image = Raylib.LoadImage(shot);
            try
            {
                Raylib_cs.Color At(int x, int y) => Raylib.GetImageColor(image, x, y);
                var badge = At(30, 48); // the gold AD badge, top left
                Assert.True(badge.R > 200 && badge.G > 170 && badge.B < 120, $"badge {badge.R},{badge.G},{badge.B}");
                var backdrop = At(270, 8); // the clip's own dark backdrop over the game's coin counter row
                Assert.True(backdrop.R < 30 && backdrop.G < 30 && backdrop.B < 35,
                    $"backdrop {backdrop.R},{backdrop.G},{backdrop.B}");
            }
            finally { Raylib.UnloadImage(image); }
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
