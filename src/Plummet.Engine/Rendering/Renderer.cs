using System.Numerics;
using System.Reflection;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Plummet.Engine;

/// <summary>
/// Draws a runtime's scene into the open Raylib window: the world through the main camera (pixels per unit =
/// screen height / (2 × orthographic size)), then every canvas on top. Sprites go to the GPU the first time they are
/// drawn. Only the window host makes one; it needs an open window. A frame that creates nothing allocates nothing.
/// </summary>
public sealed unsafe class Renderer : IDisposable
{
    private const int FontBaseSize = 96;
    private static int generations;

    private readonly int generation = Interlocked.Increment(ref generations);
    private readonly DrawLists lists = new();
    private readonly List<(WeakReference<Sprite> sprite, Texture2D texture)> uploaded = new();
    private readonly Sprite softDot;
    private readonly FontMeasurer measurer;
    private Font font;
    private bool ownsFont;
    private Scene? lastScene;
    private Vector2* fan;
    private bool disposed;

    // Per-frame view of the world.
    private float ppu = 1f;
    private Vector2 camPos;
    private float screenW;
    private float screenH;

    public Renderer() : this(TakeFont()) { }

    private static Task<PreparedFont?>? fontAhead;

    /// <summary>
    /// Starts rasterising and packing the typeface on a worker thread (CPU work only), for the next renderer to
    /// take: start-up calls it before the sound device and the window open, so the glyphs are ready when they are.
    /// </summary>
    public static void PrepareFontAhead() => Interlocked.CompareExchange(ref fontAhead, Task.Run(PreparedFont.Make), null);

    private static PreparedFont? TakeFont()
    {
        var ahead = Interlocked.Exchange(ref fontAhead, null);
        return ahead != null ? ahead.GetAwaiter().GetResult() : PreparedFont.Make();
    }

    /// <param name="font">The typeface prepared ahead (see <see cref="PreparedFont.Make"/>); null for Raylib's own.</param>
    internal Renderer(PreparedFont? font)
    {
        LoadFont(font);
        measurer = new FontMeasurer(this);
        softDot = new Sprite("particle", 32, 32, 32f);
        softDot.Fill((x, y) =>
        {
            var d = Vector2.Distance(new(x + 0.5f, y + 0.5f), new(16f, 16f)) / 16f;
            var a = Math.Clamp(1f - d, 0f, 1f);
            return new Color(1f, 1f, 1f, a * a * (3f - 2f * a));
        });
        fan = (Vector2*)System.Runtime.InteropServices.NativeMemory.Alloc(FanPoints * 2, (nuint)sizeof(Vector2));
    }

    private const int FanPoints = 96;

    /// <summary>The font texts are drawn with: the bundled typeface, or Raylib's own when it cannot be loaded.</summary>
    internal Font Font => font;

    /// <summary>Draws one frame (between the host's BeginDrawing and EndDrawing).</summary>
    public void Draw(Runtime runtime)
    {
        if (!ReferenceEquals(runtime.Scene, lastScene))
        {
            lastScene = runtime.Scene;
            ReleaseUnusedTextures();
        }
        screenW = runtime.Screen.Width;
        screenH = runtime.Screen.Height;
        var cam = runtime.MainCamera;
        if (cam is { IsDestroyed: false })
        {
            Raylib.ClearBackground(ToRl(cam.backgroundColor, 1f));
            ppu = screenH / (2f * MathF.Max(cam.orthographicSize, 1e-4f));
            var p = cam.Transform.Position;
            camPos = new Vector2(p.X, p.Y);
        }
        else
        {
            Raylib.ClearBackground(RColor.Black);
            ppu = screenH / 10f;
            camPos = Vector2.Zero;
        }

        lists.Build(runtime);
        var now = runtime.Time.ElapsedExact;
        for (var i = 0; i < lists.WorldCount; i++)
        {
            ref var item = ref lists.World(i);
            switch (item.Component)
            {
                case SpriteRenderer sr: DrawSprite(sr, ref item); break;
                case TrailRenderer tr: DrawTrail(tr, ref item, now); break;
                case ParticleSystem ps: DrawParticles(ps, ref item); break;
                case TextMesh tm: DrawTextMesh(tm, ref item); break;
            }
        }
        for (var i = 0; i < lists.UiCount; i++)
        {
            ref var item = ref lists.Ui(i);
            switch (item.Component)
            {
                case Image im: DrawImage(im, ref item); break;
                case Slider sl: DrawSlider(sl, ref item); break;
                case Text tx: DrawText(tx, ref item); break;
            }
        }
    }

