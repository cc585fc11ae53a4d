using System.Numerics;

namespace Plummet.Engine;

/// <summary>
/// The user interface of one runtime: which element a pointer lands on, the pressed object, and presses and slides
/// by name for scripts and tests.
/// <para>Pointers: the top-most shown element under the pointer decides. Elements are buttons, sliders and images
/// marked <see cref="Image.raycastTarget"/>; texts and other images let pointers through. Landing on an element
/// takes the pointer away from the game's touches. An interactable button or slider becomes the selected object
/// (the pressed object); landing on anything else, on the user interface or not, clears the selection. A button's
/// <see cref="Button.onClick"/> runs when the pointer that pressed it is released over it; a slider follows its
/// pointer while it is held.</para>
/// </summary>
public sealed class UiSystem : IPointerCapture, IUiDriver
{
    private readonly Runtime runtime;
    private readonly Dictionary<int, Held> held = new();
    private readonly List<Canvas> canvases = new();
    private SceneObject? selected;

    internal UiSystem(Runtime runtime)
    {
        this.runtime = runtime;
        runtime.Input.PointerCapture = this;
        Focus = new UiFocus(runtime);
    }

    /// <summary>The keyboard and gamepad focus.</summary>
    public UiFocus Focus { get; }

    /// <summary>The panels open over the game, the top one last.</summary>
    public PanelStack Panels { get; } = new();

    /// <summary>The last user-interface object pressed, until a pointer goes down on no selectable element; null
    /// when nothing is selected or the object was destroyed.</summary>
    public SceneObject? SelectedObject => selected is { IsDestroyed: false } ? selected : null;

    public void SetSelectedObject(SceneObject? o) => selected = o;

    // ---- scripted use ----

    /// <summary>Presses the shown button of that name as a click on it would: an interactable one is selected and
    /// its <see cref="Button.onClick"/> called; one that is not interactable clears the selection and does nothing
    /// else. Whether another element covers it is not considered. False when no shown object of that name has a
    /// button.</summary>
    public bool Press(string name)
    {
        using var entered = runtime.Enter();
        runtime.Recording?.Press(name);
        var button = FindShown<Button>(name);
        if (button == null) return false;
        if (!button.interactable)
        {
            selected = null;
            return true;
        }
        selected = button.Object;
        button.onClick?.Invoke();
        return true;
    }

    /// <summary>Moves the shown slider of that name to a value as a drag would: it is selected and its value set
    /// (held to its range; listeners hear of a change). A slider that is not interactable does not move.
    /// False when no shown object of that name has a slider.</summary>
    public bool Slide(string name, float value)
    {
        using var entered = runtime.Enter();
        runtime.Recording?.Slide(name, value);
        var slider = FindShown<Slider>(name);
        if (slider == null) return false;
        if (!slider.interactable)
        {
            selected = null;
            return true;
        }
        selected = slider.Object;
        slider.value = value;
        return true;
    }

