namespace Plummet.Game;

/// <summary>What asked for a rewarded video, in the runtime's services: the game-flow controller tells it when
/// the revive or the coins a video led to are done, so the request does not pay twice. The advertising
/// behaviour of the live scene sets itself here.</summary>
public interface IRewardedVideoRequests
{
    /// <summary>The ball was revived after a video.</summary>
    void ReviveDone();

    /// <summary>The coins of an earn-coins video were paid.</summary>
    void CoinsPaid();
}
