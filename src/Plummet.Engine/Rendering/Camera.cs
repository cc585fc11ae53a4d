using System.Numerics;

namespace Plummet.Engine;

/// <summary>An orthographic camera: orthographic size is half the visible height in world units.</summary>
public sealed class Camera : Component
{
    public float orthographicSize = 15f;
    public Color backgroundColor = new(0.1f, 0.1f, 0.12f);
    /// <summary>How far a shake has moved the camera, which the game moves for real (the run goes on from where the
    /// camera is); with <see cref="hideShake"/> the picture is drawn from where the camera would be without it.
    /// </summary>
    public Vector2 shakeOffset;
    public bool hideShake;

    internal override void OnActiveChanged(bool active)
    {
        if (active && (Runtime.MainCamera == null || Runtime.MainCamera.IsDestroyed)) Runtime.MainCamera = this;
    }

    /// <summary>Screen pixels (origin bottom left) to a world point; z is kept from the given point.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var s = Screen;
        var unitsPerPixel = 2f * orthographicSize / s.Height;
        var c = Transform.Position;
        return new Vector3(c.X + (screen.X - s.Width * 0.5f) * unitsPerPixel,
            c.Y + (screen.Y - s.Height * 0.5f) * unitsPerPixel, screen.Z);
    }

    /// <summary>A world point to screen pixels (origin bottom left).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var s = Screen;
        var pixelsPerUnit = s.Height / (2f * orthographicSize);
        var c = Transform.Position;
        return new Vector3(s.Width * 0.5f + (world.X - c.X) * pixelsPerUnit,
            s.Height * 0.5f + (world.Y - c.Y) * pixelsPerUnit, world.Z - c.Z);
    }
}
