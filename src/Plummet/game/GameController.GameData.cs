/*
 * Holds the progress record that goes to the save file, and the table that ties its members to
 * their file names, controller fields, first-run defaults and range hooks. Fields takes a visitor
 * struct by reference and calls it for one member after another in file order; whether a walk
 * fills, reads or writes the members is up to the visitor. FirstRun walks with a visitor that sets
 * defaults, and Visit wraps a file visitor so that it can make the same walk. HoldsProgress and
 * ProgressWeight then judge a filled record. The accessors store and return raw values, so limits
 * take effect only through a visitor that applies the table's hooks.
 */
using Plummet.Run;
namespace Plummet.Game;

public partial class GameController
{
    /// <summary>
    /// The progress record: a plain copy of the lasting fields, and the root object of the save file. The field
    /// declaration order is the member order the file is written in. Files are read by member name, so saves of
    /// older and newer builds load: a member missing from the file takes its first-run value, a member this build
    /// does not know is skipped. To add a field safely: append it after the last field here and as the last line
    /// of <see cref="Fields"/> (with its accessor pair and the controller's field), give it the first-run value an
    /// older save should start it from, and add the new build's save to the test fixtures as the next shipped
    /// layout. Never remove, rename or retype a member (keep one that falls out of use, as multiplyScore is kept):
    /// a file that lacks members and holds unknown ones reads as damaged, and a member of another type makes every
    /// older save unreadable.
    /// </summary>
    [Serializable]
    public sealed class GameData
    {
        /// <summary>
        /// The table passes these names to the visitors with nameof, so the private field name,
        /// with its exact casing, is the member name in the file. Renaming one for style would
        /// therefore change the save format.
        /// </summary>
        private int magnetUpdatePrice;
        private int turboUpdatePrice;
        private int xUpdatePrice;
        /// <summary>
        /// A whole number, while magnetTime and xTime are floats; the type is part of the saved
        /// layout, so the three cannot be brought into line here.
        /// </summary>
        private int turboTime;
        private int currentbgmindex;
        private int magnetUsed;
        /// <summary>
        /// The controller calls this counter brokenPlatforms, and so do the accessors; only the
        /// record and the file use this name. The break-platforms challenge is measured by it.
        /// </summary>
        private int platformsDestroyed;
        private int multiplyScore;
        private int unlockedBalls;
        private int selectedBall;
        private int gamesPlayed;
        /// <summary>
        /// This is the count behind the "Use TURBO powerup" challenge, whose other members carry
        /// useturbo in their names.
        /// </summary>
        private int deepDiveUsed;
        private int gameswithoutjumps;
        private int gameswithoutcoins;
        private int jumps;
        private int highScore;
        private int level;
        /// <summary>
        /// Saves the controller's scoreCount, the score carried through a series of won levels, and
        /// not the best score, which is highScore.
        /// </summary>
        private int currentscore;
        private int coins;
        private int currentColor;
        private bool rated;
        private bool newrecord;
        private bool musicOn;
        private bool vibrateOn;
        private bool audioOn;
        /// <summary>
        /// HoldsProgress leaves this flag out of its comparison, because it is the value being
        /// checked against the rest of the record.
        /// </summary>
        private bool isStartedFirstTime;
        private float magnetTime;
        private float xTime;
        private float freegiftlefttime;
        private float sensitivity;
        private float musicTime;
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
        /// The arrays are allocated with the record, so they are not null even before a visitor has
        /// run. Their contents are still all false or zero then, which is not the first-run state;
        /// FirstRun supplies that.
        /// </summary>
        private bool[] BoughtBalls = new bool[BallCount];
        private int[] currentReachLevelChallenge = new int[TargetCount];
        /// <summary>
        /// Each challenge saves four members: the targets, the index of the next one, the number of
        /// rewards waiting and the amount the next collect pays. The last three change together in
        /// play, so a record should take them from the same moment.
        /// </summary>
        private int currentReachLevelChallengeIndex;
        private int canCollectReachLevelChallenge;
        private int currentReachLevelReward;
        private int[] currentJumpChallenge = new int[TargetCount];
        private int currentJumpChallengeIndex;
        private int canCollectJumpChallenge;
        private int currentJumpReward;
        private int[] currentwinwithoutcoinsChallenge = new int[TargetCount];
        private int currentwinwithoutcoinsChallengeIndex;
        private int canCollectwinwithoutcoinsChallenge;
        private int currentwinwithoutcoinsReward;
        private int[] currentwinwithoutjumpsChallenge = new int[TargetCount];
        private int currentwinwithoutjumpsChallengeIndex;
        private int canCollectwinwithoutjumpsChallenge;
        private int currentwinwithoutjumpsReward;
        private int[] currentuseturboChallenge = new int[TargetCount];
        private int currentuseturboChallengeIndex;
        private int canCollectuseturboChallenge;
        private int currentuseturboReward;
        private int[] currentgamesplayedChallenge = new int[TargetCount];
        private int currentgamesplayedChallengeIndex;
        private int canCollectgamesplayedChallenge;
        private int currentgamesplayedReward;
        private int[] currentunlockballsChallenge = new int[TargetCount];
        private int currentunlockballsChallengeIndex;
        private int canCollectunlockballsChallenge;
        private int currentunlockballsReward;
        private int[] currentMagnetUsedChallenge = new int[TargetCount];
        private int currentMagnetUsedChallengeIndex;
        private int canCollectMagnetUsedChallenge;
        private int currentMagnetUsedReward;
        private int[] currentBreakPlatformsChallenge = new int[TargetCount];
        private int currentBreakPlatformsChallengeIndex;
        private int canCollectBreakPlatformsChallenge;
        private int currentBreakPlatformsReward;

