using System.Net.Http.Json;
using System.Net;
using System.Text;
using System.Text.Json;
using Plummet.Engine;
using Plummet.Replays;

namespace Plummet.Services;

/// <summary>
/// The game-services provider backed by the score server. Signing in makes a player on the server the first time
/// (its id and secret token are kept in the data folder beside the save, readable only by the user) and checks the
/// credential afterwards; the leaderboard screen shows the server's board. A server that does not answer is this
/// provider's "offline": sign-in fails, as the local provider's does when its file cannot be opened. The local
/// store keeps the player's own scores all along. The server ranks only what it re-plays itself, so a reported
/// number is never sent to it: each finished session is queued (<see cref="SubmissionQueue"/>) and sent in the
/// background, at start, after a sign-in, at every score report and as the program ends; the server stores it and
/// re-plays it when a worker is free, and the game asks for its verdict until it comes. Network work runs off the
/// main thread; every answer the game acts on comes back through <see cref="Runtime.Await"/>, so a replay meets it
/// in the frame the player did, without the network. A playback sends nothing.
/// </summary>
public sealed class ServerGameServices : IGameServices, IDisposable
{
    /// <summary>The file of the server credential in the data folder.</summary>
    public const string CredentialFile = "LeaderboardPlayer.json";

    /// <summary>Rows above and below the player's own on the leaderboard screen when it is not among the
    /// best.</summary>
    private const int Around = 0;

    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(8);

    /// <summary>The longest the program's end waits for the session it finished to go up.</summary>
    public static readonly TimeSpan Wait = TimeSpan.FromSeconds(3);

    private readonly Runtime runtime;
    private readonly Uri server;
    private readonly string credentialPath;
    private readonly string dataFolder;
    private readonly HttpClient http;
    /// <summary>Uploads may be long and the line slow.</summary>
    private readonly HttpClient uploads;
    private readonly SemaphoreSlim signingIn = new(1, 1);
    private readonly SemaphoreSlim sending = new(1, 1);
    private volatile CredentialDocument? credential;
    private Task catchingUp = Task.CompletedTask;
    private readonly CancellationTokenSource closing = new();
    private bool signedIn;

    /// <param name="configuredName">The build's <c>playerName</c>, if set: the name on the board until one is
    /// chosen in the game.</param>
    public ServerGameServices(Runtime runtime, Uri server, string dataFolder, string? configuredName,
        LocalGameServices local)
    {
        this.runtime = runtime;
        this.server = server;
        Local = local;
        Names = new PlayerNames(dataFolder, configuredName);
        this.dataFolder = dataFolder;
        credentialPath = Path.Combine(dataFolder, CredentialFile);
        Queue = new SubmissionQueue(dataFolder, runtime.Log);
        http = new HttpClient { Timeout = Timeout };
        uploads = new HttpClient { Timeout = TimeSpan.FromMinutes(2) };
        // From the first frame on, when a playback has already made itself known and nothing is sent.
        runtime.Post(CatchUp);
    }

    /// <summary>The name the player goes by on the server, kept in the data folder.</summary>
    public PlayerNames Names { get; }

    /// <summary>The local store, which keeps the player's own scores whether or not the server answers.</summary>
    public LocalGameServices Local { get; }

    /// <summary>The finished sessions still to go up.</summary>
    public SubmissionQueue Queue { get; }

    /// <summary>The player's id on the server once signed in.</summary>
    public string? PlayerId => credential?.Id;

    public bool Active { get; private set; }

    public bool IsSignedIn => Active && signedIn;

    /// <summary>The leaderboard screen on show, if any.</summary>
    public Overlay? Screen { get; private set; }

    /// <summary>What the screen on show shows: a run that cannot be watched brings it back.</summary>
    private LeaderboardPage? screenPage;

    public void Activate()
    {
        Active = true;
        Local.Activate();
    }

    /// <summary>Whether it is active and signed in, then the local store's: the credential stays here.</summary>
    public byte[] Carried() => [Active ? (byte)1 : (byte)0, signedIn ? (byte)1 : (byte)0, .. Local.Carried()];

