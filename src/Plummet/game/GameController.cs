using Plummet.Engine;

namespace Plummet;

/// <summary>
/// The game-flow controller: the working copy of all progress and the screen flags. Its lasting fields are copied
/// into <see cref="data"/> and written to the save file by <see cref="save"/>; each scene load reads them back in
/// <see cref="Attach"/>. The other concerns of the controller live in its other partial files.
/// </summary>
public partial class GameController : Behaviour
{
    public const int BallCount = 49;
    /// <summary>Length of a challenge target array: five step targets and the last one repeated.</summary>
    public const int TargetCount = 6;
    public const int ThemeCount = 12;
    public const int TrackCount = 7;
    /// <summary>Challenge step index of a finished challenge.</summary>
    public const int LastChallengeStep = 5;

    /// <summary>The live controller; a reload replaces the destroyed one of the previous scene.</summary>
    public static GameController? instance;

    /// <summary>The run controller on the ball, set in the scene. Holds the saved steering sensitivity.</summary>
    public PlayerController? pc;

    /// <summary>The progress record: null until the first load or first-run record of this scene.</summary>
    public GameData? data;

    // Lasting progress (saved). Initial values are the first-run defaults.
    public int coins = 200;
    public int level = 1;
    public int scoreCount;
    public int bestScore;
    public int onehighscore;
    public bool newrecord;
    public bool diedOnce;
    public int gamesPlayed;
    public int gameswithoutjumps;
    public int gameswithoutcoins;
    public int jumps;
    public int deepDiveUsed;
    public int magnetUsed;
    public int brokenPlatforms;
    public int turboTime = 4;
    public float magnetTime = 100f;
    public float xTime = 100f;
    public int magnetUpdatePrice = 200;
    public int turboUpdatePrice = 200;
    public int xUpdatePrice = 200;
    public bool musicOn = true;
    public bool audioOn = true;
    public bool vibrateOn = true;
    public bool rated;
    public bool instagram;
    public int currentbgmindex;
    public float musictime;
    public int currentColor = 1;
    public bool yellowColour = true;
    public bool greenColour = true;
    public bool blueColour;
    public bool redColour;
    public bool pinkColour;
    public bool purpleColour;
    public bool goluboyColour;
    public bool limeColour;
    public bool orangeColour;
    public bool zamrelColour;
    public bool tovrinColour;
    public int unlockedThemes = 1;
    public bool newthemeUnlocked;
    public bool instantiatedColour;
    public bool[] BoughtBalls = NewBoughtBalls();
    public int selectedBall;
    public int unlockedBalls = 1;
    public float freegiftlefttime = 900f;
    public bool canCollectFreeGift;
    public bool timeToWatch = true;
    public bool watchingTutorial;
    /// <summary>True only in the scene whose start-up wrote the first-run defaults.</summary>
    public bool firstJump;
    public bool isFirstJumping;
    public bool isStartedFirstTime;
    public bool paused;
    public bool resumed;
    public bool settings;
    public bool shopping;
    public bool challenge;
    public bool finished;
    public bool win;
    public bool gameover;
    public bool watchVideo;
    public float currentTimeAmount = 60f;

