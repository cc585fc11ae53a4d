/*
 * Exposes the controller's state through explicit interface members, so they are reachable only
 * through an IGameFlow reference. Each getter reads its field at the time of the call and caches
 * nothing, and each setter writes straight to that field, so the run and the menu code share one
 * copy of the state. A setter does no range check, saves nothing and refreshes no label.
 */
using Plummet.Engine;
using Plummet.Run;

namespace Plummet.Game;

/// <summary>The run's view of the game flow, over the controller's own fields; the calls it names are the
/// controller's public operations.</summary>
public partial class GameController : IGameFlow
{
    /// <summary>
    /// The right-hand name binds to the controller's field, not back to this explicit member, so
    /// the getter does not recurse.
    /// </summary>
    int IGameFlow.level => level;
    int IGameFlow.scoreCount => scoreCount;
    int IGameFlow.coins => coins;

    bool IGameFlow.audioOn => audioOn;
    bool IGameFlow.musicOn => musicOn;
    bool IGameFlow.vibrateOn => vibrateOn;
    bool IGameFlow.rated => rated;
    AudioSource? IGameFlow.bgmusic => bgmusic;
    /// <summary>
    /// Playback position that Begin seeks to before starting the music; RotateMusic resets it to 0
    /// when the track changes.
    /// </summary>
    float IGameFlow.musictime { get => musictime; set => musictime = value; }

    int IGameFlow.turboTime => turboTime;
    float IGameFlow.magnetTime => magnetTime;
    float IGameFlow.xTime => xTime;

    int IGameFlow.deepDiveUsed { get => deepDiveUsed; set => deepDiveUsed = value; }
    int IGameFlow.magnetUsed { get => magnetUsed; set => magnetUsed = value; }
    int IGameFlow.brokenPlatforms { get => brokenPlatforms; set => brokenPlatforms = value; }

    bool IGameFlow.shopping => shopping;
    bool IGameFlow.challenge => challenge;
    bool IGameFlow.settings => settings;
    bool IGameFlow.paused => paused;
    bool IGameFlow.watchingTutorial => watchingTutorial;

    bool IGameFlow.timeToWatch { get => timeToWatch; set => timeToWatch = value; }
    bool IGameFlow.firstJump => firstJump;
    /// <summary>
    /// FirstJump sets this one second in, as it shows the hint and freezes the ball.
    /// </summary>
    bool IGameFlow.isFirstJumping { get => isFirstJumping; set => isFirstJumping = value; }
    SceneObject? IGameFlow.firstJumpFinger => firstJumpFinger;
    SceneObject? IGameFlow.firstJumpText => firstJumpText;
    /// <summary>
    /// Null when the scene leaves it unset, so callers must check.
    /// </summary>
    SceneObject? IGameFlow.PauseButton => PauseButton;

    bool IGameFlow.finished { get => finished; set => finished = value; }
    bool IGameFlow.win => win;
    bool IGameFlow.gameover => gameover;
    bool IGameFlow.diedOnce { get => diedOnce; set => diedOnce = value; }
}
