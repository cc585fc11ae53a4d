using System.Numerics;
using Plummet.Engine;
using Plummet.Game;

namespace Plummet.Content;

/// <summary>
/// The 49 ball skins of the shop, drawn in code. Every design is painted in white and greys, then lit as a sphere
/// (light from the upper left, a soft rim), so the theme's accent tint colours it and the design still reads at
/// 64 pixels. Skin 0 is the plain ball of <see cref="Art"/>.
/// </summary>
public static class BallSkins
{
    public const int Size = 128;

    // The design's tones. Dark parts stay well above black so a tinted ball never sinks into the background.
    private const float W = 1f, L = 0.8f, M = 0.58f, D = 0.34f;

    private static readonly Lazy<Sprite[]> all = new(Make);

    /// <summary>The 49 skins by ball number; made once per process.</summary>
    public static IReadOnlyList<Sprite> All => all.Value;

    private static Sprite[] Make()
    {
        var designs = Designs();
        var skins = new Sprite[GameController.BallCount];
        skins[0] = Assets.Art.Ball;
        for (var i = 1; i < skins.Length; i++)
        {
            var design = designs[i - 1];
            skins[i] = Sprite.Deferred("ball" + GameController.Decimal(i), Size, Size, Size, null, into =>
            {
                var pad = new Pad();
                design(pad);
                pad.Light(into);
            });
        }
        return skins;
    }

    /// <summary>Painting them all takes about a third of a second: start-up needs only the ball in play, which is
    /// painted when first drawn. A host that draws calls this at start-up, so that the rest are painted off the main
    /// thread long before the shop can be opened; a host that never draws never paints them.</summary>
    public static void PaintAhead()
    {
        var rest = all.Value[1..];
        Task.Run(() =>
        {
            foreach (var s in rest) s.EnsurePainted();
        });
    }

