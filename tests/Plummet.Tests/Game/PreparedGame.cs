using System.Numerics;
using Plummet.Engine;
using Plummet.Game;
using Plummet.Run;

namespace Plummet.Tests.Game;

/// <summary>
/// A game started once to write its save the way a test wants it (no tutorial due, fields set), then started
/// again on that save: the second start is an ordinary scene, without the first run's tutorial and jump hint.
/// </summary>
internal sealed class PreparedGame : IDisposable
{
    private readonly GameFixture first;

    public PreparedGame(Action<GameController>? set = null, int seed = 1)
    {
        first = new GameFixture(seed);
        first.Frames(1);
        first.Gc.timeToWatch = false;
        set?.Invoke(first.Gc);
        first.Gc.save();
        G = first.Restart(seed);
        G.Frames(1);
    }

    public GameFixture G { get; }
    public GameController Gc => G.Gc;
    public PlayerController Pc => G.Pc;
    public Scene Scene => G.Rt.Scene;
    public Vector3 Ball => Pc.Transform.Position;

    /// <summary>Starts the run with the space key.</summary>
    public void Start() => G.StartRun();

    /// <summary>A copy of a template at a world point, as the run makes them.</summary>
    public SceneObject Place(SceneObject? template, Vector3 at) =>
        Scene.Instantiate(template!, at, Quaternion.Identity);

    /// <summary>A copy of a template where the ball is, met at the next physics step.</summary>
    public SceneObject PlaceAtBall(SceneObject? template) => Place(template, Ball with { Z = 0f });

    /// <summary>The ball passes through platforms without harm (as right after a revive), so a long check is not
    /// cut short by the shaft; pickups, borders and rockets still reach it.</summary>
    public void Ghost() => Pc.Collider!.isTrigger = true;

    /// <summary>A platform segment three units wide just under the ball: a fatal contact at the next step.</summary>
    public SceneObject PlatformUnderBall()
    {
        var seg = Place(Pc.platform, new Vector3(Ball.X, Ball.Y - 0.5f, 8f));
        seg.Transform.LocalScale = new Vector3(3f, 1f, 1f);
        return seg;
    }

    /// <summary>Shown objects whose name starts with the template's copy name, in creation order.</summary>
    public List<SceneObject> Copies(string templateName)
    {
        var list = new List<SceneObject>();
        foreach (var o in Scene.Objects)
            if (!o.IsDestroyed && o.Name == templateName + "(Clone)") list.Add(o);
        return list;
    }

    public void Frames(int n) => G.Frames(n);

    /// <summary>What the save file holds now, as the next start of the application reads it.</summary>
    public GameController.GameData Restarted() => SaveFile.Read(G.Dir)!;

    /// <summary>Runs frames until the condition holds; fails the test when it does not within the limit.</summary>
    public int FramesUntil(Func<bool> condition, int max = 2000)
    {
        for (var i = 0; i < max; i++)
        {
            if (condition()) return i;
            G.Frames(1);
        }
        Assert.Fail($"condition not met within {max} frames");
        return max;
    }

    public void Dispose()
    {
        G.Dispose();
        first.Dispose();
    }
}
