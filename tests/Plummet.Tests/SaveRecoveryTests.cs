/*
 * Puts the game's start-up and save paths against broken files, pipes, folders, links and full or
 * read-only disks, then checks the game's state and what is left on disk. Most tests share one
 * path: Returning seeds a data folder so that the save and its .bak both hold known progress, the
 * test disturbs the disk, and Started or TrySave runs the game. Results on disk are mostly read
 * back through SaveDecoding, which does not rely on the game's own reader. Work that could block
 * runs inside Ends, so a hang fails the test instead of stopping the run. SmallDisk supplies a
 * real file system to fill or freeze; where it, mkfifo or Unix links are not available, the test
 * returns early and passes without checking anything.
 */
using System.Diagnostics;
using Plummet.Engine;
using Plummet.Game;
using Plummet.Settings;

namespace Plummet.Tests;

/// <summary>
/// A returning player's save in a hostile world: damaged files, files that are not files, links, a full disk and
/// a folder that takes no new file. Progress is never lost, nothing hangs, and what was found is kept.
/// </summary>
public class SaveRecoveryTests
{
    /// <summary>
    /// Coins and Level differ from a first run's 200 coins and level 1, so falling back to a first
    /// run cannot pass for loaded progress.
    /// </summary>
    private const int Coins = 777, Level = 9, Played = 31;

    /// <summary>
    /// A player with progress, saved twice as the game does (the end of a level, then the next start).
    /// </summary>
    private static void Returning(SaveFixture f)
    {
        // Start-up already writes a first-run save. The first save below moves that file to .bak,
        // and only the second puts the progress there as well, so tests that lose the main file
        // depend on both calls.
        var gc = f.Start();
        gc.coins = Coins;
        gc.level = Level;
        gc.gamesPlayed = Played;
        gc.save();
        gc.save();
    }

    private static void AssertProgress(GameController gc, string because = "")
    {
        // firstJump tells a first run from a loaded save: it is true only when no progress was
        // taken from disk.
        Assert.False(gc.firstJump, because);
        Assert.Equal(Coins, gc.coins);
        Assert.Equal(Level, gc.level);
        Assert.Equal(Played, gc.gamesPlayed);
    }

    /// <summary>
    /// These strings are also the keys of the switch and the if chain in the test. A string that
    /// matches none of them ends up in the named pipe branch.
    /// </summary>
    public static TheoryData<string> Damages() => new(
        ["one zero byte appended", "a letter of a member name flipped", "another class name", "cut in half",
            "random bytes", "0 bytes",
         "a named pipe", "a folder", "a link to /dev/zero"]);

    [Theory]
    [MemberData(nameof(Damages))]
    public void ADamagedSaveKeepsTheProgressAndTheDamagedBytesSurvive(string damage)
    {
        using var f = new SaveFixture();
        Returning(f);
        var good = File.ReadAllBytes(f.FilePath);
        byte[]? bad = damage switch
        {
            "one zero byte appended" => [.. good, 0],
            "a letter of a member name flipped" => Replaced(good, "\u0005level", "\u0005levem"),
            "another class name" => Replaced(good, "GameController+GameData", "GameController+GameDatb"),
            "cut in half" => good[..(good.Length / 2)],
            "random bytes" => RandomBytes(good.Length),
            "0 bytes" => [],
            _ => null,
        };
        // The name has to be free first, because a folder, a link or a pipe cannot be created over
        // an existing file.
        File.Delete(f.FilePath);
        if (bad != null) File.WriteAllBytes(f.FilePath, bad);
        else if (damage == "a folder") Directory.CreateDirectory(f.FilePath);
        else if (damage == "a link to /dev/zero") File.CreateSymbolicLink(f.FilePath, "/dev/zero");
        else if (!MakeFifo(f.FilePath)) return;

        // The main name now holds nothing loadable, so this progress can only come from the .bak
        // that Returning left.
        AssertProgress(Started(f), damage);

        var aside = f.FilePath + ".damaged";
        // Damaged bytes must survive exactly. The other kinds are only checked for existence,
        // since reading a pipe or /dev/zero here would never finish.
        if (bad != null) Assert.Equal(bad, File.ReadAllBytes(aside));
        else Assert.True(File.Exists(aside) || Directory.Exists(aside), $"{damage} was not kept aside");
        // LinkTarget is null for anything but a link, so this shows the link itself was moved
        // aside and its target was neither copied nor moved.
        if (damage == "a link to /dev/zero")
            Assert.True(File.Exists("/dev/zero") && new FileInfo(aside).LinkTarget == "/dev/zero");

        // The save of that start is a good file again, and the next start reads it.
        Assert.Equal(Coins, f.Decode().GetInt32("coins"));
        AssertProgress(Started(f), damage + ", next start");
    }

