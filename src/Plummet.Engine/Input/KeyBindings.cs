namespace Plummet.Engine;

/// <summary>
/// The keys the player chose for steering left and right, hopping and pausing, as the desktop's key codes. The
/// window plays a chosen key as the control it stands for (left and right steer, the hop key hops, the pause key is
/// the back key), beside the usual keys, which keep working unless the player gave one of them to another control.
/// The choice is made by pressing the key: <see cref="Capture"/> waits for the next key the window hears.
/// </summary>
public sealed class KeyBindings
{
    /// <summary>Desktop key codes of the defaults: the arrows and Escape.</summary>
    public const int LeftArrow = 263, RightArrow = 262, UpArrow = 265, DownArrow = 264, Escape = 256;

    private readonly int[] keys = [LeftArrow, RightArrow, UpArrow, Escape];
    private Action<int>? done;

    /// <summary>The key of a control.</summary>
    public int this[BoundControl c]
    {
        get => keys[(int)c];
        set
        {
            if (IsUsable(value)) keys[(int)c] = value;
        }
    }

    /// <summary>The control waiting for its key, if any.</summary>
    public BoundControl? Capturing { get; private set; }

    /// <summary>The next key the window hears becomes the control's (Escape leaves it as it was);
    /// <paramref name="chosen"/> hears the key then, or 0 when it was left.</summary>
    public void Capture(BoundControl c, Action<int> chosen)
    {
        Capturing = c;
        done = chosen;
    }

    /// <summary>The window heard a key while a control waited for one.</summary>
    public void Take(int key)
    {
        if (Capturing is not { } c) return;
        var chosen = done;
        Capturing = null;
        done = null;
        if (key == Escape || !IsUsable(key))
        {
            chosen?.Invoke(0);
            return;
        }
        // A key serves one control: the one that had it gets the key this control gave up.
        for (var i = 0; i < keys.Length; i++)
            if (i != (int)c && keys[i] == key) keys[i] = keys[(int)c];
        keys[(int)c] = key;
        chosen?.Invoke(key);
    }

    /// <summary>The control a key was given to, or null.</summary>
    public BoundControl? ControlOf(int key)
    {
        for (var i = 0; i < keys.Length; i++)
            if (keys[i] == key) return (BoundControl)i;
        return null;
    }

    /// <summary>What the control plays as.</summary>
    public static ControlKey Plays(BoundControl c) => c switch
    {
        BoundControl.Left => ControlKey.Left,
        BoundControl.Right => ControlKey.Right,
        BoundControl.Hop => ControlKey.Up,
        _ => ControlKey.Back,
    };

    /// <summary>Keys a control may have: not a modifier, not Tab (it moves the focus), not the full-screen key.
    /// </summary>
    private static bool IsUsable(int key) =>
        key is > 0 and < 512 && key is not (258 or 300 or >= 340 and <= 348);

    /// <summary>A short name of a key for the screen.</summary>
    public static string NameOf(int key) => key switch
    {
        >= 'A' and <= 'Z' or >= '0' and <= '9' => ((char)key).ToString(),
        32 => "SPACE",
        Escape => "ESC",
        257 => "ENTER",
        259 => "BACKSPACE",
        LeftArrow => "\u2190",
        RightArrow => "\u2192",
        UpArrow => "\u2191",
        DownArrow => "\u2193",
        >= 290 and <= 301 => "F" + (key - 289).ToString(System.Globalization.CultureInfo.InvariantCulture),
        >= 320 and <= 329 => "PAD " + (key - 320).ToString(System.Globalization.CultureInfo.InvariantCulture),
        39 => "'", 44 => ",", 45 => "-", 46 => ".", 47 => "/", 59 => ";", 61 => "=", 91 => "[", 92 => "\\", 93 => "]",
        _ => "KEY " + key.ToString(System.Globalization.CultureInfo.InvariantCulture),
    };
}