    /// <summary>Balls 1 to 48, in shop order.</summary>
    private static Action<Pad>[] Designs() =>
    [
        // 1 stripes round the ball
        p => p.Surface(n => Band(Lat(n), 7) ? W : M),
        // 2 beach ball: six wedges seen from a little above, with a white cap
        p => p.Surface(n => { var t = Tilt(n, 0.55f); return t.Y > 0.9f ? W : Band(Lon(t), 6) ? W : D; }),
        // 3 slanted stripes
        p => p.Surface(n => Band(Lat(Spin(n, 0.8f)), 9) ? W : M),
        // 4 one dark belt with fine edges
        p => p.Surface(n => MathF.Abs(n.Y) < 0.22f ? D : MathF.Abs(n.Y) < 0.3f ? W : MathF.Abs(n.Y) < 0.36f ? M : W),
        // 5 target rings
        p => p.Surface(n => { var r = MathF.Sqrt(n.X * n.X + n.Y * n.Y); return ((int)(r * 4.5f) & 1) == 0 ? W : D; }),
        // 6 polka dots
        p => { var dots = Fibonacci(18); p.Surface(n => Nearest(n, dots) < 0.3f ? D : W); },
        // 7 one big star
        p => p.Star(0f, 0f, 0.78f, 0.34f, 5, D),
        // 8 a sky of little stars
        p =>
        {
            p.Fill(M);
            foreach (var (x, y, r) in new[] { (-0.45f, 0.4f, 0.24f), (0.38f, 0.5f, 0.18f), (0.1f, -0.05f, 0.28f),
                    (-0.4f, -0.45f, 0.2f), (0.5f, -0.4f, 0.16f), (-0.05f, 0.72f, 0.12f), (0.78f, 0.08f, 0.11f),
                    (-0.78f, 0f, 0.11f), (0.05f, -0.72f, 0.13f) })
                p.Star(x, y, r, r * 0.42f, 5, W);
        },
        // 9 checkers
        p => p.Surface(n => ((Cell(Lon(n), 8) + Cell(Lat(n), 6)) & 1) == 0 ? W : D),
        // 10 swirl
        p => p.Flat((x, y) => MathF.Sin(MathF.Atan2(y, x) * 2f + MathF.Sqrt(x * x + y * y) * 9f) > 0f ? W : M),
        // 11 smiling face
        p =>
        {
            p.Ellipse(-0.3f, 0.22f, 0.11f, 0.17f, D);
            p.Ellipse(0.3f, 0.22f, 0.11f, 0.17f, D);
            p.Arc(0f, 0.05f, 0.5f, 200f, 340f, 0.12f, D);
        },
        // 12 ringed planet: a slanted ring with a gap, a shadow under it
        p => p.Surface(n =>
        {
            var y = Spin(n, -0.45f).Y;
            if (MathF.Abs(y) < 0.16f) return MathF.Abs(y) < 0.03f ? M : MathF.Abs(y) < 0.11f ? D : W;
            return y > 0f ? W : y > -0.3f ? M : L;
        }),
        // 13 eye
        p =>
        {
            p.Circle(0.05f, 0.05f, 0.52f, M);
            p.Circle(0.05f, 0.05f, 0.3f, D);
            p.Circle(-0.1f, 0.2f, 0.1f, W);
            p.Ring(0.05f, 0.05f, 0.52f, 0.46f, D);
        },
        // 14 gas giant: uneven bands and a storm
        p =>
        {
            p.Surface(n =>
            {
                var y = Lat(n) + 0.05f * MathF.Sin(Lon(n) * 5f);
                return y > 0.9f ? L : y > 0.5f ? W : y > 0.2f ? M : y > -0.1f ? W : y > -0.45f ? L : y > -0.75f ? M : W;
            });
            p.Ellipse(0.25f, -0.3f, 0.26f, 0.13f, D);
            p.Ellipse(0.25f, -0.3f, 0.14f, 0.06f, L);
        },
        // 15 light to shade in steps, top to bottom
        p => p.Surface(n => D + (W - D) * MathF.Min(1f, MathF.Floor((n.Y + 1f) * 3f) / 5f)),
        // 16 basketball seams
        p =>
        {
            p.Fill(L);
            p.Surface(n => MathF.Abs(n.X) < 0.06f || MathF.Abs(n.Y) < 0.06f
                           || MathF.Abs(MathF.Abs(n.X) - 0.7f - 0.2f * n.Y * n.Y) < 0.06f
                ? D
                : float.NaN);
        },
        // 17 tennis ball seam
        p =>
        {
            p.Fill(M);
            p.Surface(n => MathF.Abs(Lat(n) - 0.55f * MathF.Sin(2f * Lon(n))) < 0.12f ? W : float.NaN);
        },
        // 18 football patches
        p =>
        {
            var patches = Icosahedron();
            p.Surface(n =>
            {
                var (d1, d2) = TwoNearest(n, patches);
                if (d1 < 0.36f) return D;
                return d2 - d1 < 0.05f ? M : W;
            });
        },
        // 19 number eight ball
        p =>
        {
            p.Fill(D);
            p.Circle(0f, 0.1f, 0.42f, W);
            p.Ring(0f, 0.27f, 0.13f, 0.06f, D);
            p.Ring(0f, -0.05f, 0.16f, 0.08f, D);
        },
        // 20 yin and yang
        p =>
        {
            p.Flat((x, y) => x < 0f ? W : D);
            p.Circle(0f, 0.5f, 0.5f, D);
            p.Circle(0f, -0.5f, 0.5f, W);
            p.Circle(0f, 0.5f, 0.15f, W);
            p.Circle(0f, -0.5f, 0.15f, D);
        },
        // 21 heart
        p =>
        {
            p.Circle(-0.25f, 0.16f, 0.3f, D);
            p.Circle(0.25f, 0.16f, 0.3f, D);
            p.Polygon(D, (-0.53f, 0.08f), (0.53f, 0.08f), (0f, -0.6f));
        },
        // 22 bold cross
        p =>
        {
            p.Rect(-0.2f, -0.62f, 0.4f, 1.24f, 0.06f, D);
            p.Rect(-0.62f, -0.2f, 1.24f, 0.4f, 0.06f, D);
        },
        // 23 lightning bolt
        p => p.Polygon(D, (0.12f, 0.82f), (-0.42f, -0.05f), (-0.02f, -0.05f), (-0.18f, -0.82f), (0.42f, 0.12f),
            (0.02f, 0.12f)),
        // 24 night: a crescent and two stars
        p =>
        {
            p.Fill(D);
            p.Circle(-0.08f, 0.05f, 0.52f, W);
            p.Circle(0.14f, 0.15f, 0.45f, D);
            p.Star(0.52f, -0.35f, 0.14f, 0.06f, 5, W);
            p.Star(0.45f, 0.5f, 0.1f, 0.04f, 5, L);
        },
        // 25 cratered moon
        p =>
        {
            p.Fill(L);
            foreach (var (x, y, r) in new[] { (-0.35f, 0.35f, 0.22f), (0.35f, -0.2f, 0.28f), (-0.3f, -0.45f, 0.14f),
                    (0.4f, 0.5f, 0.12f), (0.02f, 0.02f, 0.1f), (-0.7f, -0.05f, 0.1f) })
            {
                p.Circle(x, y, r, M);
                p.Circle(x + r * 0.15f, y - r * 0.15f, r * 0.78f, D + 0.12f);
            }
        },
        // 26 a world of continents
        p => p.Surface(n => Noise(n * 2.2f + new Vector3(3.1f, 0.7f, 1.9f)) > 0.52f ? W : M),
        // 27 zigzag belt
        p => p.Surface(n =>
        {
            var zig = MathF.Abs(Fract(Lon(n) * 8f / MathF.PI) * 2f - 1f) * 0.32f - 0.16f;
            var y = n.Y - zig;
            return MathF.Abs(y) < 0.14f ? D : MathF.Abs(y - 0.36f) < 0.06f || MathF.Abs(y + 0.36f) < 0.06f ? M : W;
        }),
        // 28 waves
        p => p.Surface(n => MathF.Sin((n.Y + 0.13f * MathF.Sin(Lon(n) * 5f)) * 13f) > 0f ? W : M),
        // 29 globe grid
        p => p.Surface(n =>
        {
            var lon = Lon(n) / (MathF.PI / 6f);
            var lat = Lat(n) / (MathF.PI / 8f);
            var onLine = MathF.Abs(lon - MathF.Round(lon)) < 0.09f / MathF.Max(0.25f, MathF.Sqrt(1f - n.Y * n.Y))
                || MathF.Abs(lat - MathF.Round(lat)) < 0.12f;
            return onLine ? D : W;
        }),
        // 30 honeycomb
        p => p.Flat((x, y) => HexEdge(x * 4.2f, y * 4.2f) < 0.12f ? D : L),
        // 31 cut gem seen from above
        p =>
        {
            for (var i = 0; i < 8; i++)
            {
                float a0 = i * MathF.PI / 4f, a1 = (i + 1) * MathF.PI / 4f;
                p.Polygon(i % 2 == 0 ? W : M, (0f, 0f), (MathF.Cos(a0) * 1.1f, MathF.Sin(a0) * 1.1f),
                    (MathF.Cos(a1) * 1.1f, MathF.Sin(a1) * 1.1f));
            }
            p.Polygon(L, Enumerable.Range(0, 8)
                .Select(i => (MathF.Cos(i * MathF.PI / 4f + MathF.PI / 8f) * 0.42f,
                    MathF.Sin(i * MathF.PI / 4f + MathF.PI / 8f) * 0.42f))
                .ToArray());
        },
        // 32 sleepy face
        p =>
        {
            p.Arc(-0.3f, 0.25f, 0.16f, 200f, 340f, 0.08f, D);
            p.Arc(0.3f, 0.25f, 0.16f, 200f, 340f, 0.08f, D);
            p.Ellipse(0f, -0.32f, 0.12f, 0.09f, D);
            p.Line(0.42f, 0.72f, 0.6f, 0.72f, 0.06f, M);
            p.Line(0.6f, 0.72f, 0.42f, 0.55f, 0.06f, M);
            p.Line(0.42f, 0.55f, 0.6f, 0.55f, 0.06f, M);
        },
        // 33 surprised face
        p =>
        {
            p.Fill(L);
            p.Circle(-0.3f, 0.22f, 0.19f, W);
            p.Ring(-0.3f, 0.22f, 0.19f, 0.14f, D);
            p.Circle(-0.28f, 0.19f, 0.08f, D);
            p.Circle(0.3f, 0.22f, 0.19f, W);
            p.Ring(0.3f, 0.22f, 0.19f, 0.14f, D);
            p.Circle(0.32f, 0.19f, 0.08f, D);
            p.Ellipse(0f, -0.38f, 0.15f, 0.19f, D);
        },
        // 34 cat face
        p =>
        {
            p.Polygon(D, (-0.68f, 0.36f), (-0.5f, 0.82f), (-0.22f, 0.6f));
            p.Polygon(D, (0.68f, 0.36f), (0.5f, 0.82f), (0.22f, 0.6f));
            p.Ellipse(-0.3f, 0.12f, 0.13f, 0.17f, D);
            p.Ellipse(0.3f, 0.12f, 0.13f, 0.17f, D);
            p.Ellipse(-0.3f, 0.12f, 0.035f, 0.13f, W);
            p.Ellipse(0.3f, 0.12f, 0.035f, 0.13f, W);
            p.Polygon(M, (-0.09f, -0.14f), (0.09f, -0.14f), (0f, -0.25f));
            foreach (var s in new[] { -1f, 1f })
            {
                p.Line(s * 0.2f, -0.22f, s * 0.72f, -0.14f, 0.035f, M);
                p.Line(s * 0.2f, -0.28f, s * 0.72f, -0.34f, 0.035f, M);
            }
        },
        // 35 split in two
        p => p.Flat((x, y) => x + y > 0.08f ? W : x + y > -0.08f ? M : D),
        // 36 snowflake
        p =>
        {
            p.Fill(M);
            for (var i = 0; i < 6; i++)
            {
                var a = i * MathF.PI / 3f + MathF.PI / 2f;
                var (c, s) = (MathF.Cos(a), MathF.Sin(a));
                p.Line(0f, 0f, c * 0.72f, s * 0.72f, 0.09f, W);
                foreach (var k in new[] { 0.35f, 0.55f })
                    foreach (var side in new[] { -0.55f, 0.55f })
                    {
                        var b = a + side;
                        p.Line(c * k, s * k, c * k + MathF.Cos(b) * 0.2f, s * k + MathF.Sin(b) * 0.2f, 0.07f, W);
                    }
            }
        },
        // 37 flower
        p =>
        {
            p.Fill(L);
            for (var i = 0; i < 6; i++)
            {
                var a = i * MathF.PI / 3f;
                p.Circle(MathF.Cos(a) * 0.4f, MathF.Sin(a) * 0.4f, 0.27f, W);
                p.Ring(MathF.Cos(a) * 0.4f, MathF.Sin(a) * 0.4f, 0.27f, 0.23f, M);
            }
            p.Circle(0f, 0f, 0.24f, D);
        },
        // 38 spiral galaxy
        p =>
        {
            p.Fill(D);
            p.Flat((x, y) =>
            {
                var r = MathF.Sqrt(x * x + y * y);
                var arm = MathF.Cos(2f * (MathF.Atan2(y, x) - MathF.Log(r + 0.05f) * 2.6f));
                var glow = MathF.Exp(-r * r * 7f);
                var v = Math.Clamp(MathF.Max(0f, arm) * MathF.Exp(-r * 1.5f) * 1.1f + glow, 0f, 1f);
                return D + (W - D) * v;
            });
        },
        // 39 marble veins
        p => p.Surface(n =>
        {
            var t = MathF.Abs(MathF.Sin((n.X + n.Y * 0.6f) * 5f + Noise(n * 2.5f) * 7f));
            return t < 0.16f ? M : t < 0.3f ? L : W;
        }),
        // 40 camouflage
        p => p.Surface(n =>
        {
            var a = Noise(n * 2.6f + new Vector3(7f, 1f, 3f));
            var b = Noise(n * 3.1f + new Vector3(1f, 9f, 4f));
            return a > 0.58f ? D : b > 0.55f ? M : L;
        }),
        // 41 crosshair
        p =>
        {
            p.Ring(0f, 0f, 0.64f, 0.56f, D);
            p.Ring(0f, 0f, 0.32f, 0.26f, D);
            p.Line(0f, 0.12f, 0f, 0.86f, 0.07f, D);
            p.Line(0f, -0.12f, 0f, -0.86f, 0.07f, D);
            p.Line(0.12f, 0f, 0.86f, 0f, 0.07f, D);
            p.Line(-0.12f, 0f, -0.86f, 0f, 0.07f, D);
            p.Circle(0f, 0f, 0.06f, D);
        },
        // 42 music note
        p =>
        {
            p.Fill(L);
            p.Ellipse(-0.18f, -0.38f, 0.24f, 0.17f, D);
            p.Rect(0.0f, -0.4f, 0.09f, 0.98f, 0f, D);
            p.Polygon(D, (0.09f, 0.58f), (0.09f, 0.34f), (0.45f, 0.12f), (0.42f, 0.32f));
        },
        // 43 robot face
        p =>
        {
            p.Fill(L);
            p.Rect(-0.62f, 0.02f, 1.24f, 0.4f, 0.18f, D);
            p.Circle(-0.3f, 0.22f, 0.1f, W);
            p.Circle(0.3f, 0.22f, 0.1f, W);
            for (var i = 0; i < 5; i++) p.Rect(-0.38f + i * 0.16f, -0.45f, 0.1f, 0.2f, 0.03f, M);
            p.Line(0f, 0.42f, 0f, 0.72f, 0.06f, M);
            p.Circle(0f, 0.76f, 0.08f, D);
        },
        // 44 watermelon stripes
        p => p.Surface(n =>
        {
            var w = Lon(n) * 7f / MathF.PI + 0.25f * MathF.Sin(n.Y * 9f);
            var f = Fract(w);
            return f < 0.38f ? D : f < 0.46f ? M : L;
        }),
        // 45 baseball: two facing seams with their stitches
        p => p.Surface(n =>
        {
            var seam = MathF.Abs(MathF.Abs(n.X) - 0.64f + 0.34f * n.Y * n.Y);
            if (seam < 0.022f) return M;
            if (seam > 0.045f && seam < 0.12f && Fract(n.Y * 7f) < 0.45f) return D;
            return W;
        }),
        // 46 dice face
        p =>
        {
            p.Rect(-0.62f, -0.62f, 1.24f, 1.24f, 0.22f, L);
            foreach (var (x, y) in new[] { (-0.32f, 0.32f), (0.32f, 0.32f), (0f, 0f), (-0.32f, -0.32f),
                    (0.32f, -0.32f) })
                p.Circle(x, y, 0.13f, D);
        },
        // 47 clock
        p =>
        {
            p.Ring(0f, 0f, 0.8f, 0.72f, D);
            for (var i = 0; i < 12; i++)
            {
                var a = i * MathF.PI / 6f;
                var len = i % 3 == 0 ? 0.5f : 0.58f;
                p.Line(MathF.Cos(a) * len, MathF.Sin(a) * len, MathF.Cos(a) * 0.66f, MathF.Sin(a) * 0.66f,
                    i % 3 == 0 ? 0.08f : 0.05f, M);
            }
            p.Line(0f, 0f, 0f, 0.48f, 0.09f, D);
            p.Line(0f, 0f, 0.32f, -0.14f, 0.09f, D);
            p.Circle(0f, 0f, 0.08f, D);
        },
        // 48 atom
        p =>
        {
            p.Fill(L);
            for (var i = 0; i < 3; i++) p.Orbit(i * MathF.PI / 3f, 0.72f, 0.25f, 0.06f, D);
            p.Circle(0f, 0f, 0.15f, D);
        },
    ];

