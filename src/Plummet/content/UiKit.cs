using System.Numerics;
using Plummet.Engine;

namespace Plummet.Content;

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
    /// <summary>The card of a modal panel: opaque, so what lies behind never shows through its text.</summary>
    public static readonly Color CardColor = new(0.08f, 0.08f, 0.1f);
    public static readonly Color ButtonColor = new(0.2f, 0.21f, 0.26f);
    public static readonly Color Good = new(0.25f, 0.78f, 0.45f);
    public static readonly Color Warn = new(0.95f, 0.55f, 0.2f);
    public static readonly Color Bad = new(0.88f, 0.25f, 0.3f);
    public static readonly Color Gold = new(1f, 0.82f, 0.25f);
    /// <summary>Buttons that play something: a rewarded video, the best run, a leaderboard row's run.</summary>
    public static readonly Color PlayColor = new(0.36f, 0.42f, 0.95f);

    public const float Title = 52f;
    public const float Heading = 34f;
    public const float Body = 24f;
    public const float Small = 18f;
    /// <summary>The title in the header row of a screen.</summary>
    public const float ScreenTitle = 40f;

    /// <summary>An empty user-interface object with a size, placed relative to its parent.</summary>
    public static SceneObject Node(Scene s, string name, SceneObject parent, Vector2 at, Vector2 size,
        string? tag = null)
    {
        var o = s.Create(name, parent);
        o.Transform.LocalPosition = new Vector3(at, 0f);
        o.AddComponent<UIRect>().size = size;
        if (tag != null) o.Tag = tag;
        return o;
    }

    public static SceneObject Panel(Scene s, string name, SceneObject parent, Vector2 at, Vector2 size,
        Color? color = null, float radius = 28f)
    {
        var o = Node(s, name, parent, at, size);
        var img = o.AddComponent<Image>();
        img.color = color ?? PanelColor;
        img.cornerRadius = radius;
        img.raycastTarget = true; // a panel takes the taps that land on it, so they do not reach the game
        return o;
    }

    public static Text Label(Scene s, string name, SceneObject parent, Vector2 at, Vector2 size, string text,
        float fontSize = Body, Color? color = null, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var o = Node(s, name, parent, at, size);
        var t = o.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.color = color ?? Ink;
        t.alignment = align;
        return t;
    }

    /// <summary>A rounded button with a centred caption (the icon, if any, is its first child, then the caption).
    /// It stands on a darker edge that goes while it is held down or cannot be pressed.</summary>
    public static Button Button(Scene s, string name, SceneObject parent, Vector2 at, Vector2 size, string caption,
        Action onClick, Color? color = null, float fontSize = Body, Sprite? icon = null)
    {
        var o = Node(s, name, parent, at, size);
        var img = o.AddComponent<Image>();
        img.color = color ?? ButtonColor;
        img.cornerRadius = MathF.Min(size.Y * 0.5f, 24f);
        img.raycastTarget = true;
        img.raisedEdge = size.Y >= 40f ? 4f : 3f;
        var b = o.AddComponent<Button>();
        b.onClick = onClick;
        b.pressedColor = new Color(0.75f, 0.75f, 0.75f);
        b.disabledColor = new Color(0.45f, 0.45f, 0.45f, 0.6f);
        if (icon != null)
        {
            var iconSize = MathF.Min(size.X, size.Y) * 0.62f;
            var io = Node(s, name + "Icon", o,
                caption.Length == 0 ? Vector2.Zero : new Vector2(-size.X * 0.5f + iconSize * 0.75f, 0f),
                new Vector2(iconSize, iconSize));
            io.AddComponent<Image>().sprite = icon;
        }
        if (caption.Length > 0)
        {
            var shift = icon != null ? MathF.Min(size.X, size.Y) * 0.25f : 0f;
            Label(s, name + "Text", o, new Vector2(shift, 0f), new Vector2(size.X - 16f - shift * 2f, size.Y), caption,
                fontSize);
        }
        return b;
    }

    /// <summary>A one-line text field in a box: the label bears the name and carries the field, which takes the
    /// keyboard once focused.</summary>
    public static TextField TextField(Scene s, string name, SceneObject parent, Vector2 at, Vector2 size,
        string value, int maxLength)
    {
        var box = Panel(s, name + "Box", parent, at, size, new Color(0.16f, 0.17f, 0.22f), 14f);
        var label = Label(s, name, box, Vector2.Zero, size - new Vector2(28f, 0f), value, Body, Ink,
            TextAnchor.MiddleLeft);
        label.wrap = false;
        label.shrinkToFit = true;
        var field = label.Object.AddComponent<TextField>();
        field.value = value;
        field.maxLength = maxLength;
        return field;
    }

    /// <summary>A button of the menu's row: an icon (its first child) over a short caption.</summary>
    public static Button IconButton(Scene s, string name, SceneObject parent, Vector2 at, Vector2 size, string caption,
        Action onClick, Sprite icon, Color iconColor, Color? color = null)
    {
        var b = Button(s, name, parent, at, size, "", onClick, color);
        Icon(s, name + "Icon", b.Object, new Vector2(0f, 12f), 40f, icon, iconColor);
        Label(s, name + "Text", b.Object, new Vector2(0f, -24f), new Vector2(size.X - 12f, 28f), caption, Small);
        return b;
    }

    public static Image Icon(Scene s, string name, SceneObject parent, Vector2 at, float size, Sprite sprite,
        Color? color = null)
    {
        var o = Node(s, name, parent, at, new Vector2(size, size));
        var img = o.AddComponent<Image>();
        img.sprite = sprite;
        img.color = color ?? Color.White;
        return img;
    }

    public static Slider Slider(Scene s, string name, SceneObject parent, Vector2 at, Vector2 size, float min,
        float max, float value, Action<float>? onChange, bool whole = false, Color? fill = null)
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

    /// <summary>Height of a screen that covers the menu (shop, challenges): all but the top strip, where the coin
    /// counter stays in sight.</summary>
    public const float ScreenPanelHeight = 880f;
    /// <summary>Canvas height of the header row of such a screen.</summary>
    public const float HeaderY = 838f;

    /// <summary>How far past the 540×960 layout a backdrop reaches, so it covers a window of any shape.</summary>
    private const float Beyond = 40f;

    /// <summary>A screen that covers the menu below the top strip (shop, challenges). Its children are placed
    /// around (270, 440) as on a 540 × 880 panel; its backdrop runs on past the sides and the bottom of the layout,
    /// so on a wide or tall window nothing of the world shows beside it.</summary>
    public static SceneObject ScreenPanel(Scene s, string name, SceneObject canvas, Color color)
    {
        var centre = ScreenPanelHeight * 0.5f;
        var o = Panel(s, name, canvas, new Vector2(270f, centre), new Vector2(540f * Beyond, 960f * Beyond), color, 0f);
        o.GetComponent<UIRect>()!.pivot = new Vector2(0.5f, 1f - (ScreenPanelHeight - centre) / (960f * Beyond));
        return o;
    }

    /// <summary>The header row of a screen panel: its title centred and the button back to the menu on the left.
    /// Returns the row's height relative to the panel's centre.</summary>
    public static float Header(Scene s, SceneObject panel, string titleName, string title, string backName, Action back)
    {
        var y = HeaderY - panel.Transform.Position.Y;
        Label(s, titleName, panel, new Vector2(0f, y), new Vector2(300f, 60f), title, ScreenTitle);
        Button(s, backName, panel, new Vector2(-205f, y), new Vector2(100f, 56f), "BACK", back, null, Small);
        return y;
    }

    /// <summary>The dim laid over the whole window behind a modal card.</summary>
    public static readonly Color Dimmer = new(0f, 0f, 0f, 0.55f);

    /// <summary>An opaque card that is itself the panel: it dims the whole window behind it as it is drawn and
    /// takes every tap while it shows.</summary>
    public static SceneObject Card(Scene s, string name, SceneObject canvas, Vector2 at, Vector2 size)
    {
        var o = Panel(s, name, canvas, at, size, CardColor);
        o.GetComponent<Image>()!.backdrop = Dimmer;
        return o;
    }

    /// <summary>A full-screen dimmer with a centred card: the frame of every modal panel. Under another parent than
    /// the canvas, that parent is centred on the layout (<paramref name="centre"/> then places the dimmer on
    /// it).</summary>
    public static SceneObject Modal(Scene s, string name, SceneObject canvas, Vector2 cardSize, out SceneObject card,
        float cardY = 480f, Vector2? centre = null)
    {
        var dim = Panel(s, name, canvas, centre ?? new Vector2(270f, 480f), new Vector2(540f * Beyond, 960f * Beyond),
            Dimmer, 0f);
        card = Panel(s, name + "Card", dim, new Vector2(0f, cardY - 480f), cardSize, CardColor);
        return dim;
    }
}
