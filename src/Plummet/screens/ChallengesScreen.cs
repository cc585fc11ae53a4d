/*
 * Builds the challenges panel, the count badge on the menu's challenges button and the reward
 * sound, and hands the parts that change later to the game controller. A static table describes
 * the rows, and Build walks it from top to bottom, calling BuildRow once per entry. BuildRow
 * creates the objects under the names in the entry, binds the collect button to the controller and
 * then runs the entry's Wire to store the references in the controller's fields. No progress is
 * read or worked out here. The scene context must already hold the menu's challenges button, which
 * MenuScreen.Build puts there.
 */
using System.Numerics;
using Plummet.Content;
using Plummet.Engine;
using Plummet.Game;
using Plummet.Progression;

namespace Plummet.Screens;

/// <summary>The challenges panel: one row per challenge with its task, progress, next reward, collect button and
/// done mark, and the badge on the menu's challenges button that counts the rewards waiting.</summary>
public static class ChallengesScreen
{
    /// <summary>
    /// Nine rows of 72 with eight gaps of 10 take 728 units of height, so a tenth row or a taller
    /// one needs 82 or more units free below the last.
    /// </summary>
    private const float RowHeight = 72f;
    private const float RowGap = 10f;
    private const float RowWidth = 512f;

    /// <summary>The object names of one row and where its five references go.</summary>
    private sealed record Row(string Key, string Task, string Progress, string Reward, string Button, string Done,
        Func<GameController, Action> Collect, Action<GameController, Text, Text, Text, SceneObject, SceneObject> Wire);

