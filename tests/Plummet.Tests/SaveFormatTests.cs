/*
 * Pins down the game's save file from several sides. One test walks a first-run file byte by byte
 * with the private Cursor, one checks the record class by reflection, and others encode a
 * Pattern-filled record with NrbfWriter and read it back. Fill and AssertRecord are the two ends
 * of that round trip: one calls the setters, the other the getters, and both look values up by
 * member name. SaveMembers.All supplies the member order that the byte walk and the reflection
 * test rely on. DamagedFiles starts from the same Fill and alters the encoded bytes, so that the
 * reader's refusals can be tested too.
 */
using System.Buffers.Binary;
using System.Formats.Nrbf;
using System.Reflection;
using System.Text;
using Plummet.Game;
using static Plummet.Game.GameController;

namespace Plummet.Tests;

/// <summary>The save file's bytes and the record class, checked against the remoting format by hand.</summary>
public class SaveFormatTests
{
    /// <summary>
    /// Keyed by member name, six targets to a challenge, with the last target repeated in each row.
    /// The byte walk reads six Int32 values per array, so a row of another length would put it out
    /// of step with the file.
    /// </summary>
    internal static readonly Dictionary<string, int[]> FirstRunTargets = new()
    {
        ["currentReachLevelChallenge"] = [10, 25, 50, 100, 300, 300],
        ["currentJumpChallenge"] = [50, 100, 500, 2000, 5000, 5000],
        ["currentwinwithoutcoinsChallenge"] = [5, 10, 30, 60, 100, 100],
        ["currentwinwithoutjumpsChallenge"] = [5, 10, 30, 60, 100, 100],
        ["currentuseturboChallenge"] = [10, 50, 100, 500, 5000, 5000],
        ["currentgamesplayedChallenge"] = [25, 100, 300, 750, 2000, 2000],
        ["currentunlockballsChallenge"] = [5, 10, 20, 30, 49, 49],
        ["currentMagnetUsedChallenge"] = [10, 50, 100, 500, 5000, 5000],
        ["currentBreakPlatformsChallenge"] = [100, 500, 2000, 8000, 20000, 20000],
    };

    /// <summary>The first-run record, member by member.</summary>
    internal static object FirstRunValue(string name)
    {
        // The exact names must be tried first. The suffix and prefix rules after it then cover the
        // remaining three members of each challenge, such as currentJumpReward (50) and
        // canCollectJumpChallenge (0), so the switch needs to list only the other members.
        if (FirstRunTargets.TryGetValue(name, out var targets)) return targets;
        if (name.EndsWith("Reward", StringComparison.Ordinal)) return 50;
        // The canCollect members are stored as Int32 in spite of their names, so the value is the
        // number 0 and not false.
        if (name.EndsWith("ChallengeIndex", StringComparison.Ordinal)
            || name.StartsWith("canCollect", StringComparison.Ordinal)) return 0;
        // The arms share no common type, so each value is boxed as its own type. Callers compare
        // with Equals, which is strict about that: a boxed 0 does not equal 0f. This is why
        // musicTime needs its own arm, while an Int32 or Boolean member that starts at zero or
        // false can fall through to the last one.
        return name switch
        {
            "magnetUpdatePrice" or "turboUpdatePrice" or "xUpdatePrice" or "coins" => 200,
            "turboTime" => 4,
            "unlockedBalls" or "level" or "currentColor" => 1,
            "musicOn" or "vibrateOn" or "audioOn" or "timeToWatch" or "greenColour" or "yellowColour" => true,
            "magnetTime" or "xTime" => 100f,
            "freegiftlefttime" => 900f,
            "sensitivity" => 22f,
            "musicTime" => 0f,
            "BoughtBalls" => Enumerable.Range(0, 49).Select(i => i == 0).ToArray(),
            _ => SaveMembers.KindOf(name) == MemberKind.Boolean ? false : 0,
        };
    }