    [Fact]
    public void WhenNeitherTheSaveNorItsBackupReadsBothAreKeptAndTheStartIsAFirstRun()
    {
        using var f = new SaveFixture();
        Returning(f);
        // Different lengths give different contents, so the two files kept aside cannot be
        // mistaken for each other.
        var main = RandomBytes(100);
        var backup = RandomBytes(200);
        File.WriteAllBytes(f.FilePath, main);
        File.WriteAllBytes(f.FilePath + ".bak", backup);

        var gc = Started(f);
        Assert.True(gc.firstJump);
        Assert.Equal(200, gc.coins);
        Assert.Equal(main, File.ReadAllBytes(f.FilePath + ".damaged"));
        Assert.Equal(backup, File.ReadAllBytes(f.FilePath + ".bak.damaged"));
    }

    /// <summary>The offset of the first-run flag's byte in a save of today's layout.</summary>
    private static int FlagOffset()
    {
        // Two records that differ only in the flag are encoded. A boolean takes one byte in a
        // fixed place, so exactly one offset differs, and Single throws if that ever stops being
        // true.
        var record = SaveFormatTests.Fill(new Pattern(0));
        record.SetIsStartedFirstTime(false);
        var off = new NrbfWriter().Encode(record).ToArray();
        record.SetIsStartedFirstTime(true);
        var on = new NrbfWriter().Encode(record).ToArray();
        return Enumerable.Range(0, off.Length).Single(i => off[i] != on[i]);
    }

    [Fact]
    public void ASaveWhoseFirstRunFlagIsDamagedLoadsTheBackupAndKeepsTheDamagedFile()
    {
        using var f = new SaveFixture();
        Returning(f);
        var bad = File.ReadAllBytes(f.FilePath);
        // The file stays a well-formed record holding 777 coins and level 9 but now claims to be a
        // first run. The format alone cannot reveal this damage; only the flag's conflict with the
        // progress can.
        bad[FlagOffset()] = 1;
        File.WriteAllBytes(f.FilePath, bad);

        AssertProgress(Started(f));
        Assert.Equal(bad, File.ReadAllBytes(f.FilePath + ".damaged"));
        // Neither start-up save wrote a first run over anything: both files hold the progress.
        Assert.Equal(Coins, f.Decode().GetInt32("coins"));
        Assert.Equal(Level, SaveDecoding.Decode(File.ReadAllBytes(f.FilePath + ".bak")).GetInt32("level"));
        AssertProgress(Started(f), "next start");
    }

    [Fact]
    public void AStartUpSaveNeverPushesOutABackupThatHoldsMoreProgress()
    {
        using var f = new SaveFixture();
        Returning(f);
        var played = File.ReadAllBytes(f.FilePath);
        // A true first-run record at the save's name (as an old build wrote one), and one that is a first run in
        // all but its flag: both are first runs, and neither may cost the played backup.
        foreach (var flag in new[] { true, false })
        {
            var first = GameController.GameData.FirstRun();
            first.SetIsStartedFirstTime(flag);
            // Both files are written anew in each round, because the start in the round before has
            // saved over them.
            File.WriteAllBytes(f.FilePath, new NrbfWriter().Encode(first).ToArray());
            File.WriteAllBytes(f.FilePath + ".bak", played);

            var gc = Started(f);
            // With the flag set, the backup's level 9 is loaded. With it clear, the record is
            // accepted as it stands and the game starts at level 1.
            if (flag) AssertProgress(gc, "the flagged first run gives way to the backup");
            else Assert.Equal(1, gc.level);
            // A save normally turns the previous file into the backup, which here would replace
            // level 9 with level 1. This must hold even in the round where the game did not load
            // the backup.
            Assert.Equal(Level, SaveDecoding.Decode(File.ReadAllBytes(f.FilePath + ".bak")).GetInt32("level"));
        }
    }

