using System.Collections;
using System.Numerics;
using Plummet.Engine;

namespace Plummet.Run;

#pragma warning disable CS8981 // the game's one lower-case class name, kept as the scene knows it

/// <summary>A homing rocket: flies along its own up direction while turning toward the ball, pulses in red, slows
/// down after eight seconds and explodes after nine, or at once on meeting the ball or another rocket.</summary>
public class rocketfollow : Behaviour
{
    public Transform? player;
    /// <summary>The explosion copied when the rocket goes; carries an audio source.</summary>
    public SceneObject? rocketExplosion;
    public PlayerController? pc;
    public IGameFlow? gc;
    public float flyForce;
    public bool candecrease;
    public bool decrease;
    public SpriteRenderer? spr;

    /// <summary>The pulse's step per frame: two steps of a 0–255 colour channel.</summary>
    private const float PulseStep = 2f / 255f;

    private SceneObject? FirstChild => Transform.ChildCount > 0 ? Transform.GetChild(0).Object : null;

    /// <summary><see cref="pc"/>, <see cref="gc"/> and <see cref="player"/> are set on the template when the
    /// scene is built, and every copy shares them.</summary>
    public override void Begin()
    {
        flyForce = 1f - (pc?.initfallforce ?? PlayerController.FallCap(1));
        StartSequence(DestroyRocketEnum());
        if (gc is not { audioOn: true }) FirstChild?.GetComponent<AudioSource>()?.Stop();
        decrease = true;
    }

    public override void FrameStep()
    {
        var dt = Time.DeltaTime;
        if (spr != null)
        {
            var alpha = spr.color.a;
            if (decrease) alpha -= PulseStep;
            if (alpha <= 0.5f)
            {
                decrease = false;
                alpha += PulseStep;
            }
            else if (!decrease) alpha += PulseStep;
            if (alpha >= 1f && !decrease) decrease = true;
            spr.color = new Color(1f, 0.118f, 0.118f, alpha);
        }

        if (candecrease)
        {
            flyForce -= 4f * dt;
            if (FirstChild?.GetComponent<ParticleSystem>() is { } exhaust) exhaust.emissionRate -= 5f;
        }

        Transform.Translate(Transform.Up * (flyForce * dt));

        if (player == null || player.Object.IsDestroyed) return;
        var d = player.Position - Transform.Position;
        var target = MathX.RotationZ(MathF.Atan2(d.Y, d.X) * 57.29578f - 90f);
        Transform.Rotation = MathX.Slerp(Transform.Rotation, target, 5f * dt);
    }

    public override void HandleTrigger(Collider other)
    {
        var tag = other.Object.Tag;
        if (tag == "rocket" || tag == "Player") DestroyRocket();
    }

    /// <summary>The rocket goes and leaves an explosion behind for two seconds. A rocket already gone (the ball's
    /// fatal contact explodes every rocket, this one's own contact hook included) leaves no second one.</summary>
    public void DestroyRocket()
    {
        if (Object.IsDestroyed) return;
        var at = Transform.Position;
        Scene.Destroy(Object);
        if (rocketExplosion == null) return;
        var blast = Scene.Instantiate(rocketExplosion, at, Quaternion.Identity);
        if (gc is { audioOn: true }) blast.GetComponent<AudioSource>()?.Play();
        Scene.Destroy(blast, 2f);
    }

    // Made with the class: a rocket's sequence allocates nothing when it resumes.
    private static readonly Wait Flight = Wait.GameSeconds(8f), Slowing = Wait.GameSeconds(1f);

    private IEnumerator DestroyRocketEnum()
    {
        yield return Flight;
        candecrease = true;
        yield return Slowing;
        DestroyRocket();
    }
}
