using System.Numerics;
using Raylib_cs;
using static Plummet.Engine.RaylibDraw;
using RColor = Raylib_cs.Color;

namespace Plummet.Engine;

/// <summary>
/// Draws the world through the main camera: sprites (nine-sliced when they have a border), trails, particles and
/// text meshes, at screen height / (2 × orthographic size) pixels per unit. What lies wholly outside the window
/// is skipped.
/// </summary>
internal sealed class WorldDrawer
{
    private readonly TextureStore textures;
    private readonly FontAtlas font;
    /// <summary>What particles without a sprite of their own show.</summary>
    private readonly Sprite softDot;

    // This frame's view of the world.
    private float ppu = 1f;
    private Vector2 camPos;
    private float screenW;
    private float screenH;

    public WorldDrawer(TextureStore textures, FontAtlas font)
    {
        this.textures = textures;
        this.font = font;
        softDot = new Sprite("particle", 32, 32, 32f);
        softDot.Fill((x, y) =>
        {
            var d = Vector2.Distance(new(x + 0.5f, y + 0.5f), new(16f, 16f)) / 16f;
            var a = Math.Clamp(1f - d, 0f, 1f);
            return new Color(1f, 1f, 1f, a * a * (3f - 2f * a));
        });
    }

    /// <summary>Takes this frame's view from the main camera (a default one without) and clears the window to
    /// the camera's background.</summary>
    public void BeginFrame(Runtime runtime)
    {
        screenW = runtime.Screen.Width;
        screenH = runtime.Screen.Height;
        var cam = runtime.MainCamera;
        if (cam is { IsDestroyed: false })
        {
            Raylib.ClearBackground(ToRl(cam.backgroundColor, 1f));
            ppu = screenH / (2f * MathF.Max(cam.orthographicSize, 1e-4f));
            var p = cam.Transform.Position;
            camPos = new Vector2(p.X, p.Y) - (cam.hideShake ? cam.shakeOffset : Vector2.Zero);
        }
        else
        {
            Raylib.ClearBackground(RColor.Black);
            ppu = screenH / 10f;
            camPos = Vector2.Zero;
        }
    }

    public void Draw(ref WorldItem item, double now)
    {
        switch (item.Component)
        {
            case SpriteRenderer sr: DrawSprite(sr, ref item); break;
            case TrailRenderer tr: DrawTrail(tr, ref item, now); break;
            case ParticleSystem ps: DrawParticles(ps, ref item); break;
            case TextMesh tm: DrawTextMesh(tm, ref item); break;
        }
    }

    /// <summary>Whether everything within <paramref name="reach"/> pixels of a point lies outside the window.</summary>
    private bool OffScreen(Vector2 at, float reach) =>
        at.X + reach < 0f || at.X - reach > screenW || at.Y + reach < 0f || at.Y - reach > screenH;

    private Vector2 WorldToScreen(Vector2 w) =>
        new(screenW * 0.5f + (w.X - camPos.X) * ppu, screenH * 0.5f - (w.Y - camPos.Y) * ppu);

    /// <summary>A mark, unturned, at its place in the world.</summary>
    public void DrawMark(WorldMark mark)
    {
        if (!mark.Shown || mark.Sprite is not { } s) return;
        var w = mark.Size * ppu;
        var h = w * s.Size.Y / MathF.Max(s.Size.X, 1e-6f);
        var at = WorldToScreen(mark.Position);
        if (w < 0.01f || OffScreen(at, MathF.Max(w, h))) return;
        Raylib.DrawTexturePro(textures.TextureOf(s), new Rectangle(0, 0, s.Width, s.Height),
            new Rectangle(at.X, at.Y, w, h), new Vector2(w * 0.5f, h * 0.5f), 0f, ToRl(mark.Color, 1f));
    }

    private void DrawSprite(SpriteRenderer sr, ref WorldItem item)
    {
        var s = sr.sprite!;
        var tex = textures.TextureOf(s);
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
    private void DrawSliced(Texture2D tex, Sprite s, Vector2 at, Vector2 origin, float w, float h, float rotation,
        RColor tint)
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

    private void DrawParticles(ParticleSystem ps, ref WorldItem item)
    {
        var live = ps.Live;
        if (live.Length == 0) return;
        var s = ps.sprite ?? softDot;
        var tex = textures.TextureOf(s);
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
            var dest = new Rectangle(at.X - size * 0.5f, at.Y - size * 0.5f, size, size);
            Raylib.DrawTexturePro(tex, src, dest, Vector2.Zero, 0f, ToRl(p.Color, alpha));
        }
    }

    private void DrawTextMesh(TextMesh tm, ref WorldItem item)
    {
        var size = tm.characterSize * ppu * item.Scale.Y;
        if (size < 1f || tm.text.Length == 0) return;
        tm.Layout.Ensure(tm.text, 0f, font);
        var at = WorldToScreen(item.Position);
        font.DrawLines(tm.Layout, at, Vector2.Zero, size, tm.anchor, ToRl(tm.color, item.Alpha));
    }
}
