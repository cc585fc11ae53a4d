using Plummet.Engine;
using Plummet.Game;
using Plummet.Run;

namespace Plummet.Replays;

/// <summary>
/// The ghost of a run to beat: a translucent ball where that run's ball was at the same time of the same level.
/// It is a mark of the window, not an object of the scene, and only reads the run: no body, no sound, no random
/// draw, so a session plays and re-plays the same with or without it. SETTINGS → SOUND & KEYS turns it off.
/// </summary>
public sealed class Ghost : Behaviour
{
    /// <summary>How opaque it is; it takes the ball's colour lightened, so it reads on a dark shaft too.</summary>
    public const float Alpha = 0.45f;

    // Set in the scene.
    public PlayerController? pc;
    public GameController? gc;
    public SpriteRenderer? ball;

    private readonly WorldMark mark = new();
    private GhostSource? source;

    /// <summary>Whether the ghost shows this frame, and where.</summary>
    public bool Showing => mark.Shown;
    public System.Numerics.Vector2 Position => mark.Position;
    /// <summary>The level time it shows.</summary>
    public float LevelTime { get; private set; }

    public override void Begin()
    {
        Scene.Marks.Add(mark);
        source = Runtime.Services.Find<GhostSource>();
        source?.SceneStarted();
        source?.Start(Device.DataFolder, Runtime.Log);
    }

    public override void LateStep()
    {
        mark.Shown = false;
        // A daily shaft is no level the best run played.
        if (source == null || gc is not { ghost: true, daily: false } || pc is not { StartedAt: >= 0f } p) return;
        if (ball == null) return;
        if (source.For(p.StartedLevel) is not { } track) return;
        LevelTime = Time.Elapsed - p.StartedAt;
        if (!track.At(p.StartedLevel, LevelTime, out var at)) return;
        mark.Position = at;
        mark.Sprite = ball.sprite;
        mark.Size = ball.sprite is { } s ? s.Size.X * MathF.Abs(ball.Transform.LossyScale.X) : 1f;
        mark.Color = Color.Lerp(ball.color, Color.White, 0.45f) with { a = Alpha };
        mark.Shown = true;
    }
}
