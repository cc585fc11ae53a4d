/*
 * Checks that game progress survives being written to disk and read back, and that bad input falls
 * back to a playable state. A test either starts the game through SaveFixture and changes the
 * controller, or places a file in the fixture's folder first and then starts. Calling Start again
 * on the same fixture plays the part of the next launch, so what it finds depends on what earlier
 * steps left on disk. SaveDecoding reads the file apart from the controller, which lets a test
 * tell a saving error from a loading error. SetFields and AssertFields are the two halves of the
 * full round trip and must cover matching members.
 */
using Plummet.Game;
using static Plummet.Game.GameController;

namespace Plummet.Tests;

/// <summary>Start-up, save and load of the game-flow controller through the real frame loop and real files.</summary>
public class SaveStartupTests
{
    /// <summary>
    /// Runs two launches on one folder. The first finds nothing and must write the defaults by
    /// itself, as no save is called here; the second must load them and no longer count as a first
    /// run.
    /// </summary>
    [Fact]
    public void FirstStartWritesTheFirstRunDefaultsAndTheNextStartLoadsThem()
    {
        using var f = new SaveFixture();
        // The folder must be missing at this point, or the test would not show that start-up
        // creates it.
        Assert.False(Directory.Exists(f.Dir));

        var gc = f.Start();
        Assert.Same(gc, GameController.In(f.Rt!));
        Assert.Equal(100, f.Rt!.Time.TargetFrameRate);
        Assert.True(gc.firstJump);
        // This flag must be down as soon as the first start is over, although firstJump is still
        // up. A record saved with it up is treated as a first run again, so the second start below
        // would lose the progress.
        Assert.False(gc.isStartedFirstTime);
        Assert.Equal(1, gc.unlockedThemes);
        Assert.NotNull(gc.data);
        SaveDecoding.AssertMembers(f.Decode(), SaveFormatTests.FirstRunValue);
        // Saving goes through a temporary file that is then renamed. One left over here would mean
        // that the last step did not complete.
        Assert.False(File.Exists(f.FilePath + ".tmp"));

        // The controller continues with what it wrote.
        Assert.Equal(200, gc.coins);
        Assert.Equal(22f, gc.pc!.sensitivity);
        Assert.Equal([10, 25, 50, 100, 300, 300], gc.currentReachLevelChallenge);
        // These two challenges need an array each. With one shared array, a change to the targets
        // of one would show up in the other.
        Assert.NotSame(gc.currentwinwithoutcoinsChallenge, gc.currentwinwithoutjumpsChallenge);

        var again = f.Start();
        Assert.False(again.firstJump);
        Assert.Equal(200, again.coins);
        Assert.Equal(1, again.level);
        Assert.True(again.BoughtBalls[0]);
    }

    /// <summary>
    /// Sends each pattern along the whole path: controller fields and record, save, file, next
    /// start, controller fields. Checking the file in the middle matters, because two members
    /// swapped in both saving and loading would cancel out and look right at the end.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void EverySavedFieldRoundTripsThroughTheFileAndTheNextStart(int p)
    {
        using var f = new SaveFixture();
        var v = new Pattern(p);
        var gc = f.Start();
        SetFields(gc, v);
        var d = gc.data!;
        // Both scores and the challenge targets are put straight into the record, since SetFields
        // only covers values held by the controller and its pc. The save that follows must
        // therefore leave them as they are in the record.
        d.SetHighScore(v.I("highScore"));
        d.SetMultiplyScore(v.I("multiplyScore"));
        foreach (var x in SaveMembers.Challenges) SetTargets(d, x, v.Targets($"current{x}Challenge"));
        gc.save();

        // The file, by member name: a field saved under another field's name fails here.
        SaveDecoding.AssertMembers(f.Decode(), name => name == "isStartedFirstTime" ? false : v.Expected(name));

        // The next start copies every member back into its own field.
        var next = f.Start();
        Assert.False(next.firstJump);
        AssertFields(next, v);
        Assert.Equal(v.I("highScore"), next.data!.GetHighScore());
        // Finds the controller's arrays by name, so each entry in SaveMembers.Challenges needs a
        // public field called current, the entry, then Challenge. A name without such a field ends
        // the test with a null reference.
        foreach (var x in SaveMembers.Challenges)
            Assert.Equal(v.Targets($"current{x}Challenge"),
                (int[])typeof(GameController).GetField($"current{x}Challenge")!.GetValue(next)!);
    }

