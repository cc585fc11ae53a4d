namespace Plummet.Engine;

/// <summary>An open panel on the <see cref="PanelStack"/>: its root object (what is shown while it is open, and
/// what the keyboard focus stays within), what the back key does on it, and whether the game's touches wait while
/// it is open (a panel driven only by its buttons may let them through).</summary>
public sealed record Panel(SceneObject Root, Action Back, bool TakesTouches = true);
