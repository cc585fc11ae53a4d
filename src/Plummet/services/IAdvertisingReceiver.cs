namespace Plummet.Services;

/// <summary>What the advertising service tells the game.</summary>
public interface IAdvertisingReceiver
{
    void VideoReady(string placement);
    void AdvertisingError(string message);
    void VideoStarted(string placement);
    void VideoFinished(string placement, ShowResult result);
}