    /// <summary>
    /// The controller and the record hold the same array object, so setting an element needs no
    /// setter call before save. Replacing the controller's array with a new one would break that
    /// link, and later purchases would no longer reach the record.
    /// </summary>
    [Fact]
    public void OwnedBallsAreSharedWithTheRecordSoEveryChangeIsWritten()
    {
        using var f = new SaveFixture();
        var gc = f.Start();
        Assert.Same(gc.BoughtBalls, gc.data!.getBoughtBalls());
        gc.BoughtBalls[7] = true;
        gc.save();
        Assert.True(((bool[])SaveDecoding.Member(f.Decode(), "BoughtBalls"))[7]);
        Assert.True(f.Start().BoughtBalls[7]);
    }

    /// <summary>
    /// Every file the game cannot use: the start is a first run, and a good file replaces the bad one.
    /// </summary>
    public static TheoryData<string> BadFiles() => new(["0 bytes", .. DamagedFiles.Names]);

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void AnUnusableFileStartsAFirstRunAndIsReplaced(string damage)
    {
        using var f = new SaveFixture();
        // The empty file is made here because DamagedFiles does not supply it under that name; the
        // other cases are built by DamagedFiles.Make.
        var bad = damage == "0 bytes" ? [] : DamagedFiles.Make(damage);
        f.WriteFile(bad);
        // The start happens inside this helper, so the bad file has to be in place before the call
        // and the .damaged copy can only be looked for after it.
        AssertFirstRunReplaced(f);
        // With no backup to fall back on, the bytes are still kept where a player or a tool can find them.
        Assert.Equal(bad, File.ReadAllBytes(f.FilePath + ".damaged"));
    }

    /// <summary>
    /// Tries each shorter length of a good file, from 0 up to one byte less than the whole. The
    /// full length is left out because that file would load normally.
    /// </summary>
    [Fact]
    public void AFileCutAtAnyLengthStartsAFirstRunAndIsReplaced()
    {
        using var f = new SaveFixture();
        var good = DamagedFiles.Good();
        for (var length = 0; length < good.Length; length++)
        {
            // No backup: the first start's saves would leave one, and the next cut would load from it.
            if (Directory.Exists(f.Dir)) Directory.Delete(f.Dir, true);
            f.WriteFile(good[..length]);
            AssertFirstRunReplaced(f, $"cut at {length}");
            // Reading the length throws if the file is missing, so the pass at length 0 still
            // proves that an empty .damaged file was kept.
            Assert.Equal(length, new FileInfo(f.FilePath + ".damaged").Length);
        }
    }

    /// <summary>
    /// The file is well formed and filled with pattern values, so the flag alone has to cause the
    /// first run. The values in it must give way to the defaults, such as 200 coins.
    /// </summary>
    [Fact]
    public void ARecordMarkedAsFirstStartIsAFirstRun()
    {
        using var f = new SaveFixture();
        var record = SaveFormatTests.Fill(new Pattern(0));
        record.SetIsStartedFirstTime(true);
        // No start has run yet, so the folder does not exist and has to be made before the record
        // is written into it.
        Directory.CreateDirectory(f.Dir);
        Assert.True(SaveFile.Write(f.Dir, record));
        // Confirms that the flag reached the file. Without this, a first run caused by some other
        // problem with the file could pass for the right result.
        Assert.True(SaveDecoding.Decode(File.ReadAllBytes(f.FilePath)).GetBoolean("isStartedFirstTime"));

        AssertFirstRunReplaced(f);
    }

    /// <summary>
    /// Starts the game on whatever the caller has put in the folder, then checks both sides: the
    /// running controller has first-run values, and the file on disk now decodes to them too. The
    /// because text is attached only to the firstJump check, which is where a failing cut length is
    /// reported.
    /// </summary>
    private static void AssertFirstRunReplaced(SaveFixture f, string because = "")
    {
        var gc = f.Start();
        Assert.True(gc.firstJump, because);
        Assert.Equal(200, gc.coins);
        SaveDecoding.AssertMembers(f.Decode(), SaveFormatTests.FirstRunValue);
    }

