/*
 * Build refills both lists from the runtime's scene each time it is called. It first maps objects
 * to their playing animators, because Pose looks up an object and its ancestors in that map for
 * every item. It then gathers and sorts the world items, and finally walks each canvas's tree,
 * whose order is kept unsorted. Readers go through the counts and the indexed accessors once Build
 * has returned.
 */
using System.Numerics;

namespace Plummet.Engine;

/// <summary>
/// What a frame draws, in order, worked out without the GPU so that it can be checked in a headless run:
/// the world items sorted far to near, then each canvas's user interface in tree order with its animated rectangles.
/// The lists are reused from frame to frame; building them allocates nothing once they have grown.
/// </summary>
internal sealed class DrawLists
{
    private WorldItem[] world = new WorldItem[64];
    private UiItem[] ui = new UiItem[64];
    private readonly List<Canvas> canvases = new();
    private readonly Dictionary<SceneObject, Animator> animators = new(ReferenceEqualityComparer.Instance);

    public int WorldCount { get; private set; }
    public int UiCount { get; private set; }
    /// <summary>
    /// Returns a reference into the array itself, without checking against WorldCount: slots beyond
    /// the count may still hold items of an earlier frame. Do not keep the reference across Build,
    /// which may replace the array when it grows.
    /// </summary>
    public ref WorldItem World(int i) => ref world[i];
    public ref UiItem Ui(int i) => ref ui[i];

