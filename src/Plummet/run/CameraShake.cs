using System.Collections;
using System.Numerics;
using Plummet.Engine;

namespace Plummet.Run;

/// <summary>On the camera: a short shake, started by whoever wants one as a delayed sequence on its own
/// object.</summary>
public class CameraShake : Behaviour
{
    /// <summary>The first shake attached in the runtime running on this thread; a reload replaces a
    /// destroyed one.</summary>
    public static CameraShake? instance => slot.Current;

    /// <summary>The live one of <paramref name="runtime"/>: for code outside its frames.</summary>
    public static CameraShake? In(Runtime runtime) => slot[runtime];

    private static readonly RuntimeSlot<CameraShake> slot = new();

    public override void Attach()
    {
        slot.Claim(Runtime, this);
    }

    /// <summary>Random offsets that add up frame by frame for <paramref name="duration"/> seconds of game time, then
    /// the position from before. The depth stays where it was.</summary>
    public IEnumerator Shake(float duration, float magnitude)
    {
        var p0 = Transform.LocalPosition;
        var elapsed = 0f;
        // What the shake adds, so the picture can leave it out for a player who turned the shake off.
        var cam = Object.GetComponent<Camera>();
        while (elapsed < duration)
        {
            var x = Random.Range(-1f, 1f) * magnitude;
            var y = Random.Range(-1f, 1f) * magnitude;
            var p = Transform.LocalPosition;
            Transform.LocalPosition = new Vector3(p.X + x, p.Y + y, p0.Z);
            if (cam != null) cam.shakeOffset += new Vector2(x, y);
            elapsed += Time.DeltaTime;
            yield return null;
        }
        var shaken = Transform.LocalPosition;
        Transform.LocalPosition = p0;
        // The jump back is part of the shake too: the calm picture takes it in gently as the camera follows.
        if (cam != null) cam.shakeOffset += new Vector2(p0.X - shaken.X, p0.Y - shaken.Y);
    }
}
