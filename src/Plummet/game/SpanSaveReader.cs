using System.Buffers.Binary;
using static Plummet.Game.GameController;

namespace Plummet.Game;

/// <summary>
/// A strict reader for the layouts that our writer and the format's reference writer produce for the record:
/// the stream header, one library record, the class record exactly as we write it (class name, the 82 member names,
/// types and the library id), the member values with a member reference for each array, the ten primitive
/// arrays in member order with their ids, element types and lengths, and the end record. It compares the fixed
/// parts as whole byte runs and reads the values in one pass, so a save loads in well under a microsecond.
/// Anything it does not recognise byte for byte goes to the general decoder, which it must always agree with:
/// it reads a file only when that decoder would read the same values, and refuses one only when that decoder
/// would refuse it too.
/// </summary>
internal static class SpanSaveReader
{
    /// <param name="end">Where the end record ends: bytes after it are ignored, as the general decoder ignores
    /// them.</param>
    public static SpanReadResult Read(byte[] bytes, int length, out GameData? record, out int end)
    {
        record = null;
        end = 0;
        var c = new Cursor(bytes, length);
        if (!c.Expect(NrbfWriter.StreamHeader)) return c.Verdict;

        // The library record: its name is whatever library defined the class when the file was written.
        if (!c.Expect(NrbfWriter.BinaryLibrary) || !c.ExpectInt32(NrbfWriter.LibraryRecordId) || !c.LibraryName())
            return c.Verdict;
        if (!c.Expect(NrbfWriter.ClassRecordHead)) return c.Verdict;

        var result = new GameData();
        var values = new ValueReader { Cursor = c, NextId = NrbfWriter.FirstArrayRecordId, Ok = true };
        result.Visit(ref values);
        if (!values.Ok) return values.Cursor.Verdict;
        var arrays = new ArrayReader { Cursor = values.Cursor, NextId = NrbfWriter.FirstArrayRecordId, Ok = true };
        result.Visit(ref arrays);
        if (!arrays.Ok) return arrays.Cursor.Verdict;
        c = arrays.Cursor;
        if (!c.Expect(NrbfWriter.MessageEnd)) return c.Verdict;
        end = c.Position;
        record = result;
        return SpanReadResult.Read;
    }

    private struct ValueReader : IGameDataVisitor
    {
        public Cursor Cursor;
        public int NextId;
        // After the first failure the walk goes on through the remaining members but reads nothing more.
        public bool Ok;

        public void Int32(string name, ref int field)
        {
            if (Ok && Cursor.Int32(out var v)) field = v;
            else Ok = false;
        }

        public void Boolean(string name, ref bool field)
        {
            if (Ok && Cursor.Boolean(out var v)) field = v;
            else Ok = false;
        }

        public void Single(string name, ref float field)
        {
            if (Ok && Cursor.Int32(out var v)) field = BitConverter.Int32BitsToSingle(v);
            else Ok = false;
        }

        public void BooleanArray(string name, ref bool[] field, int length) => Reference();
        public void Int32Array(string name, ref int[] field, int length) => Reference();

        private void Reference() =>
            Ok = Ok && Cursor.Expect(NrbfWriter.MemberReference) && Cursor.ExpectInt32(NextId++);
    }

    private struct ArrayReader : IGameDataVisitor
    {
        public Cursor Cursor;
        public int NextId;
        public bool Ok;

        public void Int32(string name, ref int field) { }
        public void Boolean(string name, ref bool field) { }
        public void Single(string name, ref float field) { }

        public void BooleanArray(string name, ref bool[] field, int length)
        {
            if (!Header(length, NrbfWriter.PrimitiveBoolean)) return;
            var elements = new bool[length];
            for (var i = 0; i < length && Ok; i++) Ok = Cursor.Boolean(out elements[i]);
            if (Ok) field = elements;
        }

        public void Int32Array(string name, ref int[] field, int length)
        {
            if (!Header(length, NrbfWriter.PrimitiveInt32)) return;
            Ok = Cursor.Take(length * 4, out var bytes);
            if (!Ok) return;
            var elements = new int[length];
            for (var i = 0; i < length; i++) elements[i] = BinaryPrimitives.ReadInt32LittleEndian(bytes.Slice(i * 4));
            field = elements;
        }

        private bool Header(int length, byte primitiveType) =>
            Ok = Ok && Cursor.Expect(NrbfWriter.ArraySinglePrimitive) && Cursor.ExpectInt32(NextId++)
            && Cursor.ExpectInt32(length)
                && Cursor.Expect(primitiveType);
    }