    /// <summary>
    /// The order here is the order on screen. Collect and Wire take the controller as an argument
    /// because this table is static and belongs to no one game. In each Wire the fields on the left
    /// must follow the order task, progress, reward, button, done: the first three are all Text and
    /// the last two both SceneObject, so a swapped pair still compiles and fills the wrong fields.
    /// </summary>
    private static readonly Row[] Rows =
    [
        new("ReachLevel", "reachlevelchallengeTask", "reachLevelChallengeCurrentStat",
            "reachLevelChallengeCollectCoinsValue", "reachLevelRewardCollectButton", "ReachLevelChalengeDone",
            g => g.CollectReachLevelChallengeReward,
            (g, t, p, r, b, d) => (g.reachlevelchallengeTask, g.reachLevelChallengeCurrentStat,
                g.reachLevelChallengeCollectCoinsValue, g.reachLevelRewardCollectButton, g.ReachLevelChalengeDone)
                = (t, p, r, b, d)),
        new("Jump", "jumpchallengeTask", "jumpChallengeCurrentStat", "jumpChallengeCollectCoinsValue",
            "jumpRewardCollectButton", "JumpChalengeDone", g => g.CollectJumpChallengeReward,
            (g, t, p, r, b, d) => (g.jumpchallengeTask, g.jumpChallengeCurrentStat, g.jumpChallengeCollectCoinsValue,
                g.jumpRewardCollectButton, g.JumpChalengeDone) = (t, p, r, b, d)),
        new("winwithoutcoins", "winwithoutcoinschallengetask", "winwithoutcoinsChallengeCurrentStat",
            "winwithoutcoinsChallengeCollectCoinsValue", "winwithoutcoinsRewardCollectButton",
            "winwithoutcoinsChalengeDone", g => g.CollectwinwithoutcoinsChallengeReward,
            (g, t, p, r, b, d) => (g.winwithoutcoinschallengetask, g.winwithoutcoinsChallengeCurrentStat,
                g.winwithoutcoinsChallengeCollectCoinsValue, g.winwithoutcoinsRewardCollectButton,
                g.winwithoutcoinsChalengeDone) = (t, p, r, b, d)),
        new("winwithoutjumps", "winwithoutjumpschallengetask", "winwithoutjumpsChallengeCurrentStat",
            "winwithoutjumpsChallengeCollectCoinsValue", "winwithoutjumpsRewardCollectButton",
            "winwithoutjumpsChalengeDone", g => g.CollectwinwithoutjumpsChallengeReward,
            (g, t, p, r, b, d) => (g.winwithoutjumpschallengetask, g.winwithoutjumpsChallengeCurrentStat,
                g.winwithoutjumpsChallengeCollectCoinsValue, g.winwithoutjumpsRewardCollectButton,
                g.winwithoutjumpsChalengeDone) = (t, p, r, b, d)),
        new("useturbo", "useturbochallengetask", "useturboChallengeCurrentStat", "useturboChallengeCollectCoinsValue",
            "useturboRewardCollectButton", "useturboChalengeDone", g => g.CollectuseturboChallengeReward,
            (g, t, p, r, b, d) => (g.useturbochallengetask, g.useturboChallengeCurrentStat,
                g.useturboChallengeCollectCoinsValue, g.useturboRewardCollectButton, g.useturboChalengeDone)
                = (t, p, r, b, d)),
        new("gamesplayed", "gamesplayedchallengetask", "gamesplayedChallengeCurrentStat",
            "gamesplayedChallengeCollectCoinsValue", "gamesplayedRewardCollectButton", "gamesplayedChalengeDone",
            g => g.CollectgamesplayedChallengeReward,
            (g, t, p, r, b, d) => (g.gamesplayedchallengetask, g.gamesplayedChallengeCurrentStat,
                g.gamesplayedChallengeCollectCoinsValue, g.gamesplayedRewardCollectButton,
                g.gamesplayedChalengeDone) = (t, p, r, b, d)),
        new("unlockballs", "unlockballschallengetask", "unlockballsChallengeCurrentStat",
            "unlockballsChallengeCollectCoinsValue", "unlockballsRewardCollectButton", "unlockballsChalengeDone",
            g => g.CollectunlockballsChallengeReward,
            (g, t, p, r, b, d) => (g.unlockballschallengetask, g.unlockballsChallengeCurrentStat,
                g.unlockballsChallengeCollectCoinsValue, g.unlockballsRewardCollectButton,
                g.unlockballsChalengeDone) = (t, p, r, b, d)),
        new("magnetUsed", "magnetUsedchallengetask", "magnetUsedChallengeCurrentStat",
            "magnetUsedChallengeCollectCoinsValue", "magnetUsedRewardCollectButton", "magnetUsedChalengeDone",
            g => g.CollectMagnetUsedChallengeReward,
            (g, t, p, r, b, d) => (g.magnetUsedchallengetask, g.magnetUsedChallengeCurrentStat,
                g.magnetUsedChallengeCollectCoinsValue, g.magnetUsedRewardCollectButton, g.magnetUsedChalengeDone)
                = (t, p, r, b, d)),
        new("BreakPlatforms", "BreakPlatformschallengetask", "BreakPlatformsChallengeCurrentStat",
            "BreakPlatformsChallengeCollectCoinsValue", "BreakPlatformsRewardCollectButton",
            "BreakPlatformsChalengeDone", g => g.CollectBrokenPlatformsChallengeReward,
            (g, t, p, r, b, d) => (g.BreakPlatformschallengetask, g.BreakPlatformsChallengeCurrentStat,
                g.BreakPlatformsChallengeCollectCoinsValue, g.BreakPlatformsRewardCollectButton,
                g.BreakPlatformsChalengeDone) = (t, p, r, b, d)),
    ];

    public static void Build(SceneContext ctx)
    {
        var s = ctx.Scene;
        var gc = ctx.Gc;
        var art = ctx.Art;

        // The source hangs under the controller's object, not under the panel, which is inactive
        // when Build ends.
        var reward = s.Create("rewardAudio", gc.Object).AddComponent<AudioSource>();
        reward.clip = ctx.Sounds.Reward;
        gc.rewardAudio = reward;

        // The badge sits on the corner of the menu's challenges button and hides with it during a run.
        var badge =
            UiKit.Node(s, "challengesBadge", ctx.ChallengesButton, new Vector2(48f, 48f), new Vector2(40f, 40f));
        // A 40 by 40 box with a corner radius of 20 draws as a circle. Centred 48 out from the
        // middle of a 120-wide button, it reaches 68 and so overhangs the corner by 8.
        var badgeImg = badge.AddComponent<Image>();
        badgeImg.color = UiKit.Bad;
        badgeImg.cornerRadius = 20f;
        // The controller is given the label only; the badge node around it, which starts hidden,
        // is not stored in any field here.
        gc.canCollectChallengesNumber =
            UiKit.Label(s, "canCollectChallengesNumber", badge, Vector2.Zero, new Vector2(40f, 40f), "0", UiKit.Small);
        badge.SetActive(false);

        // The panel leaves the top strip free, so the coin counter and its pop-ups stay in sight while rewards are
        // collected.
        var panel = UiKit.ScreenPanel(s, "challengesPanel", ctx.Canvas, AuthoredColors.Background);
        // The header gets gc.Challenges as its action, the same method the menu's challenges
        // button runs. It returns the height of the title, from which the rows are laid out.
        var titleY = UiKit.Header(s, panel, "ChallengesTitle", "CHALLENGES", "Challenges", gc.Challenges);

        // Rows are placed by their centres, so half a row is taken off as well: the first centre
        // lies 78 below the title and its upper edge 42 below. Each later row is 82 lower, which
        // puts the ninth centre 656 under the first.
        var top = titleY - 42f - RowHeight * 0.5f;
        for (var i = 0; i < Rows.Length; i++)
            BuildRow(s, art, gc, panel, Rows[i], new Vector2(0f, top - i * (RowHeight + RowGap)));

        panel.SetActive(false);
        gc.challengesPanel = panel;
    }

