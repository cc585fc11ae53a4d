using System.Numerics;
using Plummet.Engine;

namespace Plummet.Content;

/// <summary>The game's pictures, drawn in code at start-up. Shapes are white or light grey where a theme tints
/// them (ball, platforms, coins), and keep their own colours where they must stay recognisable.</summary>
public sealed class Art
{
    private static readonly Color W = Color.White;

    public Sprite Ball { get; } = Flipped(MakeBall());
    public Sprite Platform { get; } = Sprite.RoundedRect("platform", 128, 40, 14f, W, 128f);
    public Sprite Border { get; } = Sprite.RoundedRect("border", 32, 32, 6f, W, 32f);
    /// <summary>A light disc a little larger than the ball, drawn under it in a tone that stands out from the
    /// background: whatever the theme's accent, the ball's outer edge reads.</summary>
    public Sprite BallRim { get; } = MakeBallRim();
    /// <summary>In the shaft a coin is about two thirds of the ball across, so the ball is never one disc among
    /// many.</summary>
    public Sprite Coin { get; } = MakeCoin(64, 64f / CoinDiameter);
    public Sprite CoinIcon { get; } = MakeCoin(64, 64f);
    /// <summary>The white shine on a coin in the shaft, over the tinted face.</summary>
    public Sprite CoinGlint { get; } = MakeCoinGlint(64, 64f / CoinDiameter);

    /// <summary>World units across a coin's picture (its pick-up circle stays 1 unit across).</summary>
    public const float CoinDiameter = 0.7f;
    /// <summary>World units across the ball's rim, against the ball's 1.</summary>
    public const float RimDiameter = 1.26f;
    /// <summary>World units across the solid part of the rim; a soft glow runs on to
    /// <see cref="RimDiameter"/>.</summary>
    public const float RimSolidDiameter = 1.18f;
    public Sprite Dot { get; } = Sprite.Circle("dot", 32, W, 32f);
    public Sprite Spark { get; } = MakeSpark();
    public Sprite Turbo { get; } = Flipped(MakeTurbo());
    public Sprite Magnet { get; } = Flipped(MakeMagnet());
    public Sprite Multiplier { get; } = Flipped(MakeMultiplier());
    public Sprite Rocket { get; } = Flipped(MakeRocket());
    public Sprite FinishTile { get; } = Sprite.RoundedRect("finish", 64, 64, 6f, W, 64f);
    public Sprite Gift { get; } = Flipped(MakeGift());
    public Sprite Finger { get; } = Flipped(MakeFinger());
    public Sprite Pause { get; } = MakePause();
    public Sprite Star { get; } = Flipped(MakeStar("star", 64, W));
    public Sprite Tick { get; } = Flipped(MakeTick());
    /// <summary>A ring of little stars: the sparkle of a purchase.</summary>
    public Sprite Burst { get; } = MakeBurst();
    public Sprite Lock { get; } = Flipped(MakeLock());
    /// <summary>A thin ring: countdowns and power-up timers empty it with a radial fill.</summary>
    public Sprite Ring { get; } = new Sprite("ring", 128, 128, 128f).FillRing(64f, 64f, 63f, 52f, W);

    /// <summary>The shapes below are drawn with y up, as in the world; images store rows from the top.</summary>
    public static Sprite Flipped(Sprite src)
    {
        var s = new Sprite(src.name, src.Width, src.Height, src.PixelsPerUnit, src.Pivot);
        for (var y = 0; y < src.Height; y++)
            for (var x = 0; x < src.Width; x++)
                s.SetPixel(x, src.Height - 1 - y, src.GetPixel(x, y));
        s.Apply();
        return s;
    }

    private static Sprite MakeBall()
    {
        // White with a soft highlight and rim, so the theme's tint keeps some depth.
        var s = new Sprite("ball", 128, 128, 128f);
        s.Fill((x, y) =>
        {
            float dx = x - 63.5f, dy = y - 63.5f;
            var d = MathF.Sqrt(dx * dx + dy * dy);
            if (d > 63.5f) return Color.Clear;
            var edge = Math.Clamp(63.5f - d, 0f, 1f);
            float hx = x - 44f, hy = y - 84f;
            var light = 0.78f + 0.22f * MathF.Exp(-(hx * hx + hy * hy) / 700f);
            var rim = d > 56f ? 0.85f : 1f;
            var v = light * rim;
            return new Color(v, v, v, edge);
        });
        return s;
    }

    private static Sprite MakeBallRim()
    {
        const int size = 128;
        var s = new Sprite("ballRim", size, size, size / RimDiameter);
        var c = (size - 1) / 2f;
        var solid = size * 0.5f * RimSolidDiameter / RimDiameter;
        s.Fill((x, y) =>
        {
            float dx = x - c, dy = y - c;
            var d = MathF.Sqrt(dx * dx + dy * dy);
            if (d <= solid) return W;
            var t = (d - solid) / (size * 0.5f - solid); // 0 at the solid edge, 1 at the sprite's edge
            if (t >= 1f) return Color.Clear;
            var glow = 0.45f * (1f - t) * (1f - t);
            return new Color(1f, 1f, 1f, Math.Max(glow, Math.Clamp(1f - (d - solid), 0f, 1f)));
        });
        return s;
    }

