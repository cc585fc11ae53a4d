/*
 * Walks a tape's bytes front to back: each read starts at the shared position, moves it past one
 * field, and throws what Bad builds when the field breaks its limits. Nothing here looks at tags,
 * so the caller must ask for fields in the order TapeRecorder wrote them. TapePlayer decodes the
 * same encodings, so a change to one must be made in all three.
 */
using System.Buffers.Binary;
using System.Text;

namespace Plummet.Engine;

/// <summary>A bounds-checked reader for validating a tape.</summary>
internal ref struct TapeReader(ReadOnlySpan<byte> data)
{
    private readonly ReadOnlySpan<byte> data = data;
    private int at;

    public bool AtEnd => at == data.Length;

    public TapeFormatException Bad(string why) => new($"the tape is damaged at byte {at}: {why}");

    public byte Byte()
    {
        if (at >= data.Length) throw Bad("it stops before its end record");
        return data[at++];
    }

    /// <summary>
    /// Seven bits a byte, lowest first, the high bit meaning more follow: 0xAC 0x02 gives 44 + (2
    /// &lt;&lt; 7) = 300.
    /// </summary>
    public uint Varint()
    {
        uint v = 0;
        for (var shift = 0; shift < 35; shift += 7)
        {
            var b = Byte();
            v |= (uint)(b & 0x7f) << shift;
            if (b < 0x80) return v;
        }
        throw Bad("a number runs on too long");
    }

    public float Float()
    {
        if (at + 4 > data.Length) throw Bad("it stops inside a number");
        var v = BinaryPrimitives.ReadSingleLittleEndian(data.Slice(at, 4));
        at += 4;
        return v;
    }

    public float Finite()
    {
        var v = Float();
        if (!float.IsFinite(v)) throw Bad("a number is not finite");
        return v;
    }

    public float Delta()
    {
        var d = Float();
        // Negated so that NaN, which fails both comparisons, is refused too.
        if (!(d >= 0f && d <= SessionTape.MaxFrameSeconds)) throw Bad("a frame lasts no time that can be");
        return d;
    }

    public void Finger()
    {
        if (Varint() > 1000) throw Bad("a finger number is out of range");
    }

    public void Position(bool whole)
    {
        if (whole)
        {
            // Zigzag keeps the sign in the lowest bit, so values below 2^25 unfold to -2^24
            // through 2^24 - 1.
            for (var i = 0; i < 2; i++)
                if (Varint() >= 1u << 25) throw Bad("a position is out of range");
        }
        else
        {
            for (var i = 0; i < 2; i++)
                if (MathF.Abs(Finite()) > 1 << 24) throw Bad("a position is out of range");
        }
    }

    public void Key()
    {
        if (Varint() >= (uint)Enum.GetValues<Key>().Length) throw Bad("an unknown key");
    }

    public void Side()
    {
        var v = Varint();
        if (v is < 1 or > SessionTape.MaxSide) throw Bad("a window side is out of range");
    }

    public void Name()
    {
        var n = Varint();
        // An int plus a uint is summed as a long, so a huge length cannot wrap past this check.
        if (n > SessionTape.MaxName * 3 || at + n > data.Length) throw Bad("a name is too long");
        try { _ = new UTF8Encoding(false, true).GetString(data.Slice(at, (int)n)); }
        catch (DecoderFallbackException) { throw Bad("a name is not text"); }
        at += (int)n;
    }

    /// <summary>
    /// Takes the length and payload only; the channel byte before them must already be consumed.
    /// </summary>
    public void Answer()
    {
        var n = Varint();
        if (n > SessionTape.MaxAnswer || at + n > data.Length) throw Bad("an answer is too long");
        at += (int)n;
    }
}