    /// <summary>
    /// Reads the file strictly from front to back. Each check moves the cursor on, so the checks
    /// must stay in file order, and one that takes too many or too few bytes makes the later ones
    /// fail.
    /// </summary>
    [Fact]
    public void FirstRunFileHasTheRecordSequenceOfTheFormat()
    {
        // The fixture must be started before its file is read, and it stays alive until the test
        // ends.
        using var f = new SaveFixture();
        f.Start();
        var c = new Cursor(File.ReadAllBytes(f.FilePath));

        // SerializedStreamHeader: root id 1, header id -1, version 1.0.
        c.Bytes(0x00, 1, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 1, 0, 0, 0, 0, 0, 0, 0);

        // BinaryLibrary
        c.Bytes(0x0C);
        // The library id is the writer's choice, so it is read and not fixed. It only has to
        // differ from 1, the id of the root object, and to come back unchanged at the end of the
        // class record.
        var libraryId = c.Int32();
        Assert.NotEqual(1, libraryId);
        Assert.NotEmpty(c.String());

        // ClassWithMembersAndTypes: object id 1, the class name, 82 members.
        c.Bytes(0x05, 1, 0, 0, 0, 23);
        Assert.Equal("GameController+GameData", Encoding.UTF8.GetString(c.Take(23)));
        c.Bytes(82, 0, 0, 0);
        // Length prefix of the first member name. The first two names are spelled out here, so the
        // start of the list is checked independently of SaveMembers; the other 80 come from that
        // table.
        c.Bytes(17);
        Assert.Equal("magnetUpdatePrice", Encoding.UTF8.GetString(c.Take(17)));
        Assert.Equal("turboUpdatePrice", c.String());
        foreach (var (name, _) in SaveMembers.All.Skip(2)) Assert.Equal(name, c.String());

        // BinaryTypeEnum per member: 45 primitives, the ball array, then per challenge an array and three primitives.
        var types = new List<byte>();
        // 0 marks a primitive and 7 an array of primitives. The total is 45 + 1 + 9 * 4 = 82,
        // which matches the member count read above.
        types.AddRange(Enumerable.Repeat((byte)0, 45));
        types.Add(7);
        for (var i = 0; i < 9; i++) types.AddRange([7, 0, 0, 0]);
        c.Bytes([.. types]);

        // Additional info (PrimitiveTypeEnum) of every member: Int32 8, Boolean 1, Single 11.
        var infos = new List<byte>();
        // The first four runs split up the 45 primitives: 20 + 6 + 5 + 14. An array member also
        // has one byte here, its element type, so types and infos are both 82 bytes long.
        infos.AddRange(Enumerable.Repeat((byte)8, 20));
        infos.AddRange(Enumerable.Repeat((byte)1, 6));
        infos.AddRange(Enumerable.Repeat((byte)11, 5));
        infos.AddRange(Enumerable.Repeat((byte)1, 14));
        infos.Add(1);
        for (var i = 0; i < 9; i++) infos.AddRange([8, 8, 8, 8]);
        c.Bytes([.. infos]);
        Assert.Equal(libraryId, c.Int32());

        // Member values: the first ones at fixed offsets after the class record.
        c.Bytes(200, 0, 0, 0, 200, 0, 0, 0, 200, 0, 0, 0, 4, 0, 0, 0);
        var referenced = new List<int>();
        // Numbers and booleans sit inline in the class record. An array member holds only a
        // reference there, and its contents come later in a record of their own, so the ids are
        // collected now and matched afterwards.
        foreach (var (name, kind) in SaveMembers.All.Skip(4))
        {
            var want = FirstRunValue(name);
            switch (kind)
            {
                // Equals on the boxed value compares type as well as number, so an expectation of
                // the wrong type fails and names the member.
                case MemberKind.Int32: Assert.True(want.Equals(c.Int32()), name); break;
                case MemberKind.Boolean: c.Bytes((bool)want ? (byte)1 : (byte)0); break;
                case MemberKind.Single: Assert.True(want.Equals(c.Single()), name); break;
                default:
                    c.Bytes(0x09); // MemberReference
                    referenced.Add(c.Int32());
                    break;
            }
        }
        // One ball array and nine target arrays give ten references. They must be distinct, since
        // a shared id would make two members point at the same array.
        Assert.Equal(10, referenced.Distinct().Count());
        Assert.DoesNotContain(1, referenced);
        Assert.DoesNotContain(libraryId, referenced);

        // ArraySinglePrimitive records, in member order, with the ids the references named.
        c.Bytes(0x0F);
        Assert.Equal(referenced[0], c.Int32());
        // Length 49 and element type 1 (Boolean). The content is one true followed by 48 false, so
        // only the first ball is owned on a first run.
        c.Bytes(49, 0, 0, 0, 1);
        c.Bytes([1, .. new byte[48]]);
        // Entry 0 was the ball array, so the target arrays start at 1 and use up the other nine
        // ids in member order.
        var n = 1;
        foreach (var (name, kind) in SaveMembers.All.Where(m => m.Kind == MemberKind.Int32Array))
        {
            c.Bytes(0x0F);
            Assert.Equal(referenced[n++], c.Int32());
            // Six elements of type 8 (Int32), followed by the targets at four bytes each.
            c.Bytes(6, 0, 0, 0, 8);
            foreach (var t in FirstRunTargets[name]) Assert.Equal(t, c.Int32());
        }

        c.Bytes(0x0B); // MessageEnd
        // Catches anything written after the end record, which the checks before it would not
        // notice.
        Assert.True(c.AtEnd, "bytes after MessageEnd");
    }