    // Challenges: target array, step index, can-collect counter and next reward of each of the nine.
    public int[] currentReachLevelChallenge = NewReachLevelTargets();
    public int currentReachLevelChallengeIndex;
    public int canCollectReachLevelChallenge;
    public int currentReachLevelReward = 50;
    public int[] currentJumpChallenge = NewJumpTargets();
    public int currentJumpChallengeIndex;
    public int canCollectJumpChallenge;
    public int currentJumpReward = 50;
    public int[] currentwinwithoutcoinsChallenge = NewWinWithoutCoinsTargets();
    public int currentwinwithoutcoinsChallengeIndex;
    public int canCollectwinwithoutcoinsChallenge;
    public int currentwinwithoutcoinsReward = 50;
    public int[] currentwinwithoutjumpsChallenge = NewWinWithoutJumpsTargets();
    public int currentwinwithoutjumpsChallengeIndex;
    public int canCollectwinwithoutjumpsChallenge;
    public int currentwinwithoutjumpsReward = 50;
    public int[] currentuseturboChallenge = NewUseTurboTargets();
    public int currentuseturboChallengeIndex;
    public int canCollectuseturboChallenge;
    public int currentuseturboReward = 50;
    public int[] currentgamesplayedChallenge = NewGamesPlayedTargets();
    public int currentgamesplayedChallengeIndex;
    public int canCollectgamesplayedChallenge;
    public int currentgamesplayedReward = 50;
    public int[] currentunlockballsChallenge = NewUnlockBallsTargets();
    public int currentunlockballsChallengeIndex;
    public int canCollectunlockballsChallenge;
    public int currentunlockballsReward = 50;
    public int[] currentMagnetUsedChallenge = NewMagnetUsedTargets();
    public int currentMagnetUsedChallengeIndex;
    public int canCollectMagnetUsedChallenge;
    public int currentMagnetUsedReward = 50;
    public int[] currentBreakPlatformsChallenge = NewBreakPlatformsTargets();
    public int currentBreakPlatformsChallengeIndex;
    public int canCollectBreakPlatformsChallenge;
    public int currentBreakPlatformsReward = 50;

    // First-run challenge targets. Every call makes a new array: no two challenges share one, even with equal values.
    private static int[] NewReachLevelTargets() => [10, 25, 50, 100, 300, 300];
    private static int[] NewJumpTargets() => [50, 100, 500, 2000, 5000, 5000];
    private static int[] NewWinWithoutCoinsTargets() => [5, 10, 30, 60, 100, 100];
    private static int[] NewWinWithoutJumpsTargets() => [5, 10, 30, 60, 100, 100];
    private static int[] NewUseTurboTargets() => [10, 50, 100, 500, 5000, 5000];
    private static int[] NewGamesPlayedTargets() => [25, 100, 300, 750, 2000, 2000];
    private static int[] NewUnlockBallsTargets() => [5, 10, 20, 30, 49, 49];
    private static int[] NewMagnetUsedTargets() => [10, 50, 100, 500, 5000, 5000];
    private static int[] NewBreakPlatformsTargets() => [100, 500, 2000, 8000, 20000, 20000];

    private static bool[] NewBoughtBalls()
    {
        var owned = new bool[BallCount];
        owned[0] = true;
        return owned;
    }

    // Range checks for numbers that index the game's tables. A saved file may hold anything, so callers test
    // before they index.
    public static bool IsBallNumber(int n) => (uint)n < BallCount;
    public static bool IsThemeNumber(int n) => (uint)n < ThemeCount;
    public static bool IsTrackNumber(int n) => (uint)n < TrackCount;

    public override void Attach()
    {
        Time.TargetFrameRate = 100;
        newthemeUnlocked = false;
        InstansiateVariables();
        // Seam: the colour themes' milestone test runs here, so that the save below writes what it unlocks.
        UnlockThemeMilestones();
        save();
        finished = false;
        if (instance == null || instance.IsDestroyed) instance = this;
        unlockedThemes = 1;
    }

    /// <summary>Copies the lasting fields into the record and writes the save file. Failures are dropped: the
    /// previous file stays whole and the game goes on.</summary>
    public void save() => TrySave();

    /// <summary>Reads the save file into a new record that replaces <see cref="data"/>; an unreadable or missing
    /// file leaves <see cref="data"/> as it was.</summary>
    public void load() => TryLoad();

    internal bool TrySave()
    {
        var record = data;
        if (record == null) return false; // nothing to write; an empty file would only wipe the old one
        try
        {
            CopyFieldsToRecord(record);
            return SaveFile.Write(Device.DataFolder, record);
        }
        catch (Exception)
        {
            return false;
        }
    }

    internal bool TryLoad()
    {
        var record = SaveFile.Read(Device.DataFolder);
        if (record == null) return false;
        data = record;
        return true;
    }

    private void InstansiateVariables()
    {
        if (TryLoad() && data is { } loaded && !loaded.GetIsStartedFirstTime())
        {
            CopyRecordToFields(loaded);
            return;
        }

        SetFirstRunDefaults();
        data = RecordFromFields();
        // Read the new file back so the game goes on with what is on disk; if the write failed, an older file
        // must not be picked up instead, so the fresh record stays.
        if (TrySave()) load();
    }

