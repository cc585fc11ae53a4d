using System.Numerics;
using Plummet.Engine;
using Plummet.Game;
using Plummet.Run;

namespace Plummet.Tools;

/// <summary>
/// A small deterministic player for the demo mode, end-to-end tests and benchmarks. Before each frame it looks at
/// the scene as a player looks at the screen and answers only with pointer events, the path a finger or the mouse
/// takes, so everything it does goes through the game's own touch handling and buttons.
/// <para>What it does: on the menu it puts a finger down in the middle of the screen, which starts the run (or, on
/// a first start, opens the tutorial, which it closes with the panel's button). While the ball falls it keeps that
/// finger down and drags it to set the ball's sideways speed, aiming for the gap of the row below that is nearest
/// and, once inside a gap, for the spot of it nearest to the gap of the row after. It never hops on its own: the
/// only quick tap of a run is the one that ends the jump hint of a first run. During the fast part of a turbo
/// dive it only keeps off the walls; near a rocket it swerves away from it. At a revive offer it pays the 100
/// coins when it has them and otherwise declines; after a win or a game over it lets go and taps to go on.</para>
/// <para>It is not clever: a rocket that catches it or a gap that closes in time ends its run. It needs no
/// randomness of its own, so a seed replays the same game.</para>
/// </summary>
public sealed class Autopilot
{
    private const int Finger = 0;
    /// <summary>A release after fewer frames than this would count as a quick tap and hop.</summary>
    private const int SafeHoldFrames = 30;
    private const float BallRadius = 0.5f;
    /// <summary>Room kept between the ball and a segment's edge.</summary>
    private const float Clearance = 0.35f;
    private const float Gain = 5f;
    private const float RowHalfHeight = 0.16f;
    /// <summary>How near a rocket may come before the ball swerves.</summary>
    private const float RocketAlarm = 10f;
    private const float InnerLeftWall = -24f, InnerRightWall = 24.2f;

    private readonly Runtime rt;
    private readonly List<SceneObject> found = new();
    private readonly List<(float a, float b)> blocked = new();
    private readonly List<(float a, float b)> free = new();
    private bool held;
    private int heldFrames;
    private bool releaseDue;
    private int rest;
    private Vector2 finger;
    private GameController? counted;

    public Autopilot(Runtime runtime) => rt = runtime;

    /// <summary>Where it last steered the ball to, in world x.</summary>
    public float LastTarget { get; private set; }

    /// <summary>Levels it has seen won (each time it then taps to go on).</summary>
    public int Wins { get; private set; }
    /// <summary>Levels it has seen end in a game over.</summary>
    public int GameOvers { get; private set; }

    /// <summary>Looks at the scene and feeds this frame's pointer event, if any. Call it before each frame.</summary>
    public void BeforeFrame()
    {
        if (held) heldFrames++;
        if (releaseDue)
        {
            Up();
            releaseDue = false;
            rest = 2;
            return;
        }
        if (rest > 0) { rest--; return; }

        var gc = GameController.In(rt);
        var pc = PlayerController.In(rt);
        if (gc == null || pc == null || gc.IsDestroyed || pc.IsDestroyed || rt.LoadPending) return;

        var top = rt.Ui.Panels.Top?.Root;
        if (top != null && top == gc.VideoPanel) { LetGoThenTap(ButtonPoint("OpenTutorial")); return; }
        if (top != null && top == gc.watchVideoPanel)
        {
            LetGoThenTap(ButtonPoint(gc.coins >= 100 ? "CoinsToRevive" : "TimerButton"));
            return;
        }
        if (gc.win || gc.gameover)
        {
            if (counted != gc)
            {
                counted = gc;
                if (gc.win) Wins++; else GameOvers++;
            }
            LetGoThenTap(Centre());
            return;
        }
        if (gc.isFirstJumping) { LetGoThenTap(Centre()); return; }
        // Any other panel is the player's: it waits until it closes.
        if (top != null) return;
        if (pc.startFirst)
        {
            if (held) Up();
            else Down(Centre());
            return;
        }
        if (pc.dead)
        {
            if (held) Up();
            return;
        }
        Steer(pc);
    }

    private void Steer(PlayerController pc)
    {
        if (!held)
        {
            Down(Centre());
            return;
        }
        if (pc.mybody == null) return;
        var p = pc.Transform.Position;
        var target = LastTarget = Target(pc, p, out var time);
        var sens = pc.sensitivity;
        var halfWidth = rt.Screen.Width * 0.5f;
        var reach = MathF.Abs(sens) * 0.95f;
        // Fast enough to be there before the row, and settling gently once there.
        var error = target - p.X;
        var want = Gain * error;
        var soon = error / MathF.Max(time - 0.1f, 0.05f);
        if (MathF.Abs(soon) > MathF.Abs(want)) want = soon;
        want = Math.Clamp(want, -reach, reach);
        var x = sens == 0f ? pc.StartPos : pc.StartPos + (want - pc.initialVelocity) * halfWidth / sens;
        x = Math.Clamp(x, 1f, rt.Screen.Width - 1f);
        // A drag that has run out of screen starts over from the middle, once letting go cannot hop.
        var outOfRoom = (x <= 1f || x >= rt.Screen.Width - 1f) && MathF.Abs(want - pc.mybody.velocity.X) > 1f;
        if (outOfRoom && heldFrames > SafeHoldFrames)
        {
            Up();
            return;
        }
        if (x != finger.X) Move(x);
    }