    private T? FindShown<T>(string name) where T : Component
    {
        var objects = runtime.Scene.Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.ActiveInHierarchy && o.Name == name && o.GetComponent<T>() is { } c && Reachable(o)) return c;
        }
        return null;
    }

    /// <summary>While an overlay shows, only what hangs under its root can be reached.</summary>
    private bool Reachable(SceneObject o)
    {
        if (runtime.Overlay is not { } overlay) return true;
        for (var p = o; p != null; p = p.Parent)
            if (p == overlay.Root) return true;
        return false;
    }

    // ---- hit-testing ----

    /// <summary>The top-most shown element (button, slider or raycast image) at a window position, or null. While
    /// an overlay shows, only elements under its root count.</summary>
    public SceneObject? HitTest(Vector2 windowPos)
    {
        if (runtime.Overlay is { } overlay)
        {
            if (overlay.Root is not { IsDestroyed: false } root || root.GetComponentInParent<Canvas>() is not { } top)
                return null;
            return HitTree(root, top.LayoutFor(runtime.Screen).WindowToCanvas(windowPos));
        }
        CollectCanvases(runtime.Scene, canvases);
        for (var i = canvases.Count - 1; i >= 0; i--)
        {
            var canvas = canvases[i];
            var p = canvas.LayoutFor(runtime.Screen).WindowToCanvas(windowPos);
            var hit = HitTree(canvas.Object, p);
            if (hit != null) return hit;
        }
        return null;
    }

    /// <summary>Shown canvases in drawing order: by sorting order, then creation order.</summary>
    internal static void CollectCanvases(Scene scene, List<Canvas> into)
    {
        into.Clear();
        var objects = scene.Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!o.ActiveInHierarchy) continue;
            var c = o.GetComponent<Canvas>();
            if (c != null) into.Add(c);
        }
        if (into.Count > 1) into.Sort(CanvasOrder);
    }

    private static SceneObject? HitTree(SceneObject o, Vector2 p)
    {
        if (!o.ActiveInHierarchy) return null;
        var t = o.Transform;
        for (var i = t.ChildCount - 1; i >= 0; i--)
        {
            var hit = HitTree(t.GetChild(i).Object, p);
            if (hit != null) return hit;
        }
        return IsTarget(o) && (UIRect.RectOf(o).Contains(p) || Backdrop(o)) ? o : null;
    }

    /// <summary>A raycast image with a backdrop covers the whole window.</summary>
    private static bool Backdrop(SceneObject o) =>
        o.GetComponent<Image>() is { raycastTarget: true, enabled: true, backdrop.a: > 0f };

    private static bool IsTarget(SceneObject o) =>
        o.GetComponent<Button>() != null || o.GetComponent<Slider>() != null
        || o.GetComponent<Image>() is { raycastTarget: true, enabled: true };

    // ---- pointers, fed by Input ----

    bool IPointerCapture.PointerDown(int finger, Vector2 windowPos)
    {
        Focus.Set(null);
        var hit = HitTest(windowPos);
        held.Remove(finger);
        if (hit == null)
        {
            selected = null;
            return false;
        }
        var button = hit.GetComponent<Button>();
        var slider = button == null ? hit.GetComponent<Slider>() : null;
        if (button is { interactable: true })
        {
            selected = hit;
            held[finger] = new Held(button, null, true);
        }
        else if (slider is { interactable: true })
        {
            selected = hit;
            held[finger] = new Held(null, slider, true);
            slider.value = slider.ValueAt(UIRect.RectOf(hit), ToCanvasOf(hit, windowPos).X);
        }
        else
        {
            selected = null;
        }
        return true;
    }

    void IPointerCapture.PointerDrag(int finger, Vector2 windowPos)
    {
        if (!held.TryGetValue(finger, out var h)) return;
        if (h.Slider is { } s)
        {
            if (s.IsDestroyed || !s.Object.ActiveInHierarchy || !s.interactable) return;
            s.value = s.ValueAt(UIRect.RectOf(s.Object), ToCanvasOf(s.Object, windowPos).X);
        }
        else if (h.Button is { } b)
        {
            held[finger] = h with { Over = Over(b, windowPos) };
        }
    }

    void IPointerCapture.PointerUp(int finger, Vector2 windowPos, bool cancelled)
    {
        if (!held.Remove(finger, out var h)) return;
        if (cancelled || h.Button is not { } b) return;
        if (b.IsDestroyed || !b.Object.ActiveInHierarchy || !b.interactable || !Over(b, windowPos)) return;
        b.onClick?.Invoke();
    }

    /// <summary>Whether a pointer holds this button down and is still over it.</summary>
    internal bool IsHeld(Button b)
    {
        foreach (var h in held.Values)
            if (h.Button == b && h.Over) return true;
        return false;
    }

    private bool Over(Button b, Vector2 windowPos) => UIRect.RectOf(b.Object).Contains(ToCanvasOf(b.Object, windowPos));

    private Vector2 ToCanvasOf(SceneObject o, Vector2 windowPos)
    {
        var canvas = o.GetComponentInParent<Canvas>();
        var layout = canvas?.LayoutFor(runtime.Screen)
            ?? CanvasLayout.Fit(runtime.Screen.Width, runtime.Screen.Height, new Vector2(540f, 960f));
        return layout.WindowToCanvas(windowPos);
    }

    private readonly record struct Held(Button? Button, Slider? Slider, bool Over);

    // A cached delegate: sorting with a comparer object would make a new delegate every time.
    private static readonly Comparison<Canvas> CanvasOrder = static (a, b) =>
    {
        var c = a.sortingOrder.CompareTo(b.sortingOrder);
        return c != 0 ? c : a.Object.Serial.CompareTo(b.Object.Serial);
    };
}