    /// <summary>
    /// Reads forward through the file. A mismatch with the known layout gives <see cref="SpanReadResult.OtherLayout"/>;
    /// running out of bytes while everything so far matched gives <see cref="SpanReadResult.Refused"/>, because
    /// every record the file began is then incomplete and the end record is missing.
    /// </summary>
    private struct Cursor(byte[] bytes, int length)
    {
        private int pos;
        public SpanReadResult Verdict = SpanReadResult.OtherLayout;

        private readonly ReadOnlySpan<byte> Whole => bytes.AsSpan(0, length);
        public readonly int Position => pos;

        public bool Expect(scoped ReadOnlySpan<byte> expected)
        {
            var rest = Whole.Slice(pos);
            if (rest.Length < expected.Length)
            {
                Verdict = expected.StartsWith(rest) ? SpanReadResult.Refused : SpanReadResult.OtherLayout;
                return false;
            }
            if (!rest.StartsWith(expected)) return Mismatch();
            pos += expected.Length;
            return true;
        }

        public bool Expect(byte expected) => Expect(new ReadOnlySpan<byte>(in expected));

        public bool ExpectInt32(int expected)
        {
            Span<byte> bytes = stackalloc byte[4];
            BinaryPrimitives.WriteInt32LittleEndian(bytes, expected);
            return Expect(bytes);
        }

        public bool Take(int count, out ReadOnlySpan<byte> bytes)
        {
            if (Whole.Length - pos < count)
            {
                bytes = default;
                return Truncated();
            }
            bytes = Whole.Slice(pos, count);
            pos += count;
            return true;
        }

        public bool Int32(out int value)
        {
            value = 0;
            if (!Take(4, out var bytes)) return false;
            value = BinaryPrimitives.ReadInt32LittleEndian(bytes);
            return true;
        }

        /// <summary>A boolean is the byte 0 or 1; the general decoder decides what other bytes mean.</summary>
        public bool Boolean(out bool value)
        {
            value = false;
            if (!Take(1, out var bytes)) return false;
            if (bytes[0] > 1) return Mismatch();
            value = bytes[0] == 1;
            return true;
        }

        /// <summary>
        /// The library's name as the reference writer gives an assembly's: a plain simple name (letters, digits,
        /// dots, underscores), a four-part version, no culture and no public key token. Other names, which the
        /// general decoder may or may not accept, go to it.
        /// </summary>
        public bool LibraryName()
        {
            if (!Take(1, out var count)) return false;
            var n = count[0];
            if (n >= 0x80) return Mismatch(); // every name we read fits a one-byte length
            if (!Take(n, out var name)) return false;
            return IsPlainAssemblyName(name) || Mismatch();
        }

        private bool Truncated()
        {
            Verdict = SpanReadResult.Refused;
            return false;
        }

        private bool Mismatch()
        {
            Verdict = SpanReadResult.OtherLayout;
            return false;
        }

        private static bool IsPlainAssemblyName(ReadOnlySpan<byte> name)
        {
            ReadOnlySpan<byte> versionTag = ", Version="u8;
            ReadOnlySpan<byte> tail = ", Culture=neutral, PublicKeyToken=null"u8;
            var comma = name.IndexOf((byte)',');
            if (comma <= 0 || !name.EndsWith(tail)) return false;
            var simple = name[..comma];
            if (!IsLetter(simple[0]) || simple[^1] == '.') return false;
            for (var i = 0; i < simple.Length; i++)
            {
                var b = simple[i];
                if (!(IsLetter(b) || b is (>= (byte)'0' and <= (byte)'9') or (byte)'_'
                      || (b == '.' && simple[i - 1] != '.')))
                    return false;
            }
            var rest = name[comma..];
            if (!rest.StartsWith(versionTag) || rest.Length < versionTag.Length + tail.Length) return false;
            var version = rest[versionTag.Length..^tail.Length];
            var parts = 0;
            foreach (var range in version.Split((byte)'.'))
            {
                var part = version[range];
                if (++parts > 4 || part.Length is 0 or > 5) return false;
                var value = 0;
                foreach (var digit in part)
                {
                    if (digit is < (byte)'0' or > (byte)'9') return false;
                    value = value * 10 + digit - '0';
                }
                if (value > 65534) return false;
            }
            return parts == 4;
        }

        private static bool IsLetter(byte b) => b is (>= (byte)'A' and <= (byte)'Z') or (>= (byte)'a' and <= (byte)'z');
    }
}
