using System.Numerics;
using Plummet.Engine;

namespace Plummet.Run;

/// <summary>World generation: the first batch of rows, one new row per frame as the ball nears it, and the finish
/// line below the last row. Every draw comes from the runtime's one seeded source, in a fixed order, so a seed
/// replays the same shaft; a daily run draws its shaft from a source of its own, seeded by the day.</summary>
public partial class PlayerController
{
    /// <summary>The source of a daily run's shaft (its rows, pickups, rockets and how its segments move), null
    /// for any other run.</summary>
    public GameRandom? WorldRandom { get; set; }

    private GameRandom Draw => WorldRandom ?? Random;

    /// <summary>Rows, pickups, rockets and the finish line ahead of the ball.</summary>
    private void GenerateWorld()
    {
        if (gc == null) return;
        if (!dead && !firstInst)
        {
            for (var y = -8; y >= -36; y -= 4)
            {
                MakeRow(y, pickups: y != -8);
                platformNumber++;
                RocketRoll();
            }
            firstInst = true;
        }

        var rows = gc.level + 19;
        if (Transform.Position.Y < nextSpawnPosition + 40 && platformNumber < rows && !dead)
        {
            MakeRow(nextSpawnPosition, pickups: true);
            nextSpawnPosition -= 4;
            platformNumber++;
            RocketRoll();
        }

        // At or past the count: a damaged save with a level below 1 asks for fewer rows than the first batch makes,
        // and its level must still end.
        if (platformNumber >= rows && !gc.finished)
        {
            if (finish != null)
                Scene.Instantiate(finish, new Vector3(2.26f, nextSpawnPosition, 0f), Quaternion.Identity);
            gc.finished = true;
        }
    }

    /// <summary>One row of platform segments at height <paramref name="y"/>, from a random start left of −18 up to
    /// x = 22, with a pickup draw per segment when allowed.</summary>
    private void MakeRow(int y, bool pickups)
    {
        var level = gc!.level;
        var u = level > 50 ? 7f : 8 - level / 50;
        var x = Draw.Range(-22f, -18f);
        while (x <= 22f)
        {
            var segment =
                platform != null ? Scene.Instantiate(platform, new Vector3(x, y, 8f), Quaternion.Identity) : null;
            if (pickups) PlacePickup(x, y);
            var width = Draw.Range(1f, 3f);
            if (segment != null)
            {
                var s = segment.Transform.LocalScale;
                segment.Transform.LocalScale = new Vector3(width, s.Y, s.Z);
            }
            x += Draw.Range(5f, u);
        }
    }

    /// <summary>The pickup draws of one segment, in their fixed order; segments near the walls draw but get
    /// none.</summary>
    private void PlacePickup(float x, int y)
    {
        var inside = x >= -19f && x <= 19f;
        SceneObject? chosen = null;
        var drawn = Draw.Range(0, 5) == 0 && inside;
        if (drawn) chosen = coin;
        // The power-ups draw after the coin, in the table's order, until one is drawn.
        for (var i = 0; !drawn && i < PowerUps.Length; i++)
        {
            drawn = Draw.Range(0, PowerUps[i].Odds) == 0 && inside;
            if (drawn) chosen = PowerUps[i].Template(this);
        }
        if (!drawn) return;
        var px = Draw.Range(x - 3f, x + 3f);
        if (chosen != null) Scene.Instantiate(chosen, new Vector3(px, y + 2f, 0f), Quaternion.Identity);
    }

    /// <summary>From level 4 a row may send a homing rocket up from the height of the next row.</summary>
    private void RocketRoll()
    {
        var level = gc!.level;
        if (level < 4) return;
        var r = level > 50 ? 10 : 20 - (int)(float)(level * 0.2f);
        if (Draw.Range(0, r) != 1) return;
        var x = Draw.Range(-19f, 19f);
        if (rocket != null) Scene.Instantiate(rocket, new Vector3(x, nextSpawnPosition, 0f), Quaternion.Identity);
    }
}