    public void Carry(ReadOnlySpan<byte> carried)
    {
        if (carried.Length < 2) return;
        Active = carried[0] == 1;
        signedIn = carried[1] == 1;
        Local.Carry(carried[2..]);
    }

    public void SignIn(Action<bool> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        if (!Active)
        {
            runtime.Post(() => done(false));
            return;
        }
        Local.SignIn(static _ => { });
        // Only whether it worked reaches the game (and its replay); the credential itself stays here.
        CredentialDocument? got = null;
        runtime.Await(OutsideChannel.ServerSignIn, async () =>
        {
            // Opening the board signs in anew also after the player left it: that is joining again.
            got = await SignInAsync(create: true);
            return [got != null ? (byte)1 : (byte)0];
        }, answer =>
        {
            signedIn = answer is [1];
            if (got != null) credential = got;
            if (signedIn) CatchUp();
            done(signedIn);
        });
    }

    public void ReportScore(long score, string leaderboardId, Action<bool> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        Local.ReportScore(score, leaderboardId, done);
        CatchUp();
    }

    public void ShowLeaderboard(string leaderboardId) => ShowLeaderboard(leaderboardId, null);

    /// <summary>The board of a period (<see cref="ScoreServerApi.Daily"/>, <see cref="ScoreServerApi.Weekly"/>), or
    /// of all time.</summary>
    private void ShowLeaderboard(string leaderboardId, string? period)
    {
        if (!IsSignedIn) return;
        var me = credential?.Id;
        runtime.Await(OutsideChannel.ServerPage,
            async () => LeaderboardPageCodec.Encode(me == null ? null
                : await ReadPageAsync(leaderboardId, me, period) is { } page
                    ? page with { Uploads = Queue.Status() } : null),
            page =>
            {
                // The name and whether to ask for one come from the data folder: outside the session, like the page.
                var known =
                    runtime.Outside(OutsideChannel.ServerName, () => EncodeName(Names.ShouldAsk, Names.Current));
                var ask = known is [1, ..];
                shownName = known.Length > 0 ? Encoding.UTF8.GetString(known, 1, known.Length - 1) : shownName;
                board = leaderboardId;
                shownPeriod = period;
                Open(LeaderboardPageCodec.Decode(page), null, ask);
            });
    }

    /// <summary>The name the screen shows as the player's; the board the screen shows.</summary>
    private string shownName = "", board = "";
    private string? shownPeriod;

    private static byte[] EncodeName(bool ask, string name) =>
        [ask ? (byte)1 : (byte)0, .. Encoding.UTF8.GetBytes(name)];

    private void Open(LeaderboardPage? page, string? notice, bool ask = false)
    {
        var account = IsSignedIn
            ? new BoardAccount(shownName, ask, Rename, Leave, shownPeriod, p => ShowLeaderboard(board, p))
            : null;
        var screen =
            runtime.Services.Get<IServiceScreens>().Leaderboard(page, ScreenClosed, Watch, notice, account, Race,
                SaveRun);
        if (!runtime.ShowOverlay(screen)) return;
        Screen = screen;
        screenPage = page;
    }

    /// <summary>The player answered the name prompt: <paramref name="typed"/> is what they typed, null when they
    /// kept the name. The choice is kept in the data folder and goes up in the background; a server that does not
    /// answer now hears it at the next sign-in. Nothing of this reaches the game: the screen shows the name
    /// from what was typed.</summary>
    private void Rename(string? typed)
    {
        shownName = ScoreServerApi.CleanName(typed) ?? shownName;
        if (runtime.Playback != null) return;
        var name = Names.Choose(typed);
        if (typed == null || credential is not { } who) return;
        _ = Task.Run(async () =>
        {
            try
            {
                using var put = ScoreServerApi.Signed(HttpMethod.Put, server, ScoreServerApi.Me, who);
                put.Content = JsonContent.Create(new NameRequest(name), ScoreServerJson.Default.NameRequest);
                using var _ = await http.SendAsync(put);
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or ObjectDisposedException) { }
        });
    }

    /// <summary>What the screen says once the player has left the board, or could not.</summary>
    public const string LeftNotice = "You have left the board.";
    public const string LeaveFailed = "Leaving did not go through; try again later.";

