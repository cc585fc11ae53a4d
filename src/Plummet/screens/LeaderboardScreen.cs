using System.Globalization;
using System.Numerics;
using System.Text;
using Plummet.Content;
using Plummet.Engine;
using Plummet.Progression;
using Plummet.Replays;
using Plummet.Services;
using Plummet.Settings;

namespace Plummet.Screens;

/// <summary>
/// The leaderboard screen of either provider, over the whole window: the best ten with rank, name and score, the
/// local player's row marked (and shown below the ten when it is not among them), a close button (the back key
/// closes it too), on a board that keeps replays a watch button on each row that has one, and, when the run that
/// made the player's best score is kept, a button that plays it. On a server's board the signed-in player can
/// change the name the board shows (a text field; the first time the board opens it asks at once) and leave the
/// board, after a confirmation.
/// </summary>
public sealed class LeaderboardScreen : Overlay
{
    private const float RowHeight = 46f, RowWidth = 440f, FirstRowY = 186f, WatchSize = 34f, WatchRoom = 46f,
        RaceWidth = 64f, SaveWidth = 58f;
    private static readonly Color NoticeInk = new(1f, 0.55f, 0.45f);
    private static readonly Color[] Medals = [UiKit.Gold, new(0.78f, 0.8f, 0.86f), new(0.85f, 0.55f, 0.3f)];

    private readonly Action<Overlay> closed;
    private readonly Action<LeaderboardEntry>? watch, race, save;
    private readonly BoardAccount? account;
    private readonly List<Text> ownNames = new();
    private string playerName = "";
    private SceneObject? prompt, confirm, cardObject;
    private TextField? field;

    /// <param name="watch">Plays an entry's replay, for a board that keeps them: each row with a session gets a
    /// watch button. Null for a board without replays.</param>
    /// <param name="notice">A line shown under the title in place of the player count, such as why a run could
    /// not be watched.</param>
    /// <param name="account">The signed-in player of a server's board: their name, and the name change and
    /// leaving it offers. Null elsewhere.</param>
    /// <param name="race">Makes an entry's run the ghost of the player's next run at a level it played: each row
    /// with a session gets a RACE button beside its watch button.</param>
    /// <param name="save">Writes an entry's run to a file to share: each row with a session gets a SAVE button
    /// beside RACE.</param>
    internal LeaderboardScreen(Action<Overlay> closed, LeaderboardPage? page, Action<LeaderboardEntry>? watch = null,
        string? notice = null, BoardAccount? account = null, Action<LeaderboardEntry>? race = null,
        Action<LeaderboardEntry>? save = null)
    {
        this.race = race;
        this.save = save;
        this.closed = closed;
        this.watch = watch;
        this.account = account;
        playerName = account?.Name ?? "";
        Page = page;
        Notice = notice;
    }

    /// <summary>What it shows; null when the board could not be read.</summary>
    public LeaderboardPage? Page { get; }

    /// <summary>The line shown in place of the player count, if any.</summary>
    public string? Notice { get; }

    /// <summary>Whether a row of this page gets a watch button.</summary>
    private bool Watchable(LeaderboardEntry e) => watch != null && e.Session != null;