        /// <summary>
        /// The accessors check nothing: a negative price or an index past the end is stored as
        /// given. Ranges are given in Fields, so code that sets a member directly must bring a
        /// valid value itself.
        /// </summary>
        public void SetMagnetUpdatePrice(int value) => magnetUpdatePrice = value;
        public int GetMagnetUpdatePrice() => magnetUpdatePrice;
        public void SetTurboUpdatePrice(int value) => turboUpdatePrice = value;
        public int GetTurboUpdatePrice() => turboUpdatePrice;
        public void SetxUpdatePrice(int value) => xUpdatePrice = value;
        public int GetxUpdatePrice() => xUpdatePrice;
        public void SetTurboTime(int value) => turboTime = value;
        public int GetTurboTime() => turboTime;
        public void SetCurrentBGMIndex(int value) => currentbgmindex = value;
        public int GetCurrentBGMIndex() => currentbgmindex;
        public void SetMagnetUsed(int value) => magnetUsed = value;
        public int GetMagnetused() => magnetUsed;
        /// <summary>
        /// Pairs with platformsDestroyed, not with a member of its own name; a search for the
        /// accessor's name will not find the file member.
        /// </summary>
        public void SetBrokenPlatforms(int value) => platformsDestroyed = value;
        public int GetBrokenPlatforms() => platformsDestroyed;
        public void SetMultiplyScore(int value) => multiplyScore = value;
        public int GetMultiplyScore() => multiplyScore;
        public void setUnlockedBalls(int value) => unlockedBalls = value;
        public int getUnlockedBalls() => unlockedBalls;
        public void setSelectedBall(int value) => selectedBall = value;
        public int GetSelectedBall() => selectedBall;
        public void setGamesPlayed(int value) => gamesPlayed = value;
        public int getGamesPlayed() => gamesPlayed;
        /// <summary>
        /// The number of turbo uses, under the member's own name; the turbo challenge compares it
        /// with its targets.
        /// </summary>
        public void setDeepDiveUsed(int value) => deepDiveUsed = value;
        public int getDeepDiveUsed() => deepDiveUsed;
        public void setGamesWithoutJumps(int value) => gameswithoutjumps = value;
        public int getGamesWithoutJumps() => gameswithoutjumps;
        public void setGamesWithoutCoins(int value) => gameswithoutcoins = value;
        public int getGamesWithoutCoins() => gameswithoutcoins;
        public void setJumps(int value) => jumps = value;
        public int getJumps() => jumps;
        public void SetHighScore(int value) => highScore = value;
        public int GetHighScore() => highScore;
        public void SetLevel(int value) => level = value;
        public int GetLevel() => level;
        /// <summary>
        /// The accessor pair for the carried score; the best score goes through SetHighScore.
        /// </summary>
        public void SetCurrentScore(int value) => currentscore = value;
        public int GetCurrentScore() => currentscore;
        public void SetCoins(int value) => coins = value;
        public int getCoins() => coins;
        public void setCurrentColor(int value) => currentColor = value;
        public int getcurrentcolor() => currentColor;
        public void SetRated(bool value) => rated = value;
        public bool getRated() => rated;
        public void SetNewRecord(bool value) => newrecord = value;
        public bool GetNewRecord() => newrecord;
        public void Setmusic(bool value) => musicOn = value;
        public bool Getmusic() => musicOn;
        public void Setvibrate(bool value) => vibrateOn = value;
        public bool Getvibrate() => vibrateOn;
        public void SetAudio(bool value) => audioOn = value;
        public bool Getaudio() => audioOn;
        public void SetIsStartedFirstTime(bool value) => isStartedFirstTime = value;
        public bool GetIsStartedFirstTime() => isStartedFirstTime;
        public void SetMagnetTime(float value) => magnetTime = value;
        public float GetMagnetTime() => magnetTime;
        public void SetxTime(float value) => xTime = value;
        public float GetxTime() => xTime;
        public void setFreeGiftLeftTime(float value) => freegiftlefttime = value;
        public float getFreeGiftLeftTime() => freegiftlefttime;
        public void SetSensitivity(float value) => sensitivity = value;
        public float GetSensitivity() => sensitivity;
        public void SetMusicTime(float value) => musicTime = value;
        public float GetMusicTime() => musicTime;
        public void SetTimeToWatch(bool value) => timeToWatch = value;
        public bool getTimeToWatch() => timeToWatch;
        public void SetInstagram(bool value) => instagram = value;
        public bool GetInstagram() => instagram;
        public void SetDiedOnce(bool value) => diedOnce = value;
        public bool GetDiedOnce() => diedOnce;
        public void setGreenColour(bool value) => greenColour = value;
        public bool GetGreenColour() => greenColour;
        public void setBlueColour(bool value) => blueColour = value;
        public bool GetBlueColour() => blueColour;
        public void setRedColour(bool value) => redColour = value;
        public bool GetRedColour() => redColour;
        public void setYellowColour(bool value) => yellowColour = value;
        public bool GetYellowColour() => yellowColour;
        public void setPinkColour(bool value) => pinkColour = value;
        public bool GetPinkColour() => pinkColour;
        public void setPurpleColour(bool value) => purpleColour = value;
        public bool GetPurpleColour() => purpleColour;
        public void setGoluboyColour(bool value) => goluboyColour = value;
        public bool GetGoluboyColour() => goluboyColour;
        public void setLimeColour(bool value) => limeColour = value;
        public bool GetLimeColour() => limeColour;
        public void setOrangeColour(bool value) => orangeColour = value;
        public bool GetOrangeColour() => orangeColour;
        public void setZamrelColour(bool value) => zamrelColour = value;
        public bool GetZamrelColour() => zamrelColour;
        public void setTovrinColour(bool value) => tovrinColour = value;
        public bool GetTovrinColour() => tovrinColour;
        /// <summary>
        /// Stores the reference it is given, without a copy and without checking for null or
        /// length. The caller and the record then share one array, and a change made by either
        /// shows in both.
        /// </summary>
        public void setBoughtBalls(bool[] value) => BoughtBalls = value;
        /// <summary>
        /// Hands out the record's own array, so writing to an element of the result changes the
        /// record.
        /// </summary>
        public bool[] getBoughtBalls() => BoughtBalls;
        /// <summary>
        /// As with the bought balls, the array is taken over by reference; this holds for the
        /// target setters of all nine challenges. The length is not checked here, though the table
        /// passes TargetCount for each of them.
        /// </summary>
        public void setCurrentReachLevelChallenge(int[] value) => currentReachLevelChallenge = value;
        public int[] getCurrentReachLevelChallenge() => currentReachLevelChallenge;
        /// <summary>
        /// Sets the step index alone. The waiting count must not exceed it, so code that lowers the
        /// index has to lower the count as well.
        /// </summary>
        public void SetCurrentReachLevelChallengeIndex(int value) => currentReachLevelChallengeIndex = value;
        public int GetCurrentReachLevelChallengeIndex() => currentReachLevelChallengeIndex;
        public void setCanCollectReachLevelChallenge(int value) => canCollectReachLevelChallenge = value;
        public int getCanCollectReachLevelChallenge() => canCollectReachLevelChallenge;
        /// <summary>
        /// The amount for the next collect. NextReward moves on only from 50, 100, 200 and 500; any
        /// other amount set here would be paid again and again unchanged.
        /// </summary>
        public void setCurrentReachLevelReward(int value) => currentReachLevelReward = value;
        public int getCurrentReachLevelReward() => currentReachLevelReward;
        public void setCurrentJumpChallenge(int[] value) => currentJumpChallenge = value;
        public int[] getCurrentJumpChallenge() => currentJumpChallenge;
        public void SetCurrentJumpChallengeIndex(int value) => currentJumpChallengeIndex = value;
        public int GetCurrentJumpChallengeIndex() => currentJumpChallengeIndex;
        public void setCanCollectJumpChallenge(int value) => canCollectJumpChallenge = value;
        public int getCanCollectJumpChallenge() => canCollectJumpChallenge;
        public void setCurrentJumpReward(int value) => currentJumpReward = value;
        public int getCurrentJumpReward() => currentJumpReward;
        public void setCurrentwinwithoutcoinsChallenge(int[] value) => currentwinwithoutcoinsChallenge = value;
        public int[] getCurrentwinwithoutcoinsChallenge() => currentwinwithoutcoinsChallenge;
        public void SetCurrentwinwithoutcoinsChallengeIndex(int value) => currentwinwithoutcoinsChallengeIndex = value;
        public int GetCurrentwinwithoutcoinsChallengeIndex() => currentwinwithoutcoinsChallengeIndex;
        public void setCanCollectwinwithoutcoinsChallenge(int value) => canCollectwinwithoutcoinsChallenge = value;
        public int getCanCollectwinwithoutcoinsChallenge() => canCollectwinwithoutcoinsChallenge;
        public void setCurrentwinwithoutcoinsReward(int value) => currentwinwithoutcoinsReward = value;
        public int getCurrentwinwithoutcoinsReward() => currentwinwithoutcoinsReward;
        public void setCurrentwinwithoutjumpsChallenge(int[] value) => currentwinwithoutjumpsChallenge = value;
        public int[] getCurrentwinwithoutjumpsChallenge() => currentwinwithoutjumpsChallenge;
        public void SetCurrentwinwithoutjumpsChallengeIndex(int value) => currentwinwithoutjumpsChallengeIndex = value;
        public int GetCurrentwinwithoutjumpsChallengeIndex() => currentwinwithoutjumpsChallengeIndex;
        public void setCanCollectwinwithoutjumpsChallenge(int value) => canCollectwinwithoutjumpsChallenge = value;
        public int getCanCollectwinwithoutjumpsChallenge() => canCollectwinwithoutjumpsChallenge;
        public void setCurrentwinwithoutjumpsReward(int value) => currentwinwithoutjumpsReward = value;
        public int getCurrentwinwithoutjumpsReward() => currentwinwithoutjumpsReward;
        public void setCurrentuseturboChallenge(int[] value) => currentuseturboChallenge = value;
        public int[] getCurrentuseturboChallenge() => currentuseturboChallenge;
        public void SetCurrentuseturboChallengeIndex(int value) => currentuseturboChallengeIndex = value;
        public int GetCurrentuseturboChallengeIndex() => currentuseturboChallengeIndex;
        public void setCanCollectuseturboChallenge(int value) => canCollectuseturboChallenge = value;
        public int getCanCollectuseturboChallenge() => canCollectuseturboChallenge;
        public void setCurrentuseturboReward(int value) => currentuseturboReward = value;
        public int getCurrentuseturboReward() => currentuseturboReward;
        public void setCurrentgamesplayedChallenge(int[] value) => currentgamesplayedChallenge = value;
        public int[] getCurrentgamesplayedChallenge() => currentgamesplayedChallenge;
        public void SetCurrentgamesplayedChallengeIndex(int value) => currentgamesplayedChallengeIndex = value;
        public int GetCurrentgamesplayedChallengeIndex() => currentgamesplayedChallengeIndex;
        public void setCanCollectgamesplayedChallenge(int value) => canCollectgamesplayedChallenge = value;
        public int getCanCollectgamesplayedChallenge() => canCollectgamesplayedChallenge;
        public void setCurrentgamesplayedReward(int value) => currentgamesplayedReward = value;
        public int getCurrentgamesplayedReward() => currentgamesplayedReward;
        public void setCurrentunlockballsChallenge(int[] value) => currentunlockballsChallenge = value;
        public int[] getCurrentunlockballsChallenge() => currentunlockballsChallenge;
        public void SetCurrentunlockballsChallengeIndex(int value) => currentunlockballsChallengeIndex = value;
        public int GetCurrentunlockballsChallengeIndex() => currentunlockballsChallengeIndex;
        public void setCanCollectunlockballsChallenge(int value) => canCollectunlockballsChallenge = value;
        public int getCanCollectunlockballsChallenge() => canCollectunlockballsChallenge;
        public void setCurrentunlockballsReward(int value) => currentunlockballsReward = value;
        public int getCurrentunlockballsReward() => currentunlockballsReward;
        public void setCurrentMagnetUsedChallenge(int[] value) => currentMagnetUsedChallenge = value;
        public int[] getCurrentMagnetUsedChallenge() => currentMagnetUsedChallenge;
        public void SetCurrentMagnetUsedChallengeIndex(int value) => currentMagnetUsedChallengeIndex = value;
        public int GetCurrentMagnetUsedChallengeIndex() => currentMagnetUsedChallengeIndex;
        public void setCanCollectMagnetUsedChallenge(int value) => canCollectMagnetUsedChallenge = value;
        public int getCanCollectMagnetUsedChallenge() => canCollectMagnetUsedChallenge;
        public void setCurrentMagnetUsedReward(int value) => currentMagnetUsedReward = value;
        public int getCurrentMagnetUsedReward() => currentMagnetUsedReward;
        public void setCurrentBreakPlatformsChallenge(int[] value) => currentBreakPlatformsChallenge = value;
        public int[] getCurrentBreakPlatformsChallenge() => currentBreakPlatformsChallenge;
        public void SetCurrentBreakPlatformsChallengeIndex(int value) => currentBreakPlatformsChallengeIndex = value;
        public int GetCurrentBreakPlatformsChallengeIndex() => currentBreakPlatformsChallengeIndex;
        public void setCanCollectBreakPlatformsChallenge(int value) => canCollectBreakPlatformsChallenge = value;
        public int getCanCollectBreakPlatformsChallenge() => canCollectBreakPlatformsChallenge;
        public void setCurrentBreakPlatformsReward(int value) => currentBreakPlatformsReward = value;
        public int getCurrentBreakPlatformsReward() => currentBreakPlatformsReward;

