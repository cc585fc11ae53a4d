/*
 * Finds named functions in a library file by walking its bytes, without loading it. Read checks
 * the file header, goes through the section headers to each symbol table, follows that table's
 * link to its string table and matches function names against those asked for. The mouse listener
 * combines the values with the library's load address, so one missing name makes the whole result
 * null.
 */
using System.Buffers.Binary;

namespace Plummet.Engine;

/// <summary>Reads the values of named symbols from the symbol table of a 64-bit little-endian ELF file.</summary>
internal static class ElfSymbols
{
    /// <summary>
    /// Section type of the full symbol table; the dynamic symbol table has type 11 and is passed
    /// over.
    /// </summary>
    private const uint SymTab = 2;

    /// <summary>The value of every name asked for, or null when the file is not such an ELF file or lacks
    /// one.</summary>
    public static Dictionary<string, ulong>? Read(string path, params string[] names)
    {
        var file = File.ReadAllBytes(path);
        var b = file.AsSpan();
        if (b.Length < 64 || b[0] != 0x7F || b[1] != (byte)'E' || b[2] != (byte)'L' || b[3] != (byte)'F') return null;
        if (b[4] != 2 || b[5] != 1) return null; // 64-bit, little-endian
        // An offset too large for an int throws OverflowException, which the mouse listener
        // catches and takes as "cannot install".
        var shoff = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(b[0x28..]));
        int shentsize = BinaryPrimitives.ReadUInt16LittleEndian(b[0x3A..]);
        int shnum = BinaryPrimitives.ReadUInt16LittleEndian(b[0x3C..]);
        // Summed as long, since 65535 headers of 65535 bytes would overflow an int.
        if (shentsize < 64 || shoff <= 0 || (long)shoff + (long)shnum * shentsize > b.Length) return null;

        var wanted = new HashSet<string>(names, StringComparer.Ordinal);
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        for (var i = 0; i < shnum; i++)
        {
            var sh = b.Slice(shoff + i * shentsize, shentsize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(sh[4..]) != SymTab) continue;
            var offset = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x18..]));
            var size = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x20..]));
            var link = (int)BinaryPrimitives.ReadUInt32LittleEndian(sh[0x28..]);
            var entsize = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x38..]));
            // An entry size of 0 would keep the loop below from ever advancing.
            if (entsize < 24 || link >= shnum || (long)offset + size > b.Length) return null;
            var str = b.Slice(shoff + link * shentsize, shentsize);
            var strOff = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(str[0x18..]));
            var strSize = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(str[0x20..]));
            if ((long)strOff + strSize > b.Length) return null;
            var strings = b.Slice(strOff, strSize);
            for (var at = offset; at + entsize <= offset + size; at += entsize)
            {
                var sym = b.Slice(at, entsize);
                var nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(sym);
                var type = sym[4] & 0xF;
                // The low four bits are the type: an info byte of 0x12 gives 2.
                if (type != 2 || nameAt <= 0 || nameAt >= strings.Length) continue; // functions only
                var rest = strings[nameAt..];
                var end = rest.IndexOf((byte)0);
                if (end < 0) continue;
                var name = System.Text.Encoding.ASCII.GetString(rest[..end]);
                if (wanted.Contains(name) && !found.ContainsKey(name))
                    found[name] = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
            }
        }
        // A name asked for twice counts once, as both sides hold distinct names.
        return found.Count == wanted.Count ? found : null;
    }
}
