using System.Buffers.Binary;
using System.Security.Cryptography;
using Plummet.Replays;

namespace Plummet.Hosting;

/// <summary>
/// A session's recording on disk as it goes: its header when it starts, then, before each save the game writes,
/// the tape since the piece before and the save's bytes, each piece forced to disk. A game that is killed leaves
/// its journal; the next start makes it a replay that ends at its last save (<see cref="Recover"/>), so every save
/// the disk may hold was on a recording first and a crash loses only the play since the last save. The live
/// journal is held open and locked, so another copy of the game never takes it for a crashed one.
/// <para>File: the eight bytes "PLMJRNL1", then records, each a little-endian 32-bit length, the first eight
/// bytes of its SHA-256 and its bytes. The first record is the replay's header; each other is one piece: the
/// whole frames so far (64-bit), whether the tape stops inside a frame, the saves so far (32-bit), then the tape
/// piece and the save, each a 32-bit length and its bytes. A record cut short or damaged ends the journal.</para>
/// </summary>
internal sealed class SessionJournal : IDisposable
{
    public const string Extension = ".plummet-journal";
    private static ReadOnlySpan<byte> Magic => "PLMJRNL1"u8;
    private const int MaxRecord = Replay.MaxBodyBytes;

    private readonly FileStream file;
    private long tapeTaken;

    private SessionJournal(FileStream file) => this.file = file;

    public string Path => file.Name;

    /// <summary>Starts a journal with the session's header; null when it cannot be written (the game goes
    /// on, with the recording kept whole in memory for its end).</summary>
    public static SessionJournal? Create(string path, Replay header, TextWriter log)
    {
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
            var file = new FileStream(path, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.None);
            var journal = new SessionJournal(file);
            file.Write(Magic);
            journal.Put(header.HeaderBytes());
            return journal;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.WriteLine($"replay: cannot keep the session's recording as it goes in {path}: {e.Message}");
            return null;
        }
    }

    /// <summary>The piece of a save about to be written, taken on the game's thread at that moment: the tape since
    /// the piece before, where the session stands, and the save.</summary>
    public byte[] Capture(SessionRecording session, byte[] save)
    {
        var tape = session.TapeSince(tapeTaken);
        tapeTaken += tape.Length;
        var piece = new byte[8 + 1 + 4 + 4 + tape.Length + 4 + save.Length];
        var s = piece.AsSpan();
        BinaryPrimitives.WriteInt64LittleEndian(s, session.Frames);
        s[8] = session.InFrame ? (byte)1 : (byte)0;
        BinaryPrimitives.WriteInt32LittleEndian(s[9..], session.Saves);
        BinaryPrimitives.WriteInt32LittleEndian(s[13..], tape.Length);
        tape.CopyTo(s[17..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[(17 + tape.Length)..], save.Length);
        save.CopyTo(s[(21 + tape.Length)..]);
        return piece;
    }

    /// <summary>Writes a piece (and any that a full disk held back before it), in the order they were taken,
    /// forced to disk; from any thread. False when the disk refused: they wait for the next write.</summary>
    public bool Write(byte[] piece)
    {
        lock (waiting)
        {
            waiting.Add(piece);
            while (waiting.Count > 0)
            {
                var at = file.Position;
                try { Put(waiting[0]); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // What went of the record is cut off again, so the pieces before it stay readable.
                    try { file.SetLength(at); } catch (IOException) { }
                    return false;
                }
                waiting.RemoveAt(0);
            }
            return true;
        }
    }

    private readonly List<byte[]> waiting = new();

    private void Put(byte[] record)
    {
        Span<byte> head = stackalloc byte[12];
        BinaryPrimitives.WriteInt32LittleEndian(head, record.Length);
        SHA256.HashData(record).AsSpan(0, 8).CopyTo(head[4..]);
        file.Write(head);
        file.Write(record);
        file.Flush(flushToDisk: true);
    }

    /// <summary>Closes and removes the journal: the session's whole replay has been written.</summary>
    public void Remove()
    {
        var path = file.Name;
        file.Dispose();
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    public void Dispose() => file.Dispose();

    /// <summary>The replay a journal left by a session that never closed holds, up to its last save: null when it
    /// is in use by a running game, holds no piece, or cannot be read at all. Throws
    /// <see cref="ReplayFormatException"/> when its header or its pieces do not make a replay.</summary>
    public static Replay? Recover(string path)
    {
        byte[] bytes;
        try
        {
            // Locked by the game that writes it: a running session is none of ours.
            using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None);
            if (f.Length > Replay.MaxFileBytes) throw new ReplayFormatException("it is too large");
            bytes = new byte[f.Length];
            f.ReadExactly(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        if (bytes.Length < Magic.Length || !bytes.AsSpan(0, Magic.Length).SequenceEqual(Magic))
            throw new ReplayFormatException("it is not a session journal");
        var at = Magic.Length;
        byte[]? header = null;
        var tape = new MemoryStream();
        long frames = 0;
        var saves = 0;
        byte[]? save = null;
        while (Next(bytes, ref at) is { } record)
        {
            if (header == null)
            {
                header = record;
                continue;
            }
            var s = record.AsSpan();
            if (s.Length < 21) break;
            var tapeLength = BinaryPrimitives.ReadInt32LittleEndian(s[13..]);
            if (tapeLength < 0 || 21 + (long)tapeLength > s.Length) break;
            var saveLength = BinaryPrimitives.ReadInt32LittleEndian(s[(17 + tapeLength)..]);
            if (saveLength < 0 || 21 + (long)tapeLength + saveLength != s.Length) break;
            frames = BinaryPrimitives.ReadInt64LittleEndian(s);
            saves = BinaryPrimitives.ReadInt32LittleEndian(s[9..]);
            tape.Write(s.Slice(17, tapeLength));
            save = s.Slice(21 + tapeLength, saveLength).ToArray();
        }
        if (header == null) throw new ReplayFormatException("it stops before its header");
        if (save == null) return null;
        tape.WriteByte(Engine.SessionTape.EndOfTape);
        return Replay.FromHeader(header, tape.ToArray(),
            start => SessionEnd.From(save, frames, SavedFile.SaveAmong(start), saves, cut: true));
    }

    private static byte[]? Next(byte[] bytes, ref int at)
    {
        if (bytes.Length - at < 12) return null;
        var length = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(at));
        if (length < 0 || length > MaxRecord || bytes.Length - at - 12 < length) return null;
        var record = bytes.AsSpan(at + 12, length);
        if (!SHA256.HashData(record).AsSpan(0, 8).SequenceEqual(bytes.AsSpan(at + 4, 8))) return null;
        at += 12 + length;
        return record.ToArray();
    }
}
