using System.Globalization;

namespace Plummet.Engine;

/// <summary>
/// What every text label shares: the text, its colour, whether it shows, and the laid-out lines, made again only
/// when the text changes. <see cref="TextMesh"/> shows it in the world, <see cref="Text"/> on the canvas.
/// </summary>
public abstract class TextLabel : Component, ITextSource
{
    /// <summary>The text; null while it is a number given to <see cref="SetNumber"/> and not yet written out.</summary>
    private string? content = "";
    private long number;
    private string numberSuffix = "";
    private bool holdsNumber;

    public string text
    {
        get => content ??= number.ToString(CultureInfo.InvariantCulture) + numberSuffix;
        set
        {
            value ??= "";
            if (!holdsNumber && value == content) return;
            holdsNumber = false;
            content = value;
            Layout.Invalidate();
        }
    }

    /// <summary>Shows a whole number in decimal digits, as setting <see cref="text"/> to it would. The digits are
    /// written out only when the text is read (drawn, dumped), so a counter that changes every few frames costs
    /// nothing where nobody looks at it.</summary>
    public void SetNumber(long value) => SetNumber(value, "");

    /// <summary>Shows a whole number in decimal digits followed by <paramref name="suffix"/> (" min"), written out
    /// only when read, as <see cref="SetNumber(long)"/>.</summary>
    public void SetNumber(long value, string suffix)
    {
        if (holdsNumber && value == number && suffix == numberSuffix) return;
        holdsNumber = true;
        number = value;
        numberSuffix = suffix;
        content = null;
        Layout.Invalidate();
    }

    public Color color = Color.White;
    public bool enabled = true;

    string ITextSource.Text => text;

    internal TextLayoutCache Layout = new();

    // A copy lays out its own lines: sharing the cache would let one label's text change the other's.
    internal override void OnCloned() => Layout = new TextLayoutCache();
}
