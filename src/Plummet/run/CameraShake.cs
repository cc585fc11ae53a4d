using System.Collections;
using System.Numerics;
using Plummet.Engine;

namespace Plummet.Run;

/// <summary>On the camera: a short shake, started by whoever wants one as a delayed sequence on its own
/// object.</summary>
public class CameraShake : Behaviour
{
    /// <summary>The first shake attached; a reload replaces a destroyed one.</summary>
    [ThreadStatic] public static CameraShake? instance;

    public override void Attach()
    {
        if (instance == null || instance.IsDestroyed) instance = this;
    }

    /// <summary>Random offsets that add up frame by frame for <paramref name="duration"/> seconds of game time, then
    /// the position from before. The depth stays where it was.</summary>
    public IEnumerator Shake(float duration, float magnitude)
    {
        var p0 = Transform.LocalPosition;
        var elapsed = 0f;
        while (elapsed < duration)
        {
            var x = Random.Range(-1f, 1f) * magnitude;
            var y = Random.Range(-1f, 1f) * magnitude;
            var p = Transform.LocalPosition;
            Transform.LocalPosition = new Vector3(p.X + x, p.Y + y, p0.Z);
            elapsed += Time.DeltaTime;
            yield return null;
        }
        Transform.LocalPosition = p0;
    }
}