    private void SetFirstRunDefaults()
    {
        coins = 200;
        level = 1;
        scoreCount = 0;
        newrecord = false;
        diedOnce = false;
        gamesPlayed = 0;
        gameswithoutjumps = 0;
        gameswithoutcoins = 0;
        jumps = 0;
        deepDiveUsed = 0;
        magnetUsed = 0;
        brokenPlatforms = 0;
        turboTime = 4;
        magnetTime = 100f;
        xTime = 100f;
        magnetUpdatePrice = 200;
        turboUpdatePrice = 200;
        xUpdatePrice = 200;
        musicOn = true;
        audioOn = true;
        vibrateOn = true;
        if (pc != null) pc.sensitivity = 22f;
        rated = false;
        instagram = false;
        currentbgmindex = 0;
        musictime = 0f;
        currentColor = 1;
        yellowColour = true;
        greenColour = true;
        blueColour = false;
        redColour = false;
        pinkColour = false;
        purpleColour = false;
        goluboyColour = false;
        limeColour = false;
        orangeColour = false;
        zamrelColour = false;
        tovrinColour = false;
        BoughtBalls = NewBoughtBalls();
        selectedBall = 0;
        unlockedBalls = 1;
        freegiftlefttime = 900f;
        timeToWatch = true;
        firstJump = true;
        isStartedFirstTime = false;

        currentReachLevelChallenge = NewReachLevelTargets();
        currentJumpChallenge = NewJumpTargets();
        currentwinwithoutcoinsChallenge = NewWinWithoutCoinsTargets();
        currentwinwithoutjumpsChallenge = NewWinWithoutJumpsTargets();
        currentuseturboChallenge = NewUseTurboTargets();
        currentgamesplayedChallenge = NewGamesPlayedTargets();
        currentunlockballsChallenge = NewUnlockBallsTargets();
        currentMagnetUsedChallenge = NewMagnetUsedTargets();
        currentBreakPlatformsChallenge = NewBreakPlatformsTargets();
        currentReachLevelChallengeIndex = canCollectReachLevelChallenge = 0;
        currentJumpChallengeIndex = canCollectJumpChallenge = 0;
        currentwinwithoutcoinsChallengeIndex = canCollectwinwithoutcoinsChallenge = 0;
        currentwinwithoutjumpsChallengeIndex = canCollectwinwithoutjumpsChallenge = 0;
        currentuseturboChallengeIndex = canCollectuseturboChallenge = 0;
        currentgamesplayedChallengeIndex = canCollectgamesplayedChallenge = 0;
        currentunlockballsChallengeIndex = canCollectunlockballsChallenge = 0;
        currentMagnetUsedChallengeIndex = canCollectMagnetUsedChallenge = 0;
        currentBreakPlatformsChallengeIndex = canCollectBreakPlatformsChallenge = 0;
        currentReachLevelReward = currentJumpReward = currentwinwithoutcoinsReward = currentwinwithoutjumpsReward = 50;
        currentuseturboReward = currentgamesplayedReward = currentunlockballsReward = 50;
        currentMagnetUsedReward = currentBreakPlatformsReward = 50;
    }

    /// <summary>A new record filled from the fields, the target arrays and the first-run flag included; the best
    /// score and the unused multiplier stay 0.</summary>
    private GameData RecordFromFields()
    {
        var record = new GameData();
        record.SetIsStartedFirstTime(isStartedFirstTime);
        record.SetSensitivity(22f); // kept when there is no run controller to take it from
        record.setCurrentReachLevelChallenge(currentReachLevelChallenge);
        record.setCurrentJumpChallenge(currentJumpChallenge);
        record.setCurrentwinwithoutcoinsChallenge(currentwinwithoutcoinsChallenge);
        record.setCurrentwinwithoutjumpsChallenge(currentwinwithoutjumpsChallenge);
        record.setCurrentuseturboChallenge(currentuseturboChallenge);
        record.setCurrentgamesplayedChallenge(currentgamesplayedChallenge);
        record.setCurrentunlockballsChallenge(currentunlockballsChallenge);
        record.setCurrentMagnetUsedChallenge(currentMagnetUsedChallenge);
        record.setCurrentBreakPlatformsChallenge(currentBreakPlatformsChallenge);
        // onehighscore is 0 before the menu is built, so the new-record check inside leaves the best score at 0.
        CopyFieldsToRecord(record);
        return record;
    }

