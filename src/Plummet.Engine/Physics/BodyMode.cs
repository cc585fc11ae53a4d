namespace Plummet.Engine;

internal enum BodyMode
{
    /// <summary>Moves under gravity, velocity and contacts.</summary>
    Dynamic,
    /// <summary>A kinematic rigid body: moved by its velocity or transform, touched by everything.</summary>
    Kinematic,
    /// <summary>No rigid body, a trigger: a static sensor placed by its transform.</summary>
    StaticTrigger,
    /// <summary>No rigid body, solid: driven toward its transform by velocity so it carries and does not
    /// chatter.</summary>
    StaticSolid,
}
