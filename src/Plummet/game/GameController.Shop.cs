using System.Globalization;
using Plummet.Engine;

namespace Plummet.Game;

/// <summary>The ball collection and its shop: buying and selecting balls, and restoring the shop's buttons and the
/// ball's look at start-up.</summary>
public partial class GameController
{
    public const int BallPrice = 200;

    // Set in the scene.
    public SceneObject? shop;
    public Sprite?[] Balls = Array.Empty<Sprite?>();
    /// <summary>By ball number; entry 0 stays empty, ball 0 has no price.</summary>
    public Button?[] BallBuyButtons = Array.Empty<Button?>();
    public Image?[] buyballcoins = Array.Empty<Image?>();
    public SceneObject?[] selectBallButtons = Array.Empty<SceneObject?>();
    public SceneObject?[] ballTicks = Array.Empty<SceneObject?>();
    public Text? shopBallCounts;
    /// <summary>The ball's scene object; its sprite renderer shows the selected ball.</summary>
    public SceneObject? Player;

    /// <summary>The shop steps of the menu build: counts, buttons and ticks from what is owned, and the ball's
    /// look.</summary>
    private void BeginShop()
    {
        WriteBallCount();
        for (var n = 1; n < BallCount; n++)
            if (Owns(n)) Slot(BallBuyButtons, n)?.Object.SetActive(false);
        for (var n = 0; n < BallCount; n++)
            if (Owns(n) && n != selectedBall) Slot(selectBallButtons, n)?.SetActive(true);
        ShowSelectedBall();
        Slot(ballTicks, selectedBall)?.SetActive(true);
    }

    public void Shop()
    {
        if (!Input.SplashFinished) return;
        if (audioOn) Select?.Play();
        ShowPanel(GamePanel.Shop, true);
    }

    public void BackToMenu()
    {
        if (audioOn) Select?.Play();
        ShowPanel(GamePanel.Shop, false);
    }

    /// <summary>Buys the ball of the pressed "Buy" button when the coins reach its price.</summary>
    public void BuyBall()
    {
        var n = PressedBallNumber("Buy");
        // A ball already owned is never bought again, whatever the press: the count must stay the number owned.
        if (n >= 1 && !Owns(n) && coins >= BallPrice)
        {
            if (vibrateOn) Device.Vibrate(10);
            if (audioOn) newBallAudio?.Play();
            coins -= BallPrice;
            SetText(pc?.GameCoins, Decimal(coins));
            Slot(BallBuyButtons, n)?.Object.SetActive(false);
            BoughtBalls[n] = true;
            Slot(selectBallButtons, n)?.SetActive(true);
            unlockedBalls++;
        }
        if (coins < BallPrice && audioOn) Select?.Play();
        WriteBallCount();
        var blue = Themes[BlueTheme];
        if (unlockedBalls >= blue.Milestone) blueColour = true;
        if (blueColour) ShowThemeUnlocked(blue.Index);
        AfterBallCountChanged();
        save();
    }

    /// <summary>Selects the ball of the pressed "select" button; the ball shows the selected sprite either
    /// way.</summary>
    public void SelectBall()
    {
        if (audioOn) Select?.Play();
        var n = PressedBallNumber("select");
        if (n >= 0 && Owns(n))
        {
            Slot(ballTicks, selectedBall)?.SetActive(false);
            Slot(selectBallButtons, selectedBall)?.SetActive(true);
            Slot(selectBallButtons, n)?.SetActive(false);
            selectedBall = n;
            Slot(ballTicks, n)?.SetActive(true);
            save();
        }
        ShowSelectedBall();
    }

    /// <summary>The challenge side of a purchase: the unlock-balls challenge and the badge number.</summary>
    private void AfterBallCountChanged()
    {
        InstantiateUnlockBallsChallenge();
        SetText(canCollectChallengesNumber, Decimal(WaitingChallengeRewards()));
    }

    private void WriteBallCount() => SetText(shopBallCounts, Decimal(unlockedBalls) + "/49");

    private void ShowSelectedBall()
    {
        if (Player?.GetComponent<SpriteRenderer>() is { } r && IsBallNumber(selectedBall)
                && Slot(Balls, selectedBall) is { } sprite)
            r.sprite = sprite;
    }

    private bool Owns(int n) => IsBallNumber(n) && n < BoughtBalls.Length && BoughtBalls[n];

    /// <summary>The ball number that follows the prefix in the pressed object's name ("Buy7", "select0"), or −1.
    /// Only the plain decimal form counts: "Buy07" or "Buy+7" name no ball.</summary>
    private int PressedBallNumber(string prefix)
    {
        var name = Runtime.Ui.SelectedObject?.Name;
        if (name == null || !name.StartsWith(prefix, StringComparison.Ordinal)) return -1;
        var digits = name.AsSpan(prefix.Length);
        if (!int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || !IsBallNumber(n))
            return -1;
        return digits.SequenceEqual(Decimal(n)) ? n : -1;
    }
}
