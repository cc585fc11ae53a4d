/*
 * Runs nine step-by-step challenges: each compares a statistic with a list of targets, counts the
 * rewards reached but not yet collected, and pays them out as coins. Evaluate and Collect hold the
 * shared procedure, and a static table of accessors tells them which controller fields and scene
 * objects belong to each challenge. BeginChallenges evaluates the first eight and then unlock
 * balls; from then on the collect buttons drive Collect, which pays, may reach another step, saves
 * and refreshes the badge. For each challenge the step index minus the waiting count is the number
 * of rewards already collected, and the task text is chosen by that difference.
 */
using Plummet.Engine;

namespace Plummet.Game;

/// <summary>The nine challenges, their rewards and the menu badge.</summary>
public partial class GameController
{
    // Set in the scene: per challenge its task, progress and reward texts, its collect button and its done mark.
    public Text? reachlevelchallengeTask, reachLevelChallengeCurrentStat, reachLevelChallengeCollectCoinsValue;
    /// <summary>
    /// Buttons and done marks are reached through null-conditional calls, so a scene that leaves
    /// one unset shows nothing there while the challenge still counts and pays.
    /// </summary>
    public SceneObject? reachLevelRewardCollectButton, ReachLevelChalengeDone;
    public Text? jumpchallengeTask, jumpChallengeCurrentStat, jumpChallengeCollectCoinsValue;
    public SceneObject? jumpRewardCollectButton, JumpChalengeDone;
    public Text? winwithoutcoinschallengetask, winwithoutcoinsChallengeCurrentStat,
        winwithoutcoinsChallengeCollectCoinsValue;
    public SceneObject? winwithoutcoinsRewardCollectButton, winwithoutcoinsChalengeDone;
    public Text? winwithoutjumpschallengetask, winwithoutjumpsChallengeCurrentStat,
        winwithoutjumpsChallengeCollectCoinsValue;
    public SceneObject? winwithoutjumpsRewardCollectButton, winwithoutjumpsChalengeDone;
    public Text? useturbochallengetask, useturboChallengeCurrentStat, useturboChallengeCollectCoinsValue;
    public SceneObject? useturboRewardCollectButton, useturboChalengeDone;
    public Text? gamesplayedchallengetask, gamesplayedChallengeCurrentStat, gamesplayedChallengeCollectCoinsValue;
    public SceneObject? gamesplayedRewardCollectButton, gamesplayedChalengeDone;
    public Text? unlockballschallengetask, unlockballsChallengeCurrentStat, unlockballsChallengeCollectCoinsValue;
    public SceneObject? unlockballsRewardCollectButton, unlockballsChalengeDone;
    public Text? magnetUsedchallengetask, magnetUsedChallengeCurrentStat, magnetUsedChallengeCollectCoinsValue;
    public SceneObject? magnetUsedRewardCollectButton, magnetUsedChalengeDone;
    public Text? BreakPlatformschallengetask, BreakPlatformsChallengeCurrentStat,
        BreakPlatformsChallengeCollectCoinsValue;
    public SceneObject? BreakPlatformsRewardCollectButton, BreakPlatformsChalengeDone;

    /// <summary>The challenges panel.</summary>
    public SceneObject? challengesPanel;
    /// <summary>The badge's number; its parent object is the badge.</summary>
    public Text? canCollectChallengesNumber;
    /// <summary>Played on a collect.</summary>
    public AudioSource? rewardAudio;

    /// <summary>
    /// Func cannot return by reference, so the table needs its own delegate type; the ref result
    /// lets the shared code change a controller field in place, as in c.CanCollect(this)--.
    /// </summary>
    private delegate ref int IntField(GameController gc);

    /// <summary>One challenge: its texts and statistic, and accessors onto its own named fields.</summary>
    private sealed class Challenge
    {
        /// <summary>
        /// The task text is Prefix, target and Suffix joined with nothing between them, so the
        /// spaces belong in these strings: "Jump ", 50 and " times" give "Jump 50 times".
        /// </summary>
        public required string Prefix;
        public required string Suffix;
        public required Func<GameController, int> Statistic;
        public required Func<GameController, int[]> Targets;
        /// <summary>
        /// Counts the steps reached and is also the position of the next target, so it starts at 0
        /// and stops at LastChallengeStep.
        /// </summary>
        public required IntField Index;
        /// <summary>
        /// Rewards reached but not collected; it must stay between 0 and Index, or the task text
        /// would index outside the targets.
        /// </summary>
        public required IntField CanCollect;
        /// <summary>
        /// The amount the next collect pays, not the sum waiting: with two rewards waiting and 50
        /// here, the first collect pays 50 and the second 100.
        /// </summary>
        public required IntField Reward;
        public required Func<GameController, Text?> Task;
        public required Func<GameController, Text?> Progress;
        public required Func<GameController, Text?> RewardText;
        public required Func<GameController, SceneObject?> Button;
        public required Func<GameController, SceneObject?> Done;
    }

