using System.Buffers.Binary;
using SixLabors.ImageSharp;
using SixLabors.ImageSharp.Formats.Gif;
using SixLabors.ImageSharp.PixelFormats;
using SixLabors.ImageSharp.Processing.Processors.Quantization;

namespace Plummet.Hosting;

/// <summary>
/// An animated GIF written a picture at a time. The image library reduces each picture to a palette of its own
/// and packs it (<see cref="Encode"/>, safe on any thread, so pictures are encoded side by side); this class
/// strings the packed pictures together, each with its delay, in a file that loops. The library's own animated
/// encoder wants every picture in memory at once, some 2 MB each at the window's size; a picture packed on its own
/// is a few tens of KB.
/// </summary>
internal static class GifAnimation
{
    private static readonly GifEncoder Encoder = new()
    {
        // Each picture its own 256 colours. The game's flat colours need no dithering, which would only make the
        // file larger; an octree finds them in a third of the time Wu's method takes, for the same size.
        ColorTableMode = GifColorTableMode.Local,
        Quantizer = new OctreeQuantizer(new QuantizerOptions { Dither = null }),
    };

    /// <summary>One picture (red, green, blue, alpha a pixel, the top row first) as the part of a GIF that draws
    /// it: its image descriptor, its colour table and its packed pixels.</summary>
    /// <param name="scratch">Where the library writes its one-picture file: kept by the caller from picture to
    /// picture, so that it grows once.</param>
    public static byte[] Encode(Memory<byte> rgba, int width, int height, MemoryStream scratch)
    {
        using var image = Image.WrapMemory<Rgba32>(rgba, width, height);
        scratch.SetLength(0);
        image.SaveAsGif(scratch, Encoder);
        return PictureOf(scratch.GetBuffer().AsSpan(0, (int)scratch.Length));
    }

    /// <summary>The picture of a one-picture GIF: from its image descriptor to its trailer.</summary>
    private static byte[] PictureOf(ReadOnlySpan<byte> gif)
    {
        const int HeaderAndScreen = 13;
        var at = HeaderAndScreen;
        var screenFlags = gif[10];
        if ((screenFlags & 0x80) != 0) at += 3 << ((screenFlags & 7) + 1);
        // Extensions (the encoder's graphic control) come before the picture: each a label and sub-blocks.
        while (gif[at] == 0x21) at = AfterSubBlocks(gif, at + 2);
        if (gif[at] != 0x2C) throw new InvalidDataException("the encoded picture has no image descriptor");
        var start = at;
        var flags = gif[at + 9];
        at += 10;
        if ((flags & 0x80) != 0) at += 3 << ((flags & 7) + 1);
        at = AfterSubBlocks(gif, at + 1); // the code size, then the packed pixels
        return gif[start..at].ToArray();
    }

    private static int AfterSubBlocks(ReadOnlySpan<byte> gif, int at)
    {
        while (gif[at] != 0) at += gif[at] + 1;
        return at + 1;
    }

    /// <summary>Writes the file: the screen of the pictures' size, a loop forever, then each picture shown for
    /// <paramref name="delayHundredths"/> of a second.</summary>
    public static void Write(Stream to, int width, int height, IEnumerable<byte[]> pictures, int delayHundredths)
    {
        Span<byte> head = stackalloc byte[13];
        "GIF89a"u8.CopyTo(head);
        BinaryPrimitives.WriteUInt16LittleEndian(head[6..], (ushort)width);
        BinaryPrimitives.WriteUInt16LittleEndian(head[8..], (ushort)height);
        head[10] = 0x70; // no global colour table; 8 bits a primary
        to.Write(head);
        // Played in a loop, forever.
        to.Write([0x21, 0xFF, 11, .. "NETSCAPE2.0"u8, 3, 1, 0, 0, 0]);
        Span<byte> control = [0x21, 0xF9, 4, 0x04, 0, 0, 0, 0]; // each picture stays until the next covers it
        BinaryPrimitives.WriteUInt16LittleEndian(control[4..], (ushort)delayHundredths);
        foreach (var picture in pictures)
        {
            to.Write(control);
            to.Write(picture);
        }
        to.WriteByte(0x3B);
    }
}
