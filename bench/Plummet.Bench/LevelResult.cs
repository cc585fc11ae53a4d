using Plummet.Engine;

namespace Plummet.Bench;

/// <summary>What one level cost: every frame from the first one on its save up to the reload that starts the next
/// level (game overs and retries included).</summary>
internal sealed class LevelResult
{
    public int Level;
    public int Frames;
    /// <summary>Wall time of the game's frames alone.</summary>
    public double FrameSeconds;
    /// <summary>Wall time of the whole loop: the autopilot's looking included.</summary>
    public double LoopSeconds;
    public int Attempts;
    public bool Won;
    public int Gen0, Gen1, Gen2;
    /// <summary>Bytes allocated on the main thread by each frame.</summary>
    public readonly List<long> Allocated = new();
    /// <summary>Of those, the bytes the physics library allocated inside its world step.</summary>
    public readonly List<long> LibraryAllocated = new();
    /// <summary>Seconds inside the physics library's world step, inside the adapter's whole step around it, and in
    /// the contact dispatch after it.</summary>
    public double LibraryStepSeconds, AdapterStepSeconds, DispatchSeconds;
    /// <summary>What each frame did besides playing on.</summary>
    public readonly List<FrameKind> Kinds = new();

    /// <summary>Simulated frames per second of wall time (game frames alone).</summary>
    public double FramesPerSecond => Frames / FrameSeconds;
    /// <summary>Multiple of real time: a frame stands for 0.01 s of play.</summary>
    public double RealTimeMultiple => Frames * HeadlessHost.FrameTime / FrameSeconds;
    public double LoopRealTimeMultiple => Frames * HeadlessHost.FrameTime / LoopSeconds;
}