    /// <summary>In evaluation order; unlock balls last, since it is also evaluated on its own after a
    /// purchase.</summary>
    private static readonly Challenge[] ChallengeTable =
    [
        new()
        {
            // The accessors capture nothing and take the controller as g, so the static table
            // holds no progress of its own and stays valid when another controller is used.
            Prefix = "Reach Level ", Suffix = "", Statistic = g => g.level,
            Targets = g => g.currentReachLevelChallenge, Index = g => ref g.currentReachLevelChallengeIndex,
            CanCollect = g => ref g.canCollectReachLevelChallenge, Reward = g => ref g.currentReachLevelReward,
            Task = g => g.reachlevelchallengeTask, Progress = g => g.reachLevelChallengeCurrentStat,
            RewardText = g => g.reachLevelChallengeCollectCoinsValue, Button = g => g.reachLevelRewardCollectButton,
            Done = g => g.ReachLevelChalengeDone,
        },
        new()
        {
            Prefix = "Jump ", Suffix = " times", Statistic = g => g.jumps,
            Targets = g => g.currentJumpChallenge, Index = g => ref g.currentJumpChallengeIndex,
            CanCollect = g => ref g.canCollectJumpChallenge, Reward = g => ref g.currentJumpReward,
            Task = g => g.jumpchallengeTask, Progress = g => g.jumpChallengeCurrentStat,
            RewardText = g => g.jumpChallengeCollectCoinsValue, Button = g => g.jumpRewardCollectButton,
            Done = g => g.JumpChalengeDone,
        },
        new()
        {
            Prefix = "Use TURBO powerup ", Suffix = " times", Statistic = g => g.deepDiveUsed,
            Targets = g => g.currentuseturboChallenge, Index = g => ref g.currentuseturboChallengeIndex,
            CanCollect = g => ref g.canCollectuseturboChallenge, Reward = g => ref g.currentuseturboReward,
            Task = g => g.useturbochallengetask, Progress = g => g.useturboChallengeCurrentStat,
            RewardText = g => g.useturboChallengeCollectCoinsValue, Button = g => g.useturboRewardCollectButton,
            Done = g => g.useturboChalengeDone,
        },
        new()
        {
            Prefix = "Win level without collecting coins ", Suffix = " times", Statistic = g => g.gameswithoutcoins,
            Targets = g => g.currentwinwithoutcoinsChallenge, Index = g => ref g.currentwinwithoutcoinsChallengeIndex,
            CanCollect = g => ref g.canCollectwinwithoutcoinsChallenge,
            Reward = g => ref g.currentwinwithoutcoinsReward, Task = g => g.winwithoutcoinschallengetask,
            Progress = g => g.winwithoutcoinsChallengeCurrentStat,
            RewardText = g => g.winwithoutcoinsChallengeCollectCoinsValue,
            Button = g => g.winwithoutcoinsRewardCollectButton, Done = g => g.winwithoutcoinsChalengeDone,
        },
        new()
        {
            Prefix = "Win level without jumping ", Suffix = " times", Statistic = g => g.gameswithoutjumps,
            Targets = g => g.currentwinwithoutjumpsChallenge, Index = g => ref g.currentwinwithoutjumpsChallengeIndex,
            CanCollect = g => ref g.canCollectwinwithoutjumpsChallenge,
            Reward = g => ref g.currentwinwithoutjumpsReward, Task = g => g.winwithoutjumpschallengetask,
            Progress = g => g.winwithoutjumpsChallengeCurrentStat,
            RewardText = g => g.winwithoutjumpsChallengeCollectCoinsValue,
            Button = g => g.winwithoutjumpsRewardCollectButton, Done = g => g.winwithoutjumpsChalengeDone,
        },
        new()
        {
            Prefix = "Play ", Suffix = " times", Statistic = g => g.gamesPlayed,
            Targets = g => g.currentgamesplayedChallenge, Index = g => ref g.currentgamesplayedChallengeIndex,
            CanCollect = g => ref g.canCollectgamesplayedChallenge, Reward = g => ref g.currentgamesplayedReward,
            Task = g => g.gamesplayedchallengetask, Progress = g => g.gamesplayedChallengeCurrentStat,
            RewardText = g => g.gamesplayedChallengeCollectCoinsValue, Button = g => g.gamesplayedRewardCollectButton,
            Done = g => g.gamesplayedChalengeDone,
        },
        new()
        {
            Prefix = "Use MAGNET powerup ", Suffix = " times", Statistic = g => g.magnetUsed,
            Targets = g => g.currentMagnetUsedChallenge, Index = g => ref g.currentMagnetUsedChallengeIndex,
            CanCollect = g => ref g.canCollectMagnetUsedChallenge, Reward = g => ref g.currentMagnetUsedReward,
            Task = g => g.magnetUsedchallengetask, Progress = g => g.magnetUsedChallengeCurrentStat,
            RewardText = g => g.magnetUsedChallengeCollectCoinsValue, Button = g => g.magnetUsedRewardCollectButton,
            Done = g => g.magnetUsedChalengeDone,
        },
        new()
        {
            Prefix = "Break ", Suffix = " Platforms", Statistic = g => g.brokenPlatforms,
            Targets = g => g.currentBreakPlatformsChallenge, Index = g => ref g.currentBreakPlatformsChallengeIndex,
            CanCollect = g => ref g.canCollectBreakPlatformsChallenge, Reward = g => ref g.currentBreakPlatformsReward,
            Task = g => g.BreakPlatformschallengetask, Progress = g => g.BreakPlatformsChallengeCurrentStat,
            RewardText = g => g.BreakPlatformsChallengeCollectCoinsValue,
            Button = g => g.BreakPlatformsRewardCollectButton, Done = g => g.BreakPlatformsChalengeDone,
        },
        new()
        {
            Prefix = "Unlock ", Suffix = " balls", Statistic = g => g.unlockedBalls,
            Targets = g => g.currentunlockballsChallenge, Index = g => ref g.currentunlockballsChallengeIndex,
            CanCollect = g => ref g.canCollectunlockballsChallenge, Reward = g => ref g.currentunlockballsReward,
            Task = g => g.unlockballschallengetask, Progress = g => g.unlockballsChallengeCurrentStat,
            RewardText = g => g.unlockballsChallengeCollectCoinsValue, Button = g => g.unlockballsRewardCollectButton,
            Done = g => g.unlockballsChalengeDone,
        },
    ];