    [Fact]
    public void AnUnwritableDataFolderLeavesTheGameRunningWithItsFields()
    {
        using var f = new SaveFixture();
        // Running as root, permissions do not stop writes; a regular file where the folder should be does.
        var notAFolder = Path.Combine(f.Root, "occupied");
        File.WriteAllText(notAFolder, "not a folder");

        // The path names a regular file, so neither a folder nor a save can be created there.
        // Start must still return a controller with a filled record in memory.
        var gc = f.Start(notAFolder);
        Assert.True(gc.firstJump);
        Assert.NotNull(gc.data);
        Assert.Equal(200, gc.data!.getCoins());

        gc.coins = 555;
        gc.level = 9;
        gc.save();
        // Frames are run after the failed save so that an error which only appears in the game
        // loop would also fail the test. The values set above must come through unchanged.
        for (var i = 0; i < 10; i++) f.Rt!.Frame(0.01f);
        Assert.Equal(555, gc.coins);
        Assert.Equal(9, gc.level);
        Assert.Equal("not a folder", File.ReadAllText(notAFolder));
    }

    /// <summary>
    /// Memory and disk are meant to differ after a failed save: the controller keeps 999 coins
    /// while the file still holds the earlier 300. Once the obstacle is gone, the same call must
    /// write 999, so one failure must not stop later saves.
    /// </summary>
    [Fact]
    public void AFailedSaveLeavesThePreviousFileWhole()
    {
        using var f = new SaveFixture();
        var gc = f.Start();
        gc.coins = 300;
        gc.save();

        // A directory where the temporary file goes makes every save fail before the rename.
        var temp = f.FilePath + ".tmp";
        Directory.CreateDirectory(temp);
        gc.coins = 999;
        gc.save();
        Assert.Equal(999, gc.coins);
        Assert.Equal(300, f.Decode().GetInt32("coins"));

        // This form of Delete refuses a folder with something in it, so it also fails the test if
        // a save left anything inside.
        Directory.Delete(temp);
        gc.save();
        Assert.Equal(999, f.Decode().GetInt32("coins"));
    }

    [Fact]
    public void ASaveCutShortByACrashDoesNotCostTheProgress()
    {
        using var f = new SaveFixture();
        var gc = f.Start();
        gc.coins = 321;
        gc.save();
        // What a crash in the middle of writing leaves behind: half a temporary file beside the real one.
        var good = File.ReadAllBytes(f.FilePath);
        // The real file stays complete, so the next start has to read that one and must not be put
        // off by the half-written neighbour.
        File.WriteAllBytes(f.FilePath + ".tmp", good[..(good.Length / 2)]);

        var next = f.Start();
        Assert.False(next.firstJump);
        Assert.Equal(321, next.coins);
    }

    /// <summary>
    /// The comparison is strict. With a best of 120, a score of 121 sets the flag and becomes the
    /// best, while an equal 120 does neither; 0 against 0 shows that a game without points is no
    /// record either.
    /// </summary>
    [Theory]
    [InlineData(120, 120, false, 120)]
    [InlineData(120, 121, true, 121)]
    [InlineData(120, 119, false, 120)]
    [InlineData(0, 0, false, 0)]
    public void ANewBestScoreNeedsAHigherScore(int best, int offered, bool isRecord, int bestAfter)
    {
        using var f = new SaveFixture();
        var gc = f.Start();
        gc.data!.SetHighScore(best);
        // Cleared first, so that a true value afterwards can only come from the save. The save
        // compares onehighscore with the best score in the record and updates both the record and
        // the flag before writing.
        gc.newrecord = false;
        gc.onehighscore = offered;
        gc.save();
        Assert.Equal(isRecord, gc.newrecord);
        Assert.Equal(bestAfter, gc.data.GetHighScore());
        Assert.Equal(bestAfter, f.Decode().GetInt32("highScore"));
        Assert.Equal(isRecord, f.Decode().GetBoolean("newrecord"));

        // A second save in the scene repeats the check without effect; the flag stays until the menu clears it.
        gc.save();
        Assert.Equal(isRecord, gc.newrecord);
        Assert.Equal(bestAfter, f.Decode().GetInt32("highScore"));
    }