    [Theory]
    [InlineData("dangling")]
    [InlineData("loop")]
    public void ALinkThatLeadsNowhereIsAnUnreadableSaveAndTheBackupLoads(string kind)
    {
        if (OperatingSystem.IsWindows()) return;
        using var f = new SaveFixture();
        Returning(f);
        File.Delete(f.FilePath);
        // This folder is never created, so its absence at the end shows that no save built the
        // link's missing path.
        var nowhere = Path.Combine(f.Root, "nowhere");
        if (kind == "dangling") File.CreateSymbolicLink(f.FilePath, Path.Combine(nowhere, "deeper", "GameData.dat"));
        else
        {
            // Relative targets resolve from the link's own folder, so GameData.dat leads to
            // GameData.dat.loop and back again.
            File.CreateSymbolicLink(f.FilePath, "GameData.dat.loop");
            File.CreateSymbolicLink(f.FilePath + ".loop", "GameData.dat");
        }

        var gc = Started(f);
        AssertProgress(gc, kind);
        gc.coins = Coins + 1;
        Assert.True(gc.TrySave(), kind);

        Assert.False(Directory.Exists(nowhere));
        // The save's name is a regular file again, while the link that stood there is kept, still
        // as a link, under .damaged.
        Assert.Null(new FileInfo(f.FilePath).LinkTarget);
        Assert.Equal(Coins + 1, f.Decode().GetInt32("coins"));
        Assert.NotNull(new FileInfo(f.FilePath + ".damaged").LinkTarget);
        Assert.Equal(Coins + 1, Started(f).coins);
    }

    [Fact]
    public void AtEveryStepOfASaveBothTheSaveAndABackupAreWholeOnDisk()
    {
        using var f = new SaveFixture();
        var steps = new List<string>();
        // Inside this test the local function hides the constant Coins, so Coins(path) is the
        // number of coins stored in that file.
        int Coins(string path) => SaveDecoding.Decode(File.ReadAllBytes(path)).GetInt32("coins");
        var gc = f.Start();
        // Leaves 899 in the save and 898 in the backup, so the ranges checked in the hook already
        // hold during the first watched save, the one with 900 coins.
        foreach (var n in new[] { 898, 899 })
        {
            gc.coins = n;
            gc.save();
        }
        // Start sets Rt, so the keeper can only be looked up after it. It belongs to that runtime,
        // the one gc saves through.
        var keeper = SaveKeeper.Of(f.Rt!);
        keeper.StepHook = step =>
        {
            // What a kill at this instant leaves: a whole save, and a whole backup, old or new.
            steps.Add(step);
            // While 901 is being saved, for example, the save must read 900 or 901 and the backup
            // 899 or 900. Decoding throws on a torn file, so wholeness is checked too.
            Assert.Contains(Coins(f.FilePath), new[] { gc.coins - 1, gc.coins });
            Assert.Contains(Coins(f.FilePath + ".bak"), new[] { gc.coins - 2, gc.coins - 1 });
        };
        try
        {
            for (var i = 0; i < 3; i++)
            {
                gc.coins = 900 + i;
                Assert.True(gc.TrySave());
            }
        }
        finally { keeper.StepHook = null; }
        // Three saves of three steps each. The count also proves that the hook ran, without which
        // its assertions would pass unseen.
        Assert.Equal(3 * 3, steps.Count);
        Assert.Equal(["backup made", "backup in place", "save in place"], steps.Take(3));
        Assert.Equal(902, Coins(f.FilePath));
        Assert.Equal(901, Coins(f.FilePath + ".bak"));
        Assert.False(File.Exists(f.FilePath + ".bak.tmp"));
    }

