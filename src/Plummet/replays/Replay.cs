using System.Buffers.Binary;
using System.Buffers;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Plummet.Engine;
using Plummet.Game;
using Plummet.Settings;

namespace Plummet.Replays;

/// <summary>
/// A recorded session: what came from outside the game from the first frame of a program run to its exit (the
/// tape, <see cref="SessionTape"/>), with what it takes to play it again — the build that recorded it, the random
/// source's seed, the screen it started on, the service settings and the save files as they were at the start —
/// and the end record the session reached.
/// <para>Use: <see cref="Read(string)"/> or <see cref="Read(ReadOnlySpan{byte})"/> refuse a damaged or foreign file
/// with a <see cref="ReplayFormatException"/> whose message says why, in one line; <see cref="ToBytes"/> and
/// <see cref="Write"/> make the file; <see cref="ReplayVerifier.Verify"/> re-simulates it headless and says what
/// the inputs really produce. <see cref="StartSave"/> and <see cref="End"/>'s <c>Save</c> are the progress record
/// before and after, byte for byte.</para>
/// <para>File: the eight bytes "PLMREPLY", a little-endian 16-bit format version (3), then blocks, each packed
/// on its own with Brotli: a kind byte, the unpacked and packed lengths (varints), a SHA-256 of the unpacked bytes,
/// and the packed bytes. First the header block: the build text, the time of recording (Unix milliseconds), the
/// seed, the screen width and height, whether it was headless, the advertising game id, the placement, the
/// leaderboard id, whether advertising was offline, the score server's address (empty for none), the install
/// identity (empty for none) and the start files (count, then name and bytes each). Then the tape in any number of
/// tape blocks, in order (a live session packs each piece of it as it goes, so its end packs only the last), and
/// last the end block (frames, best score, levels won, coins, saves written, whether it was cut, save bytes). A
/// run cut out of its session has a start block between the header and the tape (frames, clocks as their bits,
/// random seed and draws, the splash, and what the services carried over).
/// Texts and byte strings are a varint length and their bytes; numbers are varints (signed ones zigzagged).</para>
/// </summary>
public sealed class Replay
{
    public const string Extension = ".plummet-replay";
    public const int FormatVersion = 3;
    /// <summary>The largest file read, and the most a file may hold once uncompressed.</summary>
    public const int MaxFileBytes = 64 << 20, MaxBodyBytes = 64 << 20;
    /// <summary>The most save files a session start keeps, and the largest of them.</summary>
    internal const int MaxStartFiles = 8, MaxSaveBytes = 1 << 20;
    private const int MaxText = 256;
    /// <summary>The most a file's contents hold besides the tape: the start files, the end's save and the texts.
    /// </summary>
    public const int MaxStartAndEndBytes = (MaxStartFiles + 1) * (MaxSaveBytes + 4 * MaxText + 16) + 16 * MaxText;
    private static ReadOnlySpan<byte> Magic => "PLMREPLY"u8;

    public Replay(string build, long recordedAtUnixMs, int seed, int width, int height, bool headless,
        BuildSettings services,
        IReadOnlyList<SavedFile> startFiles, byte[] tape, ReplayEnd end, string install = "",
        SceneStart? start = null)
    {
        Start = start;
        Install = install;
        Build = build;
        RecordedAtUnixMs = recordedAtUnixMs;
        Seed = seed;
        Width = width;
        Height = height;
        Headless = headless;
        Services = services;
        StartFiles = startFiles;
        Tape = tape;
        End = end;
    }

