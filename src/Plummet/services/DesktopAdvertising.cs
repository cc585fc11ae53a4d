using Plummet.Engine;
using Plummet.Settings;

namespace Plummet.Services;

/// <summary>
/// The advertising service of the desktop build: it serves one rewarded placement with a clip of our own, shown
/// over the whole window while the game stands still (<see cref="IServiceScreens.RewardedClip"/>). It becomes ready a
/// short moment of real time after it was initialised and again after each clip, as a network would fetch the next
/// video. Offline, the video it holds cannot be played: showing it, or going offline while it shows, ends it as
/// failed.
/// </summary>
public sealed class DesktopAdvertising : IAdvertising
{
    /// <summary>Real seconds from initialisation, and from the end of a clip, until a video is ready.</summary>
    public const float ReadyDelay = 0.5f;

    private readonly Runtime runtime;
    private readonly string placement;
    private readonly List<WeakReference<IAdvertisingReceiver>> receivers = new();
    private readonly Action poll;
    private readonly Action<IAdvertisingReceiver> videoReady;
    private List<IAdvertisingReceiver>? spare = new(4);
    private string? gameId;
    private bool ready;
    private bool polling;
    private float readyAt;

    public DesktopAdvertising(Runtime runtime, string placement)
    {
        this.runtime = runtime;
        this.placement = placement;
        poll = Poll;
        videoReady = r => r.VideoReady(placement);
    }

    /// <summary>No network: a clip that is asked for or shows ends as failed.</summary>
    public bool Offline { get; set; }

    public bool Initialized => gameId != null;

    /// <summary>The clip on the screen, if any.</summary>
    public Overlay? Showing { get; private set; }

    public void AddReceiver(IAdvertisingReceiver receiver)
    {
        ArgumentNullException.ThrowIfNull(receiver);
        receivers.RemoveAll(w => !w.TryGetTarget(out _));
        foreach (var w in receivers)
            if (w.TryGetTarget(out var r) && ReferenceEquals(r, receiver)) return;
        receivers.Add(new WeakReference<IAdvertisingReceiver>(receiver));
    }

    public void Initialize(string id)
    {
        if (gameId != null) return;
        if (!BuildSettings.IsGameId(id ?? ""))
        {
            Notify(r => r.AdvertisingError("not an advertising game identifier"));
            return;
        }
        gameId = id;
        ReadyLater();
    }

    public bool IsReady() => ready && Showing == null;

    /// <summary>Whether a video is ready, when it will be, and the game it was started for (none: not started).
    /// A poll under way is no part of it: a scene load with one pending carries more than this.</summary>
    public byte[] Carried()
    {
        if (gameId == null) return [];
        var id = System.Text.Encoding.UTF8.GetBytes(gameId);
        var bytes = new byte[5 + id.Length];
        bytes[0] = ready ? (byte)1 : (byte)0;
        System.Buffers.Binary.BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(1), readyAt);
        id.CopyTo(bytes, 5);
        return bytes;
    }

    public void Carry(ReadOnlySpan<byte> carried)
    {
        if (carried.Length < 5) return;
        var id = System.Text.Encoding.UTF8.GetString(carried[5..]);
        if (!BuildSettings.IsGameId(id)) return;
        gameId = id;
        ready = carried[0] == 1;
        readyAt = System.Buffers.Binary.BinaryPrimitives.ReadSingleLittleEndian(carried[1..]);
    }

    public void Show(string name)
    {
        string? problem = null;
        if (name != placement) problem = "no placement of that name";
        else if (!IsReady()) problem = "no video is ready";
        else if (Offline) problem = "offline";
        Overlay? clip = null;
        if (problem == null)
        {
            clip = runtime.Services.Get<IServiceScreens>()
                .RewardedClip(name, () => Offline, (c, r) => ClipEnded(c, name, r));
            if (!runtime.ShowOverlay(clip)) problem = "the screen is taken";
        }
        if (problem != null)
        {
            Notify(r => r.AdvertisingError(problem));
            Notify(r => r.VideoFinished(name, ShowResult.Failed));
            return;
        }
        ready = false;
        Showing = clip;
        Notify(r => r.VideoStarted(name));
    }

    /// <summary>A clip ended; the report reaches the game in the first game frame after it.</summary>
    private void ClipEnded(Overlay clip, string name, ShowResult result)
    {
        if (Showing == clip) Showing = null;
        if (result == ShowResult.Failed)
            Notify(r => r.AdvertisingError(Offline ? "offline" : "the video was interrupted"));
        Notify(r => r.VideoFinished(name, result));
        ReadyLater();
    }

    private void ReadyLater()
    {
        readyAt = runtime.Time.RealTimeSinceStartup + ReadyDelay;
        if (polling) return;
        polling = true;
        runtime.Post(poll);
    }

    // Runs once per game frame until the next video is ready.
    private void Poll()
    {
        if (runtime.Time.RealTimeSinceStartup + 1e-4f < readyAt)
        {
            runtime.Post(poll);
            return;
        }
        polling = false;
        ready = true;
        NotifyNow(videoReady);
    }

    /// <summary>Notifications go out on the main thread, in a later game frame, as a real service's would.</summary>
    private void Notify(Action<IAdvertisingReceiver> tell) => runtime.Post(() => NotifyNow(tell));

    private void NotifyNow(Action<IAdvertisingReceiver> tell)
    {
        // A copy: a receiver may register another while it is told. The one kept for that serves again, unless a
        // receiver is being told through it now.
        var live = spare ?? new List<IAdvertisingReceiver>(receivers.Count);
        spare = null;
        foreach (var w in receivers)
            if (w.TryGetTarget(out var r)) live.Add(r);
        try
        {
            foreach (var r in live) tell(r);
        }
        finally
        {
            live.Clear();
            spare = live;
        }
    }
}
