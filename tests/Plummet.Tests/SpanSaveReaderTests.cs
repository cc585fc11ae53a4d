using System.Buffers.Binary;
using Plummet.Game;
using static Plummet.Game.GameController;

namespace Plummet.Tests;

/// <summary>
/// The span reader against the general NRBF decoder: on the files the game and the reference writer make, and on
/// tens of thousands of files damaged from them, the two must read the same values or refuse alike.
/// </summary>
public class SpanSaveReaderTests
{
    /// <summary>
    /// Written by BinaryFormatter (from the benchmark project's copy of the record class) with the member of index
    /// k set to 1000 + k (integers), k odd (booleans), k + 0.25 (floats), every third ball owned, and targets
    /// 100 k + 7 i.
    /// </summary>
    private static byte[] ReferenceWriterFile() =>
        File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fixtures", "reference-writer.dat"));

    private static object ReferenceValue(string name)
    {
        var k = SaveMembers.IndexOf(name);
        return SaveMembers.KindOf(name) switch
        {
            MemberKind.Int32 => 1000 + k,
            MemberKind.Boolean => k % 2 == 1,
            MemberKind.Single => k + 0.25f,
            MemberKind.BooleanArray => Enumerable.Range(0, BallCount).Select(i => i % 3 == 0).ToArray(),
            _ => Enumerable.Range(0, TargetCount).Select(i => k * 100 + i * 7).ToArray(),
        };
    }

    public static TheoryData<int> Patterns() => [0, 1, 2, 3, 4];

    [Theory]
    [MemberData(nameof(Patterns))]
    public void OurFilesTakeTheSpanPathAndReadAsTheDecoderReadsThem(int p)
    {
        var bytes = new NrbfWriter().Encode(SaveFormatTests.Fill(new Pattern(p))).ToArray();
        Assert.Equal(SpanReadResult.Read, SpanSaveReader.Read(bytes, bytes.Length, out var fast, out var end));
        Assert.Equal(bytes.Length, end);
        Assert.Equal(Encode(SaveFileReader.DecodeGeneral(bytes, bytes.Length, out _)), Encode(fast));
    }

    [Fact]
    public void TheReferenceWritersFileTakesTheSpanPathWithEveryValue()
    {
        var bytes = ReferenceWriterFile();
        // Its own library name, and otherwise our layout byte for byte.
        Assert.Contains("Plummet.Bench, Version=", System.Text.Encoding.UTF8.GetString(bytes));
        Assert.Equal(SpanReadResult.Read, SpanSaveReader.Read(bytes, bytes.Length, out var fast, out _));
        var general = SaveFileReader.DecodeGeneral(bytes, bytes.Length, out _);
        Assert.NotNull(general);
        Assert.Equal(Encode(general), Encode(fast));
        // The values themselves, member by member, through the writer's bytes and the decoder alone.
        SaveDecoding.AssertMembers(SaveDecoding.Decode(Encode(fast)), ReferenceValue);
    }

    [Fact]
    public void CutFilesAreRefusedWithoutTheDecoder()
    {
        var good = new NrbfWriter().Encode(SaveFormatTests.Fill(new Pattern(3))).ToArray();
        for (var length = 0; length < good.Length; length++)
        {
            Assert.Equal(SpanReadResult.Refused, SpanSaveReader.Read(good, length, out var record, out _));
            Assert.Null(record);
            Assert.Null(SaveFileReader.DecodeGeneral(good, length, out _));
        }
    }