    [Fact]
    public void ASaveKeepsThePreviousFileAsTheBackup()
    {
        using var f = new SaveFixture();
        var gc = f.Start();
        gc.coins = 300;
        gc.save();
        gc.coins = 301;
        gc.save();
        Assert.Equal(301, f.Decode().GetInt32("coins"));
        Assert.Equal(300, SaveDecoding.Decode(File.ReadAllBytes(f.FilePath + ".bak")).GetInt32("coins"));
        Assert.False(File.Exists(f.FilePath + ".tmp"));
    }

    [Fact]
    public void ASaveThroughASymbolicLinkWritesItsTargetAndKeepsTheLink()
    {
        if (OperatingSystem.IsWindows()) return;
        using var f = new SaveFixture();
        var elsewhere = Path.Combine(f.Root, "elsewhere");
        Directory.CreateDirectory(elsewhere);
        // The game creates its data folder only when it first saves, and the link needs the folder
        // before that.
        Directory.CreateDirectory(f.Dir);
        var real = Path.Combine(elsewhere, "mine.dat");
        // The player moved a save of theirs elsewhere and left a link to it.
        Assert.True(SaveFile.Write(elsewhere, SaveFormatTests.Fill(new Pattern(0))));
        // The target gets a name unlike the game's own, so a save that merely wrote GameData.dat
        // beside it would not pass.
        File.Move(SaveFile.PathIn(elsewhere), real);
        File.CreateSymbolicLink(f.FilePath, "../elsewhere/mine.dat");

        var gc = f.Start();
        gc.coins = 4321;
        gc.save();
        gc.save();

        Assert.Equal("../elsewhere/mine.dat", new FileInfo(f.FilePath).LinkTarget);
        Assert.Equal(4321, SaveDecoding.Decode(File.ReadAllBytes(real)).GetInt32("coins"));
        // The backup belongs beside the real file, not beside the link.
        Assert.True(File.Exists(real + ".bak"));
        Assert.False(File.Exists(f.FilePath + ".bak"));
        Assert.Equal(4321, f.Start().coins);
    }

    [Fact]
    public void WhatIsLeftAtTheTemporaryNameIsNeverFollowedNorWaitedOn()
    {
        if (OperatingSystem.IsWindows()) return;
        using var f = new SaveFixture();
        var gc = f.Start();
        var temp = f.FilePath + ".tmp";

        // A link there would make a plain create write through it into whatever it names.
        var victim = Path.Combine(f.Root, "victim.txt");
        File.WriteAllText(victim, "keep me");
        File.CreateSymbolicLink(temp, victim);
        gc.coins = 501;
        gc.save();
        Assert.Equal("keep me", File.ReadAllText(victim));
        Assert.Equal(501, f.Decode().GetInt32("coins"));

        // A named pipe there would block an open for writing until someone reads it.
        if (!MakeFifo(temp)) return;
        gc.coins = 502;
        // Opening a pipe for writing waits for a reader that never comes, so this save runs under
        // the hang guard. The returned 0 only satisfies Ends, which needs a result.
        Ends(() => { gc.save(); return 0; }, "a save over a pipe at the temporary name");
        Assert.Equal(502, f.Decode().GetInt32("coins"));
        Assert.False(File.Exists(temp));
    }

    [Fact]
    public void ASaveKeepsThePermissionBitsOfTheFile()
    {
        if (OperatingSystem.IsWindows()) return;
        using var f = new SaveFixture();
        var gc = f.Start();
        const UnixFileMode ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        // A new file takes its mode from the umask, commonly 644, so owner-only access survives a
        // replaced file only if the save carries it over.
        File.SetUnixFileMode(f.FilePath, ownerOnly);
        gc.save();
        Assert.Equal(ownerOnly, File.GetUnixFileMode(f.FilePath));
    }