    /// <summary>
    /// The file takes its member names and their order from the fields, so an extra, renamed or
    /// moved field shows up here as a mismatch with SaveMembers.
    /// </summary>
    [Fact]
    public void RecordClassHoldsOnlyThePrivateFieldsOfTheFileInMemberOrder()
    {
        var t = typeof(GameData);
        // Reflection on a derived type does not return the private fields of its base, so the
        // field list below is complete only if the base is object.
        Assert.Equal(typeof(object), t.BaseType);
        var fields = t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        Assert.All(fields, fi => Assert.True(fi.IsPrivate, fi.Name));
        Assert.Equal(SaveMembers.All.Select(m => m.Name), fields.Select(fi => fi.Name));
        // DeclaredOnly leaves out what comes from object; otherwise ToString and Equals would
        // count as virtual methods and fail the check.
        var flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        Assert.DoesNotContain(t.GetMethods(flags), m => m.IsVirtual);
    }

    /// <summary>
    /// Checks the bytes in two independent ways. A round trip through the game's own code alone
    /// would hide a swap made on both sides, for example a setter and a getter that both use the
    /// wrong field; the lookup by name in the decoded file exposes it.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void EveryMemberRoundTripsUnderItsOwnName(int p)
    {
        var v = new Pattern(p);
        var record = Fill(v);
        var bytes = new NrbfWriter().Encode(record).ToArray();

        // By name through the decoder alone: a member written under another member's name fails here.
        SaveDecoding.AssertMembers(SaveDecoding.Decode(bytes), v.Expected);

        // And back through the game's reader and every getter.
        var back = SaveFileReader.Decode(bytes, bytes.Length);
        Assert.NotNull(back);
        AssertRecord(back, v);
    }

    /// <summary>
    /// Covers both ends of the length rule: a file that is too short gives null, while surplus
    /// bytes are ignored and the count of bytes used stops at the end record.
    /// </summary>
    [Fact]
    public void ReaderRefusesEveryTruncationButIgnoresBytesAfterAWholeGraph()
    {
        var v = new Pattern(1);
        var good = new NrbfWriter().Encode(Fill(v)).ToArray();
        Assert.NotNull(SaveFileReader.Decode(good, good.Length));
        // Runs from an empty file up to one that lacks only its last byte, the end record. Only
        // the length argument shrinks: the buffer still holds the whole file, so a reader that
        // looked past the given length would succeed and fail the test.
        for (var length = 0; length < good.Length; length++)
            Assert.True(
                SaveFileReader.Decode(good, length) == null, $"a file cut at {length} of {good.Length} bytes was read");
        // The graph was whole and passed every check: what follows its end record costs nothing.
        foreach (byte[] tail in new byte[][] { [0], [0x0B], [0xFF, 0x00, 0x13, 0x37], good })
        {
            byte[] longer = [.. good, .. tail];
            var back = SaveFileReader.Decode(longer, longer.Length, out var used);
            Assert.NotNull(back);
            Assert.Equal(good.Length, used);
            AssertRecord(back, v);
        }
    }

    /// <summary>Well-formed graphs that are not our record, made by changing a good file in place.</summary>
    public static TheoryData<string> Damages() => new(DamagedFiles.Names);

    /// <summary>
    /// Runs once per entry of DamagedFiles.Names. A refusal means a null result, so an exception
    /// that escapes the reader fails the test as well.
    /// </summary>
    [Theory]
    [MemberData(nameof(Damages))]
    public void ReaderRefusesGraphsOfAnotherShape(string damage)
    {
        var bytes = DamagedFiles.Make(damage);
        // The damage keeps the graph decodable, so it is the reader's own checks that refuse it.
        if (damage is not ("garbage" or "header record type" or "header root id" or "empty graph"))
            Assert.IsAssignableFrom<ClassRecord>(NrbfDecoder.Decode(new MemoryStream(bytes)));
        Assert.Null(SaveFileReader.Decode(bytes, bytes.Length));
    }

