using System.Numerics;
using Plummet.Engine;

namespace Plummet.Content;

/// <summary>The pictures on the menu's buttons and in the tutorial, white where they are tinted.</summary>
public static class MenuArt
{
    private static readonly Lazy<Sprite> gear = new(MakeGear);
    private static readonly Lazy<Sprite> bag = new(MakeBag);

    public static Sprite Gear => gear.Value;
    public static Sprite Bag => bag.Value;

    // Drawn with y up, as the other pictures are, then turned into image rows.
    private static Sprite MakeGear()
    {
        var s = new Sprite("gear", 96, 96, 96f);
        var w = Color.White;
        s.FillShape(0, 0, 96, 96, w, (x, y) =>
        {
            // Eight square teeth around a wheel with a hole.
            float dx = x - 48f, dy = y - 48f;
            var r = MathF.Sqrt(dx * dx + dy * dy);
            var a = MathF.Atan2(dy, dx);
            var tooth = MathF.Cos(8f * a) > 0.2f ? 42f : 32f;
            return MathF.Max(r - tooth, 14f - r);
        });
        return Art.Flipped(s);
    }

    private static Sprite MakeBag()
    {
        var s = new Sprite("bag", 96, 96, 96f);
        var w = Color.White;
        s.FillRing(48, 62, 20, 13, w);
        Span<Vector2> body = [new(14f, 64f), new(82f, 64f), new(76f, 8f), new(20f, 8f)];
        s.FillPolygon(body, w);
        return Art.Flipped(s);
    }
}
