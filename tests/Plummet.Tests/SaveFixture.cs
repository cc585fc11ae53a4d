using System.Formats.Nrbf;
using Plummet.Engine;
using Plummet.Game;
using Plummet.Run;
using static Plummet.Game.GameController;

namespace Plummet.Tests;

public enum MemberKind { Int32, Boolean, Single, BooleanArray, Int32Array }

/// <summary>The save file's members as the game's file format fixes them, written out by hand.</summary>
internal static class SaveMembers
{
    public static readonly string[] Challenges =
        ["ReachLevel", "Jump", "winwithoutcoins", "winwithoutjumps", "useturbo", "gamesplayed", "unlockballs",
            "MagnetUsed", "BreakPlatforms"];

    public static readonly (string Name, MemberKind Kind)[] All = Build();

    private static (string, MemberKind)[] Build()
    {
        var list = new List<(string, MemberKind)>();
        foreach (var n in new[] { "magnetUpdatePrice", "turboUpdatePrice", "xUpdatePrice", "turboTime",
                     "currentbgmindex", "magnetUsed", "platformsDestroyed", "multiplyScore", "unlockedBalls",
                     "selectedBall", "gamesPlayed", "deepDiveUsed", "gameswithoutjumps", "gameswithoutcoins", "jumps",
                     "highScore", "level", "currentscore", "coins", "currentColor" })
            list.Add((n, MemberKind.Int32));
        foreach (var n in new[] { "rated", "newrecord", "musicOn", "vibrateOn", "audioOn", "isStartedFirstTime" })
            list.Add((n, MemberKind.Boolean));
        foreach (var n in new[] { "magnetTime", "xTime", "freegiftlefttime", "sensitivity", "musicTime" })
            list.Add((n, MemberKind.Single));
        foreach (var n in new[] { "timeToWatch", "instagram", "diedOnce", "greenColour", "blueColour", "redColour",
                     "yellowColour", "pinkColour", "purpleColour", "goluboyColour", "limeColour", "orangeColour",
                     "zamrelColour", "tovrinColour" })
            list.Add((n, MemberKind.Boolean));
        list.Add(("BoughtBalls", MemberKind.BooleanArray));
        foreach (var x in Challenges)
        {
            list.Add(($"current{x}Challenge", MemberKind.Int32Array));
            list.Add(($"current{x}ChallengeIndex", MemberKind.Int32));
            list.Add(($"canCollect{x}Challenge", MemberKind.Int32));
            list.Add(($"current{x}Reward", MemberKind.Int32));
        }
        return list.ToArray();
    }

    public static MemberKind KindOf(string name) => All.First(m => m.Name == name).Kind;
    public static int IndexOf(string name) => Array.FindIndex(All, m => m.Name == name);
}

/// <summary>
/// Distinct values for every member under a pattern number 0 to 4. Numbers differ from member to member within
/// one pattern; booleans take bit p of their own rank, so any two booleans differ in at least one pattern. Every
/// value stays in the range a load keeps (indices inside their tables, prices on theirs, power-up times at least
/// the first run's, the sensitivity on its slider), and the challenge counters keep 0 ≤ can-collect ≤ index ≤ 5.
/// </summary>
internal sealed class Pattern(int p)
{
    public int P => p;

    public int I(string name)
    {
        var k = SaveMembers.IndexOf(name);
        Assert.True(k >= 0, name);
        var challenge = Array.FindIndex(SaveMembers.Challenges, x => name.Contains(x, StringComparison.Ordinal));
        if (name == "selectedBall") return 40 + Bit(0);
        if (name == "currentbgmindex") return 4 + Bit(1);
        if (name == "currentColor") return 2 + p;
        if (name == "unlockedBalls") return 10 + p;
        if (name.EndsWith("UpdatePrice", StringComparison.Ordinal)) return 200 + 400 * (k + 10 * p);
        if (name.EndsWith("ChallengeIndex", StringComparison.Ordinal)) return 2 + Bit(challenge + 1);
        if (name.StartsWith("canCollect", StringComparison.Ordinal)) return Bit(challenge + 1);
        return 1000 * (p + 1) + k;
    }

    public bool B(string name)
    {
        var rank = SaveMembers.All.Where(m => m.Kind == MemberKind.Boolean).Select(m => m.Name).ToList().IndexOf(name);
        Assert.True(rank >= 0, name);
        return Bit(rank + 1) == 1;
    }

    public float F(string name) => name == "sensitivity" ? 6.25f + 7f * p
        : SaveMembers.IndexOf(name) + 0.25f + 100f * p + (name is "magnetTime" or "xTime" ? 100f : 0f);

