using Plummet.Engine;
using Plummet.Game;

namespace Plummet.Services;

/// <summary>
/// The best-score leaderboard: the best score is reported at every scene load once the player has signed in since
/// the application started, and the menu's button signs in, reports and opens the provider's leaderboard screen.
/// A failed sign-in shows nothing; failed reports are ignored, since the next scene load reports again.
/// </summary>
public class LeaderBoards : Behaviour
{
    /// <summary>The live one of the runtime running on this thread; a reload replaces the destroyed one of
    /// the previous scene.</summary>
    public static LeaderBoards? instance => slot.Current;

    /// <summary>The live one of <paramref name="runtime"/>: for code outside its frames.</summary>
    public static LeaderBoards? In(Runtime runtime) => slot[runtime];

    private static readonly RuntimeSlot<LeaderBoards> slot = new();

    /// <summary>The leaderboard identifier, an 18-character text; set in the scene from the build's settings.</summary>
    public string leaderboard = "";

    /// <summary>The game-services provider; the runtime's own unless the scene sets another.</summary>
    public IGameServices? gameServices;

    private IGameServices Games => gameServices ??= Runtime.Services.Get<IGameServices>();

    public override void Attach()
    {
        slot.Claim(Runtime, this);
    }

    public override void Begin()
    {
        if (!Games.IsSignedIn) return;
        ReportBest(Games, leaderboard);
    }

    /// <summary>The menu's leaderboard button.</summary>
    public void ShowLeaderBoard()
    {
        if (GameController.instance is { audioOn: true } gc) gc.Select?.Play();
        var games = Games;
        var board = leaderboard;
        games.Activate();
        // The answer may come after a scene load: it uses nothing of this object.
        games.SignIn(ok =>
        {
            if (!ok) return;
            ReportBest(games, board);
            games.ShowLeaderboard(board);
        });
    }

    private static void ReportBest(IGameServices games, string board)
    {
        if (GameController.instance is not { } gc) return;
        games.ReportScore(gc.bestScore, board, static _ => { });
    }
}
