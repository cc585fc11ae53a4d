/*
 * Pays coins in three ways from balances at or just below int.MaxValue, then reads the result from
 * the live controller and, after save(), from a restarted game, so that a wrong sum shows both in
 * memory and in the save.
 */
namespace Plummet.Tests.Game;

/// <summary>A balance at the largest value a coin count holds stays there whatever pays, instead of wrapping to a
/// debt of two thousand million coins.</summary>
public class CoinLimitTests
{
    public static TheoryData<string, int> Rewards() => new()
    {
        { "a coin picked up", 2 },
        { "a level won", 25 },
        { "the free gift", 100 },
    };

    [Theory]
    [MemberData(nameof(Rewards))]
    public void CoinsAtTheLimitStayThere(string reward, int pays)
    {
        // With pays at 25 the starts are the limit, 24 below it and 25 below it: the first two
        // payments would pass the limit, the third lands exactly on it.
        foreach (var start in new[] { int.MaxValue, int.MaxValue - pays + 1, int.MaxValue - pays })
        {
            using var p = new PreparedGame(gc => { gc.coins = start; gc.freegiftlefttime = 0.05f; });
            switch (reward)
            {
                case "a coin picked up":
                    p.Start();
                    var coin = p.PlaceAtBall(p.Pc.coin);
                    p.FramesUntil(() => coin.IsDestroyed);
                    break;
                case "a level won":
                    p.Start();
                    p.PlaceAtBall(p.Pc.finish);
                    p.FramesUntil(() => p.Pc.dead, 10);
                    break;
                default:
                    p.Frames(10);
                    Assert.True(p.G.Host.Press("freegiftObject"));
                    break;
            }
            Assert.Equal(int.MaxValue, p.Gc.coins);
            p.Gc.save();
            Assert.Equal(int.MaxValue, p.Restarted().getCoins());
        }
    }
}