    // ---- sphere coordinates ----

    private static float Lat(Vector3 n) => MathF.Asin(Math.Clamp(n.Y, -1f, 1f));
    private static float Lon(Vector3 n) => MathF.Atan2(n.X, n.Z);

    /// <summary>Whether a latitude falls in an even band of <paramref name="count"/> bands from pole to pole.</summary>
    private static bool Band(float lat, int count) => (Cell(lat + MathF.PI / 2f, count, MathF.PI) & 1) == 0;

    private static int Cell(float angle, int count, float span = 2f * MathF.PI) =>
        (int)MathF.Floor(angle / span * count + 1000f * count);

    private static float Fract(float v) => v - MathF.Floor(v);

    /// <summary>Turns the ball toward the viewer about the x axis, so a pole shows near the top.</summary>
    private static Vector3 Tilt(Vector3 n, float angle)
    {
        var (s, c) = MathF.SinCos(angle);
        return new Vector3(n.X, n.Y * c + n.Z * s, -n.Y * s + n.Z * c);
    }

    /// <summary>Turns the ball in the picture plane.</summary>
    private static Vector3 Spin(Vector3 n, float angle)
    {
        var (s, c) = MathF.SinCos(angle);
        return new Vector3(n.X * c - n.Y * s, n.X * s + n.Y * c, n.Z);
    }

