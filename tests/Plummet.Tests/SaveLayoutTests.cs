using Plummet.Game;

namespace Plummet.Tests;

/// <summary>
/// Saves written by other builds. Fixtures/save-layouts holds frozen files: each layout a released build wrote
/// (shipped-N.dat, one per member list), and two made-up neighbours, a build with one member fewer and one with a
/// member more. All of them hold the values of <see cref="Pattern"/> 1 with the first-run flag false.
/// </summary>
public class SaveLayoutTests
{
    private static readonly string Folder = Path.Combine(AppContext.BaseDirectory, "Fixtures", "save-layouts");
    private static readonly Pattern Values = new(1);

    private static object Expected(string name) => name == "isStartedFirstTime" ? false : Values.Expected(name);

    private static byte[] Fixture(string name) => File.ReadAllBytes(Path.Combine(Folder, name));

    [Fact]
    public void TheNewestShippedLayoutIsWhatThisBuildWritesByteForByte()
    {
        var shipped = Directory.GetFiles(Folder, "shipped-*.dat")
            .OrderBy(p => int.Parse(Path.GetFileNameWithoutExtension(p)["shipped-".Length..])).ToList();
        Assert.NotEmpty(shipped);
        foreach (var path in shipped)
        {
            var bytes = File.ReadAllBytes(path);
            var record = SaveFileReader.Decode(bytes, bytes.Length);
            Assert.NotNull(record);
            if (path != shipped[^1]) continue;
            // Adding a member changes what is written: that build must freeze its own layout as the next file.
            Assert.Equal(SaveMembers.All.Select(m => m.Name), SaveDecoding.Decode(bytes).MemberNames);
            Assert.Equal(bytes, new NrbfWriter().Encode(record).ToArray());
            SaveDecoding.AssertMembers(SaveDecoding.Decode(bytes), Expected);
        }
    }

    [Theory]
    [InlineData("older-without-sensitivity.dat", "sensitivity", null)]
    [InlineData("newer-with-deepestLevel.dat", null, "deepestLevel")]
    public void ALayoutWithAMemberFewerOrMoreLoadsEverySharedValue(string file, string? missing, string? extra)
    {
        var bytes = Fixture(file);
        var unknown = new List<string>();
        var record = SaveFileReader.Decode(bytes, bytes.Length, out _, unknown);
        Assert.NotNull(record);
        Assert.Equal(extra == null ? [] : [extra], unknown);

        // What the record holds, seen through today's writer and an independent decoder.
        var written = SaveDecoding.Decode(new NrbfWriter().Encode(record).ToArray());
        SaveDecoding.AssertMembers(written, n => n == missing ? SaveFormatTests.FirstRunValue(n) : Expected(n));
    }

    [Fact]
    public void ANewerSaveKeepsTheProgressAtStartUpAndSaysOnceWhatItSkipped()
    {
        using var f = new SaveFixture();
        f.WriteFile(Fixture("newer-with-deepestLevel.dat"));

        var gc = f.Start();
        Assert.False(gc.firstJump);
        Assert.Equal(Values.I("coins"), gc.coins);
        Assert.Equal(Values.I("level"), gc.level);
        Assert.Equal(Values.I("gamesPlayed"), gc.gamesPlayed);
        Assert.Equal(Values.Balls(), gc.BoughtBalls);
        // Start-up saves today's layout (the themes' milestones may unlock themes on the way); the backup is
        // still the newer build's file, whole.
        var saved = f.Decode();
        Assert.Equal(SaveMembers.All.Select(m => m.Name), saved.MemberNames);
        foreach (var name in new[] { "coins", "level", "gamesPlayed", "jumps", "currentscore" })
            Assert.Equal(Values.I(name), saved.GetInt32(name));
        Assert.Equal(Fixture("newer-with-deepestLevel.dat"), File.ReadAllBytes(f.FilePath + ".bak"));

        // The reload reads today's file; the skipped member was said once, in one line.
        f.Reload();
        var lines = f.Log.ToString().Split('\n').Where(l => l.Contains("deepestLevel")).ToList();
        Assert.Single(lines);
        Assert.StartsWith("save: ", lines[0]);
    }

    [Fact]
    public void AnOlderSaveStartsItsMissingMemberFromTheFirstRunValue()
    {
        using var f = new SaveFixture();
        f.WriteFile(Fixture("older-without-sensitivity.dat"));

        var gc = f.Start();
        Assert.False(gc.firstJump);
        Assert.Equal(Values.I("coins"), gc.coins);
        Assert.Equal(Values.I("level"), gc.level);
        Assert.Equal(22f, gc.pc!.sensitivity);
        Assert.Equal(22f, f.Decode().GetSingle("sensitivity"));
        Assert.DoesNotContain("skipped", f.Log.ToString());
    }
}
