using Plummet.Engine;

namespace Plummet.Tests.Engine;

/// <summary>A runtime with a throwaway data folder, built from a small scene.</summary>
internal sealed class EngineFixture : IDisposable
{
    public readonly string Dir = Directory.CreateTempSubdirectory("plummet-engine-").FullName;
    public readonly Runtime Rt;

    public EngineFixture(Action<Scene> build, int seed = 1)
    {
        Rt = new Runtime(new RuntimeOptions { Seed = seed, DataFolder = Dir });
        Rt.Start(build);
    }

    public Scene Scene => Rt.Scene;

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++) Rt.Frame(0.01f);
    }

    public void Dispose()
    {
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}

/// <summary>Writes every hook call into a shared log.</summary>
internal class Probe : Behaviour
{
    // not a List: copies get their own lists, and these logs are shared on purpose
    public ICollection<string> Log = null!;
    public string Label = "";

    public override void Attach() => Log.Add($"{Label}.Attach");
    public override void Begin() => Log.Add($"{Label}.Begin");
    public override void FrameStep() => Log.Add($"{Label}.Frame");
    public override void PhysicsStep() => Log.Add($"{Label}.Physics");
    public override void LateStep() => Log.Add($"{Label}.Late");
    public override void HandleTrigger(Collider other) => Log.Add($"{Label}.Trigger:{other.Object.Name}");
    public override void HandleCollisionEnter(Collision contact) => Log.Add($"{Label}.Enter:{contact.gameObject.Name}");
    public override void HandleCollisionStay(Collision contact) => Log.Add($"{Label}.Stay:{contact.gameObject.Name}");
    public override void HandleAppPause(bool pause) => Log.Add($"{Label}.Pause:{pause}");
}