    public bool[] Balls() => Enumerable.Range(0, BallCount).Select(i => (i + p) % 3 == 0).ToArray();

    public int[] Targets(string name) =>
        Enumerable.Range(0, TargetCount).Select(i => SaveMembers.IndexOf(name) * 100 + i * 7 + p).ToArray();

    private int Bit(int n) => (n >> p) & 1;

    /// <summary>What the member holds under this pattern, boxed for comparison with a decoded file.</summary>
    public object Expected(string name) => SaveMembers.KindOf(name) switch
    {
        MemberKind.Int32 => I(name),
        MemberKind.Boolean => B(name),
        MemberKind.Single => F(name),
        MemberKind.BooleanArray => Balls(),
        _ => Targets(name),
    };
}

/// <summary>A throwaway data folder and games started on it through the real frame loop.</summary>
internal sealed class SaveFixture : IDisposable
{
    public readonly string Root = Directory.CreateTempSubdirectory("plummet-save-").FullName;

    /// <summary>The data folder; it does not exist until the game first saves.</summary>
    public string Dir => Path.Combine(Root, "data");
    public string FilePath => Path.Combine(Dir, "GameData.dat");

    public Runtime? Rt;

    /// <summary>What the games started here reported.</summary>
    public readonly StringWriter Log = new();

    /// <summary>
    /// Starts a game on <paramref name="folder"/> (the fixture's data folder by default) and returns its controller.
    /// </summary>
    public GameController Start(string? folder = null)
    {
        GameController? gc = null;
        Rt = new Runtime(new RuntimeOptions { Seed = 1, DataFolder = folder ?? Dir, Log = Log });
        Rt.Start(s =>
        {
            var gcObj = s.Create("GameController");
            gc = gcObj.AddComponent<GameController>();
            var ball = s.Create("Sphere");
            ball.Tag = "Player";
            gc.pc = ball.AddComponent<PlayerController>();
        });
        // Start-up reads and writes the file in Attach, at the end of the build; no frame runs, so the menu build
        // and the free gift's countdown leave the loaded fields as they are.
        return gc!;
    }

    public void WriteFile(byte[] bytes)
    {
        Directory.CreateDirectory(Dir);
        File.WriteAllBytes(FilePath, bytes);
    }

    public ClassRecord Decode() => SaveDecoding.Decode(File.ReadAllBytes(FilePath));

    /// <summary>Loads the scene again, as the end of a level does, and returns the new controller.</summary>
    public GameController Reload()
    {
        Rt!.LoadScene(0);
        Rt.Frame(0.01f);
        return GameController.In(Rt)!;
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>
/// Reads a save file with the NRBF decoder alone, by member name, independently of the game's reader.
/// </summary>
internal static class SaveDecoding
{
    public static ClassRecord Decode(byte[] bytes)
    {
        using var stream = new MemoryStream(bytes);
        var root = NrbfDecoder.Decode(stream);
        var record = Assert.IsAssignableFrom<ClassRecord>(root);
        Assert.Equal("GameController+GameData", record.TypeName.FullName);
        return record;
    }

    public static object Member(ClassRecord r, string name) => SaveMembers.KindOf(name) switch
    {
        MemberKind.Int32 => r.GetInt32(name),
        MemberKind.Boolean => r.GetBoolean(name),
        MemberKind.Single => r.GetSingle(name),
        MemberKind.BooleanArray => ((SZArrayRecord<bool>)r.GetArrayRecord(name)!).GetArray(),
        _ => ((SZArrayRecord<int>)r.GetArrayRecord(name)!).GetArray(),
    };

    /// <summary>Every member of the file equals <paramref name="expected"/>(name).</summary>
    public static void AssertMembers(ClassRecord r, Func<string, object> expected, params string[] except)
    {
        Assert.Equal(SaveMembers.All.Select(m => m.Name), r.MemberNames);
        foreach (var (name, _) in SaveMembers.All)
        {
            if (except.Contains(name)) continue;
            var want = expected(name);
            var got = Member(r, name);
            Assert.True(Equal(want, got), $"{name}: file has {Show(got)}, expected {Show(want)}");
        }
    }

    private static bool Equal(object a, object b) => (a, b) switch
    {
        (bool[] x, bool[] y) => x.SequenceEqual(y),
        (int[] x, int[] y) => x.SequenceEqual(y),
        _ => a.Equals(b),
    };

    private static string Show(object o) => o switch
    {
        bool[] x => string.Join(",", x.Select(v => v ? 1 : 0)),
        int[] x => string.Join(",", x),
        _ => o.ToString() ?? "",
    };
}