    /// <summary>
    /// Rows come in two kinds. Some members are reset to a fixed value when out of range:
    /// selectedBall accepts 48, but 49 becomes 0, not 48, and currentColor 12 becomes 1. Others
    /// move to the nearest limit: currentJumpChallengeIndex 9 becomes 5, and turboUpdatePrice 1500
    /// becomes 1400 while -200 becomes 200. Rows with equal numbers show that a value on the limit
    /// is left alone.
    /// </summary>
    [Theory]
    [InlineData("selectedBall", 49, 0)]
    [InlineData("selectedBall", -1, 0)]
    [InlineData("selectedBall", 48, 48)]
    [InlineData("currentbgmindex", 7, 0)]
    [InlineData("currentbgmindex", int.MinValue, 0)]
    [InlineData("currentbgmindex", 6, 6)]
    [InlineData("currentColor", 12, 1)]
    [InlineData("currentColor", -3, 1)]
    [InlineData("currentColor", 11, 11)]
    [InlineData("currentJumpChallengeIndex", 9, 5)]
    [InlineData("currentJumpChallengeIndex", -2, 0)]
    [InlineData("coins", -40, 0)]
    [InlineData("coins", 0, 0)]
    [InlineData("level", -16777203, 1)]
    [InlineData("level", 0, 1)]
    [InlineData("level", 2, 2)]
    [InlineData("jumps", -5, 0)]
    [InlineData("currentscore", int.MinValue, 0)]
    [InlineData("currentJumpReward", -50, 0)]
    [InlineData("turboUpdatePrice", 1400, 1400)]
    [InlineData("turboUpdatePrice", 1500, 1400)]
    [InlineData("turboUpdatePrice", -200, 200)]
    [InlineData("magnetUpdatePrice", 0, 200)]
    [InlineData("turboTime", 2, 4)]
    [InlineData("unlockedBalls", 0, 1)]
    [InlineData("unlockedBalls", 50, 49)]
    public void AWellFormedFileWithNumbersOutOfRangeLoadsWithinRange(string member, int saved, int loaded)
    {
        using var f = new SaveFixture();
        var record = SaveFormatTests.Fill(new Pattern(0));
        // With the flag up, the start would be a first run and the number under test would be
        // replaced by a default before any range check could show.
        record.SetIsStartedFirstTime(false);
        // Writes the record's private field directly, so the number gets into the file whatever a
        // setter might do with it, and one test can serve members picked by name. The saved value
        // must have the field's exact type, here int.
        typeof(GameData)
            .GetField(member, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!
            .SetValue(record, saved);
        Directory.CreateDirectory(f.Dir);
        Assert.True(SaveFile.Write(f.Dir, record));

        var gc = f.Start();
        Assert.False(gc.firstJump);
        // The record and the controller use different names for this one value; the other members
        // in the rows have the same name in both.
        var field = member == "currentscore" ? "scoreCount" : member;
        Assert.Equal(loaded, (int)typeof(GameController).GetField(field)!.GetValue(gc)!);
        // The fix is said in one line, and the start-up save writes the value the game plays with.
        var said = f.Log.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Where(l => l.Contains(member, StringComparison.Ordinal)).ToList();
        // Lines are picked by searching for the member name anywhere in them, so coins also
        // matches a message about gameswithoutcoins. The rest of the pattern therefore has to be
        // in range, or an extra line would break this check.
        if (saved == loaded) Assert.Empty(said);
        else Assert.Equal([$"save: {member} {saved} is out of range, loaded as {loaded}"], said);
        Assert.Equal(loaded, f.Decode().GetInt32(member));
    }

    /// <summary>
    /// Sensitivity is held between 5 and 40, so 1000 loads as 40 and 1 as 5. For freegiftlefttime
    /// 5000 comes down to 900, but -3 is accepted as it is, so a negative value there must not be
    /// corrected to zero.
    /// </summary>
    [Theory]
    [InlineData("sensitivity", 1000f, 40f)]
    [InlineData("sensitivity", 1f, 5f)]
    [InlineData("sensitivity", 12.5f, 12.5f)]
    [InlineData("xTime", 50f, 100f)]
    [InlineData("magnetTime", 112.5f, 112.5f)]
    [InlineData("freegiftlefttime", 5000f, 900f)]
    [InlineData("freegiftlefttime", -3f, -3f)]
    public void AWellFormedFileWithTimesOutOfRangeLoadsWithinRange(string member, float saved, float loaded)
    {
        using var f = new SaveFixture();
        var record = SaveFormatTests.Fill(new Pattern(0));
        record.SetIsStartedFirstTime(false);
        typeof(GameData)
            .GetField(member, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!
            .SetValue(record, saved);
        Directory.CreateDirectory(f.Dir);
        Assert.True(SaveFile.Write(f.Dir, record));

        var gc = f.Start();
        // Sensitivity is kept on the controller's pc object, while the other members in these rows
        // are fields of the controller under the same name.
        Assert.Equal(loaded, member == "sensitivity" ? gc.pc!.sensitivity
            : (float)typeof(GameController).GetField(member)!.GetValue(gc)!);
        // Exactly one line may mention a corrected member and none an accepted one. Only the count
        // is checked here, not the wording.
        Assert.Equal(saved == loaded ? 0 : 1, f.Log.ToString().Split('\n').Count(l => l.Contains(member)));
        Assert.Equal(loaded, f.Decode().GetSingle(member));
    }

    /// <summary>
    /// Covers rules that tie two members together, and floats that an ordinary limit check can
    /// miss. All the bad values go into one record, so correcting one must not disturb the others
    /// or turn the load into a first run.
    /// </summary>
    [Fact]
    public void ChallengeCountersAndTimersFromAFileKeepTheirInvariants()
    {
        using var f = new SaveFixture();
        var record = SaveFormatTests.Fill(new Pattern(0));
        record.SetIsStartedFirstTime(false);
        record.SetCurrentReachLevelChallengeIndex(3);
        // The number of collectable rewards may not exceed the challenge index: 4 with an index of
        // 3 loads as 3. It may not be negative either, so the -1 below loads as 0.
        record.setCanCollectReachLevelChallenge(4);
        record.SetCurrentJumpChallengeIndex(2);
        record.setCanCollectJumpChallenge(-1);
        // NaN compares false with any limit, so a plain lower and upper check would let it
        // through. It has to load as 22, the first-run sensitivity.
        record.SetSensitivity(float.NaN);
        record.SetMagnetTime(float.PositiveInfinity);
        record.SetMusicTime(-5f);
        Directory.CreateDirectory(f.Dir);
        Assert.True(SaveFile.Write(f.Dir, record));

        var gc = f.Start();
        Assert.Equal(3, gc.currentReachLevelChallengeIndex);
        Assert.Equal(3, gc.canCollectReachLevelChallenge);
        Assert.Equal(2, gc.currentJumpChallengeIndex);
        Assert.Equal(0, gc.canCollectJumpChallenge);
        Assert.Equal(22f, gc.pc!.sensitivity);
        // Infinity loads as 100 and not as some upper limit: a finite 112.5 is accepted for this
        // member, so 100 is not the top of its range.
        Assert.Equal(100f, gc.magnetTime);
        Assert.Equal(0f, gc.musictime);
        // A well-formed file is no first run: everything else is the file's.
        Assert.Equal(new Pattern(0).I("coins"), gc.coins);
    }

    /// <summary>
    /// Gives each controller field the pattern value of the file member it is saved as. Some names
    /// differ: brokenPlatforms is saved as platformsDestroyed, scoreCount as currentscore and
    /// musictime as musicTime. The controller must have been started, because pc and BoughtBalls
    /// are used here. A newly saved field needs a line here and one in AssertFields.
    /// </summary>
    private static void SetFields(GameController gc, Pattern v)
    {
        // Save raises the best score and the newrecord flag when this is higher than the record's
        // best. Zero cannot beat a best score of zero or more, so the pattern's own highScore and
        // newrecord values stay as set.
        gc.onehighscore = 0;
        gc.magnetUpdatePrice = v.I("magnetUpdatePrice");
        gc.turboUpdatePrice = v.I("turboUpdatePrice");
        gc.xUpdatePrice = v.I("xUpdatePrice");
        gc.turboTime = v.I("turboTime");
        gc.currentbgmindex = v.I("currentbgmindex");
        gc.magnetUsed = v.I("magnetUsed");
        gc.brokenPlatforms = v.I("platformsDestroyed");
        gc.unlockedBalls = v.I("unlockedBalls");
        gc.selectedBall = v.I("selectedBall");
        gc.gamesPlayed = v.I("gamesPlayed");
        gc.deepDiveUsed = v.I("deepDiveUsed");
        gc.gameswithoutjumps = v.I("gameswithoutjumps");
        gc.gameswithoutcoins = v.I("gameswithoutcoins");
        gc.jumps = v.I("jumps");
        gc.level = v.I("level");
        gc.scoreCount = v.I("currentscore");
        gc.coins = v.I("coins");
        gc.currentColor = v.I("currentColor");
        gc.rated = v.B("rated");
        gc.newrecord = v.B("newrecord");
        gc.musicOn = v.B("musicOn");
        gc.vibrateOn = v.B("vibrateOn");
        gc.audioOn = v.B("audioOn");
        gc.magnetTime = v.F("magnetTime");
        gc.xTime = v.F("xTime");
        gc.freegiftlefttime = v.F("freegiftlefttime");
        gc.pc!.sensitivity = v.F("sensitivity");
        gc.musictime = v.F("musicTime");
        gc.timeToWatch = v.B("timeToWatch");
        gc.instagram = v.B("instagram");
        gc.diedOnce = v.B("diedOnce");
        gc.greenColour = v.B("greenColour");
        gc.blueColour = v.B("blueColour");
        gc.redColour = v.B("redColour");
        gc.yellowColour = v.B("yellowColour");
        gc.pinkColour = v.B("pinkColour");
        gc.purpleColour = v.B("purpleColour");
        gc.goluboyColour = v.B("goluboyColour");
        gc.limeColour = v.B("limeColour");
        gc.orangeColour = v.B("orangeColour");
        gc.zamrelColour = v.B("zamrelColour");
        gc.tovrinColour = v.B("tovrinColour");
        // Copies into the existing array because the record shares it; assigning a new array would
        // leave the record with the old contents.
        v.Balls().CopyTo(gc.BoughtBalls, 0);
        // From here on, each challenge has an index, a collectable count and a reward. Its target
        // array is not set here but through SetTargets, on the record.
        gc.currentReachLevelChallengeIndex = v.I("currentReachLevelChallengeIndex");
        gc.canCollectReachLevelChallenge = v.I("canCollectReachLevelChallenge");
        gc.currentReachLevelReward = v.I("currentReachLevelReward");
        gc.currentJumpChallengeIndex = v.I("currentJumpChallengeIndex");
        gc.canCollectJumpChallenge = v.I("canCollectJumpChallenge");
        gc.currentJumpReward = v.I("currentJumpReward");
        gc.currentwinwithoutcoinsChallengeIndex = v.I("currentwinwithoutcoinsChallengeIndex");
        gc.canCollectwinwithoutcoinsChallenge = v.I("canCollectwinwithoutcoinsChallenge");
        gc.currentwinwithoutcoinsReward = v.I("currentwinwithoutcoinsReward");
        gc.currentwinwithoutjumpsChallengeIndex = v.I("currentwinwithoutjumpsChallengeIndex");
        gc.canCollectwinwithoutjumpsChallenge = v.I("canCollectwinwithoutjumpsChallenge");
        gc.currentwinwithoutjumpsReward = v.I("currentwinwithoutjumpsReward");
        gc.currentuseturboChallengeIndex = v.I("currentuseturboChallengeIndex");
        gc.canCollectuseturboChallenge = v.I("canCollectuseturboChallenge");
        gc.currentuseturboReward = v.I("currentuseturboReward");
        gc.currentgamesplayedChallengeIndex = v.I("currentgamesplayedChallengeIndex");
        gc.canCollectgamesplayedChallenge = v.I("canCollectgamesplayedChallenge");
        gc.currentgamesplayedReward = v.I("currentgamesplayedReward");
        gc.currentunlockballsChallengeIndex = v.I("currentunlockballsChallengeIndex");
        gc.canCollectunlockballsChallenge = v.I("canCollectunlockballsChallenge");
        gc.currentunlockballsReward = v.I("currentunlockballsReward");
        gc.currentMagnetUsedChallengeIndex = v.I("currentMagnetUsedChallengeIndex");
        gc.canCollectMagnetUsedChallenge = v.I("canCollectMagnetUsedChallenge");
        gc.currentMagnetUsedReward = v.I("currentMagnetUsedReward");
        gc.currentBreakPlatformsChallengeIndex = v.I("currentBreakPlatformsChallengeIndex");
        gc.canCollectBreakPlatformsChallenge = v.I("canCollectBreakPlatformsChallenge");
        gc.currentBreakPlatformsReward = v.I("currentBreakPlatformsReward");
    }

    /// <summary>
    /// Maps a challenge name to the record's setter for its targets.
    /// </summary>
    private static void SetTargets(GameData d, string challenge, int[] targets)
    {
        switch (challenge)
        {
            case "ReachLevel": d.setCurrentReachLevelChallenge(targets); break;
            case "Jump": d.setCurrentJumpChallenge(targets); break;
            case "winwithoutcoins": d.setCurrentwinwithoutcoinsChallenge(targets); break;
            case "winwithoutjumps": d.setCurrentwinwithoutjumpsChallenge(targets); break;
            case "useturbo": d.setCurrentuseturboChallenge(targets); break;
            case "gamesplayed": d.setCurrentgamesplayedChallenge(targets); break;
            case "unlockballs": d.setCurrentunlockballsChallenge(targets); break;
            case "MagnetUsed": d.setCurrentMagnetUsedChallenge(targets); break;
            case "BreakPlatforms": d.setCurrentBreakPlatformsChallenge(targets); break;
            // A name added to SaveMembers.Challenges without a case here stops the test at once,
            // so its targets cannot go unset unnoticed.
            default: throw new ArgumentException(challenge);
        }
    }

    /// <summary>Every saved controller field holds the value its file member was given.</summary>
    private static void AssertFields(GameController gc, Pattern v)
    {
        // Pairs the name in the file with the value now in the controller, using the same name
        // differences as SetFields. The name is used both to look up the expected value and to
        // label a failure.
        var got = new (string Member, object Value)[]
        {
            ("magnetUpdatePrice", gc.magnetUpdatePrice), ("turboUpdatePrice", gc.turboUpdatePrice),
            ("xUpdatePrice", gc.xUpdatePrice),
            ("turboTime", gc.turboTime), ("currentbgmindex", gc.currentbgmindex), ("magnetUsed", gc.magnetUsed),
            ("platformsDestroyed", gc.brokenPlatforms), ("unlockedBalls", gc.unlockedBalls),
            ("selectedBall", gc.selectedBall),
            ("gamesPlayed", gc.gamesPlayed), ("deepDiveUsed", gc.deepDiveUsed),
            ("gameswithoutjumps", gc.gameswithoutjumps),
            ("gameswithoutcoins", gc.gameswithoutcoins), ("jumps", gc.jumps), ("level", gc.level),
            ("currentscore", gc.scoreCount),
            ("coins", gc.coins), ("currentColor", gc.currentColor), ("rated", gc.rated), ("newrecord", gc.newrecord),
            ("musicOn", gc.musicOn), ("vibrateOn", gc.vibrateOn), ("audioOn", gc.audioOn),
            ("magnetTime", gc.magnetTime),
            ("xTime", gc.xTime), ("freegiftlefttime", gc.freegiftlefttime), ("sensitivity", gc.pc!.sensitivity),
            ("musicTime", gc.musictime), ("timeToWatch", gc.timeToWatch), ("instagram", gc.instagram),
            ("diedOnce", gc.diedOnce),
            ("greenColour", gc.greenColour), ("blueColour", gc.blueColour), ("redColour", gc.redColour),
            ("yellowColour", gc.yellowColour),
            ("pinkColour", gc.pinkColour), ("purpleColour", gc.purpleColour), ("goluboyColour", gc.goluboyColour),
            ("limeColour", gc.limeColour), ("orangeColour", gc.orangeColour), ("zamrelColour", gc.zamrelColour),
            ("tovrinColour", gc.tovrinColour),
            ("currentReachLevelChallengeIndex", gc.currentReachLevelChallengeIndex),
            ("canCollectReachLevelChallenge", gc.canCollectReachLevelChallenge),
            ("currentReachLevelReward", gc.currentReachLevelReward),
            ("currentJumpChallengeIndex", gc.currentJumpChallengeIndex),
            ("canCollectJumpChallenge", gc.canCollectJumpChallenge),
            ("currentJumpReward", gc.currentJumpReward),
            ("currentwinwithoutcoinsChallengeIndex", gc.currentwinwithoutcoinsChallengeIndex),
            ("canCollectwinwithoutcoinsChallenge", gc.canCollectwinwithoutcoinsChallenge),
            ("currentwinwithoutcoinsReward", gc.currentwinwithoutcoinsReward),
            ("currentwinwithoutjumpsChallengeIndex", gc.currentwinwithoutjumpsChallengeIndex),
            ("canCollectwinwithoutjumpsChallenge", gc.canCollectwinwithoutjumpsChallenge),
            ("currentwinwithoutjumpsReward", gc.currentwinwithoutjumpsReward),
            ("currentuseturboChallengeIndex", gc.currentuseturboChallengeIndex),
            ("canCollectuseturboChallenge", gc.canCollectuseturboChallenge),
            ("currentuseturboReward", gc.currentuseturboReward),
            ("currentgamesplayedChallengeIndex", gc.currentgamesplayedChallengeIndex),
            ("canCollectgamesplayedChallenge", gc.canCollectgamesplayedChallenge),
            ("currentgamesplayedReward", gc.currentgamesplayedReward),
            ("currentunlockballsChallengeIndex", gc.currentunlockballsChallengeIndex),
            ("canCollectunlockballsChallenge", gc.canCollectunlockballsChallenge),
            ("currentunlockballsReward", gc.currentunlockballsReward),
            ("currentMagnetUsedChallengeIndex", gc.currentMagnetUsedChallengeIndex),
            ("canCollectMagnetUsedChallenge", gc.canCollectMagnetUsedChallenge),
            ("currentMagnetUsedReward", gc.currentMagnetUsedReward),
            ("currentBreakPlatformsChallengeIndex", gc.currentBreakPlatformsChallengeIndex),
            ("canCollectBreakPlatformsChallenge", gc.canCollectBreakPlatformsChallenge),
            ("currentBreakPlatformsReward", gc.currentBreakPlatformsReward),
        };
        // The pattern's counters are all far above every theme milestone, so the next start's milestone test
        // unlocks the eight milestone themes whatever the file said; the file itself was checked above.
        string[] milestoneThemes = ["goluboyColour", "zamrelColour", "redColour", "purpleColour", "pinkColour",
            "tovrinColour", "limeColour", "orangeColour"];
        foreach (var (member, value) in got)
        {
            // For the eight themes listed above the pattern's value is ignored and true is
            // expected. Green, blue and yellow are not in that list, so they must come back just
            // as the file had them.
            var expected = milestoneThemes.Contains(member) ? true : v.Expected(member);
            // Both sides are boxed, so Equals needs the same type as well as the same value: an
            // int never equals a float here. For a milestone theme the message shows the value in
            // the file, although the comparison is with true.
            Assert.True(expected.Equals(value), $"{member}: loaded {value}, saved {v.Expected(member)}");
        }
        // The balls are compared element by element, outside the table, because Equals on two
        // arrays only asks whether they are the same object.
        Assert.Equal(v.Balls(), gc.BoughtBalls);
        Assert.False(gc.isStartedFirstTime);
    }
}