    /// <summary>Where the ball should be sideways: a point of a gap of the row ahead that it can still reach,
    /// the one nearest to where it would like to be (away from a rocket, or lined up with the gap after).</summary>
    private float Target(PlayerController pc, Vector3 p, out float time)
    {
        var row = RowAhead(p.Y);
        var fall = MathF.Max(-(pc.mybody?.velocity.Y ?? 0f), 1f);
        time = MathF.Max(p.Y - BallRadius - (row + RowHalfHeight), 0f) / fall;
        // In the fast part of a dive the ball breaks what it meets: only the walls matter.
        if (pc.canDestroyPlatform && !pc.deepFallCanJump)
        {
            time = 1f;
            return Math.Clamp(p.X, InnerLeftWall + 4f, InnerRightWall - 4f);
        }

        var reach = MathF.Abs(pc.sensitivity) * 0.6f * time;

        float wish;
        if (NearestRocket(p, RocketAlarm) is { } r)
        {
            var away = MathF.Abs(r.X - p.X) < 1f ? (p.X < 0f ? 1f : -1f) : MathF.Sign(p.X - r.X);
            wish = p.X + away * 6f;
        }
        else
        {
            // Lined up with the gap after next, as far as the row ahead lets it.
            wish = Point(row - 4, p.X, p.X, float.MaxValue);
        }
        return Point(row, p.X, wish, reach);
    }

    /// <summary>The height of the highest row the ball has not fully passed.</summary>
    private static int RowAhead(float y)
    {
        var k = (int)MathF.Ceiling((-8f - RowHalfHeight - (y + BallRadius)) / 4f);
        return -8 - 4 * Math.Max(k, 0);
    }

    /// <summary>The point of row <paramref name="y"/> clear of its segments that lies nearest to
    /// <paramref name="wish"/> among those within <paramref name="reach"/> of <paramref name="x"/> (the stretch the
    /// ball is in always counts); the one nearest to <paramref name="x"/> when none is in reach.</summary>
    private float Point(int y, float x, float wish, float reach)
    {
        FreeStretches(y);
        var best = float.NaN;
        var bestCost = float.MaxValue;
        var nearest = x;
        var nearestCost = float.MaxValue;
        foreach (var (l, r) in free)
        {
            var nx = Math.Clamp(x, l, r);
            var toNearest = MathF.Abs(nx - x);
            if (toNearest < nearestCost) { nearestCost = toNearest; nearest = nx; }
            // Only the part of the stretch the ball can reach before the row counts.
            var inside = x >= l && x <= r;
            var lo = inside ? l : MathF.Max(l, x - reach);
            var hi = inside ? r : MathF.Min(r, x + reach);
            if (lo > hi) continue;
            var c = Math.Clamp(wish, lo, hi);
            // Leaving the stretch the ball is in must be worth it.
            var cost = MathF.Abs(c - wish) + (inside ? 0f : 2f);
            if (cost < bestCost) { bestCost = cost; best = c; }
        }
        return float.IsNaN(best) ? nearest : best;
    }

    /// <summary>The stretches of row <paramref name="y"/> where the ball's centre passes clear of every segment and
    /// of the walls.</summary>
    private void FreeStretches(int y)
    {
        blocked.Clear();
        found.Clear();
        rt.Scene.FindAllWithTag("Platform", found);
        var room = BallRadius + Clearance;
        foreach (var o in found)
        {
            var t = o.Transform;
            var pos = t.Position;
            if (MathF.Abs(pos.Y - y) > 1.8f) continue;
            var centre = pos.X;
            var spread = MathF.Abs(t.LossyScale.X) * 0.5f;
            if (o.GetComponent<Platform>() is { moving: true } motion)
            {
                centre = motion.initialPos;
                spread += 1.2f;
            }
            blocked.Add((centre - spread - room, centre + spread + room));
        }
        blocked.Sort(static (l, r) => l.a.CompareTo(r.a));

        free.Clear();
        var left = InnerLeftWall + room + 0.5f;
        foreach (var (l, r) in blocked)
        {
            if (l > left) free.Add((left, l));
            if (r > left) left = r;
        }
        var right = InnerRightWall - room - 0.5f;
        if (right > left) free.Add((left, right));
    }

    private Vector2? NearestRocket(Vector3 p, float within)
    {
        found.Clear();
        rt.Scene.FindAllWithTag("rocket", found);
        Vector2? nearest = null;
        var best = within * within;
        foreach (var o in found)
        {
            var q = o.Transform.Position;
            var d = new Vector2(q.X - p.X, q.Y - p.Y).LengthSquared();
            if (d >= best) continue;
            best = d;
            nearest = new Vector2(q.X, q.Y);
        }
        return nearest;
    }

    private void LetGoThenTap(Vector2 window)
    {
        if (held)
        {
            Up();
            rest = 2;
            return;
        }
        Down(window);
        releaseDue = true;
    }

    /// <summary>The middle of the window: no button lies there while the game takes touches.</summary>
    private Vector2 Centre() => new(rt.Screen.Width * 0.5f, rt.Screen.Height * 0.5f);

    /// <summary>The centre of a shown button, in window pixels; the middle of the window when there is none.</summary>
    private Vector2 ButtonPoint(string name)
    {
        var o = rt.Scene.Find(name);
        var canvas = o?.GetComponentInParent<Canvas>();
        if (o == null || canvas == null) return Centre();
        return canvas.LayoutFor(rt.Screen).CanvasToWindow(UIRect.RectOf(o).Center);
    }

    private void Down(Vector2 window)
    {
        rt.Input.PointerDown(Finger, window);
        held = true;
        heldFrames = 0;
        finger = window;
    }

    private void Move(float x)
    {
        finger = new Vector2(x, finger.Y);
        rt.Input.PointerMove(Finger, finger);
    }

    private void Up()
    {
        rt.Input.PointerUp(Finger, finger);
        held = false;
    }
}