    protected override void Opened()
    {
        var s = Runtime!.Scene;
        var root = s.Create("LeaderboardScreen");
        root.AddComponent<Canvas>().sortingOrder = 1000;
        Root = root;

        UiKit.Panel(s, "LeaderboardBackdrop", root, new Vector2(270f, 480f), new Vector2(540f * 40f, 960f * 40f),
            new Color(0f, 0f, 0f, 0.85f), 0f);
        var card = UiKit.Panel(s, "LeaderboardCard", root, new Vector2(270f, 490f), new Vector2(490f, 820f),
            new Color(0.08f, 0.08f, 0.1f));
        cardObject = card;
        UiKit.Icon(s, "LeaderboardTrophy", card, new Vector2(0f, 356f), 60f, ServicesArt.Trophy, UiKit.Gold);
        if (account?.ShowPeriod == null)
            UiKit.Label(s, "LeaderboardTitle", card, new Vector2(0f, 300f), new Vector2(460f, 56f), "BEST SCORES",
                UiKit.Heading, UiKit.Gold);
        else
            for (var i = 0; i < Periods.Length; i++)
            {
                var (name, caption, period) = Periods[i];
                const float Room = 460f;
                var step = Room / Periods.Length;
                var tab = UiKit.Button(s, name, card, new Vector2((i - (Periods.Length - 1) * 0.5f) * step, 300f),
                    new Vector2(step - 8f, 44f), caption,
                    () => ShowPeriod(period), period == account.Period ? UiKit.PlayColor : UiKit.ButtonColor,
                    UiKit.Small);
                // Four tabs share the title's width: a long caption draws smaller rather than on two lines.
                if (tab.Object.GetComponentInChildren<Text>() is { } label)
                    (label.wrap, label.shrinkToFit) = (false, true);
            }
        var players = Page?.Players ?? 0;
        if (Notice != null)
        {
            // One line, drawn smaller when it is long (where a saved run went, say).
            var line = UiKit.Label(s, "LeaderboardNotice", card, new Vector2(0f, 264f), new Vector2(460f, 28f),
                Notice, UiKit.Small, NoticeInk);
            (line.wrap, line.shrinkToFit) = (false, true);
        }
        else if (Page?.Uploads is { } uploads)
            UiKit.Label(s, "LeaderboardUploads", card, new Vector2(0f, 264f), new Vector2(460f, 28f), uploads,
                UiKit.Small, NoticeInk);
        else
            UiKit.Label(s, "LeaderboardPlayers", card, new Vector2(0f, 264f), new Vector2(460f, 28f),
                players == 1 ? "1 player" : players.ToString(CultureInfo.InvariantCulture) + " players", UiKit.Small,
                UiKit.Dim);
        // With watch buttons at the rows' right ends the score column moves in to leave them room.
        var anyWatch = false;
        foreach (var e in Page?.Top ?? []) anyWatch |= Watchable(e);
        if (Page?.Own is { } o) anyWatch |= Watchable(o);
        scoreAt = RowWidth * 0.5f - 80f - (anyWatch
            ? WatchRoom + (race != null ? RaceWidth + 8f : 0f) + (save != null ? SaveWidth + 8f : 0f)
            : 0f);

        var head =
            UiKit.Node(s, "LeaderboardHeader", card, new Vector2(0f, FirstRowY + 40f), new Vector2(RowWidth, 26f));
        UiKit.Label(s, "LeaderboardHeadRank", head, new Vector2(-RowWidth * 0.5f + 30f, 0f), new Vector2(60f, 26f), "#",
            UiKit.Small, UiKit.Dim);
        UiKit.Label(s, "LeaderboardHeadName", head, new Vector2(-20f, 0f), new Vector2(250f, 26f), "PLAYER",
            UiKit.Small, UiKit.Dim, TextAnchor.MiddleLeft);
        UiKit.Label(s, "LeaderboardHeadScore", head, new Vector2(scoreAt, 0f), new Vector2(140f, 26f), "SCORE",
            UiKit.Small, UiKit.Dim, TextAnchor.MiddleRight);

        if (Page == null)
            UiKit.Label(s, "LeaderboardEmpty", card, new Vector2(0f, 20f), new Vector2(420f, 120f),
                "The scores cannot be read right now.", UiKit.Body, UiKit.Dim);
        else if (Page.Top.Count == 0)
            UiKit.Label(s, "LeaderboardEmpty", card, new Vector2(0f, 20f), new Vector2(420f, 120f),
                "No scores yet.\nPlay a run and come back!", UiKit.Body, UiKit.Dim);
        else
        {
            for (var i = 0; i < Page.Top.Count; i++)
                Row(s, card, "LeaderboardRow" + i.ToString(CultureInfo.InvariantCulture), FirstRowY - i * RowHeight,
                    Page.Top[i]);
            var ownShown = false;
            foreach (var e in Page.Top) ownShown |= e.IsLocalPlayer;
            if (!ownShown && Page.Own is { } own)
            {
                var last = FirstRowY - (LocalGameServices.TopCount - 1) * RowHeight;
                UiKit.Label(s, "LeaderboardGap", card, new Vector2(0f, last - 34f), new Vector2(RowWidth, 20f), "• • •",
                    UiKit.Small, UiKit.Dim);
                Row(s, card, "LeaderboardOwnRow", last - 68f, own);
            }
        }

        var canWatch = BestRun.Kept(Runtime!);
        var closeAt = canWatch ? new Vector2(-168f, -366f) : new Vector2(0f, -366f);
        UiKit.Button(s, "CloseLeaderboard", card, closeAt, new Vector2(canWatch ? 130f : 220f, 60f), "CLOSE", Close,
            UiKit.ButtonColor, UiKit.Body);
        if (canWatch)
        {
            BestRun.WatchButton(s, card, new Vector2(8f, -366f), new Vector2(206f, 60f), WatchBestRun);
            UiKit.Button(s, "SaveBestRun", card, new Vector2(174f, -366f), new Vector2(110f, 60f), "SAVE", SaveBestRun,
                UiKit.ButtonColor, UiKit.Body);
        }
        if (account == null) return;
        UiKit.Button(s, "ChangeName", card, new Vector2(-168f, 356f), new Vector2(130f, 44f), "NAME", ChangeName,
            UiKit.ButtonColor, UiKit.Small);
        UiKit.Button(s, "LeaveBoard", card, new Vector2(168f, 356f), new Vector2(130f, 44f), "LEAVE", LeaveBoard,
            UiKit.ButtonColor, UiKit.Small);
        if (account.Ask) ChangeName();
    }

