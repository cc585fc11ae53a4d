using Plummet.Engine;
using Plummet.Game;
using Plummet.Run;

namespace Plummet.Content;

/// <summary>What the parts of the scene builder hand to each other while the scene is made.</summary>
public sealed class SceneContext(Scene scene, Art art, SoundBank sounds)
{
    public Scene Scene { get; } = scene;
    public Art Art { get; } = art;
    public SoundBank Sounds { get; } = sounds;
    public GameController Gc = null!;
    public PlayerController Pc = null!;
    public Animator PlayerAnim = null!;
    public SceneObject Canvas = null!;
    public readonly List<SpriteRenderer> SideBorders = new();
    public Image MenuCoins = null!;
    public SceneObject PauseCard = null!;
    public SceneObject LeaderboardSlot = null!;
    public SceneObject EarnCoinsSlot = null!;
    /// <summary>
    /// Inside the revive offer and the earn-coins panel: where the services screen puts its video buttons.
    /// </summary>
    public SceneObject ReviveVideoSlot = null!;
    public SceneObject EarnCoinsVideoSlot = null!;
    public SceneObject ChallengesButton = null!;
    /// <summary>What the menu's rate offer calls; set by the settings screen.</summary>
    public Action? RateAction;
    /// <summary>The shop panel and its tab pages, filled by the ball, theme and upgrade screens.</summary>
    public SceneObject ShopPanel = null!;
    public SceneObject BallsPage = null!, ThemesPage = null!, BoostsPage = null!;
}
