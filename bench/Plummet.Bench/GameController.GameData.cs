// The progress record as BinaryFormatter sees it: a class of the same name (nested in GameController, in no
// namespace) with the same private fields in the same order, so both formatters read and write the same bytes.
#pragma warning disable CS0169, CS0414, CS0649, IDE0044, IDE0051

public class GameController
{
    /// <summary>
    /// The attribute is required: BinaryFormatter refuses a type that lacks it, with a
    /// SerializationException. Nesting matters as well, because the type name that goes into the
    /// data is GameController+GameData, so moving or renaming either class changes the bytes.
    /// </summary>
    [System.Serializable]
    public sealed class GameData
    {
            /// <summary>
            /// Nothing here reads or assigns these fields; the formatter reaches them by
            /// reflection, private or not. Their names, types and order are the format itself, so a
            /// renamed, retyped or moved field changes what is written. This first run is 20 ints,
            /// 80 bytes of values.
            /// </summary>
            private int magnetUpdatePrice;
            private int turboUpdatePrice;
            private int xUpdatePrice;
            private int turboTime;
            private int currentbgmindex;
            private int magnetUsed;
            private int platformsDestroyed;
            private int multiplyScore;
            private int unlockedBalls;
            private int selectedBall;
            private int gamesPlayed;
            private int deepDiveUsed;
            private int gameswithoutjumps;
            private int gameswithoutcoins;
            private int jumps;
            private int highScore;
            private int level;
            private int currentscore;
            private int coins;
            private int currentColor;
            /// <summary>
            /// Six bools of one byte each follow the ints.
            /// </summary>
            private bool rated;
            private bool newrecord;
            private bool musicOn;
            private bool vibrateOn;
            private bool audioOn;
            private bool isStartedFirstTime;
            /// <summary>
            /// Five floats sit between two runs of bools; grouping the bools together would shift
            /// the values after them.
            /// </summary>
            private float magnetTime;
            private float xTime;
            private float freegiftlefttime;
            private float sensitivity;
            private float musicTime;
            /// <summary>
            /// The second run of bools, 14 in all.
            /// </summary>
            private bool timeToWatch;
            private bool instagram;
            private bool diedOnce;
            private bool greenColour;
            private bool blueColour;
            private bool redColour;
            private bool yellowColour;
            private bool pinkColour;
            private bool purpleColour;
            private bool goluboyColour;
            private bool limeColour;
            private bool orangeColour;
            private bool zamrelColour;
            private bool tovrinColour;
            /// <summary>
            /// An array is a separate object in the data, and a null one is written differently
            /// from one full of false values, so the initializer affects the bytes of a fresh
            /// record. On reading, the formatter runs no initializers: the length then comes from
            /// the data, not from this 49.
            /// </summary>
            private bool[] BoughtBalls = new bool[49];
            /// <summary>
            /// The rest is nine groups of the same shape: an int[6], an index, a canCollect value
            /// and a reward. The canCollect fields are ints, four bytes each, and making them bools
            /// would change the layout.
            /// </summary>
            private int[] currentReachLevelChallenge = new int[6];
            private int currentReachLevelChallengeIndex;
            private int canCollectReachLevelChallenge;
            private int currentReachLevelReward;
            private int[] currentJumpChallenge = new int[6];
            private int currentJumpChallengeIndex;
            private int canCollectJumpChallenge;
            private int currentJumpReward;
            private int[] currentwinwithoutcoinsChallenge = new int[6];
            private int currentwinwithoutcoinsChallengeIndex;
            private int canCollectwinwithoutcoinsChallenge;
            private int currentwinwithoutcoinsReward;
            private int[] currentwinwithoutjumpsChallenge = new int[6];
            private int currentwinwithoutjumpsChallengeIndex;
            private int canCollectwinwithoutjumpsChallenge;
            private int currentwinwithoutjumpsReward;
            private int[] currentuseturboChallenge = new int[6];
            private int currentuseturboChallengeIndex;
            private int canCollectuseturboChallenge;
            private int currentuseturboReward;
            private int[] currentgamesplayedChallenge = new int[6];
            private int currentgamesplayedChallengeIndex;
            private int canCollectgamesplayedChallenge;
            private int currentgamesplayedReward;
            private int[] currentunlockballsChallenge = new int[6];
            private int currentunlockballsChallengeIndex;
            private int canCollectunlockballsChallenge;
            private int currentunlockballsReward;
            private int[] currentMagnetUsedChallenge = new int[6];
            private int currentMagnetUsedChallengeIndex;
            private int canCollectMagnetUsedChallenge;
            private int currentMagnetUsedReward;
            /// <summary>
            /// The last of the nine groups; with it the record holds 36 challenge fields.
            /// </summary>
            private int[] currentBreakPlatformsChallenge = new int[6];
            private int currentBreakPlatformsChallengeIndex;
            private int canCollectBreakPlatformsChallenge;
            private int currentBreakPlatformsReward;
    }
}
