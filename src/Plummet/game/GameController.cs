using Plummet.Engine;
using Plummet.Run;

namespace Plummet.Game;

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

    /// <summary>The live controller of the runtime running on this thread; a reload replaces the destroyed one of
    /// the previous scene.</summary>
    public static GameController? instance => slot.Current;

    /// <summary>The live one of <paramref name="runtime"/>: for code outside its frames.</summary>
    public static GameController? In(Runtime runtime) => slot[runtime];

    private static readonly RuntimeSlot<GameController> slot = new();

    /// <summary>The run controller on the ball, set in the scene. Holds the saved steering sensitivity.</summary>
    public PlayerController? pc;

    /// <summary>The progress record: null until the first load or first-run record of this scene.</summary>
    public GameData? data;

    // Lasting progress (saved). Their first-run values stand in the progress table (GameData.Fields), which the
    // constructor applies, so that a controller that never loaded holds a first run.
    public int coins;
    public int level;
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
    public int turboTime;
    public float magnetTime;
    public float xTime;
    public int magnetUpdatePrice;
    public int turboUpdatePrice;
    public int xUpdatePrice;
    public bool musicOn;
    public bool audioOn;
    public bool vibrateOn;
    public bool rated;
    public bool instagram;
    public int currentbgmindex;
    public float musictime;
    public int currentColor;
    public bool yellowColour;
    public bool greenColour;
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
    public bool[] BoughtBalls = [];
    public int selectedBall;
    public int unlockedBalls;
    public float freegiftlefttime;
    public bool canCollectFreeGift;
    public bool timeToWatch;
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

    // Challenges: target array, step index, can-collect counter and next reward of each of the nine (saved).
    public int[] currentReachLevelChallenge = [];
    public int currentReachLevelChallengeIndex;
    public int canCollectReachLevelChallenge;
    public int currentReachLevelReward;
    public int[] currentJumpChallenge = [];
    public int currentJumpChallengeIndex;
    public int canCollectJumpChallenge;
    public int currentJumpReward;
    public int[] currentwinwithoutcoinsChallenge = [];
    public int currentwinwithoutcoinsChallengeIndex;
    public int canCollectwinwithoutcoinsChallenge;
    public int currentwinwithoutcoinsReward;
    public int[] currentwinwithoutjumpsChallenge = [];
    public int currentwinwithoutjumpsChallengeIndex;
    public int canCollectwinwithoutjumpsChallenge;
    public int currentwinwithoutjumpsReward;
    public int[] currentuseturboChallenge = [];
    public int currentuseturboChallengeIndex;
    public int canCollectuseturboChallenge;
    public int currentuseturboReward;
    public int[] currentgamesplayedChallenge = [];
    public int currentgamesplayedChallengeIndex;
    public int canCollectgamesplayedChallenge;
    public int currentgamesplayedReward;
    public int[] currentunlockballsChallenge = [];
    public int currentunlockballsChallengeIndex;
    public int canCollectunlockballsChallenge;
    public int currentunlockballsReward;
    public int[] currentMagnetUsedChallenge = [];
    public int currentMagnetUsedChallengeIndex;
    public int canCollectMagnetUsedChallenge;
    public int currentMagnetUsedReward;
    public int[] currentBreakPlatformsChallenge = [];
    public int currentBreakPlatformsChallengeIndex;
    public int canCollectBreakPlatformsChallenge;
    public int currentBreakPlatformsReward;

    // Range checks for numbers that index the game's tables. A saved file may hold anything, so callers test
    // before they index.
    public static bool IsBallNumber(int n) => (uint)n < BallCount;
    public static bool IsThemeNumber(int n) => (uint)n < ThemeCount;
    public static bool IsTrackNumber(int n) => (uint)n < TrackCount;

    public GameController() => ApplyFirstRunValues();

    /// <summary>Pays coins. The balance stops at the largest value it can hold instead of wrapping round to a
    /// debt.</summary>
    public void AddCoins(int amount) => coins = (int)Math.Clamp((long)coins + amount, int.MinValue, int.MaxValue);

    /// <summary>The frame rate the game asks of its host; a window paces itself by it.</summary>
    public const int FrameRate = 100;

    public override void Attach()
    {
        Time.TargetFrameRate = FrameRate;
        // Effects that start by themselves when copied (explosions, bursts, a rocket's engine) follow the switch.
        Audio.AutoPlayGate = () => audioOn;
        newthemeUnlocked = false;
        startingUp = true;
        InstansiateVariables();
        // Seam: the colour themes' milestone test runs here, so that the save below writes what it unlocks.
        UnlockThemeMilestones();
        save();
        startingUp = false;
        finished = false;
        slot.Claim(Runtime, this);
        unlockedThemes = 1;
    }

    /// <summary>Copies the lasting fields into the record and writes the save file. Failures are dropped: the
    /// previous file stays whole and the game goes on.</summary>
    public void save() => TrySave();

    /// <summary>Reads the save file into a new record that replaces <see cref="data"/>; an unreadable or missing
    /// file leaves <see cref="data"/> as it was.</summary>
    public void load() => TryLoad();

    /// <summary>Set while <see cref="Attach"/> loads and saves: those saves never push out a backup that holds
    /// more progress than they write.</summary>
    private bool startingUp;

    internal bool TrySave()
    {
        var record = data;
        if (record == null) return false; // nothing to write; an empty file would only wipe the old one
        try
        {
            CopyFieldsToRecord(record);
            return SaveKeeper.Of(Runtime).Save(Device.DataFolder, record, Runtime.Log, startingUp,
                durable: !Runtime.Options.ThrowawayData);
        }
        catch (Exception)
        {
            return false;
        }
    }

    internal bool TryLoad()
    {
        var record = SaveKeeper.Of(Runtime).Load(Device.DataFolder, Runtime.Log);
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
}