    /// <summary>The player confirmed leaving the board: the server removes their entries, sessions and replays,
    /// the game forgets the credential and makes no new player until the board is opened again. The board comes
    /// back without them, saying so.</summary>
    private void Leave()
    {
        var who = credential;
        var from = board;
        runtime.Await(OutsideChannel.ServerLeave, async () =>
        {
            var left = who != null && await LeaveAsync(who);
            return [left ? (byte)1 : (byte)0, .. LeaderboardPageCodec.Encode(await ReadPageAsync(from, null))];
        }, answer =>
        {
            var left = answer is [1, ..];
            var page = answer.Length > 0 ? LeaderboardPageCodec.Decode(answer[1..]) : null;
            if (left)
            {
                signedIn = false;
                if (runtime.Playback == null)
                {
                    credential = null;
                    DeleteCredential();
                    Names.SetLeft(true);
                }
            }
            Open(page, left ? LeftNotice : LeaveFailed);
        });
    }

    /// <summary>What the screen says when a ranked run cannot be watched.</summary>
    public const string ReplayUnreachable = "That run cannot be fetched right now.";
    public const string ReplayRefused = "That run cannot be played: damaged or from another build.";

    /// <summary>Fetches the replay behind a ranked entry and plays it in the window, in the game's place; the
    /// player's own session is untouched by it. Only whether it can be played goes on the tape (the recording
    /// itself is no part of the player's session), so a replay of this session shows the same screens and, as
    /// every playback, watches nothing. One that cannot be fetched or played brings the board back with why.</summary>
    private void Watch(LeaderboardEntry entry) => Fetch(entry, replay =>
    {
        if (replay != null) ReplayWatch.Play(runtime, replay);
        return null;
    });

    /// <summary>What the board says once a run to race has been fetched.</summary>
    public const string RaceNotice = "Its ghost joins your next run at a level it played.";

    /// <summary>"Race this run": fetches the replay behind a ranked entry and makes its run the ghost of the
    /// player's next run at a level it played; the board comes back saying so, or why it could not be.</summary>
    private void Race(LeaderboardEntry entry) => Fetch(entry, replay =>
    {
        if (replay != null) runtime.Services.Find<GhostSource>()?.Race(replay, runtime.Log);
        return RaceNotice;
    });

    /// <summary>SAVE on a ranked row: fetches the run and writes it to the downloads folder, as SAVE THIS RUN does
    /// with the player's own; the board comes back saying where, or why it could not.</summary>
    private void SaveRun(LeaderboardEntry entry) => Fetch(entry, replay =>
        replay is { } r ? SharedRun.Say(runtime, saver => saver.Save(r)) : SharedRun.NotHere);

    /// <summary>Fetches an entry's replay and hands it to <paramref name="use"/>, which says what the board comes
    /// back with (nothing: it stays closed). A playback has no replay to hand over (null) and the same screens to
    /// show.</summary>
    private void Fetch(LeaderboardEntry entry, Func<Replay?, string?> use)
    {
        if (entry.Session is not { } session) return;
        var page = Screen != null ? screenPage : null;
        Replay? fetched = null;
        runtime.Await(OutsideChannel.ServerReplay, async () =>
        {
            var (status, replay) = await ReadReplayAsync(session);
            fetched = replay;
            return [(byte)status];
        }, answer =>
        {
            var status = answer is [var b] ? (WatchStatus)b : WatchStatus.Unreachable;
            if (status == WatchStatus.Playable)
            {
                if (use(fetched) is { } done) Open(page, done);
            }
            else Open(page, status == WatchStatus.Refused ? ReplayRefused : ReplayUnreachable);
        });
    }

    private enum WatchStatus : byte { Unreachable = 0, Playable = 1, Refused = 2 }

    private void ScreenClosed(Overlay screen)
    {
        if (Screen == screen) Screen = null;
    }

    /// <summary>A session has ended: its replay file (<paramref name="session"/>) joins the queue, and the queue
    /// goes up if the server answers within <paramref name="within"/>.</summary>
    public void Finished(byte[] session, TimeSpan within)
    {
        if (runtime.Playback != null) return;
        Queue.Add(session);
        WaitForQueue(within);
    }

