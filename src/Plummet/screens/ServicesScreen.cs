using System.Numerics;
using Plummet.Content;
using Plummet.Engine;
using Plummet.Services;
using Plummet.Settings;

namespace Plummet.Screens;

/// <summary>The outside services in the scene: the objects carrying <see cref="AdsManager"/> and
/// <see cref="LeaderBoards"/> with the build's identifiers, the menu's leaderboard button and the two video buttons
/// in the revive offer and the earn-coins panel.</summary>
public static class ServicesScreen
{
    public static void Build(SceneContext ctx)
    {
        var s = ctx.Scene;
        var settings = s.Runtime.Services.Get<BuildSettings>();

        var ads = s.Create("AdsManager").AddComponent<AdsManager>();
        ads.rewardedVideo = settings.Placement;
        ads.iosGameID = settings.GameId;
        var boards = s.Create("LeaderBoards").AddComponent<LeaderBoards>();
        boards.leaderboard = settings.LeaderboardId;

        // The menu's leaderboard button: a trophy over its caption, like the other icon buttons of the menu.
        var slot = ctx.LeaderboardSlot;
        var size = slot.GetComponent<UIRect>()?.size ?? new Vector2(118f, 84f);
        var board =
            UiKit.Button(s, "ShowLeaderBoard", slot, Vector2.Zero, size, "", boards.ShowLeaderBoard, UiKit.ButtonColor);
        UiKit.Icon(s, "ShowLeaderBoardIcon", board.Object, new Vector2(0f, 12f), 40f, ServicesArt.Trophy, UiKit.Gold);
        UiKit.Label(s, "ShowLeaderBoardText", board.Object, new Vector2(0f, -24f), new Vector2(size.X - 12f, 28f),
            "RANKS", UiKit.Small);

        VideoButton(s, "ShowRewardedVideo", ctx.ReviveVideoSlot, "FREE REVIVE", ads.ShowRewardedVideo);
        VideoButton(s, "Earn50Coins", ctx.EarnCoinsVideoSlot, "WATCH  +50", ads.Earn50Coins);
    }

    /// <summary>A button that plays a video: the play mark on the left, the caption beside it.</summary>
    private static void VideoButton(Scene s, string name, SceneObject? slot, string caption, Action onClick)
    {
        if (slot == null) return;
        var size = slot.GetComponent<UIRect>()?.size ?? new Vector2(320f, 80f);
        UiKit.Button(s, name, slot, Vector2.Zero, size, caption, onClick, UiKit.PlayColor, UiKit.Heading,
            ServicesArt.Play);
    }
}