    /// <summary>The build that recorded it (<see cref="CurrentBuild"/> there).</summary>
    public string Build { get; }
    public long RecordedAtUnixMs { get; }
    public int Seed { get; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>The identity of the game's install that recorded it, empty when it played with no score server.
    /// The world it plays in comes from the seed and this together (<see cref="WorldSeed"/>), and a score server
    /// binds an install to one player, so the same inputs under another player's install play another world.</summary>
    public string Install { get; }

    /// <summary>The seed the random source starts from: <see cref="Seed"/> mixed with <see cref="Install"/>.</summary>
    public int WorldSeed => MixSeed(Seed, Install);

    /// <summary>The random source's seed for a session seed played by an install (the seed itself for none).</summary>
    public static int MixSeed(int seed, string install)
    {
        if (install.Length == 0) return seed;
        var name = Encoding.UTF8.GetBytes(install);
        var text = new byte[4 + name.Length];
        BinaryPrimitives.WriteInt32LittleEndian(text, seed);
        name.CopyTo(text, 4);
        return BinaryPrimitives.ReadInt32LittleEndian(SHA256.HashData(text));
    }

    /// <summary>The longest install identity a replay holds.</summary>
    public const int MaxInstall = 64;

    /// <summary>Recorded headless: no splash screen.</summary>
    public bool Headless { get; }
    /// <summary>The advertising and leaderboard values the session ran with (the player name is not kept).</summary>
    public BuildSettings Services { get; }
    public IReadOnlyList<SavedFile> StartFiles { get; }
    public byte[] Tape { get; }
    public ReplayEnd End { get; }

    /// <summary>Where the tape starts when it is not the session's launch: a run cut out of its session starts at
    /// the scene load before it (the runtime's frames, clocks and random draws, and what the services carried
    /// over). Null for a whole session, or a piece of one from its launch. A score server ranks none: it cannot
    /// know that the session ever stood there.</summary>
    public SceneStart? Start { get; }

    /// <summary>Frames the tape holds.</summary>
    public long Frames => End.Frames;

    /// <summary>The save file at the start; empty for a first run.</summary>
    public byte[] StartSave => SavedFile.SaveAmong(StartFiles);

    /// <summary>The simulation's own version: raised by hand when a change means old sessions must no longer be
    /// taken as this build's, whatever the source hash says (it changes with every edit anyway).</summary>
    public const int SimulationVersion = 2;

    /// <summary>This program's build as a simulation: the simulation version and a hash of the source of the game,
    /// its engine and their package versions (made by the build, see build/SourceIdentity.targets). Every build of
    /// one source shares it, whatever the folder, platform, trimming or ahead-of-time compilation, so the score
    /// server of that source re-plays the sessions they record; any change of the source gives another.</summary>
    public static string CurrentBuild { get; } = MakeBuild();

    private static string MakeBuild() =>
        $"Plummet sim {SimulationVersion} {SourceIdentity.Hash[..32]}";

    private TapePace? pace;

    /// <summary>How long the tape's frames lasted, measured as a file is read (and once, when first asked, for a
    /// replay made in memory).</summary>
    public TapePace Pace => pace ??= SessionTape.Pace(Tape, End.Cut);

    /// <summary>The shortest share of its paced length that a run of frames may take: a window host waits for
    /// each frame to fill 1/<see cref="GameController.FrameRate"/> of a second, so its frames take that long
    /// give or take the clock's jitter, and a tape whose frames are shorter was played in slow motion.</summary>
    public const double PaceMargin = 0.85;

    /// <summary>Why the tape's frames are not those of a game played in real time, or null when they are: a run
    /// of <see cref="TapePace.Window"/> frames shorter than <see cref="PaceMargin"/> of its paced length, or a frame
    /// longer than a host ever feeds.</summary>
    public string? PaceProblem()
    {
        var pace = Pace;
        if (pace.LongestFrame > Time.MaximumFedSeconds + 1e-4f)
            return FormattableString.Invariant($"a frame of it lasts {pace.LongestFrame:0.###} s, ")
                + FormattableString.Invariant($"longer than the game ever feeds ({Time.MaximumFedSeconds:0.#} s)");
        var paced = pace.WindowFrames / (double)GameController.FrameRate;
        if (pace.WindowFrames > 0 && pace.ShortestSpan < paced * PaceMargin)
            return FormattableString.Invariant($"{pace.WindowFrames} of its frames in a row last ")
                + FormattableString.Invariant(
                    $"{pace.ShortestSpan:0.###} s, less than real time allows ({paced * PaceMargin:0.###} s)");
        return null;
    }

    // ---- writing ----

    public byte[] ToBytes()
    {
        var file = new ReplayFile(HeaderBytes());
        if (Start is { } start) file.Add(Pack(BlockKind.Start, StartBytes(start)));
        for (var at = 0; at < Tape.Length; at += TapeBlock)
            file.Add(PackTape(Tape.AsSpan(at, Math.Min(TapeBlock, Tape.Length - at))));
        return file.Finish(End);
    }

    /// <summary>The most tape one block of a file made whole holds.</summary>
    private const int TapeBlock = 256 * 1024;

    private enum BlockKind : byte { Header = 1, Tape = 2, End = 3, Start = 4 }

    private static byte[] StartBytes(SceneStart start)
    {
        var at = start.At;
        var body = new Body();
        body.Long(at.Frames);
        body.Long(BitConverter.DoubleToInt64Bits(at.Elapsed));
        body.Long(BitConverter.DoubleToInt64Bits(at.Real));
        body.Int(at.FrameCount);
        body.Int(BitConverter.SingleToInt32Bits(at.TimeScale));
        body.Long(BitConverter.DoubleToInt64Bits(at.FixedAccumulator));
        body.Int(BitConverter.SingleToInt32Bits(at.FrameDelta));
        body.Int(BitConverter.SingleToInt32Bits(at.UnscaledDelta));
        body.Int(at.TargetFrameRate);
        body.Int(at.Seed);
        body.Long(at.Draws);
        body.Bool(at.SplashFinished);
        body.Bytes(start.Services);
        return body.Written.ToArray();
    }

    private static SceneStart ReadStart(byte[] bytes)
    {
        var r = new BodyReader(bytes);
        var frames = r.Long();
        var elapsed = BitConverter.Int64BitsToDouble(r.Long());
        var real = BitConverter.Int64BitsToDouble(r.Long());
        var frameCount = r.Int();
        var scale = BitConverter.Int32BitsToSingle(r.Int());
        var accumulator = BitConverter.Int64BitsToDouble(r.Long());
        var delta = BitConverter.Int32BitsToSingle(r.Int());
        var unscaled = BitConverter.Int32BitsToSingle(r.Int());
        var rate = r.Int();
        var seed = r.Int();
        var draws = r.Long();
        var splash = r.Bool();
        var services = r.Bytes(MaxText);
        if (!r.AtEnd) throw r.Bad("bytes follow its start");
        if (frames < 0 || draws < 0 || draws > MaxDraws || frameCount < 0 || !double.IsFinite(elapsed)
            || !double.IsFinite(real) || !float.IsFinite(scale) || !double.IsFinite(accumulator)
            || !float.IsFinite(delta) || !float.IsFinite(unscaled))
            throw r.Bad("its start is out of range");
        return new SceneStart(new RunStart(frames, elapsed, real, frameCount, scale, accumulator, delta, unscaled,
            rate, seed, draws, splash), services);
    }

    /// <summary>The most random draws a start may stand after: a playback draws them all again before it starts.
    /// </summary>
    private const long MaxDraws = 1L << 32;

    /// <summary>One block of the file: packed at the strongest setting, since a block is small, packed off the
    /// frame, and kept for days.</summary>
    private static byte[] Pack(BlockKind kind, ReadOnlySpan<byte> plain)
    {
        var packed = new byte[BrotliEncoder.GetMaxCompressedLength(plain.Length)];
        if (!BrotliEncoder.TryCompress(plain, packed, out var n, quality: 11, window: 22))
            throw new InvalidOperationException("the replay could not be packed");
        var head = new Body();
        head.Varint((ulong)kind);
        head.Varint((ulong)plain.Length);
        head.Varint((ulong)n);
        var block = new byte[head.Written.Length + 32 + n];
        head.Written.CopyTo(block);
        SHA256.HashData(plain, block.AsSpan(head.Written.Length, 32));
        packed.AsSpan(0, n).CopyTo(block.AsSpan(head.Written.Length + 32));
        return block;
    }

    /// <summary>A piece of tape as a block of the file (see <see cref="ReplayFile"/>).</summary>
    public static byte[] PackTape(ReadOnlySpan<byte> tape) => Pack(BlockKind.Tape, tape);

    /// <summary>A replay file made block by block: the header at once, tape blocks as they come (each packed ahead
    /// by <see cref="PackTape"/>), the end last.</summary>
    public sealed class ReplayFile(byte[] header)
    {
        private readonly List<byte[]> blocks = [Pack(BlockKind.Header, header)];

        /// <summary>A tape block made by <see cref="PackTape"/>, after those already added.</summary>
        public void Add(byte[] packedTape) => blocks.Add(packedTape);

        /// <summary>The file, closed with its end record.</summary>
        public byte[] Finish(ReplayEnd end)
        {
            var body = new Body();
            body.Long(end.Frames);
            body.Int(end.BestScore);
            body.Int(end.LevelsWon);
            body.Int(end.Coins);
            body.Int(end.Saves);
            body.Bool(end.Cut);
            body.Bytes(end.Save);
            var last = Pack(BlockKind.End, body.Written);
            var file = new byte[Magic.Length + 2 + blocks.Sum(static b => b.Length) + last.Length];
            Magic.CopyTo(file);
            BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(Magic.Length), FormatVersion);
            var at = Magic.Length + 2;
            foreach (var b in blocks.Append(last))
            {
                b.CopyTo(file, at);
                at += b.Length;
            }
            return file;
        }
    }

