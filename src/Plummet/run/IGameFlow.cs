using System.Collections;
using Plummet.Engine;

namespace Plummet.Run;

/// <summary>
/// The game flow as the run sees it: the level and score it plays, the switches and upgrades it obeys, the counts it
/// adds to, the panels that hold the ball still, and the calls that end a level. The game-flow controller implements
/// it over its own fields of these names, so the run needs nothing else of the game and sits below it.
/// </summary>
public interface IGameFlow
{
    int level { get; }
    int scoreCount { get; }
    int coins { get; }
    void AddCoins(int amount);

    bool audioOn { get; }
    bool musicOn { get; }
    bool vibrateOn { get; }
    bool rated { get; }
    AudioSource? bgmusic { get; }
    float musictime { get; set; }

    /// <summary>The upgraded durations: the dive in whole seconds, the magnet and multiplier in timer units.</summary>
    int turboTime { get; }
    float magnetTime { get; }
    float xTime { get; }

    /// <summary>The statistics the challenges count.</summary>
    int deepDiveUsed { get; set; }
    int magnetUsed { get; set; }
    int brokenPlatforms { get; set; }

    /// <summary>The panels and pauses that keep touches off the ball.</summary>
    bool shopping { get; }
    bool challenge { get; }
    bool settings { get; }
    bool paused { get; }
    bool watchingTutorial { get; }

    /// <summary>The first run's jump hint.</summary>
    bool timeToWatch { get; set; }
    bool firstJump { get; }
    bool isFirstJumping { get; set; }
    SceneObject? firstJumpFinger { get; }
    SceneObject? firstJumpText { get; }
    SceneObject? PauseButton { get; }
    void OpenTutorial();
    IEnumerator FirstJump();

    /// <summary>The level's end: the last row passed, the finish reached, the ball lost.</summary>
    bool finished { get; set; }
    bool win { get; }
    bool gameover { get; }
    bool diedOnce { get; set; }
    void Win();
    void Gameover();
    IEnumerator ActivateWatchVideoPanel();
    void save();
}
