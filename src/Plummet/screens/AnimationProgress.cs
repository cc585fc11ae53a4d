using Plummet.Engine;
using Plummet.Game;
using Plummet.Replays;

namespace Plummet.Screens;

/// <summary>The game-over card's line while SAVE AS ANIMATION works: how far it is, in words and on a bar, and
/// then where the file went or why it could not be written. The work goes on if the card goes; the line only
/// follows it while the card is there.</summary>
public sealed class AnimationProgress : Behaviour
{
    public Text? said;
    public Image? bar;
    private AnimationJob? job;

    /// <summary>Starts the animation, unless one is under way; a host that cannot draw one says so.</summary>
    public void Start(Runtime rt)
    {
        if (job is { Done: false }) return;
        if (said == null) return;
        said.Object.SetActive(true);
        if (rt.Services.Find<IAnimationSaver>() is not { } saver)
        {
            said.text = NotHere;
            return;
        }
        job = saver.SaveRun();
        LateStep();
    }

    /// <summary>What the line says where no animation is drawn: in a playback.</summary>
    public const string NotHere = "Animations are made in the game's window only.";

    /// <summary>What the line says while the animation is made, before the share.</summary>
    public const string Making = "MAKING THE ANIMATION  ";

    /// <summary>The line goes back to SAVE THIS RUN's use.</summary>
    public void Forget()
    {
        job = null;
        bar?.Object.SetActive(false);
    }

    public override void LateStep()
    {
        if (job == null || said == null) return;
        bar?.Object.SetActive(!job.Done);
        if (bar != null) bar.fillAmount = job.Progress;
        said.text = job.Path is { } path ? SharedRun.Where(path)
            : job.Failure is { } why ? "The animation could not be saved: " + why
            : Making + GameController.Decimal((int)(job.Progress * 100f)) + " %";
        if (job.Done) job = null;
    }
}
