using Plummet.Engine;

namespace Plummet.Tests;

/// <summary>
/// A headless runtime of a chosen screen size with a throwaway data folder, built from a small scene.
/// </summary>
internal sealed class ScreenFixture : IDisposable
{
    public readonly string Dir = Directory.CreateTempSubdirectory("plummet-ui-").FullName;
    public readonly Runtime Rt;

    public ScreenFixture(Action<Scene> build, int width = 540, int height = 960)
    {
        Rt = new Runtime(new RuntimeOptions { Seed = 1, DataFolder = Dir, Width = width, Height = height });
        Rt.Start(build);
    }

    public Scene Scene => Rt.Scene;

    public void Frames(int n, float dt = 0.01f)
    {
        for (var i = 0; i < n; i++) Rt.Frame(dt);
    }

    public void Dispose()
    {
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}
