using Plummet.Engine;

namespace Plummet.Game;

/// <summary>Leaving the game from inside it, which a full-screen window offers no other way to do: the menu's quit
/// button, or the back key on the menu with nothing open, asks first; the answer ends the game the way closing the
/// window does, so it saves on the way out.</summary>
public partial class GameController
{
    /// <summary>The confirmation, shown while it asks. Tagged "UI": a run's start hides it with the menu.</summary>
    public SceneObject? QuitPanel;

    /// <summary>Whether the quit confirmation shows.</summary>
    public bool quitting => IsOpen(GamePanel.Quit);

    /// <summary>Opens the quit confirmation, or closes it when it is open.</summary>
    public void Quit()
    {
        if (!Input.SplashFinished) return;
        if (audioOn) Select?.Play();
        ShowPanel(GamePanel.Quit, !quitting);
    }

    /// <summary>The confirmation's answer: the game ends.</summary>
    public void QuitGame()
    {
        if (audioOn) Select?.Play();
        save();
        Runtime.Quit();
    }

    /// <summary>The menu with no panel open and the ball not yet in play: where the back key offers to quit.</summary>
    private bool OnBareMenu => pc is { startFirst: true } && Panels.Top == null;
}
