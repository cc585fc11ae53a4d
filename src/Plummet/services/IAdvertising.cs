namespace Plummet.Services;

/// <summary>
/// An advertising service that shows rewarded videos by placement name. Notifications reach the receivers on the
/// main thread, in a game frame after the call that caused them. Receivers are held weakly: a scene behaviour
/// registers itself at every scene load, and the service must not keep the old scenes alive.
/// </summary>
public interface IAdvertising
{
    void AddReceiver(IAdvertisingReceiver receiver);

    /// <summary>Starts the service for a game; later calls with the service already started change nothing.</summary>
    void Initialize(string gameId);

    /// <summary>Whether a video can be shown now, for any placement.</summary>
    bool IsReady();

    /// <summary>Shows the placement; its end is reported through <see cref="IAdvertisingReceiver.VideoFinished"/>,
    /// also when it could not be shown at all (as failed).</summary>
    void Show(string placement);

    /// <summary>What the service carries from one scene to the next (whether it was started, whether a video is
    /// ready), for a playback that starts at a scene load; nothing for a service that carries nothing.</summary>
    byte[] Carried() => [];

    /// <summary>Takes up what <see cref="Carried"/> gave, before the playback's first scene.</summary>
    void Carry(ReadOnlySpan<byte> carried) { }
}

