namespace Plummet.Engine;

/// <summary>
/// Where a runtime stood at a scene load, just before the scene was built: its frames, its clocks and how far its
/// random source had drawn. A playback made from it (<see cref="RuntimeOptions.From"/>) builds the scene from
/// there, so a recording can start at a level rather than at the launch. Taken only where nothing else of the
/// runtime carries over (no finger or key down, no overlay, no answer or notification on its way), see
/// <see cref="Runtime.SceneLoading"/>.
/// </summary>
public sealed record RunStart(
    long Frames, double Elapsed, double Real, int FrameCount, float TimeScale, double FixedAccumulator,
    float FrameDelta, float UnscaledDelta, int TargetFrameRate, int Seed, long Draws, bool SplashFinished);