    private static float Nearest(Vector3 n, Vector3[] points) => TwoNearest(n, points).d1;

    /// <summary>The angles to the nearest and the second nearest of the points.</summary>
    private static (float d1, float d2) TwoNearest(Vector3 n, Vector3[] points)
    {
        // The nearest point has the largest dot product; only the two winners need their angle.
        float c1 = -2f, c2 = -2f;
        foreach (var q in points)
        {
            var c = Vector3.Dot(n, q);
            if (c > c1) { c2 = c1; c1 = c; }
            else if (c > c2) c2 = c;
        }
        return (MathF.Acos(Math.Clamp(c1, -1f, 1f)), MathF.Acos(Math.Clamp(c2, -1f, 1f)));
    }

    private static Vector3[] Fibonacci(int count)
    {
        var pts = new Vector3[count];
        var golden = MathF.PI * (3f - MathF.Sqrt(5f));
        for (var i = 0; i < count; i++)
        {
            var y = 1f - 2f * (i + 0.5f) / count;
            var r = MathF.Sqrt(1f - y * y);
            pts[i] = new Vector3(MathF.Cos(golden * i) * r, y, MathF.Sin(golden * i) * r);
        }
        return pts;
    }

    private static Vector3[] Icosahedron()
    {
        var t = (1f + MathF.Sqrt(5f)) / 2f;
        Vector3[] v =
        [
            new(-1, t, 0), new(1, t, 0), new(-1, -t, 0), new(1, -t, 0),
            new(0, -1, t), new(0, 1, t), new(0, -1, -t), new(0, 1, -t),
            new(t, 0, -1), new(t, 0, 1), new(-t, 0, -1), new(-t, 0, 1),
        ];
        // Turned so that a patch faces the viewer.
        return v.Select(p => Tilt(Vector3.Normalize(p), 0.55f)).ToArray();
    }