    /// <summary>The boards a server keeps beside the all-time one, as the tabs that take the title's place.</summary>
    internal static readonly (string Name, string Caption, string? Period)[] Periods =
    [
        ("BoardAllTime", "ALL TIME", null),
        ("BoardToday", "TODAY", ScoreServerApi.Daily),
        ("BoardThisWeek", "THIS WEEK", ScoreServerApi.Weekly),
        ("BoardDailyShaft", "DAILY", ScoreServerApi.DailyShaft),
    ];

    /// <summary>Shows the board of another period: the screen closes while it is read, and comes back with
    /// it.</summary>
    public void ShowPeriod(string? period)
    {
        if (!IsShowing || account?.ShowPeriod is not { } show || period == account.Period) return;
        Close();
        show(period);
    }

    /// <summary>The title of the name prompt and its line below.</summary>
    public const string PromptTitle = "YOUR NAME ON THE BOARD";
    public const string PromptHint = "Type it and press Enter. Escape keeps the name shown.";

    /// <summary>Opens the name field over the board, holding the name the board shows now.</summary>
    public void ChangeName()
    {
        if (Dialog("NamePrompt", PromptTitle, UiKit.Gold, PromptHint, ("KeepName", "KEEP", KeepName),
                ("AcceptName", "OK", AcceptName), UiKit.PlayColor) is not var (panel, box)) return;
        prompt = panel;
        field = UiKit.TextField(Runtime!.Scene, "NameField", box, new Vector2(0f, -6f), new Vector2(420f, 58f),
            playerName, ScoreServerApi.MaxNameLength);
        field.Focus(true);
    }

    /// <summary>A card over the board with a title, a line, and two buttons at its foot (the right one in
    /// <paramref name="rightColor"/>); null while another one shows. Returns the dimmed panel and its card.</summary>
    private (SceneObject Panel, SceneObject Card)? Dialog(string name, string title, Color titleInk, string line,
        (string Name, string Caption, Action Click) left, (string Name, string Caption, Action Click) right,
        Color rightColor)
    {
        if (!IsShowing || account == null || prompt != null || confirm != null) return null;
        var s = Runtime!.Scene;
        var panel = UiKit.Modal(s, name, Root!, new Vector2(470f, 330f), out var box, 560f);
        UiKit.Label(s, name + "Title", box, new Vector2(0f, 118f), new Vector2(440f, 44f), title, UiKit.Body,
            titleInk);
        UiKit.Label(s, name + "Line", box, new Vector2(0f, 62f), new Vector2(430f, 60f), line, UiKit.Small,
            UiKit.Dim);
        UiKit.Button(s, left.Name, box, new Vector2(-110f, -106f), new Vector2(190f, 56f), left.Caption, left.Click,
            UiKit.ButtonColor, UiKit.Body);
        UiKit.Button(s, right.Name, box, new Vector2(110f, -106f), new Vector2(190f, 56f), right.Caption, right.Click,
            rightColor, UiKit.Body);
        return (panel, box);
    }

