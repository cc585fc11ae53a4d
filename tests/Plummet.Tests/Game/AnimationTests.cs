using Plummet.Engine;

namespace Plummet.Tests.Game;

/// <summary>The animator states the game plays by name each show something: played on the scene's own
/// animators, their pose changes in scale, position or fading over the state's time.</summary>
public class AnimationTests
{
    [Theory]
    [InlineData("freegiftObject", "CanCollectFreeGiftAnim")]
    [InlineData("freegiftObject", "FreeGiftIdle")]
    [InlineData("newRecord", "CanCollectFreeGiftAnim")]
    [InlineData("TurboIndicator", "DeepFallIdle")]
    [InlineData("TurboIndicator", "DeepFallEnding")]
    [InlineData("Sphere", "PlayerRevive")]
    [InlineData("Sphere", "PlayerIdle")]
    [InlineData("newThemeAdded", "NewThemeAddedUp")]
    public void A_named_state_moves_what_it_animates(string objectName, string state)
    {
        using var g = new GameFixture();
        g.Frames(1);
        var anim = g.Rt.Scene.FindIncludingHidden(objectName)?.GetComponent<Animator>();
        Assert.NotNull(anim);
        Assert.True(anim.Play(state), $"{objectName} has no state {state}");
        var first = anim.Pose;
        var moved = false;
        for (var i = 0; i < 40 && !moved; i++)
        {
            anim.Advance(0.05f);
            var p = anim.Pose;
            moved = System.Numerics.Vector2.Distance(p.Offset, first.Offset) > 0.5f
                || Math.Abs(p.Scale.X - first.Scale.X) > 0.03f
                || Math.Abs(p.Alpha - first.Alpha) > 0.2f;
        }
        Assert.True(moved, $"{state} on {objectName} shows no change within two seconds");
    }
}
