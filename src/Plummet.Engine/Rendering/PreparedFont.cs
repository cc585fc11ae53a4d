using Raylib_cs;

namespace Plummet.Engine;

/// <summary>
/// The bundled typeface made ready to upload: its glyphs rasterised, packed into an atlas and the atlas's
/// mipmap levels made, all on the CPU and on any thread, so start-up does it while the window opens.
/// </summary>
internal sealed unsafe class PreparedFont
{
    /// <summary>The size the glyphs are rasterised at; texts of every size are drawn from it.</summary>
    public const int BaseSize = 96;

    /// <summary>Pixels around each glyph in the atlas, as Raylib's own loading leaves.</summary>
    private const int GlyphPadding = 4;

    private GlyphInfo* glyphs;
    private Rectangle* recs;
    private readonly int count;
    public readonly MipChain Atlas;

    private PreparedFont(GlyphInfo* glyphs, Rectangle* recs, int count, MipChain atlas)
    {
        this.glyphs = glyphs;
        this.recs = recs;
        this.count = count;
        Atlas = atlas;
    }

    /// <summary>Null when the typeface cannot be read; texts then use Raylib's own font.</summary>
    public static PreparedFont? Make()
    {
        var bytes = BundledFont();
        if (bytes == null) return null;
        // Printable ASCII, Latin-1 and a few typographic marks.
        var codepoints = new List<int>();
        for (var c = 32; c < 127; c++) codepoints.Add(c);
        for (var c = 160; c < 256; c++) codepoints.Add(c);
        codepoints.AddRange([0x2013, 0x2014, 0x2022, 0x2026, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605]);
        var cps = codepoints.ToArray();
        GlyphInfo* glyphs;
        fixed (byte* data = bytes)
        fixed (int* cp = cps)
            glyphs = Raylib.LoadFontData(data, bytes.Length, BaseSize, cp, cps.Length, FontType.Default);
        if (glyphs == null) return null;
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, cps.Length, BaseSize, GlyphPadding, 0);
        try
        {
            if (atlas.Data == null || recs == null)
            {
                Raylib.UnloadFontData(glyphs, cps.Length);
                return null;
            }
            // As Raylib's own font loading does: each glyph's image is its part of the atlas.
            for (var i = 0; i < cps.Length; i++)
            {
                Raylib.UnloadImage(glyphs[i].Image);
                glyphs[i].Image = Raylib.ImageFromImage(atlas, recs[i]);
            }
            Raylib.ImageFormat(ref atlas, PixelFormat.UncompressedR8G8B8A8);
            var pixels = new uint[atlas.Width * atlas.Height];
            new ReadOnlySpan<uint>(atlas.Data, pixels.Length).CopyTo(pixels);
            return new PreparedFont(glyphs, recs, cps.Length, MipChain.Build(pixels, atlas.Width, atlas.Height));
        }
        finally
        {
            Raylib.UnloadImage(atlas);
        }
    }

    /// <summary>The font around its uploaded atlas; the glyphs pass to it, so this serves once.</summary>
    public Font Take(Texture2D texture)
    {
        if (glyphs == null) throw new InvalidOperationException("The prepared font was already taken.");
        var f = new Font
        {
            BaseSize = BaseSize, GlyphCount = count, GlyphPadding = GlyphPadding,
            Texture = texture, Recs = recs, Glyphs = glyphs,
        };
        glyphs = null;
        recs = null;
        return f;
    }

    private static byte[]? BundledFont()
    {
        using var stream = typeof(PreparedFont).Assembly
            .GetManifestResourceStream("Plummet.Engine.UI.Fonts.DejaVuSans-Bold.ttf");
        if (stream == null) return null;
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }
}
