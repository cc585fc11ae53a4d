using System.Numerics;

namespace Plummet.Engine;

/// <summary>
/// A fading ribbon behind a moving object: the positions of the last <see cref="time"/> seconds of game time,
/// drawn from <see cref="startWidth"/> at the object to <see cref="endWidth"/> at the tail, in the material's colour
/// fading to transparent. New points are taken while <see cref="emitting"/>; old ones expire by age either way.
/// </summary>
public sealed class TrailRenderer : Component
{
    private const int Capacity = 128;

    public Material material = new("trail");
    public bool enabled = true;
    public bool emitting = true;
    /// <summary>Seconds a point lives.</summary>
    public float time = 0.35f;
    public float startWidth = 0.5f;
    public float endWidth;
    /// <summary>A new point is taken once the object has moved this far from the last one (world units).</summary>
    public float minVertexDistance = 0.1f;
    public int sortingOrder;

    // Ring buffer of points, newest last.
    private Vector3[] points = new Vector3[Capacity];
    private double[] stamps = new double[Capacity];
    private int first;
    private int count;

    /// <summary>Points currently alive, oldest first.</summary>
    public int PointCount => count;
    public Vector3 GetPoint(int i) => points[(first + i) % Capacity];
    internal double GetStamp(int i) => stamps[(first + i) % Capacity];

    public void Clear()
    {
        first = 0;
        count = 0;
    }

    /// <summary>Drops expired points and takes the object's position once it is far enough from the last point.
    /// Runs once per drawn frame with the game time, so the trail stands still while the game is paused. The
    /// drawing adds the object's current position as the head, so the trail stays attached to it.</summary>
    internal void Sample(double now, Vector3 position)
    {
        while (count > 0 && now - stamps[first] > time)
        {
            first = (first + 1) % Capacity;
            count--;
        }
        if (!emitting) return;
        if (count > 0)
        {
            var last = points[(first + count - 1) % Capacity];
            if (Vector2.Distance(new(last.X, last.Y), new(position.X, position.Y)) < minVertexDistance) return;
        }
        if (count == Capacity)
        {
            first = (first + 1) % Capacity;
            count--;
        }
        var at = (first + count) % Capacity;
        points[at] = position;
        stamps[at] = now;
        count++;
    }

    internal override void OnCloned()
    {
        points = new Vector3[Capacity];
        stamps = new double[Capacity];
        first = 0;
        count = 0;
    }

    internal override void OnActiveChanged(bool active)
    {
        // A trail shown again starts fresh, rather than drawing a streak from where it was hidden.
        if (active) Clear();
    }
}