        /// <summary>
        /// The progress table: every saved field once, in file member order, with the controller field it saves
        /// and its first-run default. The save file's member list, the first-run defaults and both copies between
        /// controller and record are visitors of this one list, so a new field is one line here plus its
        /// accessor pair and the controller's field.
        /// </summary>
        internal void Fields<T>(ref T f) where T : struct, IProgressFields
        {
            // Each call passes the file name, a reference to the record's member, an accessor to
            // the controller's field, the first-run value and, where the range matters, a hook.
            // Passing the member by reference lets one visitor read it and another overwrite it
            // with the same line.
            f.Int32(nameof(magnetUpdatePrice), ref magnetUpdatePrice, static c => ref c.magnetUpdatePrice,
                FirstUpgradePrice, UpgradePrice);
            f.Int32(nameof(turboUpdatePrice), ref turboUpdatePrice, static c => ref c.turboUpdatePrice,
                FirstUpgradePrice, UpgradePrice);
            f.Int32(nameof(xUpdatePrice), ref xUpdatePrice, static c => ref c.xUpdatePrice, FirstUpgradePrice,
                UpgradePrice);
            // The controller's turboTime is replaced by FirstTurboTime during a daily run and put
            // back by EndDaily; the first-run value here is that same constant.
            f.Int32(nameof(turboTime), ref turboTime, static c => ref c.turboTime, FirstTurboTime, TurboSeconds);
            // An index rather than an amount, so it has a hook, as selectedBall and currentColor
            // have; the plain counters that follow are passed without one.
            f.Int32(nameof(currentbgmindex), ref currentbgmindex, static c => ref c.currentbgmindex, 0, TrackOrFirst);
            f.Int32(nameof(magnetUsed), ref magnetUsed, static c => ref c.magnetUsed, 0);
            // The member and the controller field have different names here, so the pairing rests
            // on this line alone; the compiler would accept any other int field just as well.
            f.Int32(nameof(platformsDestroyed), ref platformsDestroyed, static c => ref c.brokenPlatforms, 0);
            // The null stands where the controller accessor would be: the member keeps its place
            // in the file and in the record but has no controller field to be copied to or from.
            f.Int32(nameof(multiplyScore), ref multiplyScore, null, 0); // nothing writes or reads it
            // Starts at 1, not 0, because the first ball is owned from the start. It has to agree
            // with BoughtBalls, whose element 0 is true on a first run, and with selectedBall,
            // which starts at that same ball.
            f.Int32(nameof(unlockedBalls), ref unlockedBalls, static c => ref c.unlockedBalls, 1, BallsOwned);
            f.Int32(nameof(selectedBall), ref selectedBall, static c => ref c.selectedBall, 0, BallOrFirst);
            f.Int32(nameof(gamesPlayed), ref gamesPlayed, static c => ref c.gamesPlayed, 0);
            f.Int32(nameof(deepDiveUsed), ref deepDiveUsed, static c => ref c.deepDiveUsed, 0);
            f.Int32(nameof(gameswithoutjumps), ref gameswithoutjumps, static c => ref c.gameswithoutjumps, 0);
            f.Int32(nameof(gameswithoutcoins), ref gameswithoutcoins, static c => ref c.gameswithoutcoins, 0);
            f.Int32(nameof(jumps), ref jumps, static c => ref c.jumps, 0);
            // Has a visitor method of its own and passes neither a controller accessor nor a
            // default, so each visitor decides for itself where the best score comes from and what
            // a first run holds.
            f.HighScore(nameof(highScore), ref highScore);
            // Levels count from 1, hence the hook. The reach-level challenge uses this number
            // directly, so its first target of 10 is met on arriving at level 10.
            f.Int32(nameof(level), ref level, static c => ref c.level, 1, LevelFromOne);
            // The record's currentscore is the controller's scoreCount; Daily sets that field to 0
            // for its run and EndDaily restores it.
            f.Int32(nameof(currentscore), ref currentscore, static c => ref c.scoreCount, 0);
            // A new player starts with 200 coins. No hook is passed, so the table itself sets no
            // limit on the amount.
            f.Int32(nameof(coins), ref coins, static c => ref c.coins, 200);
            f.Int32(nameof(currentColor), ref currentColor, static c => ref c.currentColor, 1, ThemeOrFirst);
            f.Boolean(nameof(rated), ref rated, static c => ref c.rated, false);
            f.Boolean(nameof(newrecord), ref newrecord, static c => ref c.newrecord, false);
            f.Boolean(nameof(musicOn), ref musicOn, static c => ref c.musicOn, true);
            f.Boolean(nameof(vibrateOn), ref vibrateOn, static c => ref c.vibrateOn, true);
            f.Boolean(nameof(audioOn), ref audioOn, static c => ref c.audioOn, true);
            // The one entry passed with newRecordOnly. Its default is false like that of many
            // other switches, so the argument and not the value is what sets it apart.
            f.Boolean(nameof(isStartedFirstTime), ref isStartedFirstTime, static c => ref c.isStartedFirstTime, false,
                newRecordOnly: true);
            // The default is also the lower limit, so an upgraded time can only lie at or above
            // the first-run time. No upper limit is passed.
            f.Single(nameof(magnetTime), ref magnetTime, static c => ref c.magnetTime, FirstPowerUpTime,
                min: FirstPowerUpTime);
            f.Single(nameof(xTime), ref xTime, static c => ref c.xTime, FirstPowerUpTime, min: FirstPowerUpTime);
            // The default is the upper limit here: a first run starts with the full
            // FreeGiftSeconds, and no larger remaining time is accepted as in range. No lower
            // limit is passed.
            f.Single(nameof(freegiftlefttime), ref freegiftlefttime, static c => ref c.freegiftlefttime,
                FreeGiftSeconds, max: FreeGiftSeconds);
            // Like the best score, this has its own visitor method and no controller accessor; its
            // default belongs to PlayerController, so changing the constant there also changes
            // what a first run holds.
            f.Sensitivity(nameof(sensitivity), ref sensitivity, PlayerController.DefaultSensitivity);
            // The controller spells its field musictime; only the lower limit of zero is passed,
            // as no track length is known here.
            f.Single(nameof(musicTime), ref musicTime, static c => ref c.musictime, 0f, min: 0f);
            f.Boolean(nameof(timeToWatch), ref timeToWatch, static c => ref c.timeToWatch, true);
            f.Boolean(nameof(instagram), ref instagram, static c => ref c.instagram, false);
            f.Boolean(nameof(diedOnce), ref diedOnce, static c => ref c.diedOnce, false);
            // Of the eleven colour switches only this one and yellow start as true. They are
            // separate members and not an array, so another colour would mean another line,
            // another accessor pair and another controller field.
            f.Boolean(nameof(greenColour), ref greenColour, static c => ref c.greenColour, true);
            f.Boolean(nameof(blueColour), ref blueColour, static c => ref c.blueColour, false);
            f.Boolean(nameof(redColour), ref redColour, static c => ref c.redColour, false);
            f.Boolean(nameof(yellowColour), ref yellowColour, static c => ref c.yellowColour, true);
            f.Boolean(nameof(pinkColour), ref pinkColour, static c => ref c.pinkColour, false);
            f.Boolean(nameof(purpleColour), ref purpleColour, static c => ref c.purpleColour, false);
            f.Boolean(nameof(goluboyColour), ref goluboyColour, static c => ref c.goluboyColour, false);
            f.Boolean(nameof(limeColour), ref limeColour, static c => ref c.limeColour, false);
            f.Boolean(nameof(orangeColour), ref orangeColour, static c => ref c.orangeColour, false);
            f.Boolean(nameof(zamrelColour), ref zamrelColour, static c => ref c.zamrelColour, false);
            f.Boolean(nameof(tovrinColour), ref tovrinColour, static c => ref c.tovrinColour, false);
            // The argument firstRunOwned is a ball's index, not a count: a first run has element 0
            // true and the others false, which matches the starting unlockedBalls of 1.
            f.BooleanArray(nameof(BoughtBalls), ref BoughtBalls, BallCount, static c => ref c.BoughtBalls,
                firstRunOwned: 0);
            // The sixth target repeats the fifth. The task text reads the target at index minus
            // waiting count, so once every step is reached and collected it still needs an entry
            // to read, and the repeat keeps the final goal of 300 on show.
            f.Int32Array(nameof(currentReachLevelChallenge), ref currentReachLevelChallenge, TargetCount,
                static c => ref c.currentReachLevelChallenge, [10, 25, 50, 100, 300, 300]);
            // StepIndex is the hook for each of the nine step indexes. The index is used to read
            // the target array directly, so it has to fit that array before any challenge is
            // evaluated.
            f.Int32(nameof(currentReachLevelChallengeIndex), ref currentReachLevelChallengeIndex,
                static c => ref c.currentReachLevelChallengeIndex, 0, StepIndex);
            // The hook takes the step index from the controller, not from the record. The index
            // line must therefore stay above this one, so that a copy into the controller has
            // already set the index when the waiting count is judged. The same order holds for
            // each challenge below.
            f.Int32(nameof(canCollectReachLevelChallenge), ref canCollectReachLevelChallenge,
                static c => ref c.canCollectReachLevelChallenge, 0,
                static (c, n) => Waiting(n, c.currentReachLevelChallengeIndex));
            // 50 is the start of the chain in NextReward, so five collects in a row pay 50, 100,
            // 200, 500 and 1000, which is 1850 coins.
            f.Int32(nameof(currentReachLevelReward), ref currentReachLevelReward,
                static c => ref c.currentReachLevelReward, 50);
            // Targets are totals since the first run, not amounts per step: after 50 jumps the
            // second target of 100 needs only 50 more.
            f.Int32Array(nameof(currentJumpChallenge), ref currentJumpChallenge, TargetCount,
                static c => ref c.currentJumpChallenge, [50, 100, 500, 2000, 5000, 5000]);
            f.Int32(nameof(currentJumpChallengeIndex), ref currentJumpChallengeIndex,
                static c => ref c.currentJumpChallengeIndex, 0, StepIndex);
            // Waiting compares with this challenge's own index. A lambda copied from another
            // challenge and left unchanged would still compile, and would tie this count to the
            // wrong index.
            f.Int32(nameof(canCollectJumpChallenge), ref canCollectJumpChallenge,
                static c => ref c.canCollectJumpChallenge, 0, static (c, n) => Waiting(n, c.currentJumpChallengeIndex));
            f.Int32(nameof(currentJumpReward), ref currentJumpReward, static c => ref c.currentJumpReward, 50);
            f.Int32Array(nameof(currentwinwithoutcoinsChallenge), ref currentwinwithoutcoinsChallenge, TargetCount,
                static c => ref c.currentwinwithoutcoinsChallenge, [5, 10, 30, 60, 100, 100]);
            f.Int32(nameof(currentwinwithoutcoinsChallengeIndex), ref currentwinwithoutcoinsChallengeIndex,
                static c => ref c.currentwinwithoutcoinsChallengeIndex, 0, StepIndex);
            f.Int32(nameof(canCollectwinwithoutcoinsChallenge), ref canCollectwinwithoutcoinsChallenge,
                static c => ref c.canCollectwinwithoutcoinsChallenge, 0,
                static (c, n) => Waiting(n, c.currentwinwithoutcoinsChallengeIndex));
            f.Int32(nameof(currentwinwithoutcoinsReward), ref currentwinwithoutcoinsReward,
                static c => ref c.currentwinwithoutcoinsReward, 50);
            // Has the same targets as the challenge without coins, but a separate array, index and
            // count, so the two advance independently.
            f.Int32Array(nameof(currentwinwithoutjumpsChallenge), ref currentwinwithoutjumpsChallenge, TargetCount,
                static c => ref c.currentwinwithoutjumpsChallenge, [5, 10, 30, 60, 100, 100]);
            f.Int32(nameof(currentwinwithoutjumpsChallengeIndex), ref currentwinwithoutjumpsChallengeIndex,
                static c => ref c.currentwinwithoutjumpsChallengeIndex, 0, StepIndex);
            f.Int32(nameof(canCollectwinwithoutjumpsChallenge), ref canCollectwinwithoutjumpsChallenge,
                static c => ref c.canCollectwinwithoutjumpsChallenge, 0,
                static (c, n) => Waiting(n, c.currentwinwithoutjumpsChallengeIndex));
            f.Int32(nameof(currentwinwithoutjumpsReward), ref currentwinwithoutjumpsReward,
                static c => ref c.currentwinwithoutjumpsReward, 50);
            // Measured by deepDiveUsed. With 60 uses on a fresh index, one evaluation reaches the
            // target 10 and the next reaches 50; the following target of 100 is then not met.
            f.Int32Array(nameof(currentuseturboChallenge), ref currentuseturboChallenge, TargetCount,
                static c => ref c.currentuseturboChallenge, [10, 50, 100, 500, 5000, 5000]);
            f.Int32(nameof(currentuseturboChallengeIndex), ref currentuseturboChallengeIndex,
                static c => ref c.currentuseturboChallengeIndex, 0, StepIndex);
            f.Int32(nameof(canCollectuseturboChallenge), ref canCollectuseturboChallenge,
                static c => ref c.canCollectuseturboChallenge, 0,
                static (c, n) => Waiting(n, c.currentuseturboChallengeIndex));
            f.Int32(nameof(currentuseturboReward), ref currentuseturboReward, static c => ref c.currentuseturboReward,
                50);
            f.Int32Array(nameof(currentgamesplayedChallenge), ref currentgamesplayedChallenge, TargetCount,
                static c => ref c.currentgamesplayedChallenge, [25, 100, 300, 750, 2000, 2000]);
            f.Int32(nameof(currentgamesplayedChallengeIndex), ref currentgamesplayedChallengeIndex,
                static c => ref c.currentgamesplayedChallengeIndex, 0, StepIndex);
            f.Int32(nameof(canCollectgamesplayedChallenge), ref canCollectgamesplayedChallenge,
                static c => ref c.canCollectgamesplayedChallenge, 0,
                static (c, n) => Waiting(n, c.currentgamesplayedChallengeIndex));
            f.Int32(nameof(currentgamesplayedReward), ref currentgamesplayedReward,
                static c => ref c.currentgamesplayedReward, 50);
            // The statistic starts at 1 because the first ball is owned, so the first target of 5
            // takes four purchases and the last, 49, takes 48.
            f.Int32Array(nameof(currentunlockballsChallenge), ref currentunlockballsChallenge, TargetCount,
                static c => ref c.currentunlockballsChallenge, [5, 10, 20, 30, 49, 49]);
            f.Int32(nameof(currentunlockballsChallengeIndex), ref currentunlockballsChallengeIndex,
                static c => ref c.currentunlockballsChallengeIndex, 0, StepIndex);
            f.Int32(nameof(canCollectunlockballsChallenge), ref canCollectunlockballsChallenge,
                static c => ref c.canCollectunlockballsChallenge, 0,
                static (c, n) => Waiting(n, c.currentunlockballsChallengeIndex));
            f.Int32(nameof(currentunlockballsReward), ref currentunlockballsReward,
                static c => ref c.currentunlockballsReward, 50);
            f.Int32Array(nameof(currentMagnetUsedChallenge), ref currentMagnetUsedChallenge, TargetCount,
                static c => ref c.currentMagnetUsedChallenge, [10, 50, 100, 500, 5000, 5000]);
            f.Int32(nameof(currentMagnetUsedChallengeIndex), ref currentMagnetUsedChallengeIndex,
                static c => ref c.currentMagnetUsedChallengeIndex, 0, StepIndex);
            f.Int32(nameof(canCollectMagnetUsedChallenge), ref canCollectMagnetUsedChallenge,
                static c => ref c.canCollectMagnetUsedChallenge, 0,
                static (c, n) => Waiting(n, c.currentMagnetUsedChallengeIndex));
            f.Int32(nameof(currentMagnetUsedReward), ref currentMagnetUsedReward,
                static c => ref c.currentMagnetUsedReward, 50);
            // Measured by the member platformsDestroyed. The targets must not fall from one entry
            // to the next, since steps are taken in order and a lower target further on would be
            // met at once.
            f.Int32Array(nameof(currentBreakPlatformsChallenge), ref currentBreakPlatformsChallenge, TargetCount,
                static c => ref c.currentBreakPlatformsChallenge, [100, 500, 2000, 8000, 20000, 20000]);
            f.Int32(nameof(currentBreakPlatformsChallengeIndex), ref currentBreakPlatformsChallengeIndex,
                static c => ref c.currentBreakPlatformsChallengeIndex, 0, StepIndex);
            f.Int32(nameof(canCollectBreakPlatformsChallenge), ref canCollectBreakPlatformsChallenge,
                static c => ref c.canCollectBreakPlatformsChallenge, 0,
                static (c, n) => Waiting(n, c.currentBreakPlatformsChallengeIndex));
            f.Int32(nameof(currentBreakPlatformsReward), ref currentBreakPlatformsReward,
                static c => ref c.currentBreakPlatformsReward, 50);
        }