    /// <summary>A coin: a darker milled rim, a raised face with an inner groove and an upright mark.</summary>
    private static Sprite MakeCoin(int size, float ppu)
    {
        var s = new Sprite("coin", size, size, ppu);
        var c = size / 2f;
        s.FillCircle(c, c, c - 1, new Color(0.62f, 0.62f, 0.62f));
        // Milling: short notches round the rim.
        for (var i = 0; i < 24; i++)
        {
            var a = i * MathF.PI / 12f;
            var (sin, cos) = MathF.SinCos(a);
            s.DrawLine(c + cos * (c - 4), c + sin * (c - 4), c + cos * (c - 1.5f), c + sin * (c - 1.5f), 1.6f,
                new Color(0.48f, 0.48f, 0.48f));
        }
        s.FillCircle(c, c, c * 0.8f, new Color(0.92f, 0.92f, 0.92f));
        s.FillRing(c, c, c * 0.66f, c * 0.6f, new Color(0.7f, 0.7f, 0.7f));
        s.FillCircle(c, c, c * 0.6f, W);
        s.FillRoundedRect(c - size * 0.07f, c - size * 0.2f, size * 0.14f, size * 0.4f, size * 0.05f,
            new Color(0.7f, 0.7f, 0.7f));
        return s;
    }

    /// <summary>A crescent of light on the coin's upper left and a small star of shine; white, drawn
    /// untinted.</summary>
    private static Sprite MakeCoinGlint(int size, float ppu)
    {
        var s = new Sprite("coinGlint", size, size, ppu);
        var c = size / 2f;
        s.Fill((x, y) =>
        {
            // Rows are stored from the top: the upper left is small x, small y.
            float dx = x - c, dy = y - c;
            var d = MathF.Sqrt(dx * dx + dy * dy);
            var band = 1f - MathF.Abs(d - c * 0.72f) / (c * 0.07f);
            var side = Math.Clamp(-(dx + dy) / (c * 0.9f), 0f, 1f);
            var a = Math.Clamp(band, 0f, 1f) * side * 0.85f;
            float sx = x - c * 0.62f, sy = y - c * 0.58f;
            var star = MathF.Exp(-(sx * sx + sy * sy) / (c * 0.02f))
                + 0.8f * MathF.Exp(-(sx * sx * 12f + sy * sy * 0.4f) / (c * 0.4f))
                + 0.8f * MathF.Exp(-(sx * sx * 0.4f + sy * sy * 12f) / (c * 0.4f));
            return new Color(1f, 1f, 1f, Math.Clamp(Math.Max(a, star), 0f, 1f));
        });
        return s;
    }

    private static Sprite MakeSpark()
    {
        var s = new Sprite("spark", 32, 32, 32f);
        s.Fill((x, y) =>
        {
            float dx = x - 15.5f, dy = y - 15.5f;
            var a = MathF.Exp(-(dx * dx + dy * dy) / 40f);
            return new Color(1, 1, 1, a);
        });
        return s;
    }

    private static Sprite MakeTurbo()
    {
        // An orange disc with a white downward double chevron: dive.
        var s = new Sprite("turbo", 96, 96, 96f);
        s.FillCircle(48, 48, 46, new Color(1f, 0.45f, 0.1f));
        s.FillCircle(48, 48, 40, new Color(1f, 0.6f, 0.15f));
        for (var k = 0; k < 2; k++)
        {
            var y = 62 - k * 22;
            s.DrawLine(26, y, 48, y - 16, 8, W);
            s.DrawLine(48, y - 16, 70, y, 8, W);
        }
        return s;
    }

    private static Sprite MakeMagnet()
    {
        // A blue disc with a red-tipped horseshoe.
        var s = new Sprite("magnet", 96, 96, 96f);
        s.FillCircle(48, 48, 46, new Color(0.15f, 0.45f, 1f));
        s.FillRing(48, 44, 26, 12, new Color(0.92f, 0.2f, 0.25f));
        s.FillRect(22, 44, 14, 30, new Color(0.92f, 0.2f, 0.25f));
        s.FillRect(60, 44, 14, 30, new Color(0.92f, 0.2f, 0.25f));
        s.FillRect(22, 64, 14, 10, W);
        s.FillRect(60, 64, 14, 10, W);
        s.FillRect(36, 44, 24, 30, new Color(0.15f, 0.45f, 1f));
        return s;
    }