    /// <summary>Takes the name typed (cleaned and cut as the board keeps names; an empty one keeps the name).</summary>
    public void AcceptName()
    {
        if (field == null) return;
        var typed = field.value;
        ClosePanel(ref prompt);
        playerName = ScoreServerApi.CleanName(typed) ?? playerName;
        foreach (var label in ownNames) label.text = Shown(playerName) + You;
        account!.Rename(typed);
    }

    /// <summary>Leaves the name as it is.</summary>
    public void KeepName()
    {
        if (field == null) return;
        ClosePanel(ref prompt);
        account!.Rename(null);
    }

    /// <summary>The confirmation's question and what it says will happen.</summary>
    public const string LeaveQuestion = "Leave the board?";
    public const string LeaveWarning =
        "Your scores, runs and name are removed from the server. Opening the board again joins it anew.";

    /// <summary>Asks whether the player really wants to leave the board.</summary>
    public void LeaveBoard()
    {
        if (Dialog("LeaveConfirm", LeaveQuestion, UiKit.Ink, LeaveWarning, ("CancelLeaveBoard", "STAY",
                CancelLeaveBoard), ("ConfirmLeaveBoard", "LEAVE", ConfirmLeaveBoard), UiKit.Bad) is var (panel, _))
            confirm = panel;
    }

    public void CancelLeaveBoard() => ClosePanel(ref confirm);

    /// <summary>Leaves: the screen closes while the server removes the player, and the board comes back saying
    /// so.</summary>
    public void ConfirmLeaveBoard()
    {
        if (confirm == null) return;
        ClosePanel(ref confirm);
        Close();
        account!.Leave();
    }

    private void ClosePanel(ref SceneObject? panel)
    {
        if (panel == null) return;
        if (panel == prompt)
        {
            field!.Focus(false);
            field = null;
        }
        Runtime!.Scene.Destroy(panel);
        panel = null;
    }

    private const string You = "  (you)";

    private float scoreAt;

    private void Row(Scene s, SceneObject card, string name, float y, LeaderboardEntry e)
    {
        var row = UiKit.Node(s, name, card, new Vector2(0f, y), new Vector2(RowWidth, RowHeight - 6f));
        var bg = row.AddComponent<Image>();
        bg.color = e.IsLocalPlayer ? AuthoredColors.Accent * new Color(1f, 1f, 1f, 0.2f)
            : new Color(1f, 1f, 1f, e.Rank % 2 == 0 ? 0.03f : 0.06f);
        bg.cornerRadius = 12f;
        var rankAt = new Vector2(-RowWidth * 0.5f + 30f, 0f);
        if (e.Rank <= Medals.Length)
        {
            var medal = UiKit.Node(s, name + "Medal", row, rankAt, new Vector2(34f, 34f)).AddComponent<Image>();
            medal.color = Medals[e.Rank - 1];
            medal.cornerRadius = 17f;
        }
        var ink = e.IsLocalPlayer ? AuthoredColors.Accent : UiKit.Ink;
        UiKit.Label(s, name + "Rank", row, rankAt, new Vector2(56f, 40f), e.Rank.ToString(CultureInfo.InvariantCulture),
            UiKit.Small, e.Rank <= Medals.Length ? new Color(0.12f, 0.1f, 0.05f) : UiKit.Dim);
        var shown = Shown(e.IsLocalPlayer && account != null ? playerName : e.Name) + (e.IsLocalPlayer ? You : "");
        // The name runs from the rank to where the widest score could begin, and draws smaller rather than over it.
        const float nameFrom = -RowWidth * 0.5f + 75f, scoreRoom = 84f;
        var nameTo = scoreAt + 70f - scoreRoom;
        var label = UiKit.Label(s, name + "Name", row, new Vector2((nameFrom + nameTo) * 0.5f, 0f),
            new Vector2(nameTo - nameFrom, 40f), shown, UiKit.Body, ink, TextAnchor.MiddleLeft);
        label.wrap = false;
        label.shrinkToFit = true;
        if (e.IsLocalPlayer) ownNames.Add(label);
        UiKit.Label(s, name + "Score", row, new Vector2(scoreAt, 0f), new Vector2(140f, 40f),
            e.Score.ToString(CultureInfo.InvariantCulture), UiKit.Body, ink, TextAnchor.MiddleRight);
        if (Watchable(e))
            UiKit.Button(s, name + "Watch", row, new Vector2(RowWidth * 0.5f - WatchSize * 0.5f - 6f, 0f),
                new Vector2(WatchSize, WatchSize), "", () => Watch(e), UiKit.PlayColor, UiKit.Small,
                ServicesArt.Play);
        if (Watchable(e) && race != null)
            UiKit.Button(s, name + "Race", row,
                new Vector2(RowWidth * 0.5f - WatchSize - 14f - RaceWidth * 0.5f, 0f),
                new Vector2(RaceWidth, WatchSize),
                "RACE", () => Race(e), UiKit.Good, UiKit.Small);
        if (Watchable(e) && save != null)
            UiKit.Button(s, name + "Save", row,
                new Vector2(RowWidth * 0.5f - WatchSize - 14f - (race != null ? RaceWidth + 8f : 0f) - SaveWidth * 0.5f,
                    0f),
                new Vector2(SaveWidth, WatchSize), "SAVE", () => Save(e), UiKit.ButtonColor, UiKit.Small);
    }

