using System.Numerics;
using BenchmarkDotNet.Attributes;
using Plummet.Engine;

namespace Plummet.Bench;

/// <summary>
/// The CPU side of drawing a frame: gathering and ordering the world items (about the game's count of platforms,
/// pickups and effects) and laying out a menu's worth of user interface, and a pointer's hit-test. Drawing runs
/// every frame, so in steady state it must allocate nothing (the Allocated column should read 0 or "-").
/// </summary>
[MemoryDiagnoser]
public class RenderingBenchmarks
{
    private Runtime runtime = null!;
    private DrawLists lists = null!;
    private string folder = null!;

    [GlobalSetup]
    public void Setup()
    {
        folder = Directory.CreateTempSubdirectory("plummet-bench-draw-").FullName;
        runtime = new Runtime(new RuntimeOptions { Seed = 1, DataFolder = folder });
        runtime.Start(s =>
        {
            s.Create("Main Camera").AddComponent<Camera>();
            var bar = Sprite.RoundedRect("bar", 64, 16, 6f, Color.White);
            var dot = Sprite.Circle("dot", 32, Color.White);
            for (var i = 0; i < 200; i++)
            {
                var o = s.Create("platform");
                o.Transform.Position = new Vector3(i % 5, -8 - 4 * (i / 5), 8);
                o.AddComponent<SpriteRenderer>().sprite = bar;
            }
            for (var i = 0; i < 60; i++)
            {
                var o = s.Create("coin");
                o.Transform.Position = new Vector3(i % 3, -6 - 4 * i, 0);
                o.AddComponent<SpriteRenderer>().sprite = dot;
            }
            var ball = s.Create("Sphere");
            ball.AddComponent<SpriteRenderer>().sprite = dot;
            ball.AddComponent<TrailRenderer>();
            ball.AddComponent<ParticleSystem>().emissionRate = 50;
            var anim = ball.AddComponent<Animator>();
            anim.AddState("Pulse", 0.5f, loop: true).ScaleKey(0, 1).ScaleKey(0.25f, 1.2f).ScaleKey(0.5f, 1);
            anim.defaultState = "Pulse";

            var canvas = s.Create("Canvas");
            canvas.AddComponent<Canvas>();
            for (var i = 0; i < 40; i++)
            {
                var b = s.Create($"Buy{i}", canvas);
                b.Transform.Position = new Vector3(60 + i % 4 * 120, 100 + i / 4 * 80, 0);
                b.AddComponent<UIRect>().size = new Vector2(100, 60);
                b.AddComponent<Image>();
                b.AddComponent<Button>();
                var t = s.Create("label", b);
                t.AddComponent<Text>().text = "200";
            }
        });
        for (var i = 0; i < 10; i++) runtime.Frame(0.01f);
        lists = new DrawLists();
        lists.Build(runtime);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(folder, true);

    [Benchmark]
    public int BuildDrawLists()
    {
        lists.Build(runtime);
        return lists.WorldCount + lists.UiCount;
    }

    [Benchmark]
    public SceneObject? HitTest() => runtime.Ui.HitTest(new Vector2(300, 500));
}
