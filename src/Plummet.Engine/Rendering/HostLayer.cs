using System.Numerics;
using Raylib_cs;
using static Plummet.Engine.RaylibDraw;

namespace Plummet.Engine;

/// <summary>
/// What the window host draws over the game's frame, outside any scene: the start-up splash, the veil while the
/// application is in the background, the mark over a recording being watched and the frame times. Sized to the
/// window, in units of a 540 × 960 screen.
/// </summary>
internal sealed class HostLayer(FontAtlas font)
{
    /// <summary>The start-up splash over the frame, at a progress from 0 to 1; it fades out at the end.</summary>
    /// <summary>Whether the splash at <paramref name="progress"/> still covers the window whole, before it fades
    /// out over the last fifth of its time.</summary>
    public static bool SplashCovers(float progress) => progress < FadeFrom;

    private const float FadeFrom = 0.8f;

    public void DrawSplash(float progress)
    {
        progress = Math.Clamp(progress, 0f, 1f);
        var fade = SplashCovers(progress) ? 1f : 1f - (progress - FadeFrom) / (1f - FadeFrom);
        var w = Raylib.GetScreenWidth();
        var h = Raylib.GetScreenHeight();
        var unit = MathF.Min(w / 540f, h / 960f);
        Raylib.DrawRectangle(0, 0, w, h, ToRl(new Color(0.07f, 0.08f, 0.12f), fade));
        const string title = "PLUMMET";
        var size = 72f * unit;
        var m = font.Measure(title, size, 4f * unit);
        var textPos = new Vector2((w - m.X) * 0.5f, h * 0.5f + 20f * unit);
        font.DrawLine(title, textPos, size, 4f * unit, ToRl(new Color(0.95f, 0.96f, 1f), fade));
        // A ball drops onto the title and settles.
        var t01 = Math.Clamp(progress / 0.55f, 0f, 1f);
        var bounce = 1f - MathF.Abs(MathF.Cos(t01 * MathF.PI * 1.5f)) * (1f - t01);
        var ballY = h * 0.5f - 30f * unit - (1f - bounce) * 260f * unit;
        Raylib.DrawCircleV(new Vector2(w * 0.5f, ballY), 26f * unit, ToRl(new Color(1f, 0.36f, 0.25f), fade));
    }

    /// <summary>A card in the middle of the window saying what is being got ready, with a bar of how far it is (0 to
    /// 1).</summary>
    public void DrawProgress(string what, float fraction)
    {
        var (w, h, unit) = DimmedCard(0.6f, new Vector2(440f, 140f), -70f);
        CentredLine(w, what, 30f * unit, 2f * unit, h * 0.5f - 45f * unit, new Color(0.95f, 0.96f, 1f));
        var bar = new Rectangle(w * 0.5f - 180f * unit, h * 0.5f + 15f * unit, 360f * unit, 18f * unit);
        Raylib.DrawRectangleRounded(bar, 1f, 8, ToRl(new Color(1f, 1f, 1f), 0.18f));
        var done = bar with { Width = bar.Width * Math.Clamp(fraction, 0f, 1f) };
        if (done.Width > 1f) Raylib.DrawRectangleRounded(done, 1f, 8, ToRl(new Color(1f, 0.82f, 0.25f), 1f));
    }

    /// <summary>The keyboard focus around an element (window pixels): a white ring inside a dark one, so it shows on
    /// light and dark colours alike, breathing a little so the eye finds it.</summary>
    public void DrawFocusRing((Vector2 TopLeft, Vector2 Size) r, double now)
    {
        var unit = MathF.Min(Raylib.GetScreenWidth() / 540f, Raylib.GetScreenHeight() / 960f);
        var grow = (3f + 1.5f * MathF.Sin((float)(now % 10.0) * MathF.Tau)) * unit;
        var outer = 4f * unit;
        var inner = 3f * unit;
        var box = new Rectangle(r.TopLeft.X - grow - outer, r.TopLeft.Y - grow - outer, r.Size.X + 2f * (grow + outer),
            r.Size.Y + 2f * (grow + outer));
        var roundness = Math.Clamp(36f * unit / MathF.Max(MathF.Min(box.Width, box.Height), 1f), 0f, 1f);
        Raylib.DrawRectangleRoundedLinesEx(box, roundness, 12, outer + inner,
            ToRl(new Color(0.05f, 0.05f, 0.08f), 0.9f));
        var ring = new Rectangle(box.X + outer * 0.5f, box.Y + outer * 0.5f, box.Width - outer, box.Height - outer);
        Raylib.DrawRectangleRoundedLinesEx(ring, roundness, 12, inner, ToRl(new Color(1f, 1f, 1f), 1f));
    }

