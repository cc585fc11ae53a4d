using Plummet.Engine;
using Plummet.Run;

namespace Plummet.Bench;

// The benchmark's BinaryFormatter reference copy holds the same name in no namespace.
using GameController = Plummet.Game.GameController;

/// <summary>
/// Tells a frame in which something happened in the game from a quiet one, by what the game's state and scene show
/// before and after it: a coin or power-up picked up (a power-up picked up again while it runs refills its timer),
/// a power-up starting or ending, the run starting or ending, the level changing, a save (the game saves when the
/// music moves on to its next track, too), or an object that was there before the frame shown or hidden by it (a
/// panel, an indicator, an effect). Objects made or destroyed are left to the other tests: the collector
/// destroying the rows the ball has left is part of quiet play.
/// </summary>
internal sealed class GameEvents
{
    private int saves, savesBefore;

    public GameEvents(Runtime rt)
    {
        var heard = rt.Device.Saving;
        rt.Device.Saving = bytes =>
        {
            saves++;
            heard?.Invoke(bytes);
        };
    }

    private readonly List<SceneObject> shown = new();
    private readonly List<bool> wasShown = new();
    private State before;

    private readonly record struct State(
        bool Exists, int Coins, bool Dive, bool Magnet, bool Multiplier, float DiveLeft, float MagnetLeft,
        float MultiplierLeft, bool Dead, int Level);

    private static State Read()
    {
        var pc = PlayerController.instance;
        var gc = GameController.instance;
        if (pc == null || gc == null) return default;
        return new State(true, pc.coinsInOneGame, pc.deepfall, pc.magneting, pc.multiplyingScore,
            pc.turboTimerAmount, pc.magnetTimerAmount, pc.multiplyScoreTimerAmount, pc.dead, gc.level);
    }

    public void Before(Scene scene)
    {
        before = Read();
        savesBefore = saves;
        shown.Clear();
        wasShown.Clear();
        foreach (var o in scene.Objects)
        {
            shown.Add(o);
            wasShown.Add(o.ActiveInHierarchy);
        }
    }

    /// <summary>Whether something happened in the frame just run.</summary>
    public bool After()
    {
        var now = Read();
        if (now.Exists != before.Exists || now.Coins != before.Coins || now.Dive != before.Dive
            || now.Magnet != before.Magnet || now.Multiplier != before.Multiplier || now.DiveLeft > before.DiveLeft
            || now.MagnetLeft > before.MagnetLeft || now.MultiplierLeft > before.MultiplierLeft
            || now.Dead != before.Dead || now.Level != before.Level || saves != savesBefore)
            return true;
        for (var i = 0; i < shown.Count; i++)
            if (!shown[i].IsDestroyed && shown[i].ActiveInHierarchy != wasShown[i]) return true;
        return false;
    }
}