    /// <summary>Distance to the nearest edge of a hexagonal tiling, in cell units.</summary>
    private static float HexEdge(float x, float y)
    {
        var s = new Vector2(1f, 1.7320508f);
        var a = new Vector2(x, y);
        var pa = Mod(a, s) - s * 0.5f;
        var pb = Mod(a - s * 0.5f, s) - s * 0.5f;
        var g = pa.LengthSquared() < pb.LengthSquared() ? pa : pb;
        g = Vector2.Abs(g);
        return 0.5f - MathF.Max(Vector2.Dot(g, Vector2.Normalize(s)), g.X);
    }

    private static Vector2 Mod(Vector2 a, Vector2 m) =>
        new(a.X - m.X * MathF.Floor(a.X / m.X), a.Y - m.Y * MathF.Floor(a.Y / m.Y));

    /// <summary>Smooth value noise in [0, 1], two octaves, fixed: every start paints the same skins.</summary>
    private static float Noise(Vector3 p) =>
        ValueNoise(p) * 0.65f + ValueNoise(p * 2.1f + new Vector3(5.2f, 1.3f, 7.7f)) * 0.35f;

    private static float ValueNoise(Vector3 p)
    {
        var i = new Vector3(MathF.Floor(p.X), MathF.Floor(p.Y), MathF.Floor(p.Z));
        var f = p - i;
        f = f * f * (new Vector3(3f) - 2f * f);
        float Corner(int dx, int dy, int dz) => Hash((int)i.X + dx, (int)i.Y + dy, (int)i.Z + dz);
        float Lerp(float a, float b, float t) => a + (b - a) * t;
        var x00 = Lerp(Corner(0, 0, 0), Corner(1, 0, 0), f.X);
        var x10 = Lerp(Corner(0, 1, 0), Corner(1, 1, 0), f.X);
        var x01 = Lerp(Corner(0, 0, 1), Corner(1, 0, 1), f.X);
        var x11 = Lerp(Corner(0, 1, 1), Corner(1, 1, 1), f.X);
        return Lerp(Lerp(x00, x10, f.Y), Lerp(x01, x11, f.Y), f.Z);
    }

