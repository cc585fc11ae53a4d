namespace Plummet.Engine;

/// <summary>
/// A pressable user-interface object. A press selects it (it becomes the pressed object) and the release over it
/// calls <see cref="onClick"/>. A button that is not <see cref="interactable"/> still takes the pointers that land
/// on it, but is neither selected nor called. Its image (or, without one, its text) is tinted by state.
/// Copies keep the same <see cref="onClick"/> target, as the scene wired it.
/// </summary>
public sealed class Button : Component
{
    public bool interactable = true;
    public Action? onClick;

    public Color normalColor = Color.White;
    public Color pressedColor = new(0.78f, 0.78f, 0.78f);
    public Color disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>Held down by a pointer that is still over it.</summary>
    public bool IsPressed => Object.ActiveInHierarchy && Runtime.Ui.IsHeld(this);

    /// <summary>The tint its image gets now.</summary>
    public Color CurrentTint => !interactable ? disabledColor : IsPressed ? pressedColor : normalColor;
}
