using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using Plummet.Engine;
using Plummet.Game;
using Plummet.Run;
using static Plummet.Game.GameController;

namespace Plummet.Bench;

// The benchmark's BinaryFormatter reference copy holds the same name in no namespace.
using GameController = Plummet.Game.GameController;

/// <summary>
/// The save file's cost. A save runs synchronously inside a frame, after every coin reward and slider move, so
/// the encoder must stay in microseconds and a whole save to disk, flush included, well under a frame.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(Percentiles))]
public class SaveBenchmarks
{
    private sealed class Percentiles : ManualConfig
    {
        public Percentiles() => AddColumn(StatisticColumn.P95, StatisticColumn.Max);
    }

    private readonly NrbfWriter writer = new();
    private GameData record = null!;
    private byte[] encoded = null!;
    private string folder = null!;
    private Runtime runtime = null!;
    private GameController gc = null!;

    [GlobalSetup]
    public void Setup()
    {
        folder = Directory.CreateTempSubdirectory("plummet-bench-save-").FullName;
        GameController? controller = null;
        runtime = new Runtime(new RuntimeOptions { Seed = 1, DataFolder = folder });
        runtime.Start(s =>
        {
            controller = s.Create("GameController").AddComponent<GameController>();
            var ball = s.Create("Sphere");
            ball.Tag = "Player";
            controller.pc = ball.AddComponent<PlayerController>();
        });
        runtime.Frame(0.01f);
        gc = controller!;
        gc.coins = 12345;
        gc.level = 42;
        gc.save();
        record = gc.data!;
        encoded = writer.Encode(record).ToArray();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    [Benchmark]
    public int Encode() => writer.Encode(record).Length;

    [Benchmark]
    public GameData? Decode() => SaveFileReader.Decode(encoded, encoded.Length);

    [Benchmark]
    public GameData? EncodeDecode()
    {
        var bytes = writer.Encode(record);
        bytes.CopyTo(encoded);
        return SaveFileReader.Decode(encoded, bytes.Length);
    }

    /// <summary>One whole <c>save</c>: fields into the record, encode, temporary file, flush to disk, rename.</summary>
    [Benchmark]
    public void SaveToDisk()
    {
        gc.coins++;
        gc.save();
    }
}
