using Plummet.Engine;
using Plummet.Game;

namespace Plummet.Services;

/// <summary>
/// Rewarded videos: the revive offer's video and the earn-coins video. A video that ends as finished or skipped
/// pays what was asked for; a failed one pays nothing and leaves its request standing, so a later video that ends
/// well still pays it (until the next scene load clears both).
/// </summary>
public class AdsManager : Behaviour, IAdvertisingReceiver, IRewardedVideoRequests
{
    /// <summary>The live one of the runtime running on this thread; a reload replaces the destroyed one of
    /// the previous scene.</summary>
    public static AdsManager? instance => slot.Current;

    /// <summary>The live one of <paramref name="runtime"/>: for code outside its frames.</summary>
    public static AdsManager? In(Runtime runtime) => slot[runtime];

    private static readonly RuntimeSlot<AdsManager> slot = new();

    /// <summary>The placement name of the rewarded video.</summary>
    public string rewardedVideo = "video";
    /// <summary>The advertising game identifier, a 7-digit decimal text; set in the scene from the build's
    /// settings.</summary>
    public string iosGameID = "";
    /// <summary>An earn-coins video was asked for and has not paid yet.</summary>
    public bool earnCoins;
    /// <summary>A revive video was asked for and has not paid yet.</summary>
    public bool reviveVideo;

    /// <summary>The advertising service; the runtime's own unless the scene sets another.</summary>
    public IAdvertising? advertising;

    private IAdvertising Ads => advertising ??= Runtime.Services.Get<IAdvertising>();

    public override void Attach()
    {
        if (!slot.Claim(Runtime, this)) return;
        // The game-flow controller clears the flags through the runtime's services once it has paid.
        Runtime.Services.Set<IRewardedVideoRequests>(this);
    }

    public void ReviveDone() => reviveVideo = false;

    public void CoinsPaid() => earnCoins = false;

    public override void Begin()
    {
        earnCoins = false;
        reviveVideo = false;
        Ads.AddReceiver(this);
        Ads.Initialize(iosGameID);
    }

    /// <summary>The revive offer's video button.</summary>
    public void ShowRewardedVideo()
    {
        Click();
        if (!Ads.IsReady()) return;
        reviveVideo = true;
        Ads.Show(rewardedVideo);
    }

    /// <summary>The earn-coins panel's video button.</summary>
    public void Earn50Coins()
    {
        Click();
        if (!Ads.IsReady()) return;
        earnCoins = true;
        Ads.Show(rewardedVideo);
    }

    public void VideoFinished(string placement, ShowResult result)
    {
        // A receiver of an earlier scene may still be registered; only the live scene's one pays.
        if (IsDestroyed) return;
        if (placement != rewardedVideo) return;
        var paid = result is ShowResult.Finished or ShowResult.Skipped;
        if (!paid) return;
        var gc = GameController.instance;
        if (gc == null) return;
        if (reviveVideo) gc.WatchVideo();
        if (earnCoins) gc.Earn50Coins();
    }

    public void VideoReady(string placement) { }
    public void AdvertisingError(string message) { }
    public void VideoStarted(string placement) { }

    private static void Click()
    {
        if (GameController.instance is { audioOn: true } gc) gc.Select?.Play();
    }
}