    /// <summary>What comes before the tape (build, seed, screen, services, install, start files): a session's
    /// journal keeps it from the start, then the tape in pieces.</summary>
    public byte[] HeaderBytes()
    {
        var body = new Body();
        WriteHeader(body);
        return body.Written.ToArray();
    }

    private void WriteHeader(Body body)
    {
        body.Text(Build);
        body.Long(RecordedAtUnixMs);
        body.Int(Seed);
        body.Int(Width);
        body.Int(Height);
        body.Bool(Headless);
        body.Text(Services.GameId);
        body.Text(Services.Placement);
        body.Text(Services.LeaderboardId);
        body.Bool(Services.AdsOffline);
        body.Text(Services.LeaderboardServer?.AbsoluteUri ?? "");
        body.Text(Install);
        body.Int(StartFiles.Count);
        foreach (var f in StartFiles)
        {
            body.Text(f.Name);
            body.Bytes(f.Bytes);
        }
    }

    /// <summary>Writes the file whole or not at all: into a temporary file beside it, then renamed over it.</summary>
    public void Write(string path) => WriteWhole(path, ToBytes());

    internal static void WriteWhole(string path, byte[] bytes)
    {
        var temp = path + ".tmp";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
    }

    // ---- reading ----

    /// <summary>Reads a replay file. Throws <see cref="ReplayFormatException"/> for a file that cannot be read,
    /// is not a replay, or is damaged.</summary>
    public static Replay Read(string path)
    {
        byte[] bytes;
        try
        {
            // Only a regular file is read, never past the cap: a pipe or a device must not hang or fill memory.
            if (Files.KindOf(path) == FileKind.Regular && new FileInfo(path).Length > MaxFileBytes)
                throw new ReplayFormatException("it is too large to be a replay");
            bytes = Files.ReadRegular(path, MaxFileBytes);
        }
        catch (Exception e) when (
            e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ReplayFormatException($"it cannot be read: {e.Message}");
        }
        return Read(bytes);
    }

