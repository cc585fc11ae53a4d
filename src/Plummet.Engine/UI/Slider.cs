namespace Plummet.Engine;

/// <summary>
/// A horizontal slider from <see cref="minValue"/> at the left to <see cref="maxValue"/> at the right. Setting
/// <see cref="value"/> (by code, a drag or a scripted slide) holds it to the range, rounds it with
/// <see cref="wholeNumbers"/>, and raises <see cref="onValueChanged"/> only when the stored value changes; the new
/// value is stored before the listeners run, so a listener that sets it again to the same value raises nothing.
/// Set the range before the value, as a value outside the current range is held to it at once.
/// </summary>
public sealed class Slider : Component
{
    private float min;
    private float max = 1f;
    private bool whole;
    private float current;

    public Action<float>? onValueChanged;
    public bool interactable = true;

    public Color backgroundColor = new(1f, 1f, 1f, 0.25f);
    public Color fillColor = Color.White;
    public Color handleColor = Color.White;

    public float minValue
    {
        get => min;
        set { min = value; Set(current, notify: true); }
    }

    public float maxValue
    {
        get => max;
        set { max = value; Set(current, notify: true); }
    }

    public bool wholeNumbers
    {
        get => whole;
        set { whole = value; Set(current, notify: true); }
    }

    public float value
    {
        get => current;
        set => Set(value, notify: true);
    }

    /// <summary>Where the value lies in the range, 0 at the minimum and 1 at the maximum.</summary>
    public float normalizedValue
    {
        get => max == min ? 0f : Math.Clamp((current - min) / (max - min), 0f, 1f);
        set => Set(min + (max - min) * Math.Clamp(value, 0f, 1f), notify: true);
    }

    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    private void Set(float v, bool notify)
    {
        if (float.IsNaN(v)) return;
        var lo = MathF.Min(min, max);
        var hi = MathF.Max(min, max);
        v = Math.Clamp(v, lo, hi);
        if (whole) v = MathF.Round(v, MidpointRounding.AwayFromZero);
        if (v == current) return;
        current = v;
        if (notify) onValueChanged?.Invoke(v);
    }

    /// <summary>Diameter of the handle, and the inset of the track at both ends: the rectangle's height.</summary>
    internal static float HandleSize(Rect r) => r.Height;

    /// <summary>The value a pointer at canvas x gives on a slider occupying rectangle r.</summary>
    internal float ValueAt(Rect r, float x)
    {
        var inset = HandleSize(r) * 0.5f;
        var span = r.Width - 2f * inset;
        var t = span <= 0f ? 0f : Math.Clamp((x - r.X - inset) / span, 0f, 1f);
        return min + (max - min) * t;
    }
}