    // ---- world ----

    /// <summary>Whether everything within <paramref name="reach"/> pixels of a point lies outside the window.</summary>
    private bool OffScreen(Vector2 at, float reach) =>
        at.X + reach < 0f || at.X - reach > screenW || at.Y + reach < 0f || at.Y - reach > screenH;

    private Vector2 WorldToScreen(Vector2 w) => new(screenW * 0.5f + (w.X - camPos.X) * ppu, screenH * 0.5f - (w.Y - camPos.Y) * ppu);

    private void DrawSprite(SpriteRenderer sr, ref WorldItem item)
    {
        var s = sr.sprite!;
        var tex = TextureOf(s);
        var t = sr.Transform;
        var ls = t.LossyScale;
        var w = s.Size.X * ls.X * item.Scale.X * ppu;
        var h = s.Size.Y * ls.Y * item.Scale.Y * ppu;
        var flipX = sr.flipX ^ (w < 0f);
        var flipY = sr.flipY ^ (h < 0f);
        w = MathF.Abs(w);
        h = MathF.Abs(h);
        if (w < 0.01f || h < 0.01f) return;
        var at = WorldToScreen(item.Position);
        // Most of the shaft lies outside the view: skip what cannot show, wherever it is turned about its pivot.
        var reachX = MathF.Max(s.Pivot.X, 1f - s.Pivot.X) * w;
        var reachY = MathF.Max(s.Pivot.Y, 1f - s.Pivot.Y) * h;
        if (OffScreen(at, MathF.Sqrt(reachX * reachX + reachY * reachY))) return;
        var origin = new Vector2(s.Pivot.X * w, (1f - s.Pivot.Y) * h);
        var rotation = -MathX.AngleZ(t.Rotation);
        var tint = ToRl(sr.color, item.Alpha);
        if (s.Border > 0)
        {
            DrawSliced(tex, s, at, origin, w, h, rotation, tint);
            return;
        }
        var src = new Rectangle(0, 0, flipX ? -s.Width : s.Width, flipY ? -s.Height : s.Height);
        Raylib.DrawTexturePro(tex, src, new Rectangle(at.X, at.Y, w, h), origin, rotation, tint);
    }

    /// <summary>Nine-slice: the border keeps its size in world units, the middle stretches. Every patch turns about
    /// the same pivot, so rotated bars stay whole.</summary>
    private void DrawSliced(Texture2D tex, Sprite s, Vector2 at, Vector2 origin, float w, float h, float rotation, RColor tint)
    {
        var b = Math.Min(s.Border, Math.Min(s.Width, s.Height) / 2);
        var c = Math.Min(b / s.PixelsPerUnit * ppu, MathF.Min(w, h) * 0.5f);
        Span<float> dx = [0f, c, w - c, w];
        Span<float> dy = [0f, c, h - c, h];
        Span<float> sx = [0f, b, s.Width - b, s.Width];
        Span<float> sy = [0f, b, s.Height - b, s.Height];
        for (var row = 0; row < 3; row++)
            for (var col = 0; col < 3; col++)
            {
                var pw = dx[col + 1] - dx[col];
                var ph = dy[row + 1] - dy[row];
                if (pw <= 0.01f || ph <= 0.01f) continue;
                var src = new Rectangle(sx[col], sy[row], sx[col + 1] - sx[col], sy[row + 1] - sy[row]);
                var patchOrigin = new Vector2(origin.X - dx[col], origin.Y - dy[row]);
                Raylib.DrawTexturePro(tex, src, new Rectangle(at.X, at.Y, pw, ph), patchOrigin, rotation, tint);
            }
    }