    /// <summary>Waits for the queue to have gone up as far as the server takes it now, and for the verdicts of
    /// the sessions it stored, asking again and again; false when that took longer than
    /// <paramref name="within"/> (the rest is asked for later).</summary>
    public bool WaitForQueue(TimeSpan within)
    {
        if (runtime.Playback != null) return true;
        var until = DateTime.UtcNow + within;
        try { return Task.Run(() => FollowAsync(until, TimeSpan.FromMilliseconds(100))).Wait(within); }
        catch (AggregateException) { return false; }
    }

    /// <summary>Sends what waits, in the background, unless a sending is already under way; while the server is
    /// checking sessions it stored, asks for their verdicts again, less and less often, as long as the game
    /// runs.</summary>
    private void CatchUp()
    {
        if (runtime.Playback == null && catchingUp.IsCompleted)
            catchingUp = Task.Run(() => FollowAsync(DateTime.MaxValue, TimeSpan.FromSeconds(1)));
    }

    /// <summary>The longest pause between two askings for verdicts.</summary>
    private static readonly TimeSpan LongestPause = TimeSpan.FromSeconds(30);

    private async Task FollowAsync(DateTime until, TimeSpan pause)
    {
        while (await SendQueuedAsync() > 0 && DateTime.UtcNow + pause < until)
        {
            try { await Task.Delay(pause, closing.Token); }
            catch (OperationCanceledException) { return; }
            pause = pause * 2 > LongestPause ? LongestPause : pause * 2;
        }
    }

    public void Dispose()
    {
        closing.Cancel();
        try { catchingUp.Wait(Timeout); } catch (AggregateException) { }
        http.Dispose();
        uploads.Dispose();
        closing.Dispose();
    }

    // ---- the work off the main thread ----

    private Uri At(string path) => ScoreServerApi.At(server, path);

    /// <summary>The credential that signs the player in, made on the server when there is none for it yet; null
    /// when the server does not answer or refuses.</summary>
    /// <param name="create">Whether a player may be made on the server when there is no credential; not while
    /// the player has left the board, until they open it again.</param>
    private async Task<CredentialDocument?> SignInAsync(bool create)
    {
        await signingIn.WaitAsync();
        try
        {
            var name = Names.Current;
            if ((credential ?? ReadCredential()) is { } known)
            {
                using var check = ScoreServerApi.Signed(HttpMethod.Put, server, ScoreServerApi.Me, known);
                check.Content = JsonContent.Create(new NameRequest(name), ScoreServerJson.Default.NameRequest);
                using var answer = await http.SendAsync(check);
                if (answer.IsSuccessStatusCode) return credential = known;
                // Only a server that no longer knows the player makes a new one; any other refusal is offline.
                if (answer.StatusCode != HttpStatusCode.Unauthorized) return null;
            }
            if (!create) return null;
            var created = await http.PostAsJsonAsync(At(ScoreServerApi.Players),
                new NameRequest(name, InstallIdentity.Kept(dataFolder)), ScoreServerJson.Default.NameRequest);
            if (created.StatusCode == HttpStatusCode.Conflict)
            {
                // This install belongs to a player whose credential is lost: the new player takes a new install
                // from the next start on (this session's world was made with the old one, and stays unranked).
                created.Dispose();
                InstallIdentity.Forget(dataFolder);
                created = await http.PostAsJsonAsync(At(ScoreServerApi.Players), new NameRequest(name),
                    ScoreServerJson.Default.NameRequest);
            }
            using var _ = created;
            if (created.StatusCode != HttpStatusCode.Created) return null;
            var player = await created.Content.ReadFromJsonAsync(ScoreServerJson.Default.PlayerDocument);
            if (player?.Token is not { } token) return null;
            var fresh = new CredentialDocument(server.AbsoluteUri, player.Id, token);
            if (!PrivateJson.Write(credentialPath, fresh, ScoreServerJson.Default.CredentialDocument)) return null;
            Names.SetLeft(false);
            return credential = fresh;
        }
        catch (Exception e) when (
            e is HttpRequestException or TaskCanceledException or JsonException or NotSupportedException or IOException)
        {
            return null;
        }
        finally
        {
            signingIn.Release();
        }
    }