    public void Build(Runtime runtime)
    {
        // Only the counts are reset; the arrays keep their size and are overwritten from the
        // start.
        WorldCount = 0;
        UiCount = 0;
        animators.Clear();
        var scene = runtime.Scene;
        var objects = scene.Objects;

        // Animators first, so that every item can find the ones above it.
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!o.ActiveInHierarchy) continue;
            var comps = o.Components;
            // An animator with no current state is left out and so costs nothing in Pose. When an
            // object has several that qualify, the last one in component order wins.
            for (var j = 0; j < comps.Count; j++)
                if (comps[j] is Animator a && a.Enabled && a.CurrentState.Length > 0) animators[o] = a;
        }

        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!o.ActiveInHierarchy) continue;
            var comps = o.Components;
            for (var j = 0; j < comps.Count; j++)
            {
                var c = comps[j];
                // The result is the sorting order, or null for a component that is not drawn in
                // the world or is switched off, so an order of 0 still counts as drawn.
                var drawn = c switch
                {
                    SpriteRenderer sr => sr.enabled && sr.sprite != null ? sr.sortingOrder : (int?)null,
                    TrailRenderer tr => tr.enabled ? tr.sortingOrder : null,
                    ParticleSystem ps => ps.Enabled ? ps.sortingOrder : null,
                    TextMesh tm => tm.enabled ? tm.sortingOrder : null,
                    _ => null,
                };
                if (drawn is not { } order) continue;
                if (WorldCount == world.Length) Array.Resize(ref world, world.Length * 2);
                Pose(o, out var at, out var scale, out var alpha);
                // Z is the transform's own, since animation moves items only in X and Y and must
                // not change their depth.
                world[WorldCount++] = new WorldItem
                {
                    Z = o.Transform.Position.Z,
                    Order = order,
                    Serial = o.Serial,
                    Index = c is TrailRenderer ? -1 : j, // a trail lies beneath its own object's sprite
                    Component = c,
                    Position = at,
                    Scale = scale,
                    Alpha = alpha,
                };
            }
        }
        // Only the filled part is sorted; stale slots past the count would otherwise mix with this
        // frame's items.
        if (WorldCount > 1)
            world.AsSpan(0, WorldCount).Sort(WorldOrder); // a cached delegate: sorting allocates nothing

        UiSystem.CollectCanvases(scene, canvases);
        for (var i = 0; i < canvases.Count; i++)
        {
            var layout = canvases[i].LayoutFor(runtime.Screen);
            AddUiTree(canvases[i].Object, layout);
        }
    }

    private void AddUiTree(SceneObject o, CanvasLayout layout)
    {
        // Returning here skips the whole subtree, children included.
        if (!o.ActiveInHierarchy) return;
        var comps = o.Components;
        Rect? rect = null;
        for (var j = 0; j < comps.Count; j++)
        {
            var c = comps[j];
            var kind = c switch
            {
                Image im when im.enabled => UiKind.Image,
                Slider => UiKind.Slider,
                Text tx when tx.enabled => UiKind.Text,
                _ => UiKind.None,
            };
            if (kind == UiKind.None) continue;
            // Worked out at most once per object, and only when it has something to draw; several
            // components on one object share it.
            rect ??= UIRect.RectOf(o);
            var r = rect.Value;
            // The top-level corner is posed as a point and the size scaled separately, which
            // together scale the rectangle about the object's position. With the object at (50,
            // 50), a 100 × 100 rectangle from (0, 0) at scale 0.5 becomes 50 × 50 from (25, 25).
            Pose(o, out var corner, out var scale, out var alpha, new Vector2(r.X, r.Y));
            if (UiCount == ui.Length) Array.Resize(ref ui, ui.Length * 2);
            ui[UiCount++] = new UiItem
            {
                Kind = kind,
                Component = c,
                Rect = new Rect(corner.X, corner.Y, r.Width * scale.X, r.Height * scale.Y),
                Anchor = PoseOf(o, new Vector2(o.Transform.Position.X, o.Transform.Position.Y)),
                Scale = scale,
                Alpha = alpha,
                Tint = TintOf(o, c),
                Layout = layout,
            };
        }
        var t = o.Transform;
        // Children follow their parent's own items, in child order, so a parent always comes
        // earlier in the list than what is under it.
        for (var i = 0; i < t.ChildCount; i++) AddUiTree(t.GetChild(i).Object, layout);
    }

    /// <summary>A button tints its image, or its text when it has no image.</summary>
    private static Color TintOf(SceneObject o, Component c)
    {
        var b = o.GetComponent<Button>();
        if (b == null) return Color.White;
        if (c is Image || (c is Text && o.GetComponent<Image>() == null)) return b.CurrentTint;
        return Color.White;
    }

    private Vector2 PoseOf(SceneObject o, Vector2 point)
    {
        Pose(o, out var p, out _, out _, point);
        return p;
    }

    private void Pose(SceneObject o, out Vector2 position, out Vector2 scale, out float alpha) =>
        Pose(o, out position, out scale, out alpha, new Vector2(o.Transform.Position.X, o.Transform.Position.Y));

    /// <summary>Applies the animators of the object and its ancestors, nearest first, to a point.</summary>
    private void Pose(SceneObject o, out Vector2 position, out Vector2 scale, out float alpha, Vector2 point)
    {
        position = point;
        scale = Vector2.One;
        alpha = 1f;
        if (animators.Count == 0) return;
        for (var x = o; x != null; x = x.Parent)
        {
            if (!animators.TryGetValue(x, out var a)) continue;
            var pose = a.Pose;
            var rest = x.Transform.Position;
            var at = new Vector2(rest.X, rest.Y);
            // Each ancestor acts on the result of the nearer ones, so a parent also scales its
            // child's offset. A point at 12 on an object at 10, with scale 2 and offset 1, goes to
            // 10 + 2 × 2 + 1 = 15; a parent at 0 with scale 0.5 then brings it to 7.5, and the
            // combined scale is 1.
            position = at + (position - at) * pose.Scale + pose.Offset;
            scale *= pose.Scale;
            alpha *= pose.Alpha;
        }
    }

    /// <summary>
    /// The sort is not stable, so ties in depth and order are settled by the object's serial and
    /// then by the component's index. Without these, overlapping items at equal depth could change
    /// places between frames.
    /// </summary>
    private static readonly Comparison<WorldItem> WorldOrder = static (a, b) =>
    {
        var c = b.Z.CompareTo(a.Z); // farther (larger z) first
        if (c != 0) return c;
        c = a.Order.CompareTo(b.Order);
        if (c != 0) return c;
        c = a.Serial.CompareTo(b.Serial);
        return c != 0 ? c : a.Index.CompareTo(b.Index);
    };
}
