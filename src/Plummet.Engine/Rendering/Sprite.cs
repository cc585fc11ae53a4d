using System.Numerics;

namespace Plummet.Engine;

/// <summary>
/// An image made in code: a pixel buffer painted at start-up. The window host uploads it to the GPU the first time
/// it is drawn (and again after <see cref="Apply"/>); headless runs never touch the GPU.
/// Pixel coordinates have their origin at the top left, y down, as in an image file; the shapes are antialiased.
/// </summary>
public sealed class Sprite
{
    private readonly uint[] buffer;
    /// <summary>The painting still to do, for a sprite made by <see cref="Deferred"/>; null once it is done.</summary>
    private Action<Sprite>? paint;
    /// <summary>The managed thread painting it now, 0 when none.</summary>
    private int painter;

    /// <summary>Every reader and painter of the pixels comes through here, so a deferred sprite is painted before its
    /// pixels are first used.</summary>
    private uint[] pixels
    {
        get
        {
            if (Volatile.Read(ref paint) != null && painter != Environment.CurrentManagedThreadId) EnsurePainted();
            return buffer;
        }
    }

    /// <param name="pixelsPerUnit">How many pixels make one world unit when the sprite is drawn in the world.</param>
    /// <param name="pivot">The point drawn at the object's position, in fractions of the size from the bottom
    /// left.</param>
    public Sprite(string name, int width, int height, float pixelsPerUnit = 100f, Vector2? pivot = null)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), "A sprite needs at least one pixel.");
        if (!(pixelsPerUnit > 0f)) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit));
        this.name = name;
        Width = width;
        Height = height;
        PixelsPerUnit = pixelsPerUnit;
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        buffer = new uint[width * height];
    }

    /// <summary>A sprite painted by <paramref name="paint"/> only when its pixels are first needed (read, painted on
    /// or uploaded), on the thread that needs them; <see cref="EnsurePainted"/> paints it ahead of time, from any
    /// thread. For pictures that cost time to paint and may not be needed soon.</summary>
    public static Sprite Deferred(string name, int width, int height, float pixelsPerUnit, Vector2? pivot,
        Action<Sprite> paint)
    {
        ArgumentNullException.ThrowIfNull(paint);
        return new Sprite(name, width, height, pixelsPerUnit, pivot) { paint = paint };
    }

    /// <summary>Paints a deferred sprite now unless it is painted already; waits while another thread paints it.
    /// A painting that throws is left to do, so the thread that next needs the pixels meets the error.</summary>
    public void EnsurePainted()
    {
        if (Volatile.Read(ref paint) == null) return;
        lock (buffer)
        {
            if (paint == null || painter != 0) return;
            // The painter's own drawing calls reach the pixels directly.
            painter = Environment.CurrentManagedThreadId;
            try
            {
                paint(this);
                Volatile.Write(ref paint, null);
            }
            finally { painter = 0; }
        }
    }

    public string name;
    public int Width { get; }
    public int Height { get; }
    public float PixelsPerUnit { get; }
    public Vector2 Pivot { get; }

    /// <summary>Pixels at each edge that keep their size when the sprite is stretched (nine-slice drawing), so a
    /// rounded bar scaled to any length keeps round ends. 0 stretches the whole sprite.</summary>
    public int Border { get; set; }

    /// <summary>Size in world units at scale 1.</summary>
    public Vector2 Size => new(Width / PixelsPerUnit, Height / PixelsPerUnit);

    /// <summary>RGBA, 8 bits a channel, red in the lowest byte (the byte order the GPU upload expects).</summary>
    public ReadOnlySpan<uint> Pixels => pixels;

    /// <summary>Bumped by <see cref="Apply"/>; the window host re-uploads a sprite whose version moved.</summary>
    public int Version { get; private set; }

    // GPU side, owned by the window's renderer; a new window starts a new generation and re-uploads.
    internal Raylib_cs.Texture2D Texture;
    internal int TextureVersion = -1;
    internal int TextureGeneration = -1;

    /// <summary>Marks the pixels as changed after painting on a sprite that may already be on the GPU.</summary>
    public void Apply() => Version++;

    public Color GetPixel(int x, int y) => Unpack(pixels[y * Width + x]);

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        pixels[y * Width + x] = Pack(c);
    }

    public Sprite Clear(Color c)
    {
        Array.Fill(pixels, Pack(c));
        return this;
    }

    /// <summary>Paints over everything with a colour per pixel (x, y in pixels, pixel centres at +0.5).</summary>
    public Sprite Fill(Func<int, int, Color> colorAt)
    {
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++)
                Blend(x, y, colorAt(x, y), 1f);
        return this;
    }

    public Sprite FillCircle(float cx, float cy, float radius, Color c) =>
        FillShape(cx - radius, cy - radius, cx + radius, cy + radius, c,
            (x, y) => Vector2.Distance(new(x, y), new(cx, cy)) - radius);

    public Sprite FillEllipse(float cx, float cy, float rx, float ry, Color c) =>
        FillShape(cx - rx, cy - ry, cx + rx, cy + ry, c, (x, y) =>
        {
            // Distance to an ellipse, approximated by scaling the circle distance with the gradient length.
            var dx = (x - cx) / rx;
            var dy = (y - cy) / ry;
            var k = MathF.Sqrt(dx * dx + dy * dy);
            if (k == 0f) return -MathF.Min(rx, ry);
            var grad = MathF.Sqrt(dx * dx / (rx * rx) + dy * dy / (ry * ry)) / k;
            return (k - 1f) / MathF.Max(grad, 1e-6f);
        });

    /// <summary>A ring between two radii (a circle outline when they are close).</summary>
    public Sprite FillRing(float cx, float cy, float outerRadius, float innerRadius, Color c)
    {
        var mid = (outerRadius + innerRadius) * 0.5f;
        var half = (outerRadius - innerRadius) * 0.5f;
        return FillShape(cx - outerRadius, cy - outerRadius, cx + outerRadius, cy + outerRadius, c,
            (x, y) => MathF.Abs(Vector2.Distance(new(x, y), new(cx, cy)) - mid) - half);
    }

    public Sprite FillRect(float x, float y, float w, float h, Color c) => FillRoundedRect(x, y, w, h, 0f, c);

    public Sprite FillRoundedRect(float x, float y, float w, float h, float radius, Color c)
    {
        radius = Math.Clamp(radius, 0f, MathF.Min(w, h) * 0.5f);
        var cx = x + w * 0.5f;
        var cy = y + h * 0.5f;
        var hx = w * 0.5f - radius;
        var hy = h * 0.5f - radius;
        return FillShape(x, y, x + w, y + h, c, (px, py) =>
        {
            var qx = MathF.Abs(px - cx) - hx;
            var qy = MathF.Abs(py - cy) - hy;
            var outside = new Vector2(MathF.Max(qx, 0f), MathF.Max(qy, 0f)).Length();
            return outside + MathF.Min(MathF.Max(qx, qy), 0f) - radius;
        });
    }

    /// <summary>A line with round ends.</summary>
    public Sprite DrawLine(float x0, float y0, float x1, float y1, float width, Color c)
    {
        var a = new Vector2(x0, y0);
        var b = new Vector2(x1, y1);
        var r = width * 0.5f;
        var ab = b - a;
        var len2 = MathF.Max(ab.LengthSquared(), 1e-9f);
        return FillShape(MathF.Min(x0, x1) - r, MathF.Min(y0, y1) - r, MathF.Max(x0, x1) + r, MathF.Max(y0, y1) + r, c,
            (x, y) =>
            {
                var p = new Vector2(x, y);
                var t = Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f);
                return Vector2.Distance(p, a + ab * t) - r;
            });
    }

    /// <summary>A filled polygon (any winding; self-intersections by the even-odd rule).</summary>
    public Sprite FillPolygon(ReadOnlySpan<Vector2> points, Color c)
    {
        if (points.Length < 3) return this;
        var pts = points.ToArray();
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var p in pts)
        {
            minX = MathF.Min(minX, p.X); minY = MathF.Min(minY, p.Y);
            maxX = MathF.Max(maxX, p.X); maxY = MathF.Max(maxY, p.Y);
        }
        return FillShape(minX, minY, maxX, maxY, c, (x, y) =>
        {
            var p = new Vector2(x, y);
            var d = float.MaxValue;
            var inside = false;
            for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
            {
                var a = pts[j];
                var b = pts[i];
                var ab = b - a;
                var t = Math.Clamp(Vector2.Dot(p - a, ab) / MathF.Max(ab.LengthSquared(), 1e-9f), 0f, 1f);
                d = MathF.Min(d, Vector2.Distance(p, a + ab * t));
                if ((a.Y > y) != (b.Y > y) && x < (b.X - a.X) * (y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
            }
            return inside ? -d : d;
        });
    }

    /// <summary>Paints a shape given by its signed distance (negative inside, in pixels) over a bounding box.
    /// Coverage comes from the distance at each pixel centre, which antialiases the edge over one pixel.</summary>
    public Sprite FillShape(float minX, float minY, float maxX, float maxY, Color c,
        Func<float, float, float> signedDistance)
    {
        var x0 = Math.Max(0, (int)MathF.Floor(minX - 1f));
        var y0 = Math.Max(0, (int)MathF.Floor(minY - 1f));
        var x1 = Math.Min(Width - 1, (int)MathF.Ceiling(maxX + 1f));
        var y1 = Math.Min(Height - 1, (int)MathF.Ceiling(maxY + 1f));
        for (var y = y0; y <= y1; y++)
            for (var x = x0; x <= x1; x++)
            {
                var cover = Math.Clamp(0.5f - signedDistance(x + 0.5f, y + 0.5f), 0f, 1f);
                if (cover > 0f) Blend(x, y, c, cover);
            }
        return this;
    }

    /// <summary>Source-over compositing with straight alpha.</summary>
    private void Blend(int x, int y, Color src, float coverage)
    {
        var i = y * Width + x;
        var dst = Unpack(pixels[i]);
        var sa = Math.Clamp(src.a * coverage, 0f, 1f);
        var oa = sa + dst.a * (1f - sa);
        if (oa <= 0f) { pixels[i] = Pack(new Color(src.r, src.g, src.b, 0f)); return; }
        var k = dst.a * (1f - sa);
        pixels[i] = Pack(
            new Color((src.r * sa + dst.r * k) / oa, (src.g * sa + dst.g * k) / oa, (src.b * sa + dst.b * k) / oa, oa));
    }

    internal static uint Pack(Color c)
    {
        static uint B(float v) => (uint)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
        return B(c.r) | (B(c.g) << 8) | (B(c.b) << 16) | (B(c.a) << 24);
    }

    internal static Color Unpack(uint v) =>
        new((v & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, (v >> 24) / 255f);

    /// <summary>An upload made ahead of time by <see cref="PrepareUpload"/>, for the version it was made of.</summary>
    private (int Version, MipChain Chain)? prepared;

    /// <summary>
    /// Makes the GPU upload of the current pixels now (edge colours and every mipmap level) on the calling thread,
    /// so the window's first frames only copy it. Start-up does this on a worker while the window opens.
    /// </summary>
    public void PrepareUpload()
    {
        var version = Version;
        var chain = MipChain.Build(PixelsForUpload(), Width, Height);
        lock (buffer) prepared = (version, chain);
    }

    /// <summary>The upload of the current pixels: the prepared one when it is still current, else made now.
    /// A prepared upload is handed out once; a later upload of the same sprite makes its own.</summary>
    internal MipChain TakeUpload()
    {
        lock (buffer)
        {
            if (prepared is { } p && p.Version == Version)
            {
                prepared = null;
                return p.Chain;
            }
            prepared = null;
        }
        return MipChain.Build(PixelsForUpload(), Width, Height);
    }

    /// <summary>The pixels to upload: fully transparent pixels take the colour of a painted neighbour, so that
    /// filtering at the edge of a shape does not blend in the black of empty pixels.</summary>
    // Optimised at once: start-up runs it for every texture, before the runtime would have tiered it up.
    [System.Runtime.CompilerServices.MethodImpl(
        System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    internal uint[] PixelsForUpload()
    {
        var src = (uint[])pixels.Clone();
        var dst = (uint[])pixels.Clone();
        for (var pass = 0; pass < 2; pass++)
        {
            for (var y = 0; y < Height; y++)
                for (var x = 0; x < Width; x++)
                {
                    var i = y * Width + x;
                    if (src[i] >> 24 != 0 || (src[i] & 0xFFFFFF) != 0) continue;
                    for (var n = 0; n < 4; n++)
                    {
                        var nx = x + (n == 0 ? -1 : n == 1 ? 1 : 0);
                        var ny = y + (n == 2 ? -1 : n == 3 ? 1 : 0);
                        if ((uint)nx >= (uint)Width || (uint)ny >= (uint)Height) continue;
                        var v = src[ny * Width + nx];
                        if (v >> 24 == 0 && (v & 0xFFFFFF) == 0) continue;
                        dst[i] = v & 0xFFFFFF;
                        break;
                    }
                }
            Array.Copy(dst, src, src.Length);
        }
        return dst;
    }

    // ---- ready-made shapes ----

    /// <summary>A filled disc, <paramref name="diameter"/> pixels across.</summary>
    public static Sprite Circle(string name, int diameter, Color c, float pixelsPerUnit = 100f) =>
        new Sprite(name, diameter, diameter, pixelsPerUnit).FillCircle(diameter * 0.5f, diameter * 0.5f,
            diameter * 0.5f - 0.5f, c);

    /// <summary>A rounded rectangle whose corners keep their shape when stretched.</summary>
    public static Sprite RoundedRect(string name, int width, int height, float radius, Color c,
        float pixelsPerUnit = 100f)
    {
        var s = new Sprite(name, width, height, pixelsPerUnit) { Border = (int)MathF.Ceiling(radius) + 1 };
        return s.FillRoundedRect(0.5f, 0.5f, width - 1f, height - 1f, radius, c);
    }

    public override string ToString() => $"{name} ({Width}x{Height})";
}