    /// <summary>
    /// Sets all 82 members through the public setters, each with the value the pattern holds under
    /// that member's file name. A new member needs a line here and in AssertRecord, an entry in
    /// SaveMembers and new counts in the tests.
    /// </summary>
    internal static GameData Fill(Pattern v)
    {
        var d = new GameData();
        d.SetMagnetUpdatePrice(v.I("magnetUpdatePrice"));
        d.SetTurboUpdatePrice(v.I("turboUpdatePrice"));
        d.SetxUpdatePrice(v.I("xUpdatePrice"));
        d.SetTurboTime(v.I("turboTime"));
        d.SetCurrentBGMIndex(v.I("currentbgmindex"));
        d.SetMagnetUsed(v.I("magnetUsed"));
        // The string is the name in the file and may differ from the setter's name, as here. It
        // has to match the field, because the decoded bytes are looked up by it.
        d.SetBrokenPlatforms(v.I("platformsDestroyed"));
        d.SetMultiplyScore(v.I("multiplyScore"));
        d.setUnlockedBalls(v.I("unlockedBalls"));
        d.setSelectedBall(v.I("selectedBall"));
        d.setGamesPlayed(v.I("gamesPlayed"));
        d.setDeepDiveUsed(v.I("deepDiveUsed"));
        d.setGamesWithoutJumps(v.I("gameswithoutjumps"));
        d.setGamesWithoutCoins(v.I("gameswithoutcoins"));
        d.setJumps(v.I("jumps"));
        d.SetHighScore(v.I("highScore"));
        d.SetLevel(v.I("level"));
        d.SetCurrentScore(v.I("currentscore"));
        d.SetCoins(v.I("coins"));
        d.setCurrentColor(v.I("currentColor"));
        d.SetRated(v.B("rated"));
        d.SetNewRecord(v.B("newrecord"));
        d.Setmusic(v.B("musicOn"));
        d.Setvibrate(v.B("vibrateOn"));
        d.SetAudio(v.B("audioOn"));
        d.SetIsStartedFirstTime(v.B("isStartedFirstTime"));
        d.SetMagnetTime(v.F("magnetTime"));
        d.SetxTime(v.F("xTime"));
        d.setFreeGiftLeftTime(v.F("freegiftlefttime"));
        d.SetSensitivity(v.F("sensitivity"));
        d.SetMusicTime(v.F("musicTime"));
        d.SetTimeToWatch(v.B("timeToWatch"));
        d.SetInstagram(v.B("instagram"));
        d.SetDiedOnce(v.B("diedOnce"));
        d.setGreenColour(v.B("greenColour"));
        d.setBlueColour(v.B("blueColour"));
        d.setRedColour(v.B("redColour"));
        d.setYellowColour(v.B("yellowColour"));
        d.setPinkColour(v.B("pinkColour"));
        d.setPurpleColour(v.B("purpleColour"));
        d.setGoluboyColour(v.B("goluboyColour"));
        d.setLimeColour(v.B("limeColour"));
        d.setOrangeColour(v.B("orangeColour"));
        d.setZamrelColour(v.B("zamrelColour"));
        d.setTovrinColour(v.B("tovrinColour"));
        d.setBoughtBalls(v.Balls());
        // From here on each challenge takes four calls in file order: targets, index, canCollect
        // and reward.
        d.setCurrentReachLevelChallenge(v.Targets("currentReachLevelChallenge"));
        d.SetCurrentReachLevelChallengeIndex(v.I("currentReachLevelChallengeIndex"));
        d.setCanCollectReachLevelChallenge(v.I("canCollectReachLevelChallenge"));
        d.setCurrentReachLevelReward(v.I("currentReachLevelReward"));
        d.setCurrentJumpChallenge(v.Targets("currentJumpChallenge"));
        d.SetCurrentJumpChallengeIndex(v.I("currentJumpChallengeIndex"));
        d.setCanCollectJumpChallenge(v.I("canCollectJumpChallenge"));
        d.setCurrentJumpReward(v.I("currentJumpReward"));
        d.setCurrentwinwithoutcoinsChallenge(v.Targets("currentwinwithoutcoinsChallenge"));
        d.SetCurrentwinwithoutcoinsChallengeIndex(v.I("currentwinwithoutcoinsChallengeIndex"));
        d.setCanCollectwinwithoutcoinsChallenge(v.I("canCollectwinwithoutcoinsChallenge"));
        d.setCurrentwinwithoutcoinsReward(v.I("currentwinwithoutcoinsReward"));
        d.setCurrentwinwithoutjumpsChallenge(v.Targets("currentwinwithoutjumpsChallenge"));
        d.SetCurrentwinwithoutjumpsChallengeIndex(v.I("currentwinwithoutjumpsChallengeIndex"));
        d.setCanCollectwinwithoutjumpsChallenge(v.I("canCollectwinwithoutjumpsChallenge"));
        d.setCurrentwinwithoutjumpsReward(v.I("currentwinwithoutjumpsReward"));
        d.setCurrentuseturboChallenge(v.Targets("currentuseturboChallenge"));
        d.SetCurrentuseturboChallengeIndex(v.I("currentuseturboChallengeIndex"));
        d.setCanCollectuseturboChallenge(v.I("canCollectuseturboChallenge"));
        d.setCurrentuseturboReward(v.I("currentuseturboReward"));
        d.setCurrentgamesplayedChallenge(v.Targets("currentgamesplayedChallenge"));
        d.SetCurrentgamesplayedChallengeIndex(v.I("currentgamesplayedChallengeIndex"));
        d.setCanCollectgamesplayedChallenge(v.I("canCollectgamesplayedChallenge"));
        d.setCurrentgamesplayedReward(v.I("currentgamesplayedReward"));
        d.setCurrentunlockballsChallenge(v.Targets("currentunlockballsChallenge"));
        d.SetCurrentunlockballsChallengeIndex(v.I("currentunlockballsChallengeIndex"));
        d.setCanCollectunlockballsChallenge(v.I("canCollectunlockballsChallenge"));
        d.setCurrentunlockballsReward(v.I("currentunlockballsReward"));
        d.setCurrentMagnetUsedChallenge(v.Targets("currentMagnetUsedChallenge"));
        d.SetCurrentMagnetUsedChallengeIndex(v.I("currentMagnetUsedChallengeIndex"));
        d.setCanCollectMagnetUsedChallenge(v.I("canCollectMagnetUsedChallenge"));
        d.setCurrentMagnetUsedReward(v.I("currentMagnetUsedReward"));
        d.setCurrentBreakPlatformsChallenge(v.Targets("currentBreakPlatformsChallenge"));
        d.SetCurrentBreakPlatformsChallengeIndex(v.I("currentBreakPlatformsChallengeIndex"));
        d.setCanCollectBreakPlatformsChallenge(v.I("canCollectBreakPlatformsChallenge"));
        d.setCurrentBreakPlatformsReward(v.I("currentBreakPlatformsReward"));
        return d;
    }