    /// <summary>SAVE on a ranked row: the entry's run is fetched and written to the downloads folder, and the board
    /// comes back saying where.</summary>
    public void Save(LeaderboardEntry e)
    {
        if (!IsShowing || !Watchable(e) || save == null) return;
        Close();
        save(e);
    }

    /// <summary>"Race this run": the entry's run becomes the ghost of the player's next run at a level it played;
    /// the board comes back saying so once the run has been fetched.</summary>
    public void Race(LeaderboardEntry e)
    {
        if (!IsShowing || !Watchable(e) || race == null) return;
        Close();
        race(e);
    }

    /// <summary>Plays an entry's run; the screen closes, since the run is fetched and played from the game.</summary>
    public void Watch(LeaderboardEntry e)
    {
        if (!IsShowing || !Watchable(e)) return;
        Close();
        watch!(e);
    }

    /// <summary>What a row with no name shows.</summary>
    public const string Unnamed = "(no name)";

    /// <summary>A name from the store as it may be drawn: anything could have been written there, so it is cut to
    /// a row's length, and control characters, the invisible formatting ones (right-to-left overrides among
    /// them, which would turn the rest of the row round) and what the font cannot draw are each replaced by a
    /// mark. A name with nothing in it is an unnamed player.</summary>
    internal static string Shown(string? name)
    {
        name ??= "";
        var b = new StringBuilder(Math.Min(name.Length, BuildSettings.MaxPlayerNameLength));
        foreach (var c in name)
        {
            if (b.Length == BuildSettings.MaxPlayerNameLength) break;
            var hidden = char.IsControl(c) || char.IsSurrogate(c)
                || CharUnicodeInfo.GetUnicodeCategory(c) == UnicodeCategory.Format;
            b.Append(hidden ? '?' : c);
        }
        var t = b.ToString().Trim();
        return t.Length == 0 ? Unnamed : t;
    }

    /// <summary>SAVE, beside WATCH BEST RUN: the best run's replay to the downloads folder, and a line over the
    /// buttons saying where.</summary>
    public void SaveBestRun()
    {
        if (!IsShowing || cardObject == null) return;
        var rt = Runtime!;
        var said = rt.Scene.Find("savedBestRunText")?.GetComponent<Text>()
            ?? UiKit.Label(rt.Scene, "savedBestRunText", cardObject, new Vector2(0f, -318f), new Vector2(470f, 30f), "",
                UiKit.Small, UiKit.Ink);
        said.wrap = false;
        said.shrinkToFit = true;
        said.text = SharedRun.Say(rt, saver =>
            saver.Save(Replay.Read(new ReplayStore(rt.Device.DataFolder).BestPath)));
    }

    /// <summary>Plays the run that made the player's best score in the window, then comes back to the menu.</summary>
    public void WatchBestRun()
    {
        if (!IsShowing) return;
        ReplayWatch.Best(Runtime!);
        Close();
    }

    protected override void Step(float realDelta)
    {
        var back = Runtime!.Input.GetKeyUp(Key.Back);
        if (field != null)
        {
            if (field.Take()) AcceptName();
            else if (back) KeepName();
        }
        else if (confirm != null)
        {
            if (back) CancelLeaveBoard();
        }
        else if (back) Close();
    }

    protected override void Closed()
    {
        Runtime!.Scene.Destroy(Root);
        closed(this);
    }
}
