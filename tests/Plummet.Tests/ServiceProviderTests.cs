/*
 * Drives the desktop leaderboard and the rewarded clip service without the game, on a runtime that
 * each test steps by hand. Both services answer through callbacks or receivers in a later frame,
 * so a test makes its calls, steps with Frames and then reads what was heard. Players made by
 * Player share one database file unless given another path, which lets several of them compete on
 * a board. Ads wires up a clip service with a receiver that logs events in order, and Text reads
 * what a screen shows.
 */
using Plummet.Engine;
using Plummet.Screens;
using Plummet.Services;

namespace Plummet.Tests;

/// <summary>The desktop providers on their own: the local SQLite leaderboard on a temp folder, the rewarded clip
/// service on a bare runtime.</summary>
public class ServiceProviderTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("plummet-services-").FullName;
    private readonly Runtime rt;

    public ServiceProviderTests()
    {
        rt = new Runtime(new RuntimeOptions
        {
            Seed = 1, DataFolder = dir, Services = new ServiceRegistry().Set<IServiceScreens>(new ServiceScreens()),
        });
        // The scene starts empty, so whatever the tests find in it later was put there by a
        // service.
        rt.Start(_ => { });
    }

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private string Db => Path.Combine(dir, "board.db");

    /// <summary>
    /// Each call makes a separate provider. Two with the same id stand for the same player in the
    /// store, as Cy's two reports do below.
    /// </summary>
    private LocalGameServices Player(string id, string? name = null, string? path = null) =>
        new(rt, path ?? Db, new PlayerProfile(id, name ?? id));

    /// <summary>
    /// One frame is 0.01 s, so 100 frames make a second. FramesOf relies on the same step.
    /// </summary>
    private void Frames(int n)
    {
        for (var i = 0; i < n; i++) rt.Frame(0.01f);
    }

    /// <summary>Activates, signs in and reports, stepping a frame so the callbacks arrive.</summary>
    private bool SignInAndReport(LocalGameServices p, string board, params long[] scores)
    {
        p.Activate();
        // Null until the callback comes, so an answer that never arrives counts as a failed
        // sign-in too.
        bool? signedIn = null;
        p.SignIn(ok => signedIn = ok);
        foreach (var s in scores) p.ReportScore(s, board, _ => { });
        Frames(1);
        return signedIn == true;
    }

    // ---- the local leaderboard ----

    [Fact]
    public void Callbacks_come_in_a_later_frame_and_sign_in_needs_the_provider_active()
    {
        var me = Player("me");
        var answers = new List<string>();
        me.SignIn(ok => answers.Add($"signin:{ok}"));
        Frames(1);
        Assert.Equal(new[] { "signin:False" }, answers); // not set up yet: nobody to sign in to
        Assert.False(me.IsSignedIn);

        answers.Clear();
        me.Activate();
        me.SignIn(ok => answers.Add($"signin:{ok}"));
        me.ReportScore(40, "board", ok => answers.Add($"report:{ok}"));
        // IsSignedIn is already true here, yet both answers wait for the next frame: no callback
        // runs inside the call that asked for it.
        Assert.Empty(answers);
        Assert.True(me.IsSignedIn);
        Frames(1);
        Assert.Equal(new[] { "signin:True", "report:True" }, answers);
    }

    [Fact]
    public void Scores_are_kept_best_per_player_and_board_and_listed_in_order_with_shared_ranks()
    {
        Assert.True(SignInAndReport(Player("ann", "Ann"), "board", 300, 120)); // a lower later score keeps the best
        Assert.True(SignInAndReport(Player("bo", "Bo"), "board", 150));
        Assert.True(SignInAndReport(Player("cy", "Cy"), "board", 300));
        Assert.True(SignInAndReport(Player("cy", "Cy"), "other", 999)); // another board counts apart
        var me = Player("me", "Me");
        Assert.True(SignInAndReport(me, "board", 150, 200, 90));

        var page = me.ReadPage("board")!;
        // Cy's score on the other board adds nobody here: Ann, Bo, Cy and Me make four.
        Assert.Equal(4, page.Players);
        // A rank is one more than the number of better scores: both 300s are first, 200 has two
        // above it and is third, and 150 is fourth. Me reported 150, 200 and 90, and only the 200
        // counts.
        Assert.Equal(new[] { (1, "Ann", 300L), (1, "Cy", 300L), (3, "Me", 200L), (4, "Bo", 150L) },
            page.Top.Select(e => (e.Rank, e.Name, e.Score)));
        Assert.Equal(new[] { false, false, true, false }, page.Top.Select(e => e.IsLocalPlayer));
        Assert.Equal(new LeaderboardEntry(3, "Me", 200, true), page.Own);
    }

    [Fact]
    public void The_page_holds_the_best_ten_and_the_players_own_rank_below_them()
    {
        // The scores run from 1000 to 1110 in tens. The best ten are 1110 down to 1020, then 1010
        // and 1000 rank 11 and 12, which leaves the player's 5 at 13.
        for (var i = 0; i < 12; i++) SignInAndReport(Player("p" + i), "board", 1000 + i * 10);
        var me = Player("me");
        SignInAndReport(me, "board", 5);
        var page = me.ReadPage("board")!;
        Assert.Equal(LocalGameServices.TopCount, page.Top.Count);
        Assert.Equal(1110, page.Top[0].Score);
        Assert.Equal(1020, page.Top[^1].Score);
        Assert.DoesNotContain(page.Top, e => e.IsLocalPlayer);
        Assert.Equal(new LeaderboardEntry(13, "me", 5, true), page.Own);
        Assert.Equal(13, page.Players);
    }

    [Fact]
    public void Names_and_boards_reach_the_store_only_as_values()
    {
        const string name = "Rob'); DROP TABLE scores;--";
        var bobby = Player("rob", name);
        Assert.True(SignInAndReport(bobby, "x' OR '1'='1", 70));
        Assert.True(SignInAndReport(Player("ann"), "board", 50));
        // Pasted into the SQL text, the quote in the board name would make the condition match
        // other boards' rows as well, and Single would then find ann too.
        Assert.Equal(name, bobby.ReadPage("x' OR '1'='1")!.Top.Single().Name);
        // Also shows that the scores table is still there after the name was stored.
        Assert.Equal(new[] { "ann" }, Player("ann").ReadPage("board")!.Top.Select(e => e.Name));
    }

    [Theory]
    [InlineData("folder")]
    [InlineData("garbage")]
    [InlineData("named pipe")]
    [InlineData("device")]
    public void A_store_that_cannot_be_opened_fails_the_sign_in_and_takes_no_score(string kind)
    {
        var path = Path.Combine(dir, "broken.db");
        // Where no pipe can be made the case ends here without checking anything, as the device
        // case does on Windows.
        if (kind == "folder") Directory.CreateDirectory(path);
        else if (kind == "named pipe") { if (!SaveRecoveryTests.MakeFifo(path)) return; }
        else if (kind == "device")
        {
            if (OperatingSystem.IsWindows()) return;
            // Reading this device yields zeros without end, so an attempt to load the whole file
            // would not return.
            File.CreateSymbolicLink(path, "/dev/zero");
        }
        else File.WriteAllBytes(path, Enumerable.Repeat((byte)0x5a, 4096).ToArray());
        var me = Player("me", path: path);
        me.Activate();
        var answers = new List<string>();
        me.SignIn(ok => answers.Add($"signin:{ok}"));
        me.ReportScore(10, "board", ok => answers.Add($"report:{ok}"));
        me.ShowLeaderboard("board");
        Frames(2);
        // Each request is answered once and in the order it was made, even though nothing could be
        // opened.
        Assert.Equal(new[] { "signin:False", "report:False" }, answers);
        Assert.False(me.IsSignedIn);
        Assert.False(rt.OverlayActive);
        Assert.Null(me.ReadPage("board"));
    }

    [Fact]
    public void The_screen_marks_the_player_closes_by_button_or_back_key_and_shows_names_cleaned()
    {
        SignInAndReport(Player("odd", "Odd\u0007Name\nWith a very long tail that goes on"), "board", 500);
        var me = Player("me", "Me");
        SignInAndReport(me, "board", 80);
        me.ShowLeaderboard("board");
        Frames(1);
        Assert.True(me.Screen!.IsShowing);
        Assert.Equal("1", Text("LeaderboardRow0Rank"));
        // The bell and the line break each become one question mark, and the result is cut to 24
        // characters.
        Assert.Equal("Odd?Name?With a very lon", Text("LeaderboardRow0Name"));
        Assert.Equal("Me  (you)", Text("LeaderboardRow1Name"));
        Assert.Equal("80", Text("LeaderboardRow1Score"));
        Assert.Equal("2 players", Text("LeaderboardPlayers"));
        Assert.Null(rt.Scene.Find("LeaderboardRow0Watch")); // the local store keeps no replays to watch

        // Down and up both arrive before the next frame, and the press must still count.
        rt.Input.KeyDown(Key.Back);
        rt.Input.KeyUp(Key.Back);
        Frames(2);
        Assert.Null(me.Screen);
        Assert.Null(rt.Scene.Find("LeaderboardScreen"));

        // Opening it again shows that closing by key left nothing behind that blocks a second
        // showing.
        me.ShowLeaderboard("board");
        Frames(1);
        Assert.True(rt.Ui.Press("CloseLeaderboard"));
        Frames(1);
        Assert.False(rt.OverlayActive);
    }

    [Fact]
    public void A_store_locked_by_another_program_fails_each_operation_instead_of_waiting_on_it()
    {
        var me = Player("me", "Me");
        Assert.True(SignInAndReport(me, "board", 10));

        // Without pooling, disposing the connection really closes the file instead of keeping it
        // open for reuse.
        using var other = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Db};Pooling=False");
        other.Open();
        using (var lockIt = other.CreateCommand())
        {
            // Holds the lock until the ROLLBACK below, against reads as well as writes, so
            // ReadPage gives null.
            lockIt.CommandText = "BEGIN EXCLUSIVE";
            lockIt.ExecuteNonQuery();
        }
        var answers = new List<string>();
        // A second provider for the same player has to open the store under the lock, while me had
        // signed in before it was taken.
        var again = Player("me", "Me");
        again.Activate();
        again.SignIn(ok => answers.Add($"signin:{ok}"));
        me.ReportScore(99, "board", ok => answers.Add($"report:{ok}"));
        Assert.Null(me.ReadPage("board"));
        Frames(1);
        Assert.Equal(new[] { "signin:False", "report:False" }, answers);

        // Once the other program lets go, everything works again and the refused score never went in.
        using (var release = other.CreateCommand())
        {
            release.CommandText = "ROLLBACK";
            release.ExecuteNonQuery();
        }
        // Still 10: the refused 99 was not kept back to be written later.
        Assert.Equal(10, me.ReadPage("board")!.Own!.Value.Score);
    }

    [Fact]
    public void Rows_without_a_name_show_as_unnamed_players_and_right_to_left_overrides_never_reach_the_screen()
    {
        Assert.True(SignInAndReport(Player("ann", "Ann"), "board", 30));
        Assert.True(SignInAndReport(Player("gone", "Gone"), "board", 20));
        Assert.True(SignInAndReport(Player("blank", "Blank"), "board", 25));
        // A right-to-left override in front and a left-to-right isolate behind, both invisible
        // characters that change text direction.
        var me = Player("me", "\u202Eevil\u2066");
        Assert.True(SignInAndReport(me, "board", 10));
        using (var db = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Db};Pooling=False"))
        {
            db.Open();
            using var cmd = db.CreateCommand();
            // What another program (or an older schema) may leave: a player row gone, a name empty.
            cmd.CommandText = "DELETE FROM players WHERE id = 'gone'; UPDATE players SET name = '' WHERE id = 'blank';";
            cmd.ExecuteNonQuery();
        }

        var page = me.ReadPage("board")!;
        // The page gives names as stored, in score order 30, 25, 20, 10, so blank comes before
        // gone. A missing player row reads as an empty name and its score stays listed. Cleaning
        // and the unnamed label belong to the screen.
        Assert.Equal(new[] { "Ann", "", "", "\u202Eevil\u2066" }, page.Top.Select(e => e.Name));
        me.ShowLeaderboard("board");
        Frames(1);
        Assert.Equal(LeaderboardScreen.Unnamed, Text("LeaderboardRow1Name"));
        Assert.Equal(LeaderboardScreen.Unnamed, Text("LeaderboardRow2Name"));
        Assert.Equal("?evil?  (you)", Text("LeaderboardRow3Name"));
    }

    /// <summary>
    /// Null when the object or its text is missing, so a comparison fails with a clear message
    /// instead of throwing.
    /// </summary>
    private string? Text(string name) => rt.Scene.Find(name)?.GetComponent<Text>()?.text;

    // ---- the rewarded clip service ----

    private sealed class Receiver : IAdvertisingReceiver
    {
        public readonly List<string> Heard = new();
        public void VideoReady(string placement) => Heard.Add("ready:" + placement);
        /// <summary>
        /// The message is left out, so the tests do not depend on its wording.
        /// </summary>
        public void AdvertisingError(string message) => Heard.Add("error");
        public void VideoStarted(string placement) => Heard.Add("started:" + placement);
        public void VideoFinished(string placement, ShowResult result) => Heard.Add($"finished:{placement}:{result}");
    }

    /// <summary>
    /// The receiver is added before Initialize so that it cannot miss the ready event. The clip is
    /// not ready on return: the caller has to step past ReadyDelay.
    /// </summary>
    private (DesktopAdvertising ads, Receiver r) Ads()
    {
        var ads = new DesktopAdvertising(rt, "video");
        var r = new Receiver();
        ads.AddReceiver(r);
        ads.AddReceiver(r); // twice: still told once
        ads.Initialize("1234567");
        return (ads, r);
    }

    /// <summary>
    /// Rounded, because a float division can land just below the whole number and a plain cast
    /// would then lose a frame.
    /// </summary>
    private static int FramesOf(float seconds) => (int)MathF.Round(seconds / 0.01f);

    [Fact]
    public void A_clip_is_ready_a_moment_after_initialisation_and_again_after_each_clip()
    {
        var (ads, r) = Ads();
        // Two frames short of the delay and then three more bracket the moment: not ready before
        // it, ready one frame after it.
        Frames(FramesOf(DesktopAdvertising.ReadyDelay) - 2);
        Assert.False(ads.IsReady());
        Frames(3);
        Assert.True(ads.IsReady());
        Assert.Equal(new[] { "ready:video" }, r.Heard);

        ads.Show("video");
        Frames(1);
        Assert.False(ads.IsReady());
        Assert.NotNull(ads.Showing);
        // Frames stepped while the clip shows count towards its length, and one more takes it past
        // the end.
        Frames(FramesOf(RewardedClip.Length) + 1);
        Assert.Null(ads.Showing);
        Frames(1); // the first game frame after the clip hears how it went
        // The exact list also shows that the next ready event has not come yet: the delay starts
        // over after a clip.
        Assert.Equal(new[] { "ready:video", "started:video", "finished:video:Finished" }, r.Heard);
        Assert.False(ads.IsReady());
        Frames(FramesOf(DesktopAdvertising.ReadyDelay) + 1);
        Assert.True(ads.IsReady());
    }

    [Fact]
    public void Skip_appears_after_two_seconds_and_ends_the_clip_as_skipped()
    {
        var (ads, r) = Ads();
        Frames(FramesOf(DesktopAdvertising.ReadyDelay) + 1);
        ads.Show("video");
        // About 0.05 s before skipping is allowed. The hint reads 1 because the remaining seconds
        // are rounded up, and Press is false as there is no button to press yet.
        Frames(FramesOf(RewardedClip.SkipAfter) - 5);
        Assert.False(rt.Ui.Press("Skip"));
        Assert.Equal("Skip in 1", Text("ClipSkipHint"));
        Assert.Equal("4", Text("ClipCountdown"));
        // Six frames from five short ends one past the limit.
        Frames(6);
        Assert.True(rt.Ui.Press("Skip"));
        Frames(2);
        Assert.Contains("finished:video:Skipped", r.Heard);
        Assert.Null(rt.Scene.Find("RewardedClip"));
    }

    /// <summary>
    /// Public because a public test method takes it as a parameter. Offline is set before Show and
    /// OfflineDuring while the clip plays, WindowClosed cancels the overlay, OtherPlacement asks
    /// for a placement the service was not made for, and NotInitialised leaves out Initialize.
    /// </summary>
    public enum Failure { Offline, OfflineDuring, WindowClosed, OtherPlacement, NotInitialised }

    [Theory]
    [InlineData(Failure.Offline)]
    [InlineData(Failure.OfflineDuring)]
    [InlineData(Failure.WindowClosed)]
    [InlineData(Failure.OtherPlacement)]
    [InlineData(Failure.NotInitialised)]
    public void A_clip_that_cannot_play_to_its_end_reports_failed(Failure how)
    {
        var ads = new DesktopAdvertising(rt, "video");
        var r = new Receiver();
        ads.AddReceiver(r);
        if (how != Failure.NotInitialised) ads.Initialize("1234567");
        // The normal wait is kept in all cases, so a clip that was merely not ready yet cannot be
        // the reason for the failure.
        Frames(FramesOf(DesktopAdvertising.ReadyDelay) + 1);
        if (how == Failure.Offline) ads.Offline = true;
        ads.Show(how == Failure.OtherPlacement ? "other" : "video");
        // Puts the two interrupted cases 0.3 s into the clip, before it could end by itself.
        Frames(30);
        if (how == Failure.OfflineDuring) ads.Offline = true;
        if (how == Failure.WindowClosed) rt.CancelOverlay();
        Frames(3);
        // The report names the placement that was asked for, even one the service does not serve,
        // and nothing follows it.
        Assert.Equal($"finished:{(how == Failure.OtherPlacement ? "other" : "video")}:Failed", r.Heard.Last());
        Assert.Contains("error", r.Heard);
        Assert.False(rt.OverlayActive);
    }
}