    /// <summary>
    /// Reads the record through its getters into a table keyed by file name, then compares each
    /// entry with what the pattern says was written.
    /// </summary>
    private static void AssertRecord(GameData d, Pattern v)
    {
        var got = new Dictionary<string, object>
        {
            ["magnetUpdatePrice"] = d.GetMagnetUpdatePrice(),
            ["turboUpdatePrice"] = d.GetTurboUpdatePrice(),
            ["xUpdatePrice"] = d.GetxUpdatePrice(),
            ["turboTime"] = d.GetTurboTime(),
            ["currentbgmindex"] = d.GetCurrentBGMIndex(),
            ["magnetUsed"] = d.GetMagnetused(),
            ["platformsDestroyed"] = d.GetBrokenPlatforms(),
            ["multiplyScore"] = d.GetMultiplyScore(),
            ["unlockedBalls"] = d.getUnlockedBalls(),
            ["selectedBall"] = d.GetSelectedBall(),
            ["gamesPlayed"] = d.getGamesPlayed(),
            ["deepDiveUsed"] = d.getDeepDiveUsed(),
            ["gameswithoutjumps"] = d.getGamesWithoutJumps(),
            ["gameswithoutcoins"] = d.getGamesWithoutCoins(),
            ["jumps"] = d.getJumps(),
            ["highScore"] = d.GetHighScore(),
            ["level"] = d.GetLevel(),
            ["currentscore"] = d.GetCurrentScore(),
            ["coins"] = d.getCoins(),
            ["currentColor"] = d.getcurrentcolor(),
            ["rated"] = d.getRated(),
            ["newrecord"] = d.GetNewRecord(),
            ["musicOn"] = d.Getmusic(),
            ["vibrateOn"] = d.Getvibrate(),
            ["audioOn"] = d.Getaudio(),
            ["isStartedFirstTime"] = d.GetIsStartedFirstTime(),
            ["magnetTime"] = d.GetMagnetTime(),
            ["xTime"] = d.GetxTime(),
            ["freegiftlefttime"] = d.getFreeGiftLeftTime(),
            ["sensitivity"] = d.GetSensitivity(),
            ["musicTime"] = d.GetMusicTime(),
            ["timeToWatch"] = d.getTimeToWatch(),
            ["instagram"] = d.GetInstagram(),
            ["diedOnce"] = d.GetDiedOnce(),
            ["greenColour"] = d.GetGreenColour(),
            ["blueColour"] = d.GetBlueColour(),
            ["redColour"] = d.GetRedColour(),
            ["yellowColour"] = d.GetYellowColour(),
            ["pinkColour"] = d.GetPinkColour(),
            ["purpleColour"] = d.GetPurpleColour(),
            ["goluboyColour"] = d.GetGoluboyColour(),
            ["limeColour"] = d.GetLimeColour(),
            ["orangeColour"] = d.GetOrangeColour(),
            ["zamrelColour"] = d.GetZamrelColour(),
            ["tovrinColour"] = d.GetTovrinColour(),
            ["BoughtBalls"] = d.getBoughtBalls(),
            ["currentReachLevelChallenge"] = d.getCurrentReachLevelChallenge(),
            ["currentReachLevelChallengeIndex"] = d.GetCurrentReachLevelChallengeIndex(),
            ["canCollectReachLevelChallenge"] = d.getCanCollectReachLevelChallenge(),
            ["currentReachLevelReward"] = d.getCurrentReachLevelReward(),
            ["currentJumpChallenge"] = d.getCurrentJumpChallenge(),
            ["currentJumpChallengeIndex"] = d.GetCurrentJumpChallengeIndex(),
            ["canCollectJumpChallenge"] = d.getCanCollectJumpChallenge(),
            ["currentJumpReward"] = d.getCurrentJumpReward(),
            ["currentwinwithoutcoinsChallenge"] = d.getCurrentwinwithoutcoinsChallenge(),
            ["currentwinwithoutcoinsChallengeIndex"] = d.GetCurrentwinwithoutcoinsChallengeIndex(),
            ["canCollectwinwithoutcoinsChallenge"] = d.getCanCollectwinwithoutcoinsChallenge(),
            ["currentwinwithoutcoinsReward"] = d.getCurrentwinwithoutcoinsReward(),
            ["currentwinwithoutjumpsChallenge"] = d.getCurrentwinwithoutjumpsChallenge(),
            ["currentwinwithoutjumpsChallengeIndex"] = d.GetCurrentwinwithoutjumpsChallengeIndex(),
            ["canCollectwinwithoutjumpsChallenge"] = d.getCanCollectwinwithoutjumpsChallenge(),
            ["currentwinwithoutjumpsReward"] = d.getCurrentwinwithoutjumpsReward(),
            ["currentuseturboChallenge"] = d.getCurrentuseturboChallenge(),
            ["currentuseturboChallengeIndex"] = d.GetCurrentuseturboChallengeIndex(),
            ["canCollectuseturboChallenge"] = d.getCanCollectuseturboChallenge(),
            ["currentuseturboReward"] = d.getCurrentuseturboReward(),
            ["currentgamesplayedChallenge"] = d.getCurrentgamesplayedChallenge(),
            ["currentgamesplayedChallengeIndex"] = d.GetCurrentgamesplayedChallengeIndex(),
            ["canCollectgamesplayedChallenge"] = d.getCanCollectgamesplayedChallenge(),
            ["currentgamesplayedReward"] = d.getCurrentgamesplayedReward(),
            ["currentunlockballsChallenge"] = d.getCurrentunlockballsChallenge(),
            ["currentunlockballsChallengeIndex"] = d.GetCurrentunlockballsChallengeIndex(),
            ["canCollectunlockballsChallenge"] = d.getCanCollectunlockballsChallenge(),
            ["currentunlockballsReward"] = d.getCurrentunlockballsReward(),
            ["currentMagnetUsedChallenge"] = d.getCurrentMagnetUsedChallenge(),
            ["currentMagnetUsedChallengeIndex"] = d.GetCurrentMagnetUsedChallengeIndex(),
            ["canCollectMagnetUsedChallenge"] = d.getCanCollectMagnetUsedChallenge(),
            ["currentMagnetUsedReward"] = d.getCurrentMagnetUsedReward(),
            ["currentBreakPlatformsChallenge"] = d.getCurrentBreakPlatformsChallenge(),
            ["currentBreakPlatformsChallengeIndex"] = d.GetCurrentBreakPlatformsChallengeIndex(),
            ["canCollectBreakPlatformsChallenge"] = d.getCanCollectBreakPlatformsChallenge(),
            ["currentBreakPlatformsReward"] = d.getCurrentBreakPlatformsReward(),
        };
        // Assigning the same key twice in the initializer overwrites silently, so a name that was
        // copied and not changed leaves 81 entries. The count catches that, and a forgotten member
        // too.
        Assert.Equal(82, got.Count);
        foreach (var (name, value) in got)
        {
            var want = v.Expected(name);
            // Equals on an array compares references, so arrays are compared element by element,
            // length included. The other values are boxed and must match in type as well as value.
            var same = value switch
            {
                bool[] b => b.SequenceEqual((bool[])want),
                int[] a => a.SequenceEqual((int[])want),
                _ => value.Equals(want),
            };
            Assert.True(same, $"{name}: read {value}, wrote {want}");
        }
    }