    private void DrawTrail(TrailRenderer tr, ref WorldItem item, double now)
    {
        var head = tr.Transform.Position;
        tr.Sample(now, head);
        // The stored points, oldest first, then the object itself as the head (unless it sits on the last point).
        var stored = tr.PointCount;
        var withHead = stored > 0 && tr.GetPoint(stored - 1) != head && tr.emitting;
        var n = stored + (withHead ? 1 : 0);
        if (n < 2 || tr.time <= 0f) return;
        var col = tr.material?.color ?? Color.White;
        var rgb = ToRl(col, 1f);
        Rlgl.CheckRenderBatchLimit(n * 6);
        Rlgl.Begin(DrawMode.Triangles);
        Vector2 prevL = default, prevR = default;
        byte prevA = 0;
        for (var i = 0; i < n; i++)
        {
            var p = i < stored ? tr.GetPoint(i) : head;
            var age = i < stored ? now - tr.GetStamp(i) : 0.0;
            var u = Math.Clamp(1f - (float)(age / tr.time), 0f, 1f);
            var width = (tr.endWidth + (tr.startWidth - tr.endWidth) * u) * item.Scale.X;
            var a = i == 0 ? p : tr.GetPoint(i - 1);
            var b = i + 1 < stored ? tr.GetPoint(i + 1) : head;
            var dir = new Vector2(b.X - a.X, b.Y - a.Y);
            var len = dir.Length();
            dir = len > 1e-6f ? dir / len : Vector2.UnitY;
            var normal = new Vector2(-dir.Y, dir.X) * (width * 0.5f);
            var c = new Vector2(p.X, p.Y);
            var l = WorldToScreen(c + normal);
            var r = WorldToScreen(c - normal);
            var alpha = (byte)Math.Clamp((int)(col.a * u * item.Alpha * 255f), 0, 255);
            if (i > 0)
            {
                Triangle(prevL, prevA, prevR, prevA, r, alpha, rgb);
                Triangle(prevL, prevA, r, alpha, l, alpha, rgb);
            }
            prevL = l;
            prevR = r;
            prevA = alpha;
        }
        Rlgl.End();
    }

    /// <summary>One triangle of a colour with an alpha per corner. Geometry is batched and drawn later with back
    /// faces culled, so every triangle is put out anticlockwise as seen on the screen.</summary>
    private static void Triangle(Vector2 a, byte aa, Vector2 b, byte ab, Vector2 c, byte ac, RColor rgb)
    {
        if (Cross(a, b, c) > 0f) { (b, c) = (c, b); (ab, ac) = (ac, ab); }
        Rlgl.Color4ub(rgb.R, rgb.G, rgb.B, aa); Rlgl.Vertex2f(a.X, a.Y);
        Rlgl.Color4ub(rgb.R, rgb.G, rgb.B, ab); Rlgl.Vertex2f(b.X, b.Y);
        Rlgl.Color4ub(rgb.R, rgb.G, rgb.B, ac); Rlgl.Vertex2f(c.X, c.Y);
    }

    /// <summary>Positive for a clockwise turn on a screen whose y grows downward.</summary>
    private static float Cross(Vector2 a, Vector2 b, Vector2 c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);

    private void DrawParticles(ParticleSystem ps, ref WorldItem item)
    {
        var live = ps.Live;
        if (live.Length == 0) return;
        var s = ps.sprite ?? softDot;
        var tex = TextureOf(s);
        var src = new Rectangle(0, 0, s.Width, s.Height);
        for (var i = 0; i < live.Length; i++)
        {
            ref readonly var p = ref live[i];
            var life = p.Life01;
            var size = p.Size * (1f + (ps.endSizeFactor - 1f) * life) * ppu * item.Scale.X;
            if (size < 0.5f) continue;
            var at = WorldToScreen(p.Position);
            if (OffScreen(at, size)) continue;
            var alpha = item.Alpha * (ps.fadeOut ? 1f - life : 1f);
            Raylib.DrawTexturePro(tex, src, new Rectangle(at.X - size * 0.5f, at.Y - size * 0.5f, size, size), Vector2.Zero, 0f, ToRl(p.Color, alpha));
        }
    }

    private void DrawTextMesh(TextMesh tm, ref WorldItem item)
    {
        var size = tm.characterSize * ppu * item.Scale.Y;
        if (size < 1f || tm.text.Length == 0) return;
        tm.Layout.Ensure(tm.text, 0f, measurer);
        var at = WorldToScreen(item.Position);
        DrawLines(tm.Layout, at, Vector2.Zero, size, tm.anchor, ToRl(tm.color, item.Alpha));
    }