    [Fact]
    public void OnAFullDiskTheProgressOfTheSessionIsNotRolledBackAtTheNextLevel()
    {
        using var f = new SaveFixture();
        // Declared after the fixture and therefore disposed before it: the disk must be unmounted
        // before the folder it sits in is deleted.
        using var disk = SmallDisk.Mount(f.Root);
        if (disk == null) return; // needs root to mount a small file system
        var gc = f.Start(disk.Folder);
        gc.level = 9;
        gc.coins = 1234;
        // Two saves, so that the backup also holds level 9 once the main file is deleted.
        gc.save();
        gc.save();

        // Only the backup is left, so there is no save to rewrite in place either.
        File.Delete(SaveFile.PathIn(disk.Folder));
        disk.Fill();
        gc.level = 10;
        gc.coins = 1300;
        gc.save();
        gc.save();
        // The file on disk is whole, and older than the game.
        Assert.Null(SaveFile.Read(disk.Folder));
        var backup = File.ReadAllBytes(SaveFile.PathIn(disk.Folder) + SaveFile.BackupSuffix);
        Assert.Equal(9, SaveFileReader.Decode(backup, backup.Length)!.GetLevel());
        var reported = f.Log.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Both saves failed, yet only one line was logged: a lasting failure is reported once, not
        // at each attempt.
        Assert.Single(reported);
        Assert.Contains(disk.Folder, reported[0]);

        // The disk knows only level 9, so level 10 and 1300 coins must have been carried in memory
        // from the old controller to the new one within the same runtime.
        var next = f.Reload();
        Assert.NotSame(gc, next);
        Assert.Equal(10, next.level);
        Assert.Equal(1300, next.coins);
        Assert.Single(f.Log.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));

