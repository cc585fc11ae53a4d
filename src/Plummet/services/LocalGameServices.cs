using Plummet.Engine;

namespace Plummet.Services;

/// <summary>
/// The game-services provider of the desktop build: a local leaderboard in an SQLite file in the private data
/// folder. Signing in takes the local player's profile and fails when the store cannot be opened, which is this
/// provider's "offline". The best score of each player is kept per leaderboard. Work is done at once on the main
/// thread (it is a small local file); the callbacks are posted, so they reach the game in a later frame as an
/// online provider's would. Every value goes into SQL as a parameter. What the store answers reaches the game
/// through <see cref="Runtime.Outside(byte, Func{bool})"/>, so a replay plays without the store.
/// </summary>
public sealed class LocalGameServices : IGameServices
{
    /// <summary>Rows on the leaderboard screen.</summary>
    public const int TopCount = 10;

    private readonly Runtime runtime;
    private readonly LocalLeaderboardStore store;
    private bool signedIn;

    public LocalGameServices(Runtime runtime, string path, PlayerProfile player)
    {
        this.runtime = runtime;
        store = new LocalLeaderboardStore(path);
        Player = player;
    }

    public PlayerProfile Player { get; }

    /// <summary>Whether it was set up and made the active provider.</summary>
    public bool Active { get; private set; }

    public bool IsSignedIn => Active && signedIn;

    /// <summary>The leaderboard screen on show, if any.</summary>
    public Overlay? Screen { get; private set; }

    /// <summary>The profile of whoever runs the program: the configured display name, else the operating
    /// system's user name.</summary>
    public static PlayerProfile LocalProfile(string? displayName)
    {
        var user = Environment.UserName;
        if (string.IsNullOrWhiteSpace(user)) user = "player";
        return new PlayerProfile(user, displayName ?? user);
    }

    public void Activate() => Active = true;

    public byte[] Carried() => [Active ? (byte)1 : (byte)0, signedIn ? (byte)1 : (byte)0];

    public void Carry(ReadOnlySpan<byte> carried)
    {
        if (carried.Length != 2) return;
        Active = carried[0] == 1;
        signedIn = carried[1] == 1;
    }

    public void SignIn(Action<bool> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        var ok = Active && runtime.Outside(OutsideChannel.SignIn, () => store.SavePlayer(Player));
        signedIn = ok;
        runtime.Post(() => done(ok));
    }

    public void ReportScore(long score, string leaderboardId, Action<bool> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        var ok = IsSignedIn && !string.IsNullOrEmpty(leaderboardId)
            && runtime.Outside(OutsideChannel.ReportScore, () => store.ReportScore(leaderboardId, Player.Id, score));
        runtime.Post(() => done(ok));
    }

    public void ShowLeaderboard(string leaderboardId)
    {
        if (!IsSignedIn) return;
        // What the store holds comes from outside: a replay shows what the player saw then, without the store.
        var page = LeaderboardPageCodec.Decode(runtime.Outside(OutsideChannel.LeaderboardPage,
            () => LeaderboardPageCodec.Encode(ReadPage(leaderboardId))));
        var screen = runtime.Services.Get<IServiceScreens>().Leaderboard(page, ScreenClosed);
        if (runtime.ShowOverlay(screen)) Screen = screen;
    }

    private void ScreenClosed(Overlay screen)
    {
        if (Screen == screen) Screen = null;
    }

    /// <summary>The best <see cref="TopCount"/> of a leaderboard and the local player's entry; null when the store
    /// cannot be read.</summary>
    public LeaderboardPage? ReadPage(string leaderboardId) => store.ReadPage(leaderboardId, Player.Id, TopCount);
}
