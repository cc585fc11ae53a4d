/*
 * Chooses whether RigidBody.AddForce scales its velocity change by the fixed time step.
 */
namespace Plummet.Engine;

public enum ForceMode { Force, Impulse }