    /// <param name="maxContent">The most the file may unpack to; unpacking stops there, so a small file that
    /// would unpack to far more (a bomb) costs no more memory than that.</param>
    public static Replay Read(ReadOnlySpan<byte> file, int maxContent = MaxBodyBytes)
    {
        if (file.Length < Magic.Length + 2 || !file[..Magic.Length].SequenceEqual(Magic))
            throw new ReplayFormatException("it is not a Plummet replay");
        var version = BinaryPrimitives.ReadUInt16LittleEndian(file.Slice(Magic.Length, 2));
        if (version != FormatVersion)
            throw new ReplayFormatException(
                $"it is a replay of format {version}; this build reads format {FormatVersion}");
        var left = Math.Min(maxContent, MaxBodyBytes);
        var rest = file[(Magic.Length + 2)..];
        byte[]? header = null, end = null, start = null;
        var tape = new List<byte[]>();
        while (!rest.IsEmpty)
        {
            if (end != null) throw new ReplayFormatException("it is damaged: bytes follow its end record");
            var (kind, plain) = NextBlock(ref rest, ref left);
            switch (kind)
            {
                case BlockKind.Header when header == null: header = plain; break;
                case BlockKind.Start when header != null && start == null && tape.Count == 0: start = plain; break;
                case BlockKind.Tape when header != null: tape.Add(plain); break;
                case BlockKind.End when header != null: end = plain; break;
                default: throw new ReplayFormatException("it is damaged: its parts are out of order");
            }
        }
        if (header == null || end == null)
            throw new ReplayFormatException("it is damaged: it stops before its end (a truncated file?)");
        var all = new byte[tape.Sum(static t => t.Length)];
        var at = 0;
        foreach (var t in tape)
        {
            t.CopyTo(all, at);
            at += t.Length;
        }
        var r = new BodyReader(end);
        var frames = r.Long();
        var (best, won, coins, saves) = (r.Int(), r.Int(), r.Int(), r.Int());
        var cut = r.Bool();
        var record = new ReplayEnd(frames, best, won, coins, r.Bytes(MaxSaveBytes), saves, cut);
        if (!r.AtEnd) throw r.Bad("bytes follow its end record");
        var whole = FromHeader(header, all, _ => record);
        return start == null ? whole : whole.From(ReadStart(start));
    }