    /// <summary>What <see cref="save"/> puts into the record: everything but the first-run flag, the unused
    /// multiplier and the target arrays, which never change after the first run.</summary>
    private void CopyFieldsToRecord(GameData d)
    {
        d.SetCurrentReachLevelChallengeIndex(currentReachLevelChallengeIndex);
        d.setCanCollectReachLevelChallenge(canCollectReachLevelChallenge);
        d.setCurrentReachLevelReward(currentReachLevelReward);
        d.SetCurrentJumpChallengeIndex(currentJumpChallengeIndex);
        d.setCanCollectJumpChallenge(canCollectJumpChallenge);
        d.setCurrentJumpReward(currentJumpReward);
        d.SetCurrentwinwithoutcoinsChallengeIndex(currentwinwithoutcoinsChallengeIndex);
        d.setCanCollectwinwithoutcoinsChallenge(canCollectwinwithoutcoinsChallenge);
        d.setCurrentwinwithoutcoinsReward(currentwinwithoutcoinsReward);
        d.SetCurrentwinwithoutjumpsChallengeIndex(currentwinwithoutjumpsChallengeIndex);
        d.setCanCollectwinwithoutjumpsChallenge(canCollectwinwithoutjumpsChallenge);
        d.setCurrentwinwithoutjumpsReward(currentwinwithoutjumpsReward);
        d.SetCurrentuseturboChallengeIndex(currentuseturboChallengeIndex);
        d.setCanCollectuseturboChallenge(canCollectuseturboChallenge);
        d.setCurrentuseturboReward(currentuseturboReward);
        d.SetCurrentgamesplayedChallengeIndex(currentgamesplayedChallengeIndex);
        d.setCanCollectgamesplayedChallenge(canCollectgamesplayedChallenge);
        d.setCurrentgamesplayedReward(currentgamesplayedReward);
        d.SetCurrentunlockballsChallengeIndex(currentunlockballsChallengeIndex);
        d.setCanCollectunlockballsChallenge(canCollectunlockballsChallenge);
        d.setCurrentunlockballsReward(currentunlockballsReward);
        d.SetCurrentMagnetUsedChallengeIndex(currentMagnetUsedChallengeIndex);
        d.setCanCollectMagnetUsedChallenge(canCollectMagnetUsedChallenge);
        d.setCurrentMagnetUsedReward(currentMagnetUsedReward);
        d.SetCurrentBreakPlatformsChallengeIndex(currentBreakPlatformsChallengeIndex);
        d.setCanCollectBreakPlatformsChallenge(canCollectBreakPlatformsChallenge);
        d.setCurrentBreakPlatformsReward(currentBreakPlatformsReward);

        // An equal score is no new record.
        if (d.GetHighScore() < onehighscore)
        {
            d.SetHighScore(onehighscore);
            newrecord = true;
        }

        d.SetCoins(coins);
        d.SetLevel(level);
        d.SetCurrentScore(scoreCount);
        d.SetNewRecord(newrecord);
        d.SetDiedOnce(diedOnce);
        d.setGamesPlayed(gamesPlayed);
        d.setGamesWithoutJumps(gameswithoutjumps);
        d.setGamesWithoutCoins(gameswithoutcoins);
        d.setJumps(jumps);
        d.setDeepDiveUsed(deepDiveUsed);
        d.SetMagnetUsed(magnetUsed);
        d.SetBrokenPlatforms(brokenPlatforms);
        d.SetTurboTime(turboTime);
        d.SetMagnetTime(magnetTime);
        d.SetxTime(xTime);
        d.SetMagnetUpdatePrice(magnetUpdatePrice);
        d.SetTurboUpdatePrice(turboUpdatePrice);
        d.SetxUpdatePrice(xUpdatePrice);
        d.Setmusic(musicOn);
        d.SetAudio(audioOn);
        d.Setvibrate(vibrateOn);
        if (pc != null) d.SetSensitivity(pc.sensitivity);
        d.SetRated(rated);
        d.SetInstagram(instagram);
        d.SetCurrentBGMIndex(currentbgmindex);
        d.SetMusicTime(musictime);
        d.setCurrentColor(currentColor);
        d.setYellowColour(yellowColour);
        d.setGreenColour(greenColour);
        d.setBlueColour(blueColour);
        d.setRedColour(redColour);
        d.setPinkColour(pinkColour);
        d.setPurpleColour(purpleColour);
        d.setGoluboyColour(goluboyColour);
        d.setLimeColour(limeColour);
        d.setOrangeColour(orangeColour);
        d.setZamrelColour(zamrelColour);
        d.setTovrinColour(tovrinColour);
        d.setBoughtBalls(BoughtBalls);
        d.setSelectedBall(selectedBall);
        d.setUnlockedBalls(unlockedBalls);
        d.setFreeGiftLeftTime(freegiftlefttime);
        d.SetTimeToWatch(timeToWatch);
    }

