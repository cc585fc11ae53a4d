using System.Buffers.Binary;
using System.Text;
using static Plummet.Game.GameController;

namespace Plummet.Game;

/// <summary>
/// Encodes the progress record as an MS-NRBF object graph, the way the remoting format lays out one class
/// instance with primitive members and primitive arrays:
/// SerializedStreamHeader, BinaryLibrary, ClassWithMembersAndTypes (names, types, then the values in member order,
/// a MemberReference for each array), one ArraySinglePrimitive per array in member order, MessageEnd.
/// Everything before the member values depends only on the record class, so it is built once; an encode then
/// copies it and writes the values into a buffer of the exact size, allocating nothing.
/// </summary>
internal sealed class NrbfWriter
{
    public const string ClassName = "GameController+GameData";
    public const string LibraryName = "Plummet, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null";

    // RecordTypeEnum
    internal const byte SerializedStreamHeader = 0;
    internal const byte ClassWithMembersAndTypes = 5;
    internal const byte MemberReference = 9;
    internal const byte MessageEnd = 11;
    internal const byte BinaryLibrary = 12;
    internal const byte ArraySinglePrimitive = 15;

    // BinaryTypeEnum
    internal const byte BinaryTypePrimitive = 0;
    internal const byte BinaryTypePrimitiveArray = 7;

    // PrimitiveTypeEnum
    internal const byte PrimitiveBoolean = 1;
    internal const byte PrimitiveInt32 = 8;
    internal const byte PrimitiveSingle = 11;

    // Object ids: the root object is 1 (named by the header), the library takes the next id and the arrays follow
    // in member order, as the reference encoder numbers them.
    private const int RootId = 1;
    private const int LibraryId = 2;
    private const int FirstArrayId = 3;

    private static readonly byte[] header = BuildHeader();
    private static readonly byte[] classRecord = BuildClassRecord();
    private static readonly byte[] prefix = [.. header, .. BuildLibrary(), .. classRecord];

    /// <summary>The stream header every file starts with.</summary>
    internal static ReadOnlySpan<byte> StreamHeader => header;
    /// <summary>The class record up to its member values: class name, member names and types, library id.</summary>
    internal static ReadOnlySpan<byte> ClassRecordHead => classRecord;
    internal const int LibraryRecordId = LibraryId;
    internal const int FirstArrayRecordId = FirstArrayId;
    /// <summary>Size of every encoded record: all members and array lengths are fixed.</summary>
    public static readonly int EncodedLength = MeasureEncodedLength();

    private readonly byte[] buffer = new byte[EncodedLength];

    /// <summary>Encodes the record. The span stays valid until the next call on this writer.</summary>
    public ReadOnlySpan<byte> Encode(GameData record) => Encode(record, buffer);

    /// <summary>Encodes the record into <paramref name="into"/>, which holds at least
    /// <see cref="EncodedLength"/> bytes.</summary>
    public static ReadOnlySpan<byte> Encode(GameData record, byte[] into)
    {
        var sink = new ByteSink(into);
        Encode(record, ref sink);
        return sink.Written;
    }

    private static void Encode(GameData record, ref ByteSink sink)
    {
        sink.Bytes(prefix);
        var values = new ValueVisitor { Sink = sink, NextId = FirstArrayId };
        record.Visit(ref values);
        var arrays = new ArrayVisitor { Sink = values.Sink, NextId = FirstArrayId };
        record.Visit(ref arrays);
        sink = arrays.Sink;
        sink.Byte(MessageEnd);
    }

    private static int MeasureEncodedLength()
    {
        var sink = new ByteSink(new byte[256]);
        Encode(new GameData(), ref sink);
        return sink.Length;
    }

    private static byte[] BuildHeader()
    {
        var sink = new ByteSink(new byte[32]);
        sink.Byte(SerializedStreamHeader);
        sink.Int32(RootId);
        sink.Int32(-1); // header id
        sink.Int32(1); // major version
        sink.Int32(0); // minor version
        return sink.Written.ToArray();
    }

    private static byte[] BuildLibrary()
    {
        var sink = new ByteSink(new byte[128]);
        sink.Byte(BinaryLibrary);
        sink.Int32(LibraryId);
        sink.String(LibraryName);
        return sink.Written.ToArray();
    }

    private static byte[] BuildClassRecord()
    {
        var schema = new SchemaVisitor
        {
            Names = new ByteSink(new byte[2048]),
            Types = new ByteSink(new byte[128]),
            Infos = new ByteSink(new byte[128])
        };
        new GameData().Visit(ref schema);

        var sink = new ByteSink(new byte[2048]);
        sink.Byte(ClassWithMembersAndTypes);
        sink.Int32(RootId);
        sink.String(ClassName);
        sink.Int32(schema.Count);
        sink.Bytes(schema.Names.Written);
        sink.Bytes(schema.Types.Written); // BinaryTypeEnum of every member
        sink.Bytes(schema.Infos.Written); // then the additional info of those that carry one: here all of them
        sink.Int32(LibraryId);
        return sink.Written.ToArray();
    }