    /// <summary>The same recording, its tape starting at <paramref name="start"/>.</summary>
    public Replay From(SceneStart start) =>
        new(Build, RecordedAtUnixMs, Seed, Width, Height, Headless, Services, StartFiles, Tape, End, Install, start)
        {
            pace = pace,
        };

    /// <summary>How many tape blocks a file holds (it is read whole to count them).</summary>
    internal static int TapeBlocks(ReadOnlySpan<byte> file)
    {
        var rest = file[(Magic.Length + 2)..];
        var left = MaxBodyBytes;
        var count = 0;
        while (!rest.IsEmpty)
            if (NextBlock(ref rest, ref left).Item1 == BlockKind.Tape) count++;
        return count;
    }

    /// <summary>Reads one block, unpacking no more than <paramref name="left"/> bytes (a small block that would
    /// unpack to far more, a bomb, costs no more memory than that), and checks it against its hash.</summary>
    private static (BlockKind, byte[]) NextBlock(ref ReadOnlySpan<byte> rest, ref int left)
    {
        var r = new BodyReader(rest);
        var kind = r.Varint();
        var plainLength = r.Varint();
        var packedLength = r.Varint();
        if (kind is < 1 or > 4) throw r.Bad("a part of it is of no known kind");
        if (plainLength > (ulong)left) throw new ReplayFormatException("it is too large to be a replay");
        var room = rest.Length - r.Position - 32L;
        if (room < 0 || packedLength > (ulong)room)
            throw new ReplayFormatException("it is damaged: it stops before its end (a truncated file?)");
        var hash = rest.Slice(r.Position, 32);
        var packed = rest.Slice(r.Position + 32, (int)packedLength);
        var plain = new byte[plainLength];
        using (var decoder = new BrotliDecoder())
        {
            var status = decoder.Decompress(packed, plain, out var consumed, out var written);
            if (status == OperationStatus.DestinationTooSmall)
                throw new ReplayFormatException("it is too large to be a replay: a part unpacks to more than it says");
            if (status != OperationStatus.Done || consumed != packed.Length || written != plain.Length)
                throw new ReplayFormatException("it is damaged: its contents cannot be unpacked");
        }
        Span<byte> check = stackalloc byte[32];
        SHA256.HashData(plain, check);
        if (!check.SequenceEqual(hash))
            throw new ReplayFormatException("it is damaged: its contents do not match their check");
        left -= plain.Length;
        rest = rest[(r.Position + 32 + (int)packedLength)..];
        return ((BlockKind)kind, plain);
    }

    /// <summary>A session from a header (<see cref="HeaderBytes"/>) with its tape and end record. Throws
    /// <see cref="ReplayFormatException"/> when any of them is damaged or they do not agree.</summary>
    public static Replay FromHeader(ReadOnlySpan<byte> header, byte[] tape,
        Func<IReadOnlyList<SavedFile>, ReplayEnd> end)
    {
        try
        {
            var r = new BodyReader(header);
            var head = ReadHeader(ref r);
            if (!r.AtEnd) throw r.Bad("bytes follow its header");
            return head.With(tape, end(head.StartFiles));
        }
        catch (TapeFormatException e)
        {
            throw new ReplayFormatException($"it is damaged: {e.Message}");
        }
    }

    private Replay With(byte[] tape, ReplayEnd end)
    {
        if (end.Saves < 0) throw new ReplayFormatException("it is damaged: it counts fewer than no saves");
        if (end.Save.Length > MaxSaveBytes) throw new ReplayFormatException("it is damaged: its save is too large");
        var pace = SessionTape.Pace(tape, end.Cut);
        if (pace.Frames != end.Frames)
            throw new ReplayFormatException("it is damaged: its tape does not hold the frames its end record counts");
        return new Replay(Build, RecordedAtUnixMs, Seed, Width, Height, Headless, Services, StartFiles, tape, end,
            Install) { pace = pace };
    }