    /// <summary>
    /// Relies on unlock balls being the last entry, as does the loop in InstantiateChallenges that
    /// stops one short; an entry appended after it would break both.
    /// </summary>
    private static Challenge UnlockBalls => ChallengeTable[^1];

    /// <summary>Start-up evaluation of the challenges.</summary>
    private void BeginChallenges()
    {
        // Runs first because the unlock-balls call ends with the badge test, which sums the
        // waiting counts of the whole table and so needs the other eight evaluated.
        InstantiateChallenges();
        InstantiateUnlockBallsChallenge();
    }

    /// <summary>Evaluates every challenge but unlock balls, which has its own entry point.</summary>
    public void InstantiateChallenges()
    {
        for (var i = 0; i < ChallengeTable.Length - 1; i++) Evaluate(ChallengeTable[i]);
    }

    /// <summary>Evaluates the unlock-balls challenge and shows the badge when any reward waits. The ball purchase
    /// calls it too, then writes the badge number and saves.</summary>
    public void InstantiateUnlockBallsChallenge()
    {
        Evaluate(UnlockBalls);
        // Only shows the badge; the number in it is written by RefreshChallengeBadge or by the
        // caller.
        if (WaitingChallengeRewards() > 0) canCollectChallengesNumber?.Object.Parent?.SetActive(true);
    }

    /// <summary>The rewards waiting across all nine challenges.</summary>
    public int WaitingChallengeRewards()
    {
        var sum = 0;
        // Adds steps, not challenges: one challenge with two rewards waiting and another with one
        // give 3.
        foreach (var c in ChallengeTable) sum += c.CanCollect(this);
        return sum;
    }

    /// <summary>The badge: the number of rewards waiting, hidden when none waits.</summary>
    private void RefreshChallengeBadge()
    {
        var sum = WaitingChallengeRewards();
        SetText(canCollectChallengesNumber, Decimal(sum));
        // This method hides the badge but does not show it again; showing is left to
        // InstantiateUnlockBallsChallenge.
        if (sum == 0) canCollectChallengesNumber?.Object.Parent?.SetActive(false);
    }

    /// <summary>Opens or closes the challenges panel.</summary>
    public void Challenges()
    {
        if (audioOn) Select?.Play();
        // Here challenge is a flag, not a table entry; passing its opposite lets one button both
        // open and close the panel.
        ShowPanel(GamePanel.Challenges, !challenge);
    }

    // The nine collect buttons.
    public void CollectReachLevelChallengeReward() => Collect(ChallengeTable[0]);
    /// <summary>
    /// The numbers in these methods are positions in ChallengeTable, so reordering the table
    /// without changing them would make a button pay another challenge's reward.
    /// </summary>
    public void CollectJumpChallengeReward() => Collect(ChallengeTable[1]);
    public void CollectuseturboChallengeReward() => Collect(ChallengeTable[2]);
    public void CollectwinwithoutcoinsChallengeReward() => Collect(ChallengeTable[3]);
    public void CollectwinwithoutjumpsChallengeReward() => Collect(ChallengeTable[4]);
    public void CollectgamesplayedChallengeReward() => Collect(ChallengeTable[5]);
    public void CollectMagnetUsedChallengeReward() => Collect(ChallengeTable[6]);
    public void CollectBrokenPlatformsChallengeReward() => Collect(ChallengeTable[7]);
    public void CollectunlockballsChallengeReward() => Collect(ChallengeTable[8]);

