namespace Plummet.Engine;

/// <summary>Which of its once-only hooks a behaviour has had. Whether it is gone is its object's
/// <see cref="SceneObject.Stage"/>; a copy of a behaviour starts again as <see cref="Added"/>.</summary>
public enum BehaviourStage : byte
{
    /// <summary>On its object, not attached: the object has not yet been shown in the live scene (it is hidden,
    /// its scene or copy is still being built, or it is a template).</summary>
    Added,

    /// <summary><see cref="Behaviour.Attach"/> ran; <see cref="Behaviour.Begin"/> waits for the next point of
    /// the frame that begins behaviours, and for the behaviour to be enabled and shown. Contact hooks reach it
    /// already; the step hooks do not.</summary>
    Attached,

    /// <summary><see cref="Behaviour.Begin"/> ran: the step hooks run every frame while the behaviour is enabled
    /// and its object shown.</summary>
    Begun,
}