        // Room again: the next save reaches the disk.
        disk.Free();
        next.save();
        Assert.Equal(10, SaveFile.Read(disk.Folder)!.GetLevel());
    }

    [Fact]
    public void OnADiskThatTakesANewFileButNoBytesTheSaveIsRewrittenInPlace()
    {
        using var f = new SaveFixture();
        using var disk = SmallDisk.Mount(f.Root);
        if (disk == null) return;
        var gc = f.Start(disk.Folder);
        gc.level = 9;
        gc.save();

        // A small file system keeps free inodes when its blocks are gone: the temporary file is made, its
        // bytes are refused.
        disk.Fill();
        // Confirms that not even one 4096-byte block is left before the save is tried. The failed
        // write can leave an empty file behind, hence the delete.
        Assert.ThrowsAny<IOException>(() => File.WriteAllBytes(Path.Combine(disk.Folder, "probe"), new byte[4096]));
        File.Delete(Path.Combine(disk.Folder, "probe"));
        gc.level = 10;
        gc.coins = 1300;
        // Rewriting in place reuses blocks the save already owns. The numbers have a fixed width,
        // so level 10 takes no more room than level 9.
        Assert.True(gc.TrySave());
        Assert.Equal(10, SaveFile.Read(disk.Folder)!.GetLevel());
        Assert.Equal(1300, f.Start(disk.Folder).coins);
        Assert.False(File.Exists(SaveFile.PathIn(disk.Folder) + SaveFile.TempSuffix));
        Assert.Equal("", f.Log.ToString());
    }

    [Fact]
    public void AFolderThatTakesNoNewFileStillHasItsSaveRewrittenInPlace()
    {
        using var f = new SaveFixture();
        using var disk = SmallDisk.Mount(f.Root);
        if (disk == null) return;
        var gc = f.Start(disk.Folder);
        gc.coins = 600;
        gc.save();
        // The folder becomes read-only, while the save itself stays writable (a file mounted over it).
        if (!disk.FreezeAllBut(SaveFile.FileName)) return;

        gc.coins = 601;
        // Neither a temporary file nor a backup can be created here, so success means the existing
        // file was written directly.
        Assert.True(gc.TrySave());
        Assert.Equal(601, SaveFile.Read(disk.Folder)!.getCoins());
        Assert.Equal("", f.Log.ToString());
    }

    public static TheoryData<string> NotFiles() => new(["a named pipe", "/dev/zero", "a folder"]);

    [Theory]
    [MemberData(nameof(NotFiles))]
    public void AnInputOrSettingsFileThatIsNotAFileIsAClearErrorWithoutHanging(string what)
    {
        if (OperatingSystem.IsWindows()) return;
        using var f = new SaveFixture();
        // A pipe blocks on opening, /dev/zero never ends and a folder cannot be read as a file.
        // Only the pipe has to be made; the other two already exist.
        var path = what switch
        {
            "/dev/zero" => "/dev/zero",
            "a folder" => f.Root,
            _ => Path.Combine(f.Root, "pipe"),
        };
        if (what == "a named pipe" && !MakeFifo(path)) return;

        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var code = Ends(
            () => Program.Run(["--headless", "--frames", "1", "--data-dir", f.Dir, "--input", path], stdout, stderr),
            $"--input {what}");
        Assert.Equal(2, code);
        Assert.Contains(path, stderr.ToString());
        // One line that names the path is the whole report, so a stack trace would fail here.
        Assert.Single(stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.False(File.Exists(f.FilePath));

        var problems = new StringWriter();
        var settings = Ends(() => BuildSettings.Load(path, _ => null, problems), $"a settings file that is {what}");
        // Unlike a bad input file, which ends the run with code 2, an unreadable settings file is
        // reported and the defaults are used.
        Assert.Equal(BuildSettings.Defaults, settings);
        Assert.Contains("cannot read", problems.ToString());
        Assert.Single(problems.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void AWholeRunOnAFolderWhoseSaveIsANamedPipeEndsAndLeavesAGoodSave()
    {
        using var f = new SaveFixture();
        Directory.CreateDirectory(f.Dir);
        if (!MakeFifo(f.FilePath)) return;
        var stderr = new StringWriter();
        var code = Ends(
            () => Program.Run(["--headless", "--frames", "20", "--data-dir", f.Dir], new StringWriter(), stderr),
            "a run on a pipe");
        Assert.Equal(0, code);
        // There is no backup, so this is a first run with its 200 coins. The read itself needs the
        // pipe to be gone from this name, or it would block.
        Assert.Equal(200, f.Decode().GetInt32("coins"));
    }

    /// <summary>
    /// The second number is the length expected back, with -1 standing for an IOException.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(10, 10)]
    [InlineData(70_000, -1)]
    public void ReadsStopAtTheirCap(int length, int read)
    {
        using var f = new SaveFixture();
        var path = Path.Combine(f.Root, "file");
        File.WriteAllBytes(path, new byte[length]);
        // 70,000 bytes exceed the cap of 65,536 and must throw; a silently shortened result would
        // look like a whole file.
        if (read < 0) Assert.Throws<IOException>(() => Files.ReadRegular(path, 65_536));
        else Assert.Equal(read, Files.ReadRegular(path, 65_536).Length);
        Assert.Equal(FileKind.Regular, Files.KindOf(path));
        Assert.Equal(FileKind.Directory, Files.KindOf(f.Root));
        // The parent folder is absent too, and that still counts as missing rather than as an
        // error.
        Assert.Equal(FileKind.Missing, Files.KindOf(Path.Combine(f.Root, "none", "x")));
        if (!OperatingSystem.IsWindows()) Assert.Equal(FileKind.Other, Files.KindOf("/dev/null"));
    }

    private static GameController Started(SaveFixture f) => Ends(() => f.Start(), "the start");

    /// <summary>Runs the work on a thread of its own and fails the test if it has not ended after a generous
    /// while: a hang guard, not a timing.</summary>
    internal static T Ends<T>(Func<T> work, string what)
    {
        T result = default!;
        Exception? failure = null;
        // A background thread, so one that stays stuck after the timeout does not keep the test
        // process alive.
        var t = new Thread(() =>
        {
            try { result = work(); }
            catch (Exception e) { failure = e; }
        }) { IsBackground = true };
        t.Start();
        Assert.True(t.Join(TimeSpan.FromSeconds(60)), $"{what} hung");
        // An exception left unhandled on the worker would end the process, so it is caught there
        // and raised here on the test's thread. Its type becomes XunitException, with the original
        // text in the message.
        if (failure != null) throw new Xunit.Sdk.XunitException($"{what}: {failure}");
        return result;
    }

    private static byte[] Replaced(byte[] bytes, string from, string to)
    {
        var a = System.Text.Encoding.UTF8.GetBytes(from);
        // Only the first match is replaced, and in place: both strings need the same byte length,
        // because nothing after them is shifted.
        var at = bytes.AsSpan().IndexOf(a);
        Assert.True(at >= 0, from);
        var copy = bytes.ToArray();
        System.Text.Encoding.UTF8.GetBytes(to).CopyTo(copy, at);
        return copy;
    }

    private static byte[] RandomBytes(int n)
    {
        var b = new byte[n];
        // The length is also the seed, so each run gets the same bytes and a failure can be
        // repeated.
        new Random(n).NextBytes(b);
        return b;
    }

    internal static bool MakeFifo(string path)
    {
        // False means that no pipe was made, on Windows or when mkfifo fails, for instance because
        // the name is taken. Callers then return early.
        if (OperatingSystem.IsWindows()) return false;
        using var p =
            Process.Start(new ProcessStartInfo("mkfifo") { ArgumentList = { path }, UseShellExecute = false })!;
        p.WaitForExit();
        return p.ExitCode == 0;
    }
}

/// <summary>A small file system of its own (a tmpfs), so a test can fill it or make it read-only. Needs root;
/// <see cref="Mount"/> returns null elsewhere.</summary>
internal sealed class SmallDisk : IDisposable
{
    private readonly string mountPoint;
    /// <summary>
    /// Mount points in the order they were made, each added only once its mount has succeeded;
    /// Dispose relies on that order.
    /// </summary>
    private readonly List<string> mounts = new();

    private SmallDisk(string mountPoint) => this.mountPoint = mountPoint;

    public string Folder => mountPoint;

    public static SmallDisk? Mount(string root)
    {
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root") return null;
        var point = Path.Combine(root, "disk");
        Directory.CreateDirectory(point);
        var disk = new SmallDisk(point);
        // At 256k, Fill needs at most 64 chunks of 4096 bytes. The size must still hold a save,
        // its backup and a temporary file.
        if (!disk.Run("mount", "-t", "tmpfs", "-o", "size=256k", "tmpfs", point)) return null;
        disk.mounts.Add(point);
        return disk;
    }

    /// <summary>Takes every free block.</summary>
    public void Fill()
    {
        using var s = new FileStream(Path.Combine(mountPoint, "filler"), FileMode.Create);
        var chunk = new byte[4096];
        // Only the disk's refusal ends this loop. Flushing each chunk makes that refusal surface
        // here, and the file stays behind to hold the blocks until Free deletes it.
        try { while (true) { s.Write(chunk); s.Flush(); } }
        catch (IOException) { }
    }

    public void Free() => File.Delete(Path.Combine(mountPoint, "filler"));

    /// <summary>
    /// Makes the folder read-only, except for the named file in it, which a writable copy is mounted over.
    /// </summary>
    public bool FreezeAllBut(string name)
    {
        var file = Path.Combine(mountPoint, name);
        // The copy lies beside the mount point, on another file system, so making the disk
        // read-only leaves it writable.
        var outside = Path.Combine(Path.GetDirectoryName(mountPoint)!, name + ".outside");
        File.Copy(file, outside, true);
        if (!Run("mount", "--bind", outside, file)) return false;
        // Recorded before the remount is tried, so Dispose undoes this mount even if that step
        // fails.
        mounts.Add(file);
        return Run("mount", "-o", "remount,ro", mountPoint);
    }

    private bool Run(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardError = true };
        // Passing arguments one by one avoids quoting, so a path with spaces stays a single
        // argument.
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.WaitForExit();
        return p.ExitCode == 0;
    }

    public void Dispose()
    {
        // Last mounted goes first: a file mounted inside the disk would keep the disk busy and
        // make its unmount fail.
        for (var i = mounts.Count - 1; i >= 0; i--) Run("umount", mounts[i]);
    }
}
