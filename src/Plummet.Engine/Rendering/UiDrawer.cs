using System.Numerics;
using Raylib_cs;
using static Plummet.Engine.RaylibDraw;
using RColor = Raylib_cs.Color;

namespace Plummet.Engine;

/// <summary>
/// Draws the user interface over the world, canvas by canvas: images (plain, rounded, raised as a button that is
/// not held, filled as a bar or a dial, with a backdrop over the whole window), sliders and texts, each at its
/// animated rectangle scaled from canvas pixels to the window.
/// </summary>
internal sealed unsafe class UiDrawer : IDisposable
{
    private const int FanPoints = 96;

    private readonly TextureStore textures;
    private readonly FontAtlas font;
    /// <summary>The rim of a dial, kept outside the managed heap and reused, so a dial allocates nothing.</summary>
    private Vector2* fan;
    private float screenW;
    private float screenH;

    public UiDrawer(TextureStore textures, FontAtlas font)
    {
        this.textures = textures;
        this.font = font;
        fan = (Vector2*)System.Runtime.InteropServices.NativeMemory.Alloc(FanPoints * 2, (nuint)sizeof(Vector2));
    }

    /// <summary>Takes this frame's window size, which backdrops cover.</summary>
    public void BeginFrame(Screen screen)
    {
        screenW = screen.Width;
        screenH = screen.Height;
    }

    public void Draw(ref UiItem item)
    {
        switch (item.Component)
        {
            case Image im: DrawImage(im, ref item); break;
            case Slider sl: DrawSlider(sl, ref item); break;
            case Text tx: DrawText(tx, ref item); break;
        }
    }

    private Rectangle ToWindow(in UiItem item, Rect r)
    {
        var topLeft = item.Layout.CanvasToWindow(new Vector2(r.X, r.YMax));
        return new Rectangle(topLeft.X, topLeft.Y, r.Width * item.Layout.Scale, r.Height * item.Layout.Scale);
    }

    private void DrawImage(Image im, ref UiItem item)
    {
        if (im.backdrop.a > 0f)
            Raylib.DrawRectangle(0, 0, (int)MathF.Ceiling(screenW), (int)MathF.Ceiling(screenH),
                ToRl(im.backdrop, item.Alpha));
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
            var tex = textures.TextureOf(s);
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
                Raylib.DrawRectangleRounded(edge, roundness, 12,
                    ToRl(color * new Color(0.55f, 0.55f, 0.55f), item.Alpha));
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

    /// <summary>Whether the image shows its raised edge now: a whole face, not held down, pressable if a button.
    /// </summary>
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
        if (im.sprite is { } s) texId = textures.TextureOf(s).Id;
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
        var trackW = MathF.Max(r.Width - 2f * inset, 0f);
        var track = new Rect(r.X + inset, r.Y + (r.Height - trackH) * 0.5f, trackW, trackH);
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
        var wrapBase = boxed && tx.wrap ? r.Width * item.Layout.Scale * font.BaseSize / size : 0f;
        tx.Layout.Ensure(tx.text, wrapBase, font);
        if (boxed && !tx.wrap && tx.shrinkToFit)
        {
            var room = r.Width * item.Layout.Scale;
            var wide = tx.Layout.MaxWidth * size / font.BaseSize;
            if (wide > room) size *= room / wide;
        }
        if (boxed)
        {
            var box = ToWindow(item, r);
            font.DrawLines(tx.Layout, new Vector2(box.X, box.Y), new Vector2(box.Width, box.Height), size,
                tx.alignment, color);
        }
        else
        {
            font.DrawLines(tx.Layout, item.Layout.CanvasToWindow(item.Anchor), Vector2.Zero, size, tx.alignment, color);
        }
    }

    public void Dispose()
    {
        System.Runtime.InteropServices.NativeMemory.Free(fan);
        fan = null;
    }
}
