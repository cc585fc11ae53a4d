using System.Globalization;
using System.Numerics;
using Plummet.Engine;
using Plummet.Game;
using Plummet.Hosting;
using Plummet.Run;
using Plummet.Services;
using Plummet.Settings;

namespace Plummet.Tools;

/// <summary>What the tour's steps do: clicks, taps and keys on the window, pickups placed in the ball's path, saves
/// prepared and loaded.</summary>
public sealed partial class Tour
{
    private GameController? Gc => rt.Scene.Find("GameController")?.GetComponent<GameController>();
    private PlayerController? Pc => rt.Scene.FindIncludingHidden("Sphere")?.GetComponent<PlayerController>();
    private Vector3 Ball => Pc?.Transform.Position ?? Vector3.Zero;

    private SceneObject? Place(SceneObject? template, Vector3 at) =>
        template == null ? null : rt.Scene.Instantiate(template, at, Quaternion.Identity);

    /// <summary>Coins, a magnet and a multiplier in the ball's path and a rocket rising toward it; returns the
    /// rocket.</summary>
    private SceneObject? ScatterAhead()
    {
        var pc = Pc;
        if (pc == null) return null;
        var b = Ball with { Z = 0f };
        for (var i = -1; i <= 1; i++) Place(pc.coin, b + new Vector3(i * 1.6f, -5f, 0f));
        Place(pc.multiplyScoreIcon, b + new Vector3(3.5f, -8f, 0f));
        Place(pc.magnetIcon, b + new Vector3(-3.5f, -8.5f, 0f));
        var side = b.X > 0f ? -1f : 1f;
        return Place(pc.rocket, b + new Vector3(side * 6f, -12f, 0f));
    }

    private void PlatformUnderBall()
    {
        var seg = Place(Pc?.platform, new Vector3(Ball.X, Ball.Y - 0.6f, 8f));
        if (seg != null) seg.Transform.LocalScale = new Vector3(3f, 1f, 1f);
    }

    /// <summary>The ball passes through platforms (as after a revive) or meets them again.</summary>
    private void Ghost(bool on)
    {
        if (Pc?.Collider is { } c) c.isTrigger = on;
    }

    /// <summary>Hands the steering finger to a new autopilot, or takes it back; either way a held finger is let go
    /// where it is, so letting go does not kick the ball sideways.</summary>
    private void Steer(bool on)
    {
        foreach (var t in rt.Input.Touches)
            if (t.fingerId == SteerFinger)
                rt.Input.PointerUp(SteerFinger, new Vector2(t.position.X, rt.Screen.Height - t.position.Y));
        pilot = on ? new Autopilot(rt) : null;
    }

    /// <summary>A click on a shown button, at its centre on the window: down, then up a frame later.</summary>
    private IEnumerable<object?> Click(string name)
    {
        var o = rt.Scene.Find(name);
        var canvas = o?.GetComponentInParent<Canvas>();
        if (o?.GetComponent<Button>() == null || canvas == null)
        {
            Problem($"no button {name} to click");
            yield break;
        }
        var at = canvas.LayoutFor(rt.Screen).CanvasToWindow(UIRect.RectOf(o).Center);
        rt.Input.PointerDown(ClickFinger, at);
        yield return Frames(1);
        rt.Input.PointerUp(ClickFinger, at);
        yield return Frames(2);
    }

    /// <summary>A quick tap in the middle of the window, where no button lies while the game takes touches.</summary>
    private IEnumerable<object?> Tap()
    {
        var at = new Vector2(rt.Screen.Width * 0.5f, rt.Screen.Height * 0.5f);
        rt.Input.PointerDown(SteerFinger, at);
        yield return Frames(1);
        rt.Input.PointerUp(SteerFinger, at);
        yield return Frames(2);
    }

    private IEnumerable<object?> Press(Key key)
    {
        rt.Input.KeyDown(key);
        rt.Input.KeyUp(key); // held back a frame by the input queue
        yield return Frames(2);
    }

    private IEnumerable<object?> TapToReload()
    {
        var before = Gc;
        yield return Tap();
        yield return Until(() => Gc is { } g && g != before && !rt.LoadPending, "the next scene");
        yield return Frames(2);
    }

    /// <summary>Writes a save from the live controller's fields, as prepared, and loads the scene again on it. The
    /// old controller then has no record left to write, so nothing can overwrite the prepared file before the
    /// reload.</summary>
    private IEnumerable<object?> Reload(Action<GameController> prepare, bool lowBest = false)
    {
        Steer(false);
        var g = Gc;
        if (g == null)
        {
            Problem("no game to prepare a save from");
            yield break;
        }
        prepare(g);
        // The record's best score is only ever raised by a save: a low best needs it cleared first.
        if (lowBest) g.data?.SetHighScore(0);
        g.save();
        g.data = null;
        yield return LoadAgain(g);
    }

    /// <summary>A first start: the save and its backup are gone when the scene loads again.</summary>
    private IEnumerable<object?> FreshStart()
    {
        Steer(false);
        var g = Gc;
        if (g != null) g.data = null;
        DeleteSave();
        yield return LoadAgain(g);
    }

    private void DeleteSave()
    {
        var save = Path.Combine(rt.Device.DataFolder, SaveFile.FileName);
        try
        {
            File.Delete(save);
            File.Delete(save + SaveFile.BackupSuffix);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Problem($"cannot remove the save: {e.Message}");
        }
    }

    private IEnumerable<object?> LoadAgain(GameController? before)
    {
        rt.Time.TimeScale = 1f;
        rt.LoadScene(0);
        yield return Until(() => Gc is { } g && g != before && !rt.LoadPending, "the scene to load again");
        yield return Frames(2);
    }

    /// <summary>Some rival scores on the local leaderboard, so its screen shows a full table. Each rival signs in
    /// to the store and reports a score as a player on this machine would.</summary>
    private void SeedLeaderboard()
    {
        var path = Path.Combine(rt.Device.DataFolder, ServiceProviders.LeaderboardFile);
        for (var i = 0; i < Rivals.Length; i++)
        {
            var id = "tour-rival-" + i.ToString(CultureInfo.InvariantCulture);
            var rival = new LocalGameServices(rt, path, new PlayerProfile(id, Rivals[i].Name));
            rival.Activate();
            var name = Rivals[i].Name;
            rival.SignIn(ok => { if (!ok) Problem($"cannot seed the leaderboard with {name}"); });
            rival.ReportScore(Rivals[i].Score, rt.Services.Get<BuildSettings>().LeaderboardId,
                ok => { if (!ok) Problem($"cannot seed the leaderboard with {name}'s score"); });
        }
    }
}