    /// <summary>Reads a file by the format's primitive encodings and checks it against what the test expects.</summary>
    private sealed class Cursor(byte[] bytes)
    {
        /// <summary>
        /// Offset of the next unread byte. Only Take moves it, and the other readers all go through
        /// Take.
        /// </summary>
        private int pos;
        public bool AtEnd => pos == bytes.Length;

        public ReadOnlySpan<byte> Take(int n)
        {
            // Tested before the slice, so a file that is too short fails with the offset and the
            // size wanted, not with a range exception.
            Assert.True(pos + n <= bytes.Length, $"file ends at {bytes.Length}, wanted {n} bytes at {pos}");
            var s = bytes.AsSpan(pos, n);
            pos += n;
            return s;
        }

        public void Bytes(params byte[] expected)
        {
            // Saved first because Take has already moved the position by the time the message is
            // built. For the 17-byte header the message then says offset 0 and not 17.
            var at = pos;
            Assert.True(expected.AsSpan().SequenceEqual(Take(expected.Length)), $"bytes at offset {at}");
        }

        public int Int32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));
        public float Single() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));

        /// <summary>
        /// LengthPrefixedString with a one-byte length, as every name here is shorter than 128 bytes.
        /// </summary>
        public string String()
        {
            var n = Take(1)[0];
            // In this length encoding a set high bit means that another length byte follows, which
            // this method does not read. It therefore stops here and does not misread the name.
            Assert.True(n < 0x80);
            return Encoding.UTF8.GetString(Take(n));
        }
    }
}