    /// <summary>Member names and type information of the class record.</summary>
    private struct SchemaVisitor : IGameDataVisitor
    {
        public ByteSink Names, Types, Infos;
        public int Count;

        private void Member(string name, byte binaryType, byte primitiveType)
        {
            Names.String(name);
            Types.Byte(binaryType);
            Infos.Byte(primitiveType);
            Count++;
        }

        public void Int32(string name, ref int field) => Member(name, BinaryTypePrimitive, PrimitiveInt32);
        public void Boolean(string name, ref bool field) => Member(name, BinaryTypePrimitive, PrimitiveBoolean);
        public void Single(string name, ref float field) => Member(name, BinaryTypePrimitive, PrimitiveSingle);
        public void BooleanArray(string name, ref bool[] field, int length) =>
            Member(name, BinaryTypePrimitiveArray, PrimitiveBoolean);
        public void Int32Array(string name, ref int[] field, int length) =>
            Member(name, BinaryTypePrimitiveArray, PrimitiveInt32);
    }

    /// <summary>Member values of the class record, in member order.</summary>
    private struct ValueVisitor : IGameDataVisitor
    {
        public ByteSink Sink;
        public int NextId;

        public void Int32(string name, ref int field) => Sink.Int32(field);
        public void Boolean(string name, ref bool field) => Sink.Byte(field ? (byte)1 : (byte)0);
        public void Single(string name, ref float field) => Sink.Single(field);
        public void BooleanArray(string name, ref bool[] field, int length) => Reference();
        public void Int32Array(string name, ref int[] field, int length) => Reference();

        private void Reference()
        {
            Sink.Byte(MemberReference);
            Sink.Int32(NextId++);
        }
    }

    /// <summary>The array records the member references point at. An array of the wrong length is written at the
    /// length the file promises, padded or cut, so that a save never produces a file the reader refuses.</summary>
    private struct ArrayVisitor : IGameDataVisitor
    {
        public ByteSink Sink;
        public int NextId;

        public void Int32(string name, ref int field) { }
        public void Boolean(string name, ref bool field) { }
        public void Single(string name, ref float field) { }

        public void BooleanArray(string name, ref bool[] field, int length)
        {
            Header(length, PrimitiveBoolean);
            var elements = field ?? [];
            for (var i = 0; i < length; i++) Sink.Byte(i < elements.Length && elements[i] ? (byte)1 : (byte)0);
        }

        public void Int32Array(string name, ref int[] field, int length)
        {
            Header(length, PrimitiveInt32);
            var elements = field ?? [];
            for (var i = 0; i < length; i++) Sink.Int32(i < elements.Length ? elements[i] : 0);
        }

        private void Header(int length, byte primitiveType)
        {
            Sink.Byte(ArraySinglePrimitive);
            Sink.Int32(NextId++);
            Sink.Int32(length);
            Sink.Byte(primitiveType);
        }
    }

    /// <summary>Little-endian writes into a byte array; grows only while the one-time prefix is built.</summary>
    private struct ByteSink(byte[] buffer)
    {
        private byte[] buffer = buffer;
        public int Length;

        public readonly ReadOnlySpan<byte> Written => buffer.AsSpan(0, Length);

        public void Byte(byte value)
        {
            Ensure(1);
            buffer[Length++] = value;
        }

        public void Int32(int value)
        {
            Ensure(4);
            BinaryPrimitives.WriteInt32LittleEndian(buffer.AsSpan(Length), value);
            Length += 4;
        }

        public void Single(float value)
        {
            Ensure(4);
            BinaryPrimitives.WriteSingleLittleEndian(buffer.AsSpan(Length), value);
            Length += 4;
        }

        public void Bytes(ReadOnlySpan<byte> bytes)
        {
            Ensure(bytes.Length);
            bytes.CopyTo(buffer.AsSpan(Length));
            Length += bytes.Length;
        }

        /// <summary>LengthPrefixedString: the UTF-8 byte count as a 7-bit variable-length integer, then the
        /// bytes.</summary>
        public void String(string value)
        {
            var count = Encoding.UTF8.GetByteCount(value);
            var n = (uint)count;
            while (n >= 0x80)
            {
                Byte((byte)(n | 0x80));
                n >>= 7;
            }
            Byte((byte)n);
            Ensure(count);
            Length += Encoding.UTF8.GetBytes(value, buffer.AsSpan(Length));
        }

        private void Ensure(int count)
        {
            if (Length + count > buffer.Length) Array.Resize(ref buffer, Math.Max(buffer.Length * 2, Length + count));
        }
    }
}
