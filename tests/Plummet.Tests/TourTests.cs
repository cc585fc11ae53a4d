using System.Globalization;
using Plummet.Engine;
using Plummet.Game;
using Plummet.Tests.Game;
using Raylib = Raylib_cs.Raylib;
using Xunit.Abstractions;

namespace Plummet.Tests;

/// <summary>The screenshot tour in a real window (under Xvfb in CI): it reaches every screen and every theme,
/// and each picture it writes shows something and differs from all the others.</summary>
[Collection(OneWindow.Name)]
public class TourTests(ITestOutputHelper output)
{
    private static readonly string[] Screens =
    [
        "menu", "run", "dive", "pause", "revive-offer", "revived", "win", "game-over", "challenges", "shop-balls",
        "shop-bought", "shop-themes", "shop-boosts", "shop-short", "shop-boosts-short", "settings", "earn-coins",
        "rewarded-clip", "leaderboard", "tutorial", "tutorial-moving", "jump-hint", "new-theme", "new-theme-rising",
        "new-theme-run",
    ];

    // Pictures are compared at a quarter of their size: what one screen shows and another does not covers far
    // more than that.
    private const int ThumbWidth = 135, ThumbHeight = 240;

    [Fact]
    public void The_tour_writes_a_distinct_picture_of_every_screen_and_theme()
    {
        if (!DisplayCheck.Available())
        {
            output.WriteLine("Skipped: no display; run the suite under .ci/with-display to open real windows.");
            return;
        }
        var dir = Directory.CreateTempSubdirectory("plummet-tour-test-").FullName;
        try
        {
            var stdout = new StringWriter();
            var stderr = new StringWriter();
            var code = Program.Run(["--tour", dir, "--seed", "3"], stdout, stderr);
            output.WriteLine(stdout.ToString() + stderr);
            Assert.Equal(0, code); // a ball edge below 3:1 against the background in any theme's run fails the tour
            // Every theme's run picture was measured.
            Assert.Equal(GameController.Themes.Length,
                stdout.ToString().Split('\n')
                .Count(l => l.StartsWith("tour: ball edge in ", StringComparison.Ordinal)));

            var files = Directory.GetFiles(dir, "*.png").OrderBy(f => f, StringComparer.Ordinal).ToArray();
            var names = new string[files.Length];
            for (var i = 0; i < files.Length; i++)
            {
                // Numbered 01, 02, … in the order visited, with nothing missing.
                var file = Path.GetFileNameWithoutExtension(files[i]);
                Assert.StartsWith((i + 1).ToString("00", CultureInfo.InvariantCulture) + "-", file);
                names[i] = file[3..];
            }
            foreach (var screen in Screens) Assert.Contains(screen, names);
            foreach (var theme in GameController.Themes)
                foreach (var kind in new[] { "menu", "shop", "run", "pause" })
                    Assert.Contains($"theme-{theme.Number:00}-{theme.Caption.ToLowerInvariant()}-{kind}", names);

            var thumbs = files.Select(Thumbnail).ToArray();
            for (var i = 0; i < thumbs.Length; i++)
            {
                var (colours, dominant) = Spread(thumbs[i]);
                Assert.True(colours >= 16 && dominant < 0.95,
                    $"{names[i]} is nearly one colour: {colours} colours, {dominant:P0} the commonest");
            }
            var closest = (share: 1.0, a: "", b: "");
            for (var i = 0; i < thumbs.Length; i++)
                for (var j = i + 1; j < thumbs.Length; j++)
                {
                    var share = ShareDiffering(thumbs[i], thumbs[j]);
                    if (share < closest.share) closest = (share, names[i], names[j]);
                    Assert.True(
                        share >= 0.002, $"{names[i]} and {names[j]} show the same: {share:P2} of the picture differs");
                }
            output.WriteLine($"closest pair: {closest.a} and {closest.b}, {closest.share:P2} differing");
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>The picture shrunk (each thumbnail pixel the mean of the pixels it covers), as packed RGB.</summary>
    private static int[] Thumbnail(string path)
    {
        var image = Raylib.LoadImage(path);
        try
        {
            Assert.True(image.Width >= 540 && image.Height >= 960, $"{path}: {image.Width}x{image.Height}");
            Raylib.ImageFormat(ref image, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
            Raylib.ImageResize(ref image, ThumbWidth, ThumbHeight);
            var rgb = new int[ThumbWidth * ThumbHeight];
            for (var y = 0; y < ThumbHeight; y++)
                for (var x = 0; x < ThumbWidth; x++)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    rgb[y * ThumbWidth + x] = c.R << 16 | c.G << 8 | c.B;
                }
            return rgb;
        }
        finally { Raylib.UnloadImage(image); }
    }

    /// <summary>How many colours (to 4 bits a channel) a picture has, and the share of its commonest one.</summary>
    private static (int colours, double dominant) Spread(int[] rgb)
    {
        var counts = new Dictionary<int, int>();
        foreach (var p in rgb)
        {
            var key = p >> 4 & 0x0F0F0F;
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }
        return (counts.Count, counts.Values.Max() / (double)rgb.Length);
    }

    /// <summary>The share of pixels where some channel differs by more than a twentieth of its range.</summary>
    private static double ShareDiffering(int[] a, int[] b)
    {
        var n = 0;
        for (var i = 0; i < a.Length; i++)
        {
            int p = a[i], q = b[i];
            if (Math.Abs((p >> 16) - (q >> 16)) > 12 || Math.Abs((p >> 8 & 255) - (q >> 8 & 255)) > 12
                || Math.Abs((p & 255) - (q & 255)) > 12) n++;
        }
        return n / (double)a.Length;
    }
}