    /// <summary>Sends the queue once; the number of sessions the server stored and is still to re-play.</summary>
    private async Task<int> SendQueuedAsync()
    {
        if (Queue.Waiting().Count == 0) return 0;
        await sending.WaitAsync();
        try
        {
            for (var attempt = 0; attempt < 2; attempt++)
            {
                var who = credential ?? await SignInAsync(create: !Names.Left);
                if (who == null) return 0;
                var sent = await Queue.SendAsync(uploads, server, who);
                if (!sent.Unauthorized) return sent.Stopped ? 0 : sent.Checking;
                // The server no longer knows the credential: forget it and sign in anew once.
                credential = null;
                DeleteCredential();
            }
            return 0;
        }
        finally
        {
            sending.Release();
        }
    }

    /// <summary>The best of a board and, for a player (<paramref name="me"/>), their own entry.</summary>
    private async Task<LeaderboardPage?> ReadPageAsync(string board, string? me, string? period = null)
    {
        try
        {
            var top = await http.GetFromJsonAsync(
                At(ScoreServerApi.Top(board, LocalGameServices.TopCount, period: period)),
                ScoreServerJson.Default.BoardDocument);
            var own = me == null ? null : await http.GetFromJsonAsync(
                At(ScoreServerApi.Around(board, me, Around, period)), ScoreServerJson.Default.BoardDocument);
            if (top == null || (me != null && own == null)) return null;
            LeaderboardEntry Row(BoardEntry e) => new(e.Rank, e.Name, e.Score, e.Player == me, e.Session);
            return new LeaderboardPage(
                top.Entries.Select(Row).ToList(), own?.Own is { } o ? Row(o) : null, top.Players);
        }
        catch (Exception e) when (
            e is HttpRequestException or TaskCanceledException or JsonException or NotSupportedException)
        {
            return null;
        }
    }

    /// <summary>Asks the server to remove the player; true once it has (or no longer knows them).</summary>
    private async Task<bool> LeaveAsync(CredentialDocument who)
    {
        try
        {
            using var delete = ScoreServerApi.Signed(HttpMethod.Delete, server, ScoreServerApi.Me, who);
            using var answer = await http.SendAsync(delete);
            return answer.IsSuccessStatusCode || answer.StatusCode == HttpStatusCode.Unauthorized;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            return false;
        }
    }

    /// <summary>A ranked session's replay, read and checked here: a damaged one, or one from another build (its
    /// simulation would go its own way), is refused.</summary>
    private async Task<(WatchStatus, Replay?)> ReadReplayAsync(string session)
    {
        byte[] bytes;
        try
        {
            using var answer =
                await http.GetAsync(At(ScoreServerApi.Replay(session)), HttpCompletionOption.ResponseHeadersRead);
            if (answer.StatusCode == HttpStatusCode.NotFound) return (WatchStatus.Refused, null);
            if (!answer.IsSuccessStatusCode) return (WatchStatus.Unreachable, null);
            if (answer.Content.Headers.ContentLength > Replay.MaxFileBytes) return (WatchStatus.Refused, null);
            bytes = await answer.Content.ReadAsByteArrayAsync();
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
        {
            return (WatchStatus.Unreachable, null);
        }
        try
        {
            var replay = Replay.Read(bytes);
            return replay.Build == Replay.CurrentBuild ? (WatchStatus.Playable, replay) : (WatchStatus.Refused, null);
        }
        catch (ReplayFormatException)
        {
            return (WatchStatus.Refused, null);
        }
    }

    /// <summary>The kept credential for this server; null when there is none, it is damaged, or it belongs to
    /// another server (the player starts afresh there).</summary>
    private CredentialDocument? ReadCredential() =>
        PrivateJson.Read(credentialPath, ScoreServerJson.Default.CredentialDocument) is { } doc
        && doc.Server == server.AbsoluteUri && !string.IsNullOrEmpty(doc.Id) && !string.IsNullOrEmpty(doc.Token)
            ? doc : null;

    private void DeleteCredential()
    {
        try { File.Delete(credentialPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
