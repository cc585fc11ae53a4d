using System.Numerics;

namespace Plummet.Engine;

/// <summary>
/// Keyboard and gamepad focus: the one element (an interactable button or slider) that Enter presses and the
/// arrows move from. Only what a click could reach can have the focus: the element is shown, interactable, the
/// top-most one under its own centre and, while panels are open, within the top one (<see cref="PanelStack"/>), so
/// an open panel's elements are reachable and the menu or the panel under it is not.
/// Pressing goes through <see cref="UiSystem.Press"/> and sliding through <see cref="UiSystem.Slide"/>, by name, so
/// a recorded session holds what the focus did and plays it back without any focus of its own.
/// <para>When the focused element is covered (a panel opened over it), focus goes to the first element of what
/// covers it and comes back when that closes; when it is hidden or destroyed, focus goes to the nearest element
/// still reachable if a panel covers the screen, and otherwise goes away, so the keys play again. A pointer
/// going down also takes the focus away: the mouse has no need of it.</para>
/// </summary>
public sealed class UiFocus
{
    private readonly Runtime runtime;
    private readonly List<SceneObject> candidates = new();
    private readonly List<(SceneObject Item, Vector2 At)> ordered = new();
    // Elements that had the focus when something covered them, the latest last: focus comes back to them.
    private readonly List<SceneObject> covered = new();
    private SceneObject? focused;
    private Vector2 focusedAt;

    internal UiFocus(Runtime runtime) => this.runtime = runtime;

    /// <summary>The element with the focus, or null.</summary>
    public SceneObject? Focused => focused is { IsDestroyed: false } ? focused : null;

    /// <summary>Gives the focus to an element, or takes it away (null).</summary>
    public void Set(SceneObject? o)
    {
        focused = o;
        if (o != null) focusedAt = CentreOf(o);
        else covered.Clear();
    }

    /// <summary>Moves the focus; with nothing focused, Next, Down and Right take the first element and the others
    /// the last. False when there is nothing to move to.</summary>
    public bool Move(FocusMove move)
    {
        Collect();
        if (ordered.Count == 0) return false;
        var from = Focused;
        var at = from == null ? -1 : ordered.FindIndex(e => e.Item == from);
        if (at < 0)
        {
            var forward = move is FocusMove.Next or FocusMove.Down or FocusMove.Right;
            Set(ordered[forward ? 0 : ordered.Count - 1].Item);
            return true;
        }
        switch (move)
        {
            case FocusMove.Next: Set(ordered[(at + 1) % ordered.Count].Item); return true;
            case FocusMove.Previous: Set(ordered[(at - 1 + ordered.Count) % ordered.Count].Item); return true;
        }
        // Window coordinates: y grows downward.
        var dir = move switch
        {
            FocusMove.Up => new Vector2(0f, -1f),
            FocusMove.Down => new Vector2(0f, 1f),
            FocusMove.Left => new Vector2(-1f, 0f),
            _ => new Vector2(1f, 0f),
        };
        var origin = ordered[at].At;
        SceneObject? best = null;
        var bestScore = float.MaxValue;
        foreach (var (item, p) in ordered)
        {
            if (item == from) continue;
            var d = p - origin;
            var along = Vector2.Dot(d, dir);
            if (along < 1f) continue;
            var across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            if (across > along * 2.5f) continue; // too far off to the side to be "that way"
            var score = along + across * 2f;
            if (score < bestScore)
            {
                bestScore = score;
                best = item;
            }
        }
        if (best == null) return false;
        Set(best);
        return true;
    }

    /// <summary>Enter on the focus: a button is pressed as a click would. False when nothing has the focus.</summary>
    public bool Activate()
    {
        if (Focused is not { } o) return false;
        if (o.GetComponent<Button>() != null) runtime.Ui.Press(o.Name);
        return true;
    }

    /// <summary>The focused slider moves by steps (a whole number each on a whole-number slider, a twentieth of its
    /// range otherwise). False when the focus is not on a slider.</summary>
    public bool Adjust(int steps)
    {
        if (Focused?.GetComponent<Slider>() is not { } s) return false;
        var step = s.wholeNumbers ? 1f : (s.maxValue - s.minValue) / 20f;
        runtime.Ui.Slide(s.Object.Name, s.value + steps * step);
        return true;
    }

