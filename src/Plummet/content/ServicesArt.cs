using System.Numerics;
using Plummet.Engine;

namespace Plummet.Content;

/// <summary>The pictures of the video and leaderboard buttons and screens, white where they are tinted.</summary>
public static class ServicesArt
{
    private static readonly Lazy<Sprite> trophy = new(MakeTrophy);
    private static readonly Lazy<Sprite> play = new(MakePlay);

    public static Sprite Trophy => trophy.Value;
    public static Sprite Play => play.Value;

    // Drawn with y up, as the other pictures are, then turned into image rows.
    private static Sprite MakeTrophy()
    {
        var s = new Sprite("trophy", 96, 96, 96f);
        var w = Color.White;
        s.FillRing(20, 62, 14, 8, w);
        s.FillRing(76, 62, 14, 8, w);
        s.FillShape(18, 36, 78, 88, w, (x, y) =>
        {
            // A cup: a half ellipse below a flat rim.
            float dx = (x - 48f) / 30f, dy = (y - 84f) / 46f;
            var inside = MathF.Sqrt(dx * dx + dy * dy) - 1f;
            return MathF.Max(inside * 30f, y - 88f);
        });
        s.FillRect(42, 20, 12, 20, w);
        s.FillRoundedRect(26, 8, 44, 14, 5, w);
        return Art.Flipped(s);
    }

    private static Sprite MakePlay()
    {
        var s = new Sprite("play", 64, 64, 64f);
        Span<Vector2> tri = [new(18f, 10f), new(18f, 54f), new(54f, 32f)];
        s.FillPolygon(tri, Color.White);
        return Art.Flipped(s);
    }
}
