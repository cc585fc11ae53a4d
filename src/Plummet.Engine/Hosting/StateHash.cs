using System.Numerics;

namespace Plummet.Engine;

/// <summary>A small, fast, order-sensitive hash for state checks: one multiply and rotate per 32-bit word, since
/// it runs over every physics body after every recorded frame.</summary>
public static class StateHash
{
    public const uint Seed = 2166136261u;

    public static uint Add(uint h, uint v) => BitOperations.RotateLeft((h ^ v) * 0x9E3779B1u, 13);
    public static uint Add(uint h, int v) => Add(h, (uint)v);
    public static uint Add(uint h, long v) => Add(Add(h, (uint)v), (uint)(v >> 32));
    public static uint Add(uint h, float v) => Add(h, BitConverter.SingleToUInt32Bits(v));
    public static uint Add(uint h, double v) => Add(h, BitConverter.DoubleToInt64Bits(v));

    /// <summary>The hash's last word folded into the byte a tape keeps per frame.</summary>
    public static byte Fold(uint h) => (byte)(h ^ h >> 8 ^ h >> 16 ^ h >> 24);
}
