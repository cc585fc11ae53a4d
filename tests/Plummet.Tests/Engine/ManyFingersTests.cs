using System.Numerics;
using Plummet.Engine;

namespace Plummet.Tests.Engine;

/// <summary>Fingers are found by id: many at once, ids reused, and events for fingers that are not down.</summary>
public class ManyFingersTests
{
    [Fact]
    public void ManyFingersGoDownMoveAndLeaveAndAnIdCanBeUsedAgain()
    {
        using var f = new EngineFixture(_ => { });
        var input = f.Rt.Input;
        const int n = 5000;
        for (var i = 0; i < n; i++) input.PointerDown(i, new Vector2(i % 500, 10f));
        input.PointerDown(7, new Vector2(1f, 1f)); // already down: ignored
        input.PointerMove(n + 3, new Vector2(1f, 1f)); // never down: ignored
        f.Frames(1);
        Assert.Equal(n, input.TouchCount);
        Assert.All(input.Touches, t => Assert.Equal(TouchPhase.Began, t.phase));
        Assert.Equal(new Vector2(7f, f.Rt.Screen.Height - 10f), input.Touches.Single(t => t.fingerId == 7).position);

        for (var i = 0; i < n; i += 2) input.PointerMove(i, new Vector2(i % 500, 20f));
        for (var i = 1; i < n; i += 2) input.PointerUp(i, new Vector2(i % 500, 10f));
        f.Frames(1);
        Assert.Equal(n / 2, input.Touches.Count(t => t.phase == TouchPhase.Moved));
        Assert.Equal(n / 2, input.Touches.Count(t => t.phase == TouchPhase.Ended));

        // A lifted finger's id goes down again as a new touch, where it is now (a finger that has gone serves
        // it and keeps nothing of its own); the others stay down.
        input.PointerDown(1, new Vector2(3f, 3f));
        f.Frames(1);
        Assert.Equal(n / 2 + 1, input.TouchCount);
        var again = input.Touches.Single(t => t.fingerId == 1);
        Assert.Equal(TouchPhase.Began, again.phase);
        Assert.Equal(new Vector2(3f, f.Rt.Screen.Height - 3f), again.position);
        Assert.Equal(TouchPhase.Stationary, input.Touches.Single(t => t.fingerId == 0).phase);

        for (var i = 0; i < n; i += 2) input.PointerUp(i, default);
        input.PointerUp(1, default);
        f.Frames(2);
        Assert.Equal(0, input.TouchCount);
        Assert.False(input.AnyPointerDown);
    }
}