    private static Replay ReadHeader(ref BodyReader r)
    {
        var build = r.Text(MaxText);
        var at = r.Long();
        var seed = r.Int();
        var width = r.Int();
        var height = r.Int();
        if (width is < 1 or > SessionTape.MaxSide || height is < 1 or > SessionTape.MaxSide)
            throw r.Bad("the screen size is out of range");
        var headless = r.Bool();
        var gameId = r.Text(MaxText);
        var placement = r.Text(MaxText);
        var board = r.Text(MaxText);
        var offline = r.Bool();
        var serverText = r.Text(MaxText);
        Uri? server = null;
        if (serverText.Length > 0 && !Uri.TryCreate(serverText, UriKind.Absolute, out server))
            throw r.Bad("the score server is not an address");
        var install = r.Text(MaxInstall);
        var count = r.Int();
        if (count is < 0 or > MaxStartFiles) throw r.Bad("it holds too many save files");
        var files = new List<SavedFile>(count);
        for (var i = 0; i < count; i++)
        {
            var name = r.Text(MaxText);
            if (!IsSaveFileName(name)) throw r.Bad("a save file has a name that is not one");
            files.Add(new SavedFile(name, r.Bytes(MaxSaveBytes)));
        }
        var services = new BuildSettings
        {
            GameId = gameId,
            Placement = placement,
            LeaderboardId = board,
            AdsOffline = offline,
            LeaderboardServer = server,
        };
        return new Replay(build, at, seed, width, height, headless, services, files, [], new ReplayEnd(0, 0, 0, 0, []),
            install);
    }

    /// <summary>The save files a session start keeps: the save file and those beside it that share its name.</summary>
    internal static bool IsSaveFileName(string name) =>
        name.StartsWith(SaveFile.FileName, StringComparison.Ordinal) && name.Length <= 64
        && name.IndexOfAny(['/', '\\', ':']) < 0 && !name.Contains("..", StringComparison.Ordinal);

    /// <summary>Unpacks into blocks of at most a megabyte, so what is held is what has come out (never a doubled
    /// buffer), and stops once more than <paramref name="max"/> would.</summary>
    private sealed class Body
    {
        private readonly ArrayBufferWriter<byte> w = new();
        public ReadOnlySpan<byte> Written => w.WrittenSpan;

        public void Varint(ulong v)
        {
            var span = w.GetSpan(10);
            var n = 0;
            while (v >= 0x80) { span[n++] = (byte)(v | 0x80); v >>= 7; }
            span[n++] = (byte)v;
            w.Advance(n);
        }

        public void Long(long v) => Varint((ulong)(v << 1 ^ v >> 63));
        public void Int(int v) => Long(v);
        public void Bool(bool v) => Varint(v ? 1u : 0u);
        public void Bytes(ReadOnlySpan<byte> b) { Varint((ulong)b.Length); w.Write(b); }
        public void Text(string s) => Bytes(Encoding.UTF8.GetBytes(s));
    }

    private ref struct BodyReader(ReadOnlySpan<byte> data)
    {
        private readonly ReadOnlySpan<byte> data = data;
        private int at;

        public bool AtEnd => at == data.Length;
        public int Position => at;
        public ReplayFormatException Bad(string why) => new($"it is damaged: {why}");

        public ulong Varint()
        {
            ulong v = 0;
            for (var shift = 0; shift < 64; shift += 7)
            {
                if (at >= data.Length) throw Bad("it ends in the middle");
                var b = data[at++];
                v |= (ulong)(b & 0x7f) << shift;
                if (b < 0x80) return v;
            }
            throw Bad("a number runs on too long");
        }

        public long Long()
        {
            var v = Varint();
            return (long)(v >> 1) ^ -(long)(v & 1);
        }

        public int Int()
        {
            var v = Long();
            if (v is < int.MinValue or > int.MaxValue) throw Bad("a number is out of range");
            return (int)v;
        }

        public bool Bool() => Varint() switch
        {
            0 => false,
            1 => true,
            _ => throw Bad("a yes-or-no is neither"),
        };

        public byte[] Bytes(int max)
        {
            var n = Varint();
            if (n > (ulong)max || n > (ulong)(data.Length - at)) throw Bad("a field is longer than what is left");
            var b = data.Slice(at, (int)n).ToArray();
            at += (int)n;
            return b;
        }

        public string Text(int max)
        {
            var b = Bytes(max * 4);
            try { return new UTF8Encoding(false, true).GetString(b); }
            catch (DecoderFallbackException) { throw Bad("a text is not text"); }
        }
    }
}