    private static float Hash(int x, int y, int z)
    {
        var h = (uint)(x * 374761393 + y * 668265263 + z * 1274126177);
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xFFFFFF) / (float)0xFFFFFF;
    }

    /// <summary>
    /// A design being painted: a square of greys in unit coordinates (−1 to 1 across the ball, y up), white to
    /// begin with. <see cref="Light"/> then cuts the disc and shades it as a sphere.
    /// </summary>
    private sealed class Pad
    {
        private readonly Sprite s = new("pad", Size, Size, Size);

        public Pad() => s.Clear(Color.White);

        private static Color G(float v) => new(v, v, v);
        private static float Px(float u) => Size * 0.5f + u * Size * 0.5f;
        private static float Len(float u) => u * Size * 0.5f;

        public void Fill(float grey) => s.Clear(G(grey));

        /// <summary>Paints from a function of the sphere's surface normal, sampled four times per pixel so edges
        /// stay smooth. NaN leaves a sample as it was.</summary>
        public void Surface(Func<Vector3, float> grey) => Sampled((x, y) =>
        {
            var r2 = x * x + y * y;
            var n = r2 >= 0.998f ? new Vector3(x, y, 0f) / MathF.Sqrt(r2) * 0.999f : new Vector3(x, y, 0f);
            n.Z = MathF.Sqrt(MathF.Max(0f, 1f - n.X * n.X - n.Y * n.Y));
            return grey(n);
        });

        /// <summary>Paints from a function of the flat picture position.</summary>
        public void Flat(Func<float, float, float> grey) => Sampled(grey);

        private void Sampled(Func<float, float, float> grey)
        {
            const int k = 2;
            for (var py = 0; py < Size; py++)
                for (var px = 0; px < Size; px++)
                {
                    float sum = 0f;
                    var count = 0;
                    for (var sy = 0; sy < k; sy++)
                        for (var sx = 0; sx < k; sx++)
                        {
                            var x = (px + (sx + 0.5f) / k) / Size * 2f - 1f;
                            var y = (py + (sy + 0.5f) / k) / Size * 2f - 1f;
                            var v = grey(x, y);
                            if (float.IsNaN(v)) continue;
                            sum += v;
                            count++;
                        }
                    if (count == 0) continue;
                    var old = s.GetPixel(px, py).r;
                    var mixed = (sum + old * (k * k - count)) / (k * k);
                    s.SetPixel(px, py, G(mixed));
                }
        }

        public void Circle(float x, float y, float r, float grey) => s.FillCircle(Px(x), Px(y), Len(r), G(grey));
        public void Ellipse(float x, float y, float rx, float ry, float grey) =>
            s.FillEllipse(Px(x), Px(y), Len(rx), Len(ry), G(grey));
        public void Ring(float x, float y, float outer, float inner, float grey) =>
            s.FillRing(Px(x), Px(y), Len(outer), Len(inner), G(grey));
        public void Line(float x0, float y0, float x1, float y1, float width, float grey) =>
            s.DrawLine(Px(x0), Px(y0), Px(x1), Px(y1), Len(width), G(grey));
        public void Rect(float x, float y, float w, float h, float radius, float grey) =>
            s.FillRoundedRect(Px(x), Px(y), Len(w), Len(h), Len(radius), G(grey));

        public void Polygon(float grey, params (float x, float y)[] points) =>
            s.FillPolygon(points.Select(q => new Vector2(Px(q.x), Px(q.y))).ToArray(), G(grey));

        public void Star(float x, float y, float outer, float inner, int points, float grey) =>
            Polygon(grey, Enumerable.Range(0, points * 2).Select(i =>
            {
                var a = MathF.PI / 2f + i * MathF.PI / points;
                var r = i % 2 == 0 ? outer : inner;
                return (x + r * MathF.Cos(a), y + r * MathF.Sin(a));
            }).ToArray());

        /// <summary>An arc of a circle, angles in degrees anticlockwise from the right.</summary>
        public void Arc(float x, float y, float r, float fromDeg, float toDeg, float width, float grey)
        {
            const int steps = 14;
            for (var i = 0; i < steps; i++)
            {
                var a0 = (fromDeg + (toDeg - fromDeg) * i / steps) * MathF.PI / 180f;
                var a1 = (fromDeg + (toDeg - fromDeg) * (i + 1) / steps) * MathF.PI / 180f;
                Line(x + r * MathF.Cos(a0), y + r * MathF.Sin(a0), x + r * MathF.Cos(a1), y + r * MathF.Sin(a1), width,
                    grey);
            }
        }

        /// <summary>An ellipse outline turned by an angle: an electron's orbit.</summary>
        public void Orbit(float angle, float rx, float ry, float width, float grey)
        {
            const int steps = 48;
            var (sa, ca) = MathF.SinCos(angle);
            for (var i = 0; i < steps; i++)
            {
                float t0 = i * 2f * MathF.PI / steps, t1 = (i + 1) * 2f * MathF.PI / steps;
                float x0 = rx * MathF.Cos(t0), y0 = ry * MathF.Sin(t0), x1 = rx * MathF.Cos(t1),
                    y1 = ry * MathF.Sin(t1);
                Line(x0 * ca - y0 * sa, x0 * sa + y0 * ca, x1 * ca - y1 * sa, x1 * sa + y1 * ca, width, grey);
            }
        }

        /// <summary>Paints the finished skin into a blank sprite of the skin's size: the disc cut out, lit from the
        /// upper left with a soft rim, rows turned to run from the top as images do.</summary>
        public void Light(Sprite outSprite)
        {
            var light = Vector3.Normalize(new Vector3(-0.45f, 0.55f, 0.7f));
            var half = Vector3.Normalize(light + Vector3.UnitZ);
            var c = Size * 0.5f - 0.5f;
            for (var y = 0; y < Size; y++)
                for (var x = 0; x < Size; x++)
                {
                    float dx = x - c, dy = y - c;
                    var d = MathF.Sqrt(dx * dx + dy * dy);
                    var edge = Math.Clamp(c - d + 0.5f, 0f, 1f);
                    if (edge <= 0f) continue;
                    var r = MathF.Min(d / c, 0.999f);
                    var n = new Vector3(dx / c, dy / c, 0f);
                    if (d > 0f && d / c > 0.999f) n *= 0.999f * c / d;
                    n.Z = MathF.Sqrt(MathF.Max(0f, 1f - n.X * n.X - n.Y * n.Y));
                    var diffuse = MathF.Max(0f, Vector3.Dot(n, light));
                    var gloss = MathF.Pow(MathF.Max(0f, Vector3.Dot(n, half)), 28f) * 0.22f;
                    var rim = 1f - 0.2f * SmoothStep(0.82f, 1f, r);
                    var v = s.GetPixel(x, y).r * (0.66f + 0.34f * diffuse) * rim + gloss;
                    v = Math.Clamp(v, 0f, 1f);
                    outSprite.SetPixel(x, Size - 1 - y, new Color(v, v, v, edge));
                }
            outSprite.Apply();
        }

        private static float SmoothStep(float a, float b, float t)
        {
            var k = Math.Clamp((t - a) / (b - a), 0f, 1f);
            return k * k * (3f - 2f * k);
        }
    }
}