    /// <summary>After a frame: the focus follows what happened to its element.</summary>
    internal void Keep()
    {
        if (focused == null) return;
        if (CanFocus(focused))
        {
            focusedAt = CentreOf(focused);
            return;
        }
        for (var i = covered.Count - 1; i >= 0; i--)
        {
            if (!CanFocus(covered[i])) continue;
            focused = covered[i];
            focusedAt = CentreOf(focused);
            covered.RemoveRange(i, covered.Count - i);
            return;
        }
        var lost = focused;
        if (!lost.IsDestroyed && lost.ActiveInHierarchy && Interactable(lost))
        {
            // Still there, under something new: into what covers it, and back to it later.
            Collect();
            if (ordered.Count == 0) return; // nothing to go to yet (a panel still opening): wait
            covered.Add(lost);
            var cover = TopOf(runtime.Ui.HitTest(CentreOf(lost)));
            var first = ordered.FindIndex(e => cover != null && IsUnder(e.Item, cover));
            (focused, focusedAt) = ordered[Math.Max(first, 0)];
            return;
        }
        // Gone. Within an open panel, or one that covers the screen, the nearest element takes over; otherwise the
        // keys play.
        if (runtime.Ui.Panels.Top != null || CoveredScreen())
        {
            Collect();
            SceneObject? nearest = null;
            var best = float.MaxValue;
            foreach (var (item, p) in ordered)
            {
                var d = Vector2.DistanceSquared(p, focusedAt);
                if (d < best) { best = d; nearest = item; }
            }
            if (nearest != null)
            {
                focused = nearest;
                focusedAt = CentreOf(nearest);
                return;
            }
        }
        Set(null);
    }

    private bool CoveredScreen() =>
        runtime.Ui.HitTest(new Vector2(runtime.Screen.Width * 0.5f, runtime.Screen.Height * 0.5f)) != null;

    /// <summary>Whether an element can have the focus now: shown, interactable, on the screen and what a click on
    /// its centre would reach.</summary>
    public bool CanFocus(SceneObject o)
    {
        if (o.IsDestroyed || !o.ActiveInHierarchy || !Interactable(o)) return false;
        if (!runtime.Ui.Panels.IsWithinTop(o)) return false;
        var c = CentreOf(o);
        if (c.X < 0f || c.Y < 0f || c.X > runtime.Screen.Width || c.Y > runtime.Screen.Height) return false;
        for (var hit = runtime.Ui.HitTest(c); hit != null; hit = hit.Parent)
            if (hit == o) return true;
        return false;
    }

    /// <summary>The object's ancestor that hangs right under its canvas: the panel or screen it belongs to.</summary>
    private static SceneObject? TopOf(SceneObject? o)
    {
        while (o?.Parent is { } p && p.GetComponent<Canvas>() == null) o = p;
        return o;
    }

    private static bool IsUnder(SceneObject o, SceneObject root)
    {
        for (var p = o; p != null; p = p.Parent)
            if (p == root) return true;
        return false;
    }

    private static bool Interactable(SceneObject o) =>
        o.GetComponent<Button>() is { interactable: true } || o.GetComponent<Slider>() is { interactable: true };

    /// <summary>The element's rectangle in window pixels (origin top left): where the focus ring goes.</summary>
    public (Vector2 TopLeft, Vector2 Size) WindowRectOf(SceneObject o)
    {
        var layout = LayoutOf(o);
        var r = UIRect.RectOf(o);
        var topLeft = layout.CanvasToWindow(new Vector2(r.X, r.YMax));
        return (topLeft, new Vector2(r.Width, r.Height) * layout.Scale);
    }

    private CanvasLayout LayoutOf(SceneObject o) =>
        o.GetComponentInParent<Canvas>()?.LayoutFor(runtime.Screen)
        ?? CanvasLayout.Fit(runtime.Screen.Width, runtime.Screen.Height, new Vector2(540f, 960f));

    private Vector2 CentreOf(SceneObject o) => LayoutOf(o).CanvasToWindow(UIRect.RectOf(o).Center);

    /// <summary>Every element that can have the focus, in reading order: rows from the top, each from the
    /// left.</summary>
    private void Collect()
    {
        candidates.Clear();
        ordered.Clear();
        var objects = runtime.Scene.Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if ((o.GetComponent<Button>() != null || o.GetComponent<Slider>() != null) && CanFocus(o))
                candidates.Add(o);
        }
        foreach (var o in candidates) ordered.Add((o, CentreOf(o)));
        ordered.Sort(static (a, b) => a.At.Y.CompareTo(b.At.Y));
        // Elements less than half a small button's height apart in y share a row.
        const float rowSlack = 20f;
        var start = 0;
        for (var i = 1; i <= ordered.Count; i++)
        {
            if (i < ordered.Count && ordered[i].At.Y - ordered[start].At.Y < rowSlack * LayoutScale()) continue;
            ordered.Sort(start, i - start, RowOrder);
            start = i;
        }
    }

    private float LayoutScale() =>
        CanvasLayout.Fit(runtime.Screen.Width, runtime.Screen.Height, new Vector2(540f, 960f)).Scale;

    private static readonly Comparer<(SceneObject Item, Vector2 At)> RowOrder =
        Comparer<(SceneObject Item, Vector2 At)>.Create(static (a, b) => a.At.X.CompareTo(b.At.X));
}