    /// <summary>
    /// The load path of start-up: every record field into its controller field, arrays by reference. The best
    /// score and the unused multiplier stay in the record. A file can be well-formed and still hold numbers the
    /// game would index with, so those are brought into range here; <c>currentColor</c> is kept as it is, since
    /// a theme number outside the themes simply applies none.
    /// </summary>
    private void CopyRecordToFields(GameData d)
    {
        magnetUpdatePrice = d.GetMagnetUpdatePrice();
        turboUpdatePrice = d.GetTurboUpdatePrice();
        xUpdatePrice = d.GetxUpdatePrice();
        turboTime = d.GetTurboTime();
        currentbgmindex = IsTrackNumber(d.GetCurrentBGMIndex()) ? d.GetCurrentBGMIndex() : 0;
        magnetUsed = d.GetMagnetused();
        brokenPlatforms = d.GetBrokenPlatforms();
        unlockedBalls = d.getUnlockedBalls();
        selectedBall = IsBallNumber(d.GetSelectedBall()) ? d.GetSelectedBall() : 0;
        gamesPlayed = d.getGamesPlayed();
        deepDiveUsed = d.getDeepDiveUsed();
        gameswithoutjumps = d.getGamesWithoutJumps();
        gameswithoutcoins = d.getGamesWithoutCoins();
        jumps = d.getJumps();
        level = d.GetLevel();
        scoreCount = d.GetCurrentScore();
        coins = d.getCoins();
        currentColor = d.getcurrentcolor();
        rated = d.getRated();
        newrecord = d.GetNewRecord();
        musicOn = d.Getmusic();
        vibrateOn = d.Getvibrate();
        audioOn = d.Getaudio();
        isStartedFirstTime = d.GetIsStartedFirstTime();
        // Timers, steering and the music position must stay finite; a damaged value falls back to its default.
        magnetTime = Finite(d.GetMagnetTime(), 100f);
        xTime = Finite(d.GetxTime(), 100f);
        freegiftlefttime = Finite(d.getFreeGiftLeftTime(), 900f);
        if (pc != null) pc.sensitivity = Finite(d.GetSensitivity(), 22f);
        musictime = Math.Max(0f, Finite(d.GetMusicTime(), 0f));
        timeToWatch = d.getTimeToWatch();
        instagram = d.GetInstagram();
        diedOnce = d.GetDiedOnce();
        greenColour = d.GetGreenColour();
        blueColour = d.GetBlueColour();
        redColour = d.GetRedColour();
        yellowColour = d.GetYellowColour();
        pinkColour = d.GetPinkColour();
        purpleColour = d.GetPurpleColour();
        goluboyColour = d.GetGoluboyColour();
        limeColour = d.GetLimeColour();
        orangeColour = d.GetOrangeColour();
        zamrelColour = d.GetZamrelColour();
        tovrinColour = d.GetTovrinColour();
        BoughtBalls = d.getBoughtBalls();

        currentReachLevelChallenge = d.getCurrentReachLevelChallenge();
        currentReachLevelChallengeIndex = StepIndex(d.GetCurrentReachLevelChallengeIndex());
        canCollectReachLevelChallenge = Waiting(d.getCanCollectReachLevelChallenge(), currentReachLevelChallengeIndex);
        currentReachLevelReward = d.getCurrentReachLevelReward();
        currentJumpChallenge = d.getCurrentJumpChallenge();
        currentJumpChallengeIndex = StepIndex(d.GetCurrentJumpChallengeIndex());
        canCollectJumpChallenge = Waiting(d.getCanCollectJumpChallenge(), currentJumpChallengeIndex);
        currentJumpReward = d.getCurrentJumpReward();
        currentwinwithoutcoinsChallenge = d.getCurrentwinwithoutcoinsChallenge();
        currentwinwithoutcoinsChallengeIndex = StepIndex(d.GetCurrentwinwithoutcoinsChallengeIndex());
        canCollectwinwithoutcoinsChallenge = Waiting(d.getCanCollectwinwithoutcoinsChallenge(), currentwinwithoutcoinsChallengeIndex);
        currentwinwithoutcoinsReward = d.getCurrentwinwithoutcoinsReward();
        currentwinwithoutjumpsChallenge = d.getCurrentwinwithoutjumpsChallenge();
        currentwinwithoutjumpsChallengeIndex = StepIndex(d.GetCurrentwinwithoutjumpsChallengeIndex());
        canCollectwinwithoutjumpsChallenge = Waiting(d.getCanCollectwinwithoutjumpsChallenge(), currentwinwithoutjumpsChallengeIndex);
        currentwinwithoutjumpsReward = d.getCurrentwinwithoutjumpsReward();
        currentuseturboChallenge = d.getCurrentuseturboChallenge();
        currentuseturboChallengeIndex = StepIndex(d.GetCurrentuseturboChallengeIndex());
        canCollectuseturboChallenge = Waiting(d.getCanCollectuseturboChallenge(), currentuseturboChallengeIndex);
        currentuseturboReward = d.getCurrentuseturboReward();
        currentgamesplayedChallenge = d.getCurrentgamesplayedChallenge();
        currentgamesplayedChallengeIndex = StepIndex(d.GetCurrentgamesplayedChallengeIndex());
        canCollectgamesplayedChallenge = Waiting(d.getCanCollectgamesplayedChallenge(), currentgamesplayedChallengeIndex);
        currentgamesplayedReward = d.getCurrentgamesplayedReward();
        currentunlockballsChallenge = d.getCurrentunlockballsChallenge();
        currentunlockballsChallengeIndex = StepIndex(d.GetCurrentunlockballsChallengeIndex());
        canCollectunlockballsChallenge = Waiting(d.getCanCollectunlockballsChallenge(), currentunlockballsChallengeIndex);
        currentunlockballsReward = d.getCurrentunlockballsReward();
        currentMagnetUsedChallenge = d.getCurrentMagnetUsedChallenge();
        currentMagnetUsedChallengeIndex = StepIndex(d.GetCurrentMagnetUsedChallengeIndex());
        canCollectMagnetUsedChallenge = Waiting(d.getCanCollectMagnetUsedChallenge(), currentMagnetUsedChallengeIndex);
        currentMagnetUsedReward = d.getCurrentMagnetUsedReward();
        currentBreakPlatformsChallenge = d.getCurrentBreakPlatformsChallenge();
        currentBreakPlatformsChallengeIndex = StepIndex(d.GetCurrentBreakPlatformsChallengeIndex());
        canCollectBreakPlatformsChallenge = Waiting(d.getCanCollectBreakPlatformsChallenge(), currentBreakPlatformsChallengeIndex);
        currentBreakPlatformsReward = d.getCurrentBreakPlatformsReward();
    }

    private static float Finite(float value, float fallback) => float.IsFinite(value) ? value : fallback;

    // The challenges index their targets with the step index and with index − can-collect, so both must stay
    // within 0 ≤ can-collect ≤ index ≤ 5.
    private static int StepIndex(int index) => Math.Clamp(index, 0, LastChallengeStep);
    private static int Waiting(int canCollect, int index) => Math.Clamp(canCollect, 0, index);
}