    // ---- user interface ----

    private Rectangle ToWindow(in UiItem item, Rect r)
    {
        var topLeft = item.Layout.CanvasToWindow(new Vector2(r.X, r.YMax));
        return new Rectangle(topLeft.X, topLeft.Y, r.Width * item.Layout.Scale, r.Height * item.Layout.Scale);
    }

    private void DrawImage(Image im, ref UiItem item)
    {
        if (im.backdrop.a > 0f)
            Raylib.DrawRectangle(0, 0, (int)MathF.Ceiling(screenW), (int)MathF.Ceiling(screenH), ToRl(im.backdrop, item.Alpha));
        var color = im.color * item.Tint;
        var rl = ToRl(color, item.Alpha);
        if (rl.A == 0 || im.fillAmount <= 0f && im.fillMethod != FillMethod.None) return;
        var r = item.Rect;
        if (r.Width <= 0f || r.Height <= 0f) return;
        var fill = im.fillMethod == FillMethod.None ? 1f : im.fillAmount;
        if (im.fillMethod == FillMethod.Radial360 && fill < 1f)
        {
            DrawRadial(im, ref item, fill, rl);
            return;
        }

        // Bars: the shown part of the rectangle, and the same part of the sprite.
        var shown = r;
        float u0 = 0, u1 = 1, v0 = 0, v1 = 1; // v from the top of the sprite
        if (fill < 1f && im.fillMethod == FillMethod.Horizontal)
        {
            var w = r.Width * fill;
            if (im.fillOrigin == 1) { shown = new Rect(r.XMax - w, r.Y, w, r.Height); u0 = 1f - fill; }
            else { shown = new Rect(r.X, r.Y, w, r.Height); u1 = fill; }
        }
        else if (fill < 1f && im.fillMethod == FillMethod.Vertical)
        {
            var h = r.Height * fill;
            if (im.fillOrigin == 1) { shown = new Rect(r.X, r.YMax - h, r.Width, h); v1 = fill; }
            else { shown = new Rect(r.X, r.Y, r.Width, h); v0 = 1f - fill; }
        }
        var dest = ToWindow(item, shown);
        if (im.sprite is { } s)
        {
            var tex = TextureOf(s);
            var src = new Rectangle(u0 * s.Width, v0 * s.Height, (u1 - u0) * s.Width, (v1 - v0) * s.Height);
            Raylib.DrawTexturePro(tex, src, dest, Vector2.Zero, 0f, rl);
        }
        else if (im.cornerRadius > 0f)
        {
            var radius = im.cornerRadius * item.Scale.Y * item.Layout.Scale;
            var shortSide = MathF.Min(dest.Width, dest.Height);
            if (shortSide <= 0f) return;
            var roundness = Math.Clamp(2f * radius / shortSide, 0f, 1f);
            if (Raised(im, fill))
            {
                var edge = dest with { Y = dest.Y + im.raisedEdge * item.Scale.Y * item.Layout.Scale };
                Raylib.DrawRectangleRounded(edge, roundness, 12, ToRl(color * new Color(0.55f, 0.55f, 0.55f), item.Alpha));
            }
            Raylib.DrawRectangleRounded(dest, roundness, 12, rl);
        }
        else
        {
            if (Raised(im, fill))
            {
                var edge = dest with { Y = dest.Y + im.raisedEdge * item.Scale.Y * item.Layout.Scale };
                Raylib.DrawRectangleRec(edge, ToRl(color * new Color(0.55f, 0.55f, 0.55f), item.Alpha));
            }
            Raylib.DrawRectangleRec(dest, rl);
        }
    }

    /// <summary>Whether the image shows its raised edge now: a whole face, not held down, pressable if a button.</summary>
    private static bool Raised(Image im, float fill)
    {
        if (im.raisedEdge <= 0f || fill < 1f) return false;
        var b = im.Object.GetComponent<Button>();
        return b == null || b.interactable && !b.IsPressed;
    }

