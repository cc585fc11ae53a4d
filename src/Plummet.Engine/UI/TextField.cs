namespace Plummet.Engine;

/// <summary>
/// A one-line text field of the user interface. While it has the keyboard (<see cref="Focus"/>), each
/// <see cref="Take"/> adds what was typed in the frame (<see cref="Input.Typed"/>) to <see cref="value"/>, erases a
/// character for Backspace and reports Enter; it shows the value with a caret on the <see cref="Text"/> of its
/// object. Everything it takes came through the input, so a recorded session types the same text again.
/// </summary>
public sealed class TextField : Component
{
    public string value = "";
    /// <summary>The most UTF-16 units it holds; typing past it is ignored.</summary>
    public int maxLength = 24;
    /// <summary>Shown after the value while the field has the keyboard.</summary>
    public string caret = "|";

    /// <summary>Whether it has the keyboard.</summary>
    public bool Focused { get; private set; }

    /// <summary>Gives the field the keyboard, or takes it away: the window host then sends letters as typed text
    /// rather than as play keys.</summary>
    public void Focus(bool on)
    {
        Focused = on;
        Input.WantsText = on;
        Show();
    }

    /// <summary>Takes this frame's typing; true when Enter was typed (what follows it in the frame is
    /// dropped).</summary>
    public bool Take()
    {
        if (!Focused) return false;
        var typed = Input.Typed;
        var changed = false;
        var accepted = false;
        for (var i = 0; i < typed.Length && !accepted; i++)
        {
            var c = typed[i];
            if (c == Input.Accept || c == '\r') accepted = true;
            else if (c == Input.Erase)
            {
                if (value.Length == 0) continue;
                var pair = value.Length >= 2 && char.IsLowSurrogate(value[^1]) && char.IsHighSurrogate(value[^2]);
                var cut = pair ? 2 : 1;
                value = value[..^cut];
                changed = true;
            }
            else if (char.IsHighSurrogate(c) && i + 1 < typed.Length && char.IsLowSurrogate(typed[i + 1]))
            {
                if (value.Length + 2 <= maxLength) value += typed.Substring(i, 2);
                i++;
                changed = true;
            }
            else if (!char.IsControl(c) && !char.IsSurrogate(c) && value.Length < maxLength)
            {
                value += c;
                changed = true;
            }
        }
        if (changed) Show();
        return accepted;
    }

    private void Show()
    {
        if (Object.GetComponent<Text>() is { } label) label.text = Focused ? value + caret : value;
    }

    internal override void OnDestroyed()
    {
        if (Focused) Input.WantsText = false;
    }
}
