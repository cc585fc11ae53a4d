using Plummet.Engine;

namespace Plummet.Run;

/// <summary>On every platform segment: from level 3 a segment may turn on the spot or slide from side to side,
/// with odds that grow with the level.</summary>
public class Platform : Behaviour
{
    public bool rotateright;
    public bool rotateleft;
    public bool moving;
    public bool moveright;
    public float initialPos;
    /// <summary>Set on the template when the scene is built; every copy shares it.</summary>
    public IGameFlow? gc;

    public override void Begin()
    {
        var level = gc?.level ?? 1;
        // Made by the shaft's generation just before: a daily shaft's segments move as its rows lie.
        var draw = PlayerController.instance?.WorldRandom ?? Random;
        if (draw.Range(0, 2) == 1) moveright = true;
        if (level < 3) { Enabled = false; return; }
        var a = level > 50 ? 9 : 30 - (int)(float)(level * 0.42f);
        if (draw.Range(0, a) == 0) rotateleft = true;
        else if (draw.Range(0, a) == 1) rotateright = true;
        var m = level > 50 ? 6 : 30 - (int)(float)(level * 0.48f);
        if (draw.Range(0, m) == 2)
        {
            moving = true;
            initialPos = Transform.Position.X;
        }
        // A still segment has nothing to do each frame.
        if (!rotateleft && !rotateright && !moving) Enabled = false;
    }

    public override void FrameStep()
    {
        // Turning is a fixed angle per frame; sliding is scaled by the frame time.
        if (rotateleft) Transform.Rotate(0f, 0f, Random.Range(1f, 2f));
        if (rotateright) Transform.Rotate(0f, 0f, Random.Range(-1f, -2f));
        if (!moving) return;
        var p = Transform.Position;
        if (moveright)
        {
            p.X += Time.DeltaTime * Random.Range(1f, 2.5f);
            if (p.X >= initialPos + 1f) moveright = false;
        }
        else
        {
            p.X -= Time.DeltaTime * Random.Range(1f, 2.5f);
            if (p.X <= initialPos - 1f) moveright = true;
        }
        Transform.Position = p;
    }
}