    private static Sprite MakeMultiplier()
    {
        // A purple disc with "x2" drawn as strokes.
        var s = new Sprite("multiplier", 96, 96, 96f);
        s.FillCircle(48, 48, 46, new Color(0.62f, 0.25f, 0.95f));
        s.DrawLine(18, 34, 40, 62, 7, W);
        s.DrawLine(18, 62, 40, 34, 7, W);
        s.DrawLine(50, 62, 74, 62, 6, W);
        s.DrawLine(74, 62, 74, 49, 6, W);
        s.DrawLine(74, 49, 50, 49, 6, W);
        s.DrawLine(50, 49, 50, 34, 6, W);
        s.DrawLine(50, 34, 76, 34, 6, W);
        return s;
    }

    private static Sprite MakeRocket()
    {
        // Points up (+y), which is the direction it flies.
        // Drawn a little larger than its hit box (0.4 × 0.9), so it reads at a glance against a dark shaft.
        var s = new Sprite("rocket", 48, 96, 72f);
        s.FillPolygon(new[] { new Vector2(24, 94), new Vector2(40, 62), new Vector2(8, 62) }, W);
        s.FillRoundedRect(10, 18, 28, 48, 8, W);
        s.FillPolygon(new[] { new Vector2(10, 34), new Vector2(0, 12), new Vector2(10, 18) },
            new Color(0.8f, 0.8f, 0.8f));
        s.FillPolygon(new[] { new Vector2(38, 34), new Vector2(48, 12), new Vector2(38, 18) },
            new Color(0.8f, 0.8f, 0.8f));
        s.FillCircle(24, 50, 6, new Color(0.2f, 0.2f, 0.25f));
        return s;
    }

    private static Sprite MakeGift()
    {
        var s = new Sprite("gift", 96, 96, 96f);
        var red = new Color(0.9f, 0.22f, 0.3f);
        s.FillRoundedRect(12, 6, 72, 58, 8, red);
        s.FillRoundedRect(6, 56, 84, 22, 6, new Color(0.97f, 0.3f, 0.38f));
        s.FillRect(42, 6, 12, 72, UiKit.Gold);
        s.FillEllipse(34, 84, 14, 9, UiKit.Gold);
        s.FillEllipse(62, 84, 14, 9, UiKit.Gold);
        return s;
    }

    private static Sprite MakeFinger()
    {
        var s = new Sprite("finger", 96, 128, 96f);
        var skin = new Color(0.98f, 0.85f, 0.72f);
        s.FillRoundedRect(36, 40, 24, 84, 12, skin);
        s.FillRoundedRect(18, 4, 64, 60, 22, skin);
        s.FillRoundedRect(40, 100, 16, 18, 6, new Color(1f, 0.95f, 0.9f));
        return s;
    }

    private static Sprite MakePause()
    {
        var s = new Sprite("pause", 64, 64, 64f);
        s.FillRoundedRect(14, 10, 12, 44, 4, W);
        s.FillRoundedRect(38, 10, 12, 44, 4, W);
        return s;
    }

    public static Sprite MakeStar(string name, int size, Color c)
    {
        var s = new Sprite(name, size, size, size);
        var pts = new Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            var a = MathF.PI / 2 + i * MathF.PI / 5;
            var r = (i % 2 == 0 ? 0.48f : 0.2f) * size;
            pts[i] = new Vector2(size / 2f + r * MathF.Cos(a), size / 2f + r * MathF.Sin(a));
        }
        s.FillPolygon(pts, c);
        return s;
    }

    private static Sprite MakeBurst()
    {
        var s = new Sprite("burst", 128, 128, 128f);
        var star = MakeStar("burstStar", 24, W);
        for (var i = 0; i < 8; i++)
        {
            var (sin, cos) = MathF.SinCos(i * MathF.PI / 4f);
            int ox = (int)(64f + cos * 48f) - 12, oy = (int)(64f + sin * 48f) - 12;
            for (var y = 0; y < 24; y++)
                for (var x = 0; x < 24; x++)
                {
                    var c = star.GetPixel(x, y);
                    if (c.a > 0f) s.SetPixel(ox + x, oy + y, c);
                }
        }
        s.Apply();
        return s;
    }

    private static Sprite MakeTick()
    {
        var s = new Sprite("tick", 64, 64, 64f);
        s.FillCircle(32, 32, 31, UiKit.Good);
        s.DrawLine(16, 33, 28, 21, 7, W);
        s.DrawLine(28, 21, 48, 45, 7, W);
        return s;
    }

    private static Sprite MakeLock()
    {
        var s = new Sprite("lock", 64, 64, 64f);
        s.FillRing(32, 40, 16, 9, new Color(0.85f, 0.85f, 0.9f));
        s.FillRoundedRect(12, 6, 40, 34, 6, new Color(0.85f, 0.85f, 0.9f));
        s.FillCircle(32, 24, 5, new Color(0.25f, 0.25f, 0.3f));
        return s;
    }
}
