using Plummet.Engine;
using Plummet.Run;

namespace Plummet.Game;

/// <summary>The three power-up upgrades: each purchase adds one second and raises the price by 400.</summary>
public partial class GameController
{
    // Set in the scene.
    public Text? turboTimeText, turboUpdatePriceText;
    public Text? magnetTimeText, magnetUpdatePriceText;
    public Text? xTimeText, xUpdatePriceText;
    /// <summary>The purchase sound, shared with the ball shop.</summary>
    public AudioSource? newBallAudio;

    public const int UpgradePriceStep = 400;
    /// <summary>Timer units of the magnet and the multiplier per second, as their timers run them down.</summary>
    private const float TimerUnitsPerSecond = PlayerController.TimerUnitsPerSecond;

    private delegate ref int PriceField(GameController gc);

    private sealed class Upgrade
    {
        public required PriceField Price;
        /// <summary>Adds one second to the duration.</summary>
        public required Action<GameController> Lengthen;
        public required Func<GameController, string> DurationText;
        public required Func<GameController, Text?> DurationLabel;
        public required Func<GameController, Text?> PriceLabel;
    }

    private static readonly Upgrade Turbo = new()
    {
        Price = g => ref g.turboUpdatePrice,
        Lengthen = g => g.turboTime++,
        // The dive's bar empties over one second more than the dive itself.
        DurationText = g => Decimal(g.turboTime + 1) + "s",
        DurationLabel = g => g.turboTimeText,
        PriceLabel = g => g.turboUpdatePriceText,
    };

    private static readonly Upgrade Magnet = new()
    {
        Price = g => ref g.magnetUpdatePrice,
        Lengthen = g => g.magnetTime += TimerUnitsPerSecond,
        DurationText = g => Shortest(g.magnetTime / TimerUnitsPerSecond) + "s",
        DurationLabel = g => g.magnetTimeText,
        PriceLabel = g => g.magnetUpdatePriceText,
    };

    private static readonly Upgrade Multiplier = new()
    {
        Price = g => ref g.xUpdatePrice,
        Lengthen = g => g.xTime += TimerUnitsPerSecond,
        DurationText = g => Shortest(g.xTime / TimerUnitsPerSecond) + "s",
        DurationLabel = g => g.xTimeText,
        PriceLabel = g => g.xUpdatePriceText,
    };

    private void BeginUpgrades()
    {
        WriteUpgradeTexts(Magnet);
        WriteUpgradeTexts(Multiplier);
        WriteUpgradeTexts(Turbo);
    }

    public void UpdateTurbo() => Buy(Turbo);
    public void UpdateMagnet() => Buy(Magnet);
    public void UpdateScoreMultiplier() => Buy(Multiplier);

    private void Buy(Upgrade u)
    {
        ref var price = ref u.Price(this);
        if (coins < price)
        {
            if (audioOn) Select?.Play();
            return;
        }
        if (vibrateOn) Device.Vibrate(10);
        if (audioOn) newBallAudio?.Play();
        coins -= price;
        u.Lengthen(this);
        price += UpgradePriceStep;
        save();
        WriteUpgradeTexts(u);
        SetText(pc?.GameCoins, Decimal(coins));
    }

    private void WriteUpgradeTexts(Upgrade u)
    {
        SetText(u.DurationLabel(this), u.DurationText(this));
        SetText(u.PriceLabel(this), Decimal(u.Price(this)));
    }
}
