using System.Runtime.CompilerServices;

namespace Plummet.Engine;

/// <summary>
/// An RGBA image with all its mipmap levels one after another, each half the size of the one before (rounded down,
/// at least 1) down to 1×1, as the GPU upload takes them. Made on the CPU: generating them on the GPU costs the
/// software renderer tens of milliseconds a texture, on the main thread, in the first frames.
/// </summary>
internal sealed class MipChain
{
    public readonly uint[] Data;
    public readonly int Width, Height, Levels;

    private MipChain(uint[] data, int width, int height, int levels)
    {
        Data = data;
        Width = width;
        Height = height;
        Levels = levels;
    }

    /// <summary>Each level from the one above by averaging 2×2 blocks, colour weighted by alpha so that transparent
    /// pixels do not darken edges; a wholly transparent block keeps the plain average of its colours.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static MipChain Build(uint[] level0, int width, int height)
    {
        int levels = 1, total = width * height, w = width, h = height;
        while (w != 1 || h != 1)
        {
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
            total += w * h;
            levels++;
        }
        var data = new uint[total];
        level0.AsSpan(0, width * height).CopyTo(data);
        int src = 0, sw = width, sh = height, dst = width * height;
        while (sw != 1 || sh != 1)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
            for (var y = 0; y < dh; y++)
            {
                var r0 = src + Math.Min(2 * y, sh - 1) * sw;
                var r1 = src + Math.Min(2 * y + 1, sh - 1) * sw;
                for (var x = 0; x < dw; x++)
                {
                    var x0 = Math.Min(2 * x, sw - 1);
                    var x1 = Math.Min(2 * x + 1, sw - 1);
                    data[dst + y * dw + x] = Average(data[r0 + x0], data[r0 + x1], data[r1 + x0], data[r1 + x1]);
                }
            }
            src = dst;
            dst += dw * dh;
            sw = dw;
            sh = dh;
        }
        return new MipChain(data, width, height, levels);
    }

    private static uint Average(uint a, uint b, uint c, uint d)
    {
        uint aa = a >> 24, ba = b >> 24, ca = c >> 24, da = d >> 24;
        var sum = aa + ba + ca + da;
        uint r, g, bl;
        if (sum == 0)
        {
            r = ((a & 0xFF) + (b & 0xFF) + (c & 0xFF) + (d & 0xFF) + 2) / 4;
            g = ((a >> 8 & 0xFF) + (b >> 8 & 0xFF) + (c >> 8 & 0xFF) + (d >> 8 & 0xFF) + 2) / 4;
            bl = ((a >> 16 & 0xFF) + (b >> 16 & 0xFF) + (c >> 16 & 0xFF) + (d >> 16 & 0xFF) + 2) / 4;
        }
        else
        {
            var half = sum / 2;
            r = ((a & 0xFF) * aa + (b & 0xFF) * ba + (c & 0xFF) * ca + (d & 0xFF) * da + half) / sum;
            g = ((a >> 8 & 0xFF) * aa + (b >> 8 & 0xFF) * ba + (c >> 8 & 0xFF) * ca + (d >> 8 & 0xFF) * da + half)
                / sum;
            bl = ((a >> 16 & 0xFF) * aa + (b >> 16 & 0xFF) * ba + (c >> 16 & 0xFF) * ca + (d >> 16 & 0xFF) * da
                + half) / sum;
        }
        return r | g << 8 | bl << 16 | (sum + 2) / 4 << 24;
    }
}