        /// <summary>A record holding the first-run value of every member.</summary>
        internal static GameData FirstRun()
        {
            // A bare new record is not a first-run record: level, coins and unlockedBalls would be
            // 0 where the table gives 1, 200 and 1. The walk below has to run before the record is
            // used.
            var record = new GameData();
            var values = new FirstRunRecord();
            // The visitor writes each default through the reference to the member, so the result
            // is in record itself and the visitor can be dropped afterwards.
            record.Fields(ref values);
            return record;
        }

        /// <summary>Whether anything but the first-run flag differs from a first-run record: a record that says
        /// "first run" and holds this has a damaged flag.</summary>
        internal bool HoldsProgress()
        {
            var first = FirstRun();
            // Copies the flag into the comparison record so that it cannot cause a difference by
            // itself; what remains is a test of all the other members.
            first.isStartedFirstTime = isStartedFirstTime;
            var writer = new NrbfWriter();
            // Compares the encoded bytes of both records, so there is no list of members to keep
            // here and a field added to the table is covered as well. Any difference counts, not
            // just play: a record whose only change is music switched off also gives true.
            return !writer.Encode(this).SequenceEqual(new NrbfWriter().Encode(first));
        }

        /// <summary>How far play has gone, from the counters that only ever grow in play: a later save of one
        /// player never weighs less than an earlier one.</summary>
        internal long ProgressWeight()
        {
            // A long, because ten int counters near their maximum add up to about 21 billion,
            // which would overflow an int.
            long weight = 0;
            // Coins are left out because spending lowers them, and so are waiting rewards, which
            // collecting lowers. The counters are added without scaling, so 10 games, 200 jumps,
            // level 4 and 2 balls with the rest at zero weigh 216. The sum serves to order saves
            // of one player, not to compare players.
            foreach (var n in (ReadOnlySpan<int>)[gamesPlayed, jumps, deepDiveUsed, magnetUsed, platformsDestroyed,
                         gameswithoutjumps, gameswithoutcoins, highScore, level, unlockedBalls])
                weight += Math.Max(0, n);
            // Negative counters were counted as 0 above, so the weight is never below zero and one
            // damaged member cannot cancel out the others.
            return weight;
        }

        /// <summary>Walks the record's members in file order with their names, for the save file's writer and
        /// reader.</summary>
        internal void Visit<TVisitor>(ref TVisitor v) where TVisitor : struct, IGameDataVisitor
        {
            // The visitor is a struct, so the wrapper works on a copy, and whatever the walk
            // gathers is gathered in that copy.
            var members = new FileMembers<TVisitor>(v);
            Fields(ref members);
            // Hands the walked copy back to the caller; without this line the caller's visitor
            // would still be in the state it had before the walk.
            v = members.Visitor;
        }
    }
}