/// <summary>Good save files changed into ones the game must not read.</summary>
internal static class DamagedFiles
{
    /// <summary>
    /// Each name needs a case in Make, which throws for one it does not know. The names are also
    /// the test case labels.
    /// </summary>
    public static readonly string[] Names =
        ["garbage", "header record type", "header root id", "empty graph", "other root class", "missing member",
            "member of another type", "short ball array",
         "long target array", "array of another element type"];

    /// <summary>
    /// Encodes a new file on each call, so Make may overwrite the bytes without affecting another
    /// case.
    /// </summary>
    public static byte[] Good() => new NrbfWriter().Encode(SaveFormatTests.Fill(new Pattern(2))).ToArray();

    /// <summary>
    /// Returns a file with a single kind of damage. Cases that keep the size edit the array in
    /// place; those that add or drop bytes build a new one.
    /// </summary>
    public static byte[] Make(string damage)
    {
        var b = Good();
        switch (damage)
        {
            case "garbage":
                var g = new byte[b.Length];
                // The fixed seed gives the same bytes on each run, so a failure can be repeated.
                new Random(7).NextBytes(g);
                return g;
            case "header record type":
                b[0] = 0x0C;
                return b;
            case "header root id":
                // Offset 1 is the low byte of the little-endian root id, right after the record
                // type.
                b[1] = 7; // names an object that is not in the file
                return b;
            case "empty graph":
                // Keeps the 17 header bytes and ends the file at once, so the root id names an
                // object that never appears.
                return [.. b.AsSpan(0, 17), 0x0B];
            case "other root class":
                Replace(b, "GameController+GameData", "GameController+GameDatx");
                return b;
            case "missing member":
                // The length byte 5 is part of the pattern because "coins" alone would first match
                // the end of "gameswithoutcoins", which comes earlier in the file.
                Replace(b, "\u0005coins", "\u0005coinz");
                return b;
            case "member of another type":
            {
                // "coins" is the 19th member; its additional info sits after the 82 binary types and 18 infos.
                var infos = ClassInfoEnd(b) + 82;
                // Confirms that the offset really lands on an Int32 entry (8) before it is
                // changed, so a shift in the layout fails here and does not damage some other
                // byte.
                Assert.Equal(8, b[infos + 18]);
                b[infos + 18] = 15; // UInt32: same size, another type
                return b;
            }
            case "short ball array":
            {
                // An array record has a 10-byte header: type at 0, id at 1, length at 5 and
                // element type at 9. The length drops to 48 and the 49th element is cut out, so
                // the record still agrees with itself and the decoder can read on to the next one.
                var at = FindArray(b, 49, 1);
                b[at + 5] = 48;
                return [.. b.AsSpan(0, at + 10 + 48), .. b.AsSpan(at + 10 + 49)];
            }
            case "long target array":
            {
                // Finds the first target array in the file. Its six elements take 24 bytes, so the
                // four zero bytes go in right after them as a seventh element, to match the new
                // length of 7.
                var at = FindArray(b, 6, 8);
                b[at + 5] = 7;
                return [.. b.AsSpan(0, at + 10 + 24), 0, 0, 0, 0, .. b.AsSpan(at + 10 + 24)];
            }
            case "array of another element type":
            {
                // BoughtBalls as bytes instead of booleans, in its member type and in its array record.
                var infos = ClassInfoEnd(b) + 82;
                // 45 primitives come before BoughtBalls, so its info is at index 45. Both places
                // must change together to keep the graph consistent; an element is one byte either
                // way, so nothing moves.
                Assert.Equal(1, b[infos + 45]);
                b[infos + 45] = 2;
                b[FindArray(b, 49, 1) + 9] = 2;
                return b;
            }
        }
        throw new ArgumentException(damage);
    }

