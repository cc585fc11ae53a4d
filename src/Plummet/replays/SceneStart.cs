using Plummet.Engine;

namespace Plummet.Replays;

/// <summary>Where a recording cut out of its session starts: the runtime at the scene load before it
/// (<see cref="RunStart"/>), and what the session's services carried over from the scenes before (whether the
/// player was signed in, whether a video was ready), as they put it.</summary>
public sealed record SceneStart(RunStart At, byte[] Services);