    [Fact]
    public void BothReadersAgreeOnEveryFuzzedFile()
    {
        var seeds = new List<byte[]> { ReferenceWriterFile(), DamagedFiles.Good() };
        for (var p = 0; p < 5; p++) seeds.Add(new NrbfWriter().Encode(SaveFormatTests.Fill(new Pattern(p))).ToArray());
        seeds.Add(new NrbfWriter().Encode(new GameData()).ToArray());
        foreach (var damage in DamagedFiles.Names) seeds.Add(DamagedFiles.Make(damage));

        var random = new Random(20);
        var counts = new Dictionary<(SpanReadResult, bool), int>();
        for (var n = 0; n < 40_000; n++)
        {
            var file = Mutate(seeds[random.Next(seeds.Count)], seeds, random);
            var verdict = SpanSaveReader.Read(file, file.Length, out var fast, out var fastEnd);
            var general = SaveFileReader.DecodeGeneral(file, file.Length, out var generalEnd);
            var combined = SaveFileReader.Decode(file, file.Length, out var combinedEnd);
            var what = $"case {n}, {file.Length} bytes: {Convert.ToHexString(file)}";
            switch (verdict)
            {
                case SpanReadResult.Read:
                    Assert.True(general != null, $"only the span reader read {what}");
                    Assert.True(
                        Encode(general).SequenceEqual(Encode(fast)), $"the readers read different values from {what}");
                    Assert.True(
                        fastEnd == generalEnd, $"the readers end the graph at {fastEnd} and {generalEnd} in {what}");
                    break;
                case SpanReadResult.Refused:
                    Assert.True(general == null, $"only the decoder read {what}");
                    break;
            }
            Assert.True(
                Encode(general).SequenceEqual(Encode(combined)), $"the game's reader and the decoder differ on {what}");
            if (general != null)
                Assert.True(combinedEnd == generalEnd,
                    $"the game's reader ends the graph at {combinedEnd}, the decoder at {generalEnd}, in {what}");
            var key = (verdict, general != null);
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }
        // The damage reaches every branch: files read on the fast path, cut files, and other layouts both read and
        // refused.
        Assert.True(counts.GetValueOrDefault((SpanReadResult.Read, true)) > 1000, Show(counts));
        Assert.True(counts.GetValueOrDefault((SpanReadResult.Refused, false)) > 1000, Show(counts));
        Assert.True(counts.GetValueOrDefault((SpanReadResult.OtherLayout, false)) > 1000, Show(counts));
        Assert.True(counts.GetValueOrDefault((SpanReadResult.OtherLayout, true)) > 0, Show(counts));
    }

    private static string Show(Dictionary<(SpanReadResult, bool), int> counts) =>
        string.Join(", ",
            counts.Select(kv => $"{kv.Key.Item1}/{(kv.Key.Item2 ? "decoder read" : "decoder refused")}: {kv.Value}"));

    /// <summary>The record as the writer encodes it: equal bytes mean equal values, NaN payloads included.</summary>
    private static byte[] Encode(GameData? record) => record == null ? [] : new NrbfWriter().Encode(record).ToArray();

    private static readonly int[] Interesting =
        [0, 1, 2, 3, 5, 6, 7, 8, 9, 10, 11, 12, 15, 48, 49, 50, 82, 127, 128, 255, -1, int.MaxValue, int.MinValue];

    /// <summary>One to three damages of the kinds a disk, a bad copy or a hostile file make.</summary>
    private static byte[] Mutate(byte[] seed, List<byte[]> seeds, Random r)
    {
        var b = seed.ToList();
        var rounds = 1 + r.Next(3);
        for (var i = 0; i < rounds && b.Count > 0; i++)
        {
            var at = r.Next(b.Count);
            switch (r.Next(10))
            {
                case 0: b[at] ^= (byte)(1 << r.Next(8)); break;
                case 1: b[at] = (byte)Interesting[r.Next(Interesting.Length)]; break;
                case 2:
                    if (at + 4 <= b.Count)
                    {
                        var bytes = new byte[4];
                        BinaryPrimitives.WriteInt32LittleEndian(bytes, Interesting[r.Next(Interesting.Length)]);
                        for (var k = 0; k < 4; k++) b[at + k] = bytes[k];
                    }
                    break;
                case 3: b.RemoveRange(at, r.Next(Math.Min(8, b.Count - at) + 1)); break;
                case 4: b.InsertRange(at, Enumerable.Range(0, 1 + r.Next(8)).Select(_ => (byte)r.Next(256))); break;
                case 5: b.RemoveRange(at, b.Count - at); break;
                case 6:
                    b.AddRange(Enumerable.Range(0, 1 + r.Next(4))
                        .Select(_ => (byte)Interesting[r.Next(Interesting.Length)]));
                    break;
                case 7:
                {
                    // Another seed's tail from the same offset: files that agree up to a point and then part.
                    var other = seeds[r.Next(seeds.Count)];
                    if (at < other.Length) b = [.. b.Take(at), .. other.Skip(at)];
                    break;
                }
                case 8:
                {
                    var len = Math.Min(1 + r.Next(16), b.Count - at);
                    b.InsertRange(at, b.GetRange(at, len));
                    break;
                }
                case 9: b[at] = (byte)(b[at] + (r.Next(2) == 0 ? 1 : -1)); break;
            }
        }
        return b.ToArray();
    }
}