    /// <summary>Offset just after the last member name, where the binary types begin.</summary>
    private static int ClassInfoEnd(byte[] b)
    {
        // Must be the last member in the file, since callers step over the 82 type bytes from the
        // end of this name. The 1 added below accounts for the length byte in front of it.
        var name = "currentBreakPlatformsReward";
        return Find(b, [(byte)name.Length, .. Encoding.UTF8.GetBytes(name)]) + 1 + name.Length;
    }

    /// <summary>The first ArraySinglePrimitive record of that length and primitive type.</summary>
    private static int FindArray(byte[] b, int length, byte primitiveType)
    {
        // The bound keeps a whole 10-byte header inside the file. A 0x0F can also occur as plain
        // data, so length and element type have to match as well.
        for (var i = 0; i + 10 <= b.Length; i++)
            if (b[i] == 0x0F && BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(i + 5)) == length
                && b[i + 9] == primitiveType) return i;
        Assert.Fail("array record not in file");
        // Not reached, as Assert.Fail throws; the compiler still wants a return value.
        return -1;
    }

    /// <summary>
    /// Overwrites the first match in place. Both strings must have the same encoded length, or the
    /// new text would run into the following bytes or leave part of the old one behind.
    /// </summary>
    private static void Replace(byte[] b, string from, string to)
    {
        var at = Find(b, Encoding.UTF8.GetBytes(from));
        Encoding.UTF8.GetBytes(to).CopyTo(b, at);
    }

    private static int Find(byte[] b, byte[] what)
    {
        var at = b.AsSpan().IndexOf(what);
        // A pattern that is not found stops the test here, so a damage that changed nothing cannot
        // pass unnoticed.
        Assert.True(at >= 0, "pattern not in file");
        return at;
    }
}
