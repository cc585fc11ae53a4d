using System.Numerics;
using Plummet.Engine;

namespace Plummet;

/// <summary>
/// The one visual language of every screen: panels, labels, buttons, sliders and icons made the same way, so
/// spacing, type sizes and pressable looks agree everywhere. Positions are canvas pixels (540×960, origin bottom
/// left); a child's position is relative to its parent's centre.
/// </summary>
public static class UiKit
{
    public static readonly Color Ink = new(0.96f, 0.96f, 0.98f);
    public static readonly Color Dim = new(0.72f, 0.74f, 0.8f);
    public static readonly Color PanelColor = new(0.08f, 0.08f, 0.1f, 0.94f);
    public static readonly Color ButtonColor = new(0.2f, 0.21f, 0.26f);
    public static readonly Color Good = new(0.25f, 0.78f, 0.45f);
    public static readonly Color Warn = new(0.95f, 0.55f, 0.2f);
    public static readonly Color Bad = new(0.88f, 0.25f, 0.3f);
    public static readonly Color Gold = new(1f, 0.82f, 0.25f);

    public const float Title = 52f;
    public const float Heading = 34f;
    public const float Body = 24f;
    public const float Small = 18f;

    /// <summary>An empty user-interface object with a size, placed relative to its parent.</summary>
    public static SceneObject Node(Scene s, string name, SceneObject parent, Vector2 at, Vector2 size, string? tag = null)
    {
        var o = s.Create(name, parent);
        o.Transform.LocalPosition = new Vector3(at, 0f);
        o.AddComponent<UIRect>().size = size;
        if (tag != null) o.Tag = tag;
        return o;
    }

    public static SceneObject Panel(Scene s, string name, SceneObject parent, Vector2 at, Vector2 size, Color? color = null, float radius = 28f)
    {
        var o = Node(s, name, parent, at, size);
        var img = o.AddComponent<Image>();
        img.color = color ?? PanelColor;
        img.cornerRadius = radius;
        img.raycastTarget = true; // a panel takes the taps that land on it, so they do not reach the game
        return o;
    }

    public static Text Label(Scene s, string name, SceneObject parent, Vector2 at, Vector2 size, string text, float fontSize = Body,
        Color? color = null, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var o = Node(s, name, parent, at, size);
        var t = o.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.color = color ?? Ink;
        t.alignment = align;
        return t;
    }

    /// <summary>A rounded button with a centred caption. The caption object is the button's first child.</summary>
    public static Button Button(Scene s, string name, SceneObject parent, Vector2 at, Vector2 size, string caption, Action onClick,
        Color? color = null, float fontSize = Body, Sprite? icon = null)
    {
        var o = Node(s, name, parent, at, size);
        var img = o.AddComponent<Image>();
        img.color = color ?? ButtonColor;
        img.cornerRadius = MathF.Min(size.Y * 0.5f, 24f);
        img.raycastTarget = true;
        var b = o.AddComponent<Button>();
        b.onClick = onClick;
        b.pressedColor = new Color(0.75f, 0.75f, 0.75f);
        b.disabledColor = new Color(0.45f, 0.45f, 0.45f, 0.6f);
        if (icon != null)
        {
            var iconSize = MathF.Min(size.X, size.Y) * 0.62f;
            var io = Node(s, name + "Icon", o, caption.Length == 0 ? Vector2.Zero : new Vector2(-size.X * 0.5f + iconSize * 0.75f, 0f), new Vector2(iconSize, iconSize));
            io.AddComponent<Image>().sprite = icon;
        }
        if (caption.Length > 0)
        {
            var shift = icon != null ? MathF.Min(size.X, size.Y) * 0.25f : 0f;
            Label(s, name + "Text", o, new Vector2(shift, 0f), new Vector2(size.X - 16f - shift * 2f, size.Y), caption, fontSize);
        }
        return b;
    }

    public static Image Icon(Scene s, string name, SceneObject parent, Vector2 at, float size, Sprite sprite, Color? color = null)
    {
        var o = Node(s, name, parent, at, new Vector2(size, size));
        var img = o.AddComponent<Image>();
        img.sprite = sprite;
        img.color = color ?? Color.White;
        return img;
    }

    public static Slider Slider(Scene s, string name, SceneObject parent, Vector2 at, Vector2 size, float min, float max, float value,
        Action<float>? onChange, bool whole = false, Color? fill = null)
    {
        var o = Node(s, name, parent, at, size);
        var sl = o.AddComponent<Slider>();
        sl.minValue = min;
        sl.maxValue = max;
        sl.wholeNumbers = whole;
        sl.SetValueWithoutNotify(value);
        sl.fillColor = fill ?? Gold;
        sl.onValueChanged = onChange;
        return sl;
    }

    /// <summary>A full-screen dimmer with a centred card: the frame of every modal panel.</summary>
    public static SceneObject Modal(Scene s, string name, SceneObject canvas, Vector2 cardSize, out SceneObject card, float cardY = 480f)
    {
        var dim = Panel(s, name, canvas, new Vector2(270f, 480f), new Vector2(540f, 960f), new Color(0f, 0f, 0f, 0.55f), 0f);
        card = Panel(s, name + "Card", dim, new Vector2(0f, cardY - 480f), cardSize);
        return dim;
    }
}
