using System.Formats.Nrbf;
using static Plummet.Game.GameController;

namespace Plummet.Game;

/// <summary>
/// Reads a save file back into a progress record. The layout our writer produces for today's record (and the
/// format's reference writer for it) goes through <see cref="SpanSaveReader"/>; any other goes through the NRBF
/// decoder, which builds plain records and never loads or creates the types the file names. That path reads the
/// record by member name, so a save of an older or newer build still loads: a member the file lacks takes its
/// first-run value, a member this build does not know is skipped (and named in <c>unknown</c>), and a member of
/// the wrong primitive type or array shape makes the file unreadable, as does a file that both lacks members and
/// holds unknown ones, which no build writes. The root must be a class record named
/// <see cref="NrbfWriter.ClassName"/>. Bytes after the end of a whole graph are ignored: everything of the record
/// was there and passed every check, so throwing it away would only cost the player their progress.
/// </summary>
internal static class SaveFileReader
{
    /// <summary>A real save is about 2.5 KB; anything much larger is not ours and is not read into memory.</summary>
    public const int MaxFileLength = 64 * 1024;

    private static readonly HashSet<string> knownMembers = KnownMembers();

    /// <summary>The record in <paramref name="bytes"/>, or null when they are not a well-formed save.</summary>
    public static GameData? Decode(byte[] bytes, int length) => Decode(bytes, length, out _);

    /// <summary>The record in <paramref name="bytes"/>, or null; <paramref name="used"/> is where its graph
    /// ended, and <paramref name="unknown"/>, when given, receives the members this build skipped.</summary>
    public static GameData? Decode(byte[] bytes, int length, out int used, ICollection<string>? unknown = null)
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
                return DecodeGeneral(bytes, length, out used, unknown);
        }
    }

    /// <summary>The NRBF decoder's reading of any well-formed layout of the record, and where its graph
    /// ended.</summary>
    internal static GameData? DecodeGeneral(byte[] bytes, int length, out int used,
        ICollection<string>? unknown = null)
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

            var result = GameData.FirstRun();
            var reader = new ReadVisitor { Record = record, Ok = true };
            result.Visit(ref reader);
            if (!reader.Ok) return null;
            var skipped = record.MemberNames.Where(name => !knownMembers.Contains(name)).ToList();
            // Builds only ever add members, so a file lacks members (an older build's) or holds extra ones (a
            // newer build's), never both: that is a damaged name, and the backup is the better copy.
            if (skipped.Count > 0 && reader.Missing > 0) return null;
            if (unknown != null) foreach (var name in skipped) unknown.Add(name);
            return result;
        }
        catch (Exception)
        {
            // The decoder reports malformed input with several exception types; all of them mean unreadable.
            return null;
        }
    }

    private static HashSet<string> KnownMembers()
    {
        var names = new MemberNames { Names = new HashSet<string>(StringComparer.Ordinal) };
        new GameData().Visit(ref names);
        return names.Names;
    }

    private struct MemberNames : IGameDataVisitor
    {
        public HashSet<string> Names;
        public void Int32(string name, ref int field) => Names.Add(name);
        public void Boolean(string name, ref bool field) => Names.Add(name);
        public void Single(string name, ref float field) => Names.Add(name);
        public void BooleanArray(string name, ref bool[] field, int length) => Names.Add(name);
        public void Int32Array(string name, ref int[] field, int length) => Names.Add(name);
    }

    /// <summary>Fills a first-run record member by member: a member the file lacks keeps its first-run value;
    /// a mistyped one clears <see cref="Ok"/>.</summary>
    private struct ReadVisitor : IGameDataVisitor
    {
        public ClassRecord Record;
        public bool Ok;
        /// <summary>Members of this build that the file lacks.</summary>
        public int Missing;

        public void Int32(string name, ref int field)
        {
            if (!Present(name)) return;
            if (Record.GetRawValue(name) is int value) field = value;
            else Ok = false;
        }

        public void Boolean(string name, ref bool field)
        {
            if (!Present(name)) return;
            if (Record.GetRawValue(name) is bool value) field = value;
            else Ok = false;
        }

        public void Single(string name, ref float field)
        {
            if (!Present(name)) return;
            if (Record.GetRawValue(name) is float value) field = value;
            else Ok = false;
        }

        public void BooleanArray(string name, ref bool[] field, int length)
        {
            if (!Present(name)) return;
            if (Array(name) is SZArrayRecord<bool> array && array.Length == length) field = array.GetArray();
            else Ok = false;
        }

        public void Int32Array(string name, ref int[] field, int length)
        {
            if (!Present(name)) return;
            if (Array(name) is SZArrayRecord<int> array && array.Length == length) field = array.GetArray();
            else Ok = false;
        }

        private bool Present(string name)
        {
            if (Record.HasMember(name)) return true;
            Missing++;
            return false;
        }

        private readonly ArrayRecord? Array(string name)
        {
            if (Record.GetRawValue(name) is not null and not SerializationRecord) return null;
            var array = Record.GetArrayRecord(name);
            return array is { Rank: 1, RecordType: SerializationRecordType.ArraySinglePrimitive } ? array : null;
        }
    }
}