    /// <summary>A dial: the part of the rectangle swept from the top, clockwise (anticlockwise with origin 1),
    /// as a fan of triangles textured with the sprite, if any.</summary>
    private void DrawRadial(Image im, ref UiItem item, float fill, RColor rl)
    {
        var dest = ToWindow(item, item.Rect);
        var c = new Vector2(dest.X + dest.Width * 0.5f, dest.Y + dest.Height * 0.5f);
        var hw = dest.Width * 0.5f;
        var hh = dest.Height * 0.5f;
        var steps = Math.Max(2, (int)MathF.Ceiling(fill * (FanPoints - 2)));
        var sweep = fill * MathF.Tau * (im.fillOrigin == 1 ? -1f : 1f);
        for (var i = 0; i <= steps; i++)
        {
            // Angle measured clockwise from straight up, on a screen whose y grows downward.
            var a = sweep * i / steps;
            var dir = new Vector2(MathF.Sin(a), -MathF.Cos(a));
            var tx = MathF.Abs(dir.X) > 1e-6f ? hw / MathF.Abs(dir.X) : float.MaxValue;
            var ty = MathF.Abs(dir.Y) > 1e-6f ? hh / MathF.Abs(dir.Y) : float.MaxValue;
            fan[i] = c + dir * MathF.Min(tx, ty);
        }
        uint texId = Rlgl.GetTextureIdDefault();
        if (im.sprite is { } s) texId = TextureOf(s).Id;
        Rlgl.CheckRenderBatchLimit(steps * 3);
        // The texture goes after Begin: beginning another kind of geometry starts a draw with the default texture.
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(texId);
        Rlgl.Color4ub(rl.R, rl.G, rl.B, rl.A);
        for (var i = 0; i < steps; i++)
        {
            var (p1, p2) = Cross(c, fan[i], fan[i + 1]) > 0f ? (fan[i + 1], fan[i]) : (fan[i], fan[i + 1]);
            FanVertex(c, dest);
            FanVertex(p1, dest);
            FanVertex(p2, dest);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void FanVertex(Vector2 p, Rectangle dest)
    {
        Rlgl.TexCoord2f((p.X - dest.X) / dest.Width, (p.Y - dest.Y) / dest.Height);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    private void DrawSlider(Slider sl, ref UiItem item)
    {
        var r = item.Rect;
        if (r.Width <= 0f || r.Height <= 0f) return;
        var fade = item.Alpha * (sl.interactable ? 1f : 0.5f);
        var handle = Slider.HandleSize(r);
        var trackH = r.Height * 0.3f;
        var inset = handle * 0.5f;
        var track = new Rect(r.X + inset, r.Y + (r.Height - trackH) * 0.5f, MathF.Max(r.Width - 2f * inset, 0f), trackH);
        var dest = ToWindow(item, track);
        Raylib.DrawRectangleRounded(dest, 1f, 8, ToRl(sl.backgroundColor, fade));
        var x = track.X + track.Width * sl.normalizedValue;
        var filled = ToWindow(item, new Rect(track.X, track.Y, x - track.X, trackH));
        if (filled.Width > 0.5f) Raylib.DrawRectangleRounded(filled, 1f, 8, ToRl(sl.fillColor, fade));
        var centre = item.Layout.CanvasToWindow(new Vector2(x, r.Y + r.Height * 0.5f));
        Raylib.DrawCircleV(centre, handle * 0.45f * item.Layout.Scale, ToRl(sl.handleColor, fade));
    }

    private void DrawText(Text tx, ref UiItem item)
    {
        if (tx.text.Length == 0) return;
        var size = tx.fontSize * item.Scale.Y * item.Layout.Scale;
        if (size < 1f) return;
        var color = ToRl(tx.color * item.Tint, item.Alpha);
        if (color.A == 0) return;
        var r = item.Rect;
        var boxed = r.Width > 0f && r.Height > 0f;
        var wrapBase = boxed && tx.wrap ? r.Width * item.Layout.Scale * measurer.BaseSize / size : 0f;
        tx.Layout.Ensure(tx.text, wrapBase, measurer);
        if (boxed && !tx.wrap && tx.shrinkToFit)
        {
            var room = r.Width * item.Layout.Scale;
            var wide = tx.Layout.MaxWidth * size / measurer.BaseSize;
            if (wide > room) size *= room / wide;
        }
        if (boxed)
        {
            var box = ToWindow(item, r);
            DrawLines(tx.Layout, new Vector2(box.X, box.Y), new Vector2(box.Width, box.Height), size, tx.alignment, color);
        }
        else
        {
            DrawLines(tx.Layout, item.Layout.CanvasToWindow(item.Anchor), Vector2.Zero, size, tx.alignment, color);
        }
    }

    /// <summary>Lines aligned inside a box (top left and size, window pixels), or around a point when the box is
    /// empty.</summary>
    private void DrawLines(TextLayoutCache layout, Vector2 topLeft, Vector2 box, float size, TextAnchor anchor, RColor color)
    {
        var k = size / measurer.BaseSize;
        var lineH = size * 1.15f;
        var blockH = layout.LineCount * lineH - (lineH - size);
        var col = (int)anchor % 3;
        var row = (int)anchor / 3;
        var y = row switch
        {
            0 => topLeft.Y,
            1 => topLeft.Y + (box.Y - blockH) * 0.5f,
            _ => topLeft.Y + box.Y - blockH,
        };
        var bytes = layout.Bytes;
        fixed (byte* b = bytes)
        {
            for (var i = 0; i < layout.LineCount; i++)
            {
                var w = layout.LineWidth(i) * k;
                var x = col switch
                {
                    0 => topLeft.X,
                    1 => topLeft.X + (box.X - w) * 0.5f,
                    _ => topLeft.X + box.X - w,
                };
                Raylib.DrawTextEx(font, (sbyte*)(b + layout.LineStart(i)), new Vector2(MathF.Round(x), MathF.Round(y)), size, 0f, color);
                y += lineH;
            }
        }
    }

    // ---- splash ----

    /// <summary>The start-up splash over the frame, at a progress from 0 to 1; it fades out at the end.</summary>
    public void DrawSplash(float progress)
    {
        progress = Math.Clamp(progress, 0f, 1f);
        var fade = progress < 0.8f ? 1f : 1f - (progress - 0.8f) / 0.2f;
        var w = Raylib.GetScreenWidth();
        var h = Raylib.GetScreenHeight();
        var unit = MathF.Min(w / 540f, h / 960f);
        Raylib.DrawRectangle(0, 0, w, h, ToRl(new Color(0.07f, 0.08f, 0.12f), fade));
        var title = "PLUMMET"u8;
        var size = 72f * unit;
        fixed (byte* t = title)
        {
            var bytes = stackalloc byte[title.Length + 1];
            for (var i = 0; i < title.Length; i++) bytes[i] = t[i];
            bytes[title.Length] = 0;
            var m = Raylib.MeasureTextEx(font, (sbyte*)bytes, size, 4f * unit);
            var textPos = new Vector2((w - m.X) * 0.5f, h * 0.5f + 20f * unit);
            Raylib.DrawTextEx(font, (sbyte*)bytes, textPos, size, 4f * unit, ToRl(new Color(0.95f, 0.96f, 1f), fade));
        }
        // A ball drops onto the title and settles.
        var t01 = Math.Clamp(progress / 0.55f, 0f, 1f);
        var bounce = 1f - MathF.Abs(MathF.Cos(t01 * MathF.PI * 1.5f)) * (1f - t01);
        var ballY = h * 0.5f - 30f * unit - (1f - bounce) * 260f * unit;
        Raylib.DrawCircleV(new Vector2(w * 0.5f, ballY), 26f * unit, ToRl(new Color(1f, 0.36f, 0.25f), fade));
    }

    /// <summary>Over the frame while the application is in the background: the frame dimmed, a title, and how
    /// to go on.</summary>
    public void DrawVeil(string title, string hint)
    {
        var w = Raylib.GetScreenWidth();
        var h = Raylib.GetScreenHeight();
        var unit = MathF.Min(w / 540f, h / 960f);
        Raylib.DrawRectangle(0, 0, w, h, ToRl(new Color(0.04f, 0.05f, 0.08f), 0.72f));
        // A card of its own, so the words read over whatever the frame shows behind them.
        var card = new Rectangle(w * 0.5f - 230f * unit, h * 0.5f - 100f * unit, 460f * unit, 180f * unit);
        Raylib.DrawRectangleRounded(card, 0.2f, 8, ToRl(new Color(0.09f, 0.10f, 0.15f), 0.97f));
        CentredLine(title, 64f * unit, 4f * unit, h * 0.5f - 70f * unit, new Color(0.95f, 0.96f, 1f));
        CentredLine(hint, 30f * unit, 1f * unit, h * 0.5f + 20f * unit, new Color(0.80f, 0.84f, 0.92f));
    }

    /// <summary>The mark over a recording being watched, at the bottom where the game keeps no controls:
    /// "REPLAY" with its state beside it (paused, double speed, ended) and the keys under it.</summary>
    public void DrawReplayMark(string? state, string keys)
    {
        var w = Raylib.GetScreenWidth();
        var h = Raylib.GetScreenHeight();
        var unit = MathF.Min(w / 540f, h / 960f);
        var pad = 10f * unit;
        var size = 26f * unit;
        var text = state == null ? "REPLAY" : "REPLAY  " + state;
        var mark = Line(text, size, 2f * unit);
        var hint = Line(keys, 18f * unit, 1f * unit);
        var hintTop = h - hint.Y - pad;
        var box = new Rectangle((w - mark.X) * 0.5f - 2f * pad, hintTop - mark.Y - 3f * pad, mark.X + 4f * pad, mark.Y + pad);
        Raylib.DrawRectangleRounded(box, 0.5f, 8, ToRl(new Color(0.85f, 0.1f, 0.12f), 0.85f));
        DrawLine(text, new Vector2(box.X + 2f * pad, box.Y + 0.5f * pad), size, 2f * unit, new Color(1f, 1f, 1f));
        DrawLine(keys, new Vector2((w - hint.X) * 0.5f, hintTop), 18f * unit, 1f * unit, new Color(0.85f, 0.88f, 0.95f, 0.8f));
    }

    private Vector2 Line(string text, float size, float spacing)
    {
        Span<byte> bytes = stackalloc byte[System.Text.Encoding.UTF8.GetByteCount(text) + 1];
        System.Text.Encoding.UTF8.GetBytes(text, bytes);
        bytes[^1] = 0;
        fixed (byte* b = bytes) return Raylib.MeasureTextEx(font, (sbyte*)b, size, spacing);
    }

    private void DrawLine(string text, Vector2 at, float size, float spacing, Color color)
    {
        Span<byte> bytes = stackalloc byte[System.Text.Encoding.UTF8.GetByteCount(text) + 1];
        System.Text.Encoding.UTF8.GetBytes(text, bytes);
        bytes[^1] = 0;
        fixed (byte* b = bytes) Raylib.DrawTextEx(font, (sbyte*)b, new Vector2(MathF.Round(at.X), MathF.Round(at.Y)), size, spacing, ToRl(color, color.a));
    }

    private void CentredLine(string text, float size, float spacing, float top, Color color)
    {
        var count = System.Text.Encoding.UTF8.GetByteCount(text);
        var bytes = count < 256 ? stackalloc byte[count + 1] : new byte[count + 1];
        System.Text.Encoding.UTF8.GetBytes(text, bytes);
        bytes[count] = 0;
        fixed (byte* b = bytes)
        {
            var m = Raylib.MeasureTextEx(font, (sbyte*)b, size, spacing);
            Raylib.DrawTextEx(font, (sbyte*)b, new Vector2(MathF.Round((Raylib.GetScreenWidth() - m.X) * 0.5f), MathF.Round(top)), size, spacing, ToRl(color, 1f));
        }
    }

    // ---- textures and fonts ----

    internal Texture2D TextureOf(Sprite s)
    {
        if (s.TextureGeneration == generation && s.TextureVersion == s.Version) return s.Texture;
        if (s.TextureGeneration == generation) Raylib.UnloadTexture(s.Texture);
        var tex = Upload(s.TakeUpload());
        if (s.TextureGeneration != generation) uploaded.Add((new WeakReference<Sprite>(s), tex));
        else ReplaceUploaded(s, tex);
        s.Texture = tex;
        s.TextureVersion = s.Version;
        s.TextureGeneration = generation;
        return tex;
    }

    private void ReplaceUploaded(Sprite s, Texture2D tex)
    {
        for (var i = 0; i < uploaded.Count; i++)
            if (uploaded[i].sprite.TryGetTarget(out var x) && x == s)
            {
                uploaded[i] = (uploaded[i].sprite, tex);
                return;
            }
    }

    /// <summary>Frees the textures of sprites nothing refers to any more; runs when a new scene is loaded.</summary>
    private void ReleaseUnusedTextures()
    {
        for (var i = uploaded.Count - 1; i >= 0; i--)
        {
            if (uploaded[i].sprite.TryGetTarget(out _)) continue;
            Raylib.UnloadTexture(uploaded[i].texture);
            uploaded.RemoveAt(i);
        }
    }

    /// <summary>Every sprite the scene's shown objects show, each once: what its first frame draws.</summary>
    public static List<Sprite> SpritesOf(Scene scene)
    {
        var seen = new HashSet<Sprite>(ReferenceEqualityComparer.Instance);
        var list = new List<Sprite>();
        foreach (var o in scene.Objects)
        {
            if (!o.ActiveInHierarchy) continue;
            foreach (var c in o.Components)
            {
                var sprite = c switch
                {
                    SpriteRenderer r => r.sprite,
                    Image i => i.sprite,
                    ParticleSystem p => p.sprite,
                    _ => null,
                };
                if (sprite != null && seen.Add(sprite)) list.Add(sprite);
            }
        }
        return list;
    }

    /// <summary>Uploads an image with its mipmap levels, filtered between them.</summary>
    private static Texture2D Upload(MipChain chain)
    {
        Texture2D tex;
        fixed (uint* p = chain.Data)
        {
            var img = new Raylib_cs.Image
            {
                Data = p,
                Width = chain.Width,
                Height = chain.Height,
                Mipmaps = chain.Levels,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            tex = Raylib.LoadTextureFromImage(img);
        }
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        return tex;
    }

    private void LoadFont(PreparedFont? prepared)
    {
        font = Raylib.GetFontDefault();
        ownsFont = false;
        if (prepared == null) return;
        font = prepared.Take(Upload(prepared.Atlas));
        ownsFont = true;
    }

    /// <summary>
    /// The bundled typeface made ready to upload: its glyphs rasterised, packed into an atlas and the atlas's
    /// mipmap levels made, all on the CPU and on any thread, so start-up does it while the window opens.
    /// </summary>
    internal sealed class PreparedFont
    {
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
                glyphs = Raylib.LoadFontData(data, bytes.Length, FontBaseSize, cp, cps.Length, FontType.Default);
            if (glyphs == null) return null;
            Rectangle* recs = null;
            var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, cps.Length, FontBaseSize, GlyphPadding, 0);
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
            var f = new Font { BaseSize = FontBaseSize, GlyphCount = count, GlyphPadding = GlyphPadding, Texture = texture, Recs = recs, Glyphs = glyphs };
            glyphs = null;
            recs = null;
            return f;
        }
    }

    /// <summary>Pixels around each glyph in the atlas, as Raylib's own loading leaves.</summary>
    private const int GlyphPadding = 4;

    private static byte[]? BundledFont()
    {
        using var stream = typeof(Renderer).Assembly.GetManifestResourceStream("Plummet.Engine.UI.Fonts.DejaVuSans-Bold.ttf");
        if (stream == null) return null;
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }

    private static RColor ToRl(Color c, float alpha)
    {
        static byte B(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
        return new RColor(B(c.r), B(c.g), B(c.b), B(c.a * alpha));
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var (_, tex) in uploaded) Raylib.UnloadTexture(tex);
        uploaded.Clear();
        if (ownsFont) Raylib.UnloadFont(font);
        System.Runtime.InteropServices.NativeMemory.Free(fan);
        fan = null;
    }

    /// <summary>Measures with the renderer's font at its base size.</summary>
    private sealed class FontMeasurer(Renderer owner) : ITextMeasurer
    {
        public float BaseSize => owner.font.BaseSize;

        public float Measure(ReadOnlySpan<byte> utf8WithTerminator)
        {
            fixed (byte* p = utf8WithTerminator)
                return Raylib.MeasureTextEx(owner.font, (sbyte*)p, owner.font.BaseSize, 0f).X;
        }
    }
}
