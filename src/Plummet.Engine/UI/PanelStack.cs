namespace Plummet.Engine;

/// <summary>
/// The panels open over the game, the latest on top, as a stack of screens: opening a panel pushes it, closing it
/// pops it. Everything that must know what is open asks here, so a new panel is one entry and cannot be missed:
/// the back key closes the top one (<see cref="Panel.Back"/>), the game's touches wait while any open panel takes
/// them (<see cref="TakesTouches"/>), and the keyboard focus stays within the top one.
/// <para>A panel whose root was destroyed (the scene was loaded again) or hidden by something else (its parent
/// went away with the menu) no longer counts as open; it is dropped from the stack.</para>
/// </summary>
public sealed class PanelStack
{
    private readonly List<Panel> open = new();

    /// <summary>Opens a panel: it goes on top, or moves there if it was already open.</summary>
    public void Push(Panel panel)
    {
        ArgumentNullException.ThrowIfNull(panel);
        Remove(panel.Root);
        open.Add(panel);
    }

    /// <summary>Closes the panel of that root, wherever it is in the stack (its own close button may close it
    /// under another). False when it was not open.</summary>
    public bool Pop(SceneObject? root) => root != null && Remove(root);

    /// <summary>The top-most panel that is still shown, or null when none is open.</summary>
    public Panel? Top
    {
        get
        {
            Prune();
            return open.Count == 0 ? null : open[^1];
        }
    }

    /// <summary>How many panels are open.</summary>
    public int Count
    {
        get
        {
            Prune();
            return open.Count;
        }
    }

    /// <summary>Whether the panel of that root is open.</summary>
    public bool IsOpen(SceneObject? root)
    {
        Prune();
        return root != null && IndexOf(root) >= 0;
    }

    /// <summary>Whether an open panel keeps the game's touches from the game.</summary>
    public bool TakesTouches
    {
        get
        {
            Prune();
            foreach (var p in open)
                if (p.TakesTouches) return true;
            return false;
        }
    }

    /// <summary>Whether an object lies within the top panel; true for every object when no panel is open.</summary>
    public bool IsWithinTop(SceneObject o)
    {
        if (Top is not { } top) return true;
        for (var p = o; p != null; p = p.Parent)
            if (p == top.Root) return true;
        return false;
    }

    private bool Remove(SceneObject root)
    {
        var i = IndexOf(root);
        if (i < 0) return false;
        open.RemoveAt(i);
        return true;
    }

    private int IndexOf(SceneObject root)
    {
        for (var i = 0; i < open.Count; i++)
            if (open[i].Root == root) return i;
        return -1;
    }

    private void Prune() => open.RemoveAll(static p => p.Root.IsDestroyed || !p.Root.ActiveInHierarchy);
}
