using System.Collections.Concurrent;
using Plummet.Game;
using Plummet.Tests.Game;

namespace Plummet.Tests;

/// <summary>Saves written off the frame, as the window writes them: in order, a burst as its latest, what a
/// recording asks for ahead of each save, and all of it on the disk once the writer is waited for.</summary>
public class SaveWriterTests
{
    [Fact]
    public void Saves_off_the_frame_keep_their_order_write_a_burst_as_its_latest_and_are_on_disk_after_a_flush()
    {
        using var g = new GameFixture();
        g.Frames(1);
        g.Gc.coins = 1000;
        g.Gc.save();
        var keeper = SaveKeeper.Of(g.Rt);
        keeper.Background = true;
        // What each save's piece found on the disk when the writer reached it; the first holds the writer up
        // until the whole burst has been made.
        using var burstMade = new ManualResetEventSlim();
        var seen = new ConcurrentQueue<(int Mine, int OnDisk)>();
        g.Rt.Device.Saving = _ =>
        {
            var mine = g.Gc.coins;
            keeper.BeforeWrite(() =>
            {
                if (mine == 1001) burstMade.Wait(TimeSpan.FromSeconds(10));
                seen.Enqueue((mine, SaveFile.Read(g.Dir)?.getCoins() ?? -1));
            });
        };
        for (var i = 1; i <= 200; i++)
        {
            g.Gc.coins = 1000 + i;
            g.Gc.save();
        }
        // Nothing of the burst is on the disk yet, and a scene load starts from the last save made.
        Assert.Equal(1000, SaveFile.Read(g.Dir)!.getCoins());
        Assert.Equal(1200, keeper.Load(g.Dir, TextWriter.Null)!.getCoins());
        burstMade.Set();
        keeper.Flush();

        Assert.Equal(1200, SaveFile.Read(g.Dir)!.getCoins());
        // Every piece went to the disk, in order, each before its save; the saves between went as the last one.
        Assert.Equal(Enumerable.Range(1001, 200), seen.Select(s => s.Mine));
        Assert.All(seen, s => Assert.Equal(1000, s.OnDisk));
    }
}
