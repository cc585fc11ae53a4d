using Plummet.Engine;

namespace Plummet.Game;

/// <summary>The controller's panels on the runtime's panel stack. Every panel opens and closes through
/// <see cref="ShowPanel"/>, which shows or hides it, pushes it on or pops it off the stack and sets its screen flag:
/// the one place those flags change, so they always say what the stack holds. The back key, the run's touches, the
/// autopilot and the keyboard focus ask the stack, so a new panel is one entry here and the operation that opens
/// it.</summary>
public partial class GameController
{
    /// <summary>One panel: its root, its screen flag (none where nothing tests one), what the back key does on it,
    /// and whether the run's touches wait while it is open.</summary>
    private sealed record GamePanel(Func<GameController, SceneObject?> Root, ControllerField<bool>? Flag,
        Action<GameController> Back, bool TakesTouches = true)
    {
        public static readonly GamePanel Pause = new(static c => c.PausePanel, static c => ref c.paused,
            static c => c.Resume());
        public static readonly GamePanel Shop = new(static c => c.shop, static c => ref c.shopping,
            static c => c.BackToMenu());
        public static readonly GamePanel Settings = new(static c => c.MenuSettingsPanel, static c => ref c.settings,
            static c => c.Settings());
        public static readonly GamePanel Preferences = new(static c => c.PreferencesPanel,
            static c => ref c.preferences, static c => c.Preferences());
        public static readonly GamePanel Challenges = new(static c => c.challengesPanel, static c => ref c.challenge,
            static c => c.Challenges());
        public static readonly GamePanel Tutorial = new(static c => c.VideoPanel, static c => ref c.watchingTutorial,
            static c => c.OpenTutorial());
        // Driven by its buttons; the dead ball neither steers nor hops, and the run goes on reading releases.
        public static readonly GamePanel Revive = new(static c => c.watchVideoPanel, static c => ref c.watchVideo,
            static c => c.TimerButton(), TakesTouches: false);
        public static readonly GamePanel EarnCoins = new(static c => c.EarnCoinsPanel, null,
            static c => c.CloseEarnCoins());
        public static readonly GamePanel Quit = new(static c => c.QuitPanel, null, static c => c.Quit());
    }

    /// <summary>The panels open over the game, the top one last.</summary>
    private PanelStack Panels => Runtime.Ui.Panels;

    /// <summary>Opens or closes one of the controller's panels.</summary>
    private void ShowPanel(GamePanel panel, bool open)
    {
        var root = panel.Root(this);
        root?.SetActive(open);
        if (panel.Flag != null) panel.Flag(this) = open;
        if (root == null) return;
        if (open) Panels.Push(new Panel(root, () => panel.Back(this), panel.TakesTouches));
        else Panels.Pop(root);
    }

    /// <summary>Whether that panel is open.</summary>
    private bool IsOpen(GamePanel panel) => Panels.IsOpen(panel.Root(this));

    /// <summary>Opens the earn-coins offer.</summary>
    public void OpenEarnCoins()
    {
        if (audioOn) Select?.Play();
        ShowPanel(GamePanel.EarnCoins, true);
    }

    /// <summary>Closes the earn-coins offer.</summary>
    public void CloseEarnCoins()
    {
        if (audioOn) Select?.Play();
        ShowPanel(GamePanel.EarnCoins, false);
    }
}