    /// <summary>
    /// Makes one row centred on the given point of the panel. Positions inside it are measured from
    /// the row's own centre, so x runs from -256 to 256.
    /// </summary>
    private static void BuildRow(Scene s, Art art, GameController gc, SceneObject panel, Row row, Vector2 at)
    {
        var r = UiKit.Panel(s, row.Key + "ChallengeRow", panel, at, new Vector2(RowWidth, RowHeight),
            new Color(1f, 1f, 1f, 0.07f), 18f);
        const float left = -RowWidth * 0.5f + 14f;
        const float textWidth = 330f;
        // Labels are placed by their centre too: the left edge is -256 + 14 = -242, so a 330-wide
        // text is centred at -77 and ends at 88, short of the collect button, which begins at 113.
        var textX = left + textWidth * 0.5f;

        // Left column: the task over its progress; a finished challenge shows its done mark in the progress's place.
        var task = UiKit.Label(s, row.Task, r, new Vector2(textX, 11f), new Vector2(textWidth, 44f), "", 18f,
            align: TextAnchor.MiddleLeft);
        // The task's box ends at -11, just where this one begins, so a taller task box would run
        // into the progress.
        var progress = UiKit.Label(s, row.Progress, r, new Vector2(textX, -22f), new Vector2(textWidth, 22f), "", 18f,
            UiKit.Gold, TextAnchor.MiddleLeft);
        // This has the same position and size as the progress label. Nothing here hides one when
        // the other shows, so whoever turns the done mark on must also clear or hide the progress,
        // or the two are drawn over each other.
        var done = UiKit.Node(s, row.Done, r, new Vector2(textX, -22f), new Vector2(textWidth, 22f));
        UiKit.Icon(s, row.Done + "Tick", done, new Vector2(-textWidth * 0.5f + 11f, 0f), 22f, art.Tick, UiKit.Good);
        // The tick fills the first 22 units of the box; this text is 28 narrower than the box and
        // shifted right by 14, so it starts 6 after the tick and ends flush with the box.
        UiKit.Label(s, row.Done + "Text", done, new Vector2(14f, 0f), new Vector2(textWidth - 28f, 24f), "COMPLETED",
            UiKit.Small, UiKit.Good, TextAnchor.MiddleLeft);
        done.SetActive(false);

        // Right column: the next reward over the collect button.
        const float rightX = RowWidth * 0.5f - 78f;
        UiKit.Icon(s, row.Key + "ChallengeCoin", r, new Vector2(rightX - 34f, 15f), 26f, art.CoinIcon,
            AuthoredColors.Accent);
        var rewardText = UiKit.Label(s, row.Reward, r, new Vector2(rightX + 30f, 15f), new Vector2(80f, 30f), "50",
            UiKit.Body, align: TextAnchor.MiddleLeft);
        // row.Collect(gc) does not collect anything yet: it returns the controller's method as a
        // delegate, which the button keeps for its press.
        var collect = UiKit.Button(s, row.Button, r, new Vector2(rightX, -17f), new Vector2(130f, 32f), "COLLECT",
            row.Collect(gc), UiKit.Good, UiKit.Small);
        collect.Object.SetActive(false);

        // Wiring comes last because it needs all five parts. The button goes in as its scene
        // object, so the controller's field can switch it on and off but is not the Button itself.
        row.Wire(gc, task, progress, rewardText, collect.Object, done);
    }
}