    /// <summary>Over the frame while the application is in the background: the frame dimmed, a title, and how
    /// to go on.</summary>
    public void DrawVeil(string title, string hint)
    {
        var (w, h, unit) = DimmedCard(0.72f, new Vector2(460f, 180f), -100f);
        CentredLine(w, title, 64f * unit, 4f * unit, h * 0.5f - 70f * unit, new Color(0.95f, 0.96f, 1f));
        CentredLine(w, hint, 30f * unit, 1f * unit, h * 0.5f + 20f * unit, new Color(0.80f, 0.84f, 0.92f));
    }

    /// <summary>The frame dimmed, and a card of its own over it (a size in units of the 540 × 960 screen, its top
    /// this far from the middle), so words read over whatever the frame shows: the window's size and unit.</summary>
    private static (int W, int H, float Unit) DimmedCard(float dim, Vector2 size, float top)
    {
        var w = Raylib.GetScreenWidth();
        var h = Raylib.GetScreenHeight();
        var unit = MathF.Min(w / 540f, h / 960f);
        Raylib.DrawRectangle(0, 0, w, h, ToRl(new Color(0.04f, 0.05f, 0.08f), dim));
        var card = new Rectangle(w * 0.5f - size.X * 0.5f * unit, h * 0.5f + top * unit, size.X * unit,
            size.Y * unit);
        Raylib.DrawRectangleRounded(card, 0.2f, 8, ToRl(new Color(0.09f, 0.10f, 0.15f), 0.97f));
        return (w, h, unit);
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
        var text = MarkText(state);
        var mark = font.Measure(text, size, 2f * unit);
        var hint = font.Measure(keys, 18f * unit, 1f * unit);
        var hintTop = h - hint.Y - pad;
        var box = new Rectangle((w - mark.X) * 0.5f - 2f * pad, hintTop - mark.Y - 3f * pad, mark.X + 4f * pad,
            mark.Y + pad);
        Raylib.DrawRectangleRounded(box, 0.5f, 8, ToRl(new Color(0.85f, 0.1f, 0.12f), 0.85f));
        RoundedLine(text, new Vector2(box.X + 2f * pad, box.Y + 0.5f * pad), size, 2f * unit, new Color(1f, 1f, 1f));
        RoundedLine(keys, new Vector2((w - hint.X) * 0.5f, hintTop), 18f * unit, 1f * unit,
            new Color(0.85f, 0.88f, 0.95f, 0.8f));
    }

    /// <summary>The frame times (F3) in a small dark box at the bottom left, where the game keeps no controls, over
    /// everything.</summary>
    public void DrawFrameTimes(string line)
    {
        if (line.Length == 0) return;
        var h = Raylib.GetScreenHeight();
        var unit = MathF.Min(Raylib.GetScreenWidth() / 540f, h / 960f);
        var size = MathF.Max(15f * unit, 12f);
        var pad = MathF.Round(5f * unit);
        var m = font.Measure(line, size, 1f);
        var boxH = MathF.Ceiling(m.Y + 2f * pad);
        Raylib.DrawRectangle(0, (int)(h - boxH), (int)(m.X + 2f * pad), (int)boxH, ToRl(new Color(0f, 0f, 0f), 0.7f));
        RoundedLine(line, new Vector2(pad, h - boxH + pad), size, 1f, new Color(0.7f, 1f, 0.7f));
    }

    private string? markState;
    private string markText = "REPLAY";

    /// <summary>"REPLAY" with the state beside it, joined again only when the state changes: the mark is drawn
    /// every frame of a recording being watched, which should allocate nothing.</summary>
    private string MarkText(string? state)
    {
        if (state != markState)
        {
            markState = state;
            markText = state == null ? "REPLAY" : "REPLAY  " + state;
        }
        return markText;
    }

    /// <summary>A line at whole pixels; the colour's alpha counts twice, so the keys' 0.8 shows as 0.64.</summary>
    private void RoundedLine(string text, Vector2 at, float size, float spacing, Color color) =>
        font.DrawLine(text, new Vector2(MathF.Round(at.X), MathF.Round(at.Y)), size, spacing, ToRl(color, color.a));

    private void CentredLine(int width, string text, float size, float spacing, float top, Color color)
    {
        var m = font.Measure(text, size, spacing);
        var at = new Vector2(MathF.Round((width - m.X) * 0.5f), MathF.Round(top));
        font.DrawLine(text, at, size, spacing, ToRl(color, 1f));
    }
}
