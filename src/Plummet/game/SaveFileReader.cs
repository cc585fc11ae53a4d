using System.Formats.Nrbf;
using static Plummet.Game.GameController;

namespace Plummet.Game;

/// <summary>
/// Reads a save file back into a progress record. The layouts our writer and the format's reference writer
/// produce go through <see cref="SpanSaveReader"/>; any other goes through the NRBF decoder, which builds plain
/// records and never loads or creates the types the file names. Either way only the record's exact shape is
/// accepted: the root is a class record named <see cref="NrbfWriter.ClassName"/> with exactly the record's members,
/// each scalar of its own primitive type and each array a single-dimension primitive array of its element type and
/// length. Anything else is unreadable. Bytes after the end of a whole graph are ignored: everything of the record was
/// there and passed every check, so throwing it away would only cost the player their progress.
/// </summary>
internal static class SaveFileReader
{
    /// <summary>A real save is about 2.5 KB; anything much larger is not ours and is not read into memory.</summary>
    public const int MaxFileLength = 64 * 1024;

    private static readonly int memberCount = CountMembers();

    /// <summary>The record in <paramref name="bytes"/>, or null when they are not a well-formed save.</summary>
    public static GameData? Decode(byte[] bytes, int length) => Decode(bytes, length, out _);

    /// <summary>The record in <paramref name="bytes"/>, or null; <paramref name="used"/> is where its graph
    /// ended.</summary>
    public static GameData? Decode(byte[] bytes, int length, out int used)
    {
        used = 0;
        if (length <= 0 || length > MaxFileLength) return null;
        switch (SpanSaveReader.Read(bytes, length, out var record, out var end))
        {
            case SpanReadResult.Read:
                used = end;
                return record;
            case SpanReadResult.Refused:
                return null;
            default:
                return DecodeGeneral(bytes, length, out used);
        }
    }

    /// <summary>The NRBF decoder's reading of any well-formed layout of the record, and where its graph
    /// ended.</summary>
    internal static GameData? DecodeGeneral(byte[] bytes, int length, out int used)
    {
        used = 0;
        if (length <= 0 || length > MaxFileLength) return null;
        try
        {
            using var stream = new MemoryStream(bytes, 0, length, writable: false);
            var root = NrbfDecoder.Decode(stream, leaveOpen: true);
            used = (int)stream.Position;
            if (root is not ClassRecord record || record.RecordType != SerializationRecordType.ClassWithMembersAndTypes)
                return null;
            if (record.TypeName.FullName != NrbfWriter.ClassName) return null;
            if (record.MemberNames.Count() != memberCount) return null;

            var result = new GameData();
            var reader = new ReadVisitor { Record = record, Ok = true };
            result.Visit(ref reader);
            return reader.Ok ? result : null;
        }
        catch (Exception)
        {
            // The decoder reports malformed input with several exception types; all of them mean unreadable.
            return null;
        }
    }

    private static int CountMembers()
    {
        var counter = new MemberCounter();
        new GameData().Visit(ref counter);
        return counter.Count;
    }

    private struct MemberCounter : IGameDataVisitor
    {
        public int Count;
        public void Int32(string name, ref int field) => Count++;
        public void Boolean(string name, ref bool field) => Count++;
        public void Single(string name, ref float field) => Count++;
        public void BooleanArray(string name, ref bool[] field, int length) => Count++;
        public void Int32Array(string name, ref int[] field, int length) => Count++;
    }

    /// <summary>Fills a fresh record member by member; any missing or mistyped member clears
    /// <see cref="Ok"/>.</summary>
    private struct ReadVisitor : IGameDataVisitor
    {
        public ClassRecord Record;
        public bool Ok;

        public void Int32(string name, ref int field)
        {
            if (Raw(name) is int value) field = value;
            else Ok = false;
        }

        public void Boolean(string name, ref bool field)
        {
            if (Raw(name) is bool value) field = value;
            else Ok = false;
        }

        public void Single(string name, ref float field)
        {
            if (Raw(name) is float value) field = value;
            else Ok = false;
        }

        public void BooleanArray(string name, ref bool[] field, int length)
        {
            if (Array(name) is SZArrayRecord<bool> array && array.Length == length) field = array.GetArray();
            else Ok = false;
        }

        public void Int32Array(string name, ref int[] field, int length)
        {
            if (Array(name) is SZArrayRecord<int> array && array.Length == length) field = array.GetArray();
            else Ok = false;
        }

        private readonly object? Raw(string name) => Record.HasMember(name) ? Record.GetRawValue(name) : null;

        private readonly ArrayRecord? Array(string name)
        {
            if (!Record.HasMember(name) || Record.GetRawValue(name) is not null and not SerializationRecord)
                return null;
            var array = Record.GetArrayRecord(name);
            return array is { Rank: 1, RecordType: SerializationRecordType.ArraySinglePrimitive } ? array : null;
        }
    }
}
