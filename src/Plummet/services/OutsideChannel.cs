namespace Plummet.Services;

/// <summary>The outside answers a session's tape keeps, one channel each
/// (<see cref="Engine.Runtime.Outside(byte, Func{bool})"/>). Numbers are part of the replay format: never reuse
/// one.</summary>
internal static class OutsideChannel
{
    public const byte SignIn = 1;
    public const byte ReportScore = 2;
    public const byte LeaderboardPage = 3;
    public const byte BestRunKept = 4;
    public const byte ServerSignIn = 5;
    public const byte ServerPage = 6;
    public const byte ServerReplay = 7;
    public const byte ServerName = 8;
    public const byte ServerLeave = 9;
    public const byte DailyDate = Game.GameController.DailyDateChannel;
    public const byte DailyBest = Game.GameController.DailyBestChannel;
    /// <summary>Whether the host can draw an animation of a run (a window that records), which decides the
    /// game-over card's buttons.</summary>
    public const byte AnimationSaver = 12;
}
