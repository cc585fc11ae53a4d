using System.Formats.Nrbf;
using System.Runtime.Serialization.Formatters.Binary;
using System.Runtime.Serialization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Plummet.Game;
using static Plummet.Game.GameController;

namespace Plummet.Bench;
// The benchmark's BinaryFormatter reference copy holds the same name in no namespace.
/// <summary>
/// The save file's reader and writer beside BinaryFormatter, the format's reference implementation, on the same
/// bytes: a save the game wrote, read back by each. BinaryFormatter maps the file's class to this project's copy
/// of the record (<c>global::GameController.GameData</c>) through a binder, so it builds the same 82 members.
/// The span reader is the game's path for its own files; the NRBF decoder is the path for any other layout, and
/// <c>NrbfDecoder.Decode</c> alone is what that path costs before it checks anything.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class SaveFormatBenchmarks
{
#pragma warning disable SYSLIB0011 // the anchor, on purpose
    private readonly BinaryFormatter formatter = new() { Binder = new ToReferenceRecord() };
#pragma warning restore SYSLIB0011
    private readonly NrbfWriter writer = new();
    private GameData record = null!;
    private global::GameController.GameData referenceRecord = null!;
    private byte[] file = null!;
    private readonly MemoryStream output = new();

    [GlobalSetup]
    public void Setup()
    {
        // The benchmark's own process is built by the harness, without this project's runtime settings.
        AppContext.SetSwitch("System.Runtime.Serialization.EnableUnsafeBinaryFormatterSerialization", true);
        record = new GameData();
        var fill = new Filler();
        record.Visit(ref fill);
        file = writer.Encode(record).ToArray();
        referenceRecord = (global::GameController.GameData)formatter.Deserialize(new MemoryStream(file));
        if (SaveFileReader.Decode(file, file.Length) == null
            || SaveFileReader.DecodeGeneral(file, file.Length, out _) == null)
            throw new InvalidOperationException("the game's own file does not read back");
    }

    [Benchmark(Baseline = true), BenchmarkCategory("decode")]
    public object BinaryFormatterDecode() => formatter.Deserialize(new MemoryStream(file, writable: false));

    [Benchmark, BenchmarkCategory("decode")]
    public GameData? SpanReader() => SaveFileReader.Decode(file, file.Length);

    [Benchmark, BenchmarkCategory("decode")]
    public GameData? NrbfPath() => SaveFileReader.DecodeGeneral(file, file.Length, out _);

    [Benchmark, BenchmarkCategory("decode")]
    public SerializationRecord NrbfDecoderAlone() => NrbfDecoder.Decode(new MemoryStream(file, writable: false));

    [Benchmark(Baseline = true), BenchmarkCategory("encode")]
    public long BinaryFormatterEncode()
    {
        output.Position = 0;
        formatter.Serialize(output, referenceRecord);
        return output.Position;
    }

    [Benchmark, BenchmarkCategory("encode")]
    public int Writer() => writer.Encode(record).Length;

    /// <summary>A value for every member, none of them a default.</summary>
    private struct Filler : IGameDataVisitor
    {
        private int k;
        public void Int32(string name, ref int field) => field = 1000 + k++;
        public void Boolean(string name, ref bool field) => field = k++ % 2 == 1;
        public void Single(string name, ref float field) => field = k++ + 0.25f;
        public void BooleanArray(string name, ref bool[] field, int length)
        {
            field = new bool[length];
            for (var i = 0; i < length; i++) field[i] = i % 3 == 0;
            k++;
        }
        public void Int32Array(string name, ref int[] field, int length)
        {
            field = new int[length];
            for (var i = 0; i < length; i++) field[i] = k * 100 + i * 7;
            k++;
        }
    }

    private sealed class ToReferenceRecord : SerializationBinder
    {
        public override Type BindToType(string assemblyName, string typeName) =>
            typeName == NrbfWriter.ClassName ? typeof(global::GameController.GameData)
                : throw new SerializationException(typeName);
    }
}