    /// <summary>Evaluation: shows the state, then reaches at most one step. It shows buttons and marks, never
    /// hides.</summary>
    private void Evaluate(Challenge c)
    {
        // Written before the step is tried, and the task stays right afterwards: a step raises the
        // index and the waiting count together, so their difference, and with it the target named,
        // does not change.
        WriteTaskAndProgress(c);
        SetText(c.RewardText(this), Decimal(c.Reward(this)));
        // Saves only when a step was reached, so an evaluation that changes nothing causes no
        // write.
        if (ReachNextStep(c)) save();
        // Tested after the step, so reaching the final one shows the mark in the same pass. Done
        // means every step is reached; rewards may still wait, which is why the button is decided
        // separately.
        if (c.Index(this) == LastChallengeStep) ShowDone(c);
        if (c.CanCollect(this) > 0) c.Button(this)?.SetActive(true);
    }

    /// <summary>
    /// Pays one reward per press. At level 60 with index 3, three waiting and reward 50, a press
    /// pays 50, leaves two waiting, sets the reward to 100 and moves the task from level 10 to
    /// level 25; 60 is below the next target of 100, so no step is added and the button stays.
    /// </summary>
    private void Collect(Challenge c)
    {
        // The button shows only while a reward waits; without one there is nothing to pay, and paying anyway would
        // break the waiting count that the task text indexes with.
        if (c.CanCollect(this) <= 0) return;
        if (vibrateOn) Device.Vibrate(10);
        if (audioOn) rewardAudio?.Play();
        // A reference to the controller's field, so the later assignment stores the next reward
        // there; paid keeps the old amount for the coins and the popup.
        ref var reward = ref c.Reward(this);
        var paid = reward;
        AddCoins(paid);
        c.CanCollect(this)--;
        CoinPopup("+" + Decimal(paid));
        reward = NextReward(paid);
        SetText(pc?.GameCoins, Decimal(coins));
        // Must follow the decrement, because the lower waiting count is what moves the task on to
        // the next target.
        WriteTaskAndProgress(c);
        if (c.Index(this) == LastChallengeStep) ShowDone(c);
        SetText(c.RewardText(this), Decimal(reward));
        if (ReachNextStep(c)) save();
        // Checked after ReachNextStep, which may have added a new waiting reward that keeps the
        // button in use.
        if (c.CanCollect(this) == 0) c.Button(this)?.SetActive(false);
        // Runs whether or not a step was reached, so the payment, the lower count and the next
        // reward are saved in either case.
        save();
        RefreshChallengeBadge();
    }

    /// <summary>50 → 100 → 200 → 500 → 1000, which stays.</summary>
    internal static int NextReward(int reward) => reward switch
    {
        50 => 100,
        100 => 200,
        200 => 500,
        500 => 1000,
        _ => reward,
    };

    /// <summary>The task names the oldest waiting step's target (or the next one to reach); the progress compares
    /// the statistic with the next target while the challenge is in progress.</summary>
    private void WriteTaskAndProgress(Challenge c)
    {
        var targets = c.Targets(this);
        var index = c.Index(this);
        // The difference is the number of rewards collected: index 2 with two waiting names
        // targets[0], and after one collect targets[1].
        SetText(c.Task(this), c.Prefix + Decimal(targets[index - c.CanCollect(this)]) + c.Suffix);
        // At the last step there is no next target to compare with, so the progress text is left
        // alone; ShowDone hides it.
        if (index < LastChallengeStep)
            SetText(c.Progress(this), Decimal(c.Statistic(this)) + "/" + Decimal(targets[index]));
    }

    private bool ReachNextStep(Challenge c)
    {
        ref var index = ref c.Index(this);
        // The index is tested first so that no target is read for a finished challenge. Meeting a
        // target exactly counts: level 10 reaches the target 10.
        if (index >= LastChallengeStep || c.Statistic(this) < c.Targets(this)[index]) return false;
        // Index and waiting count must rise together; raising only one would shift the task text
        // to the wrong target.
        index++;
        c.CanCollect(this)++;
        return true;
    }

    private void ShowDone(Challenge c)
    {
        c.Done(this)?.SetActive(true);
        // Hides the text's whole scene object, since WriteTaskAndProgress no longer updates it
        // once the last step is reached.
        c.Progress(this)?.Object.SetActive(false);
    }
}
