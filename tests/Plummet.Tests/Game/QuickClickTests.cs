using System.Numerics;
using Plummet.Engine;

namespace Plummet.Tests.Game;

/// <summary>Clicks and key presses whose press and release arrive before the same frame (a touchpad tap, a fast
/// click): the desktop's pointer feed passes both on, and each still counts as a tap.</summary>
public class QuickClickTests
{
    private const float MidX = 270f, MidY = 480f;

    /// <summary>
    /// A press and its release, both heard in one poll of the desktop, at a screen point (origin bottom left).
    /// </summary>
    private static void Click(
        PreparedGame p, DesktopPointer pointer, float x, float y, int button = DesktopPointer.LeftButton)
    {
        var at = new Vector2(x, p.G.Rt.Screen.Height - y);
        pointer.Button(p.G.Rt.Input, button, true, at);
        pointer.Button(p.G.Rt.Input, button, false, at);
    }

    [Fact]
    public void A_click_within_one_frame_starts_the_run_and_the_next_one_hops()
    {
        using var p = new PreparedGame();
        var pointer = new DesktopPointer();
        Click(p, pointer, MidX, MidY);
        p.Frames(1);
        Assert.False(p.Pc.startFirst);
        Assert.Equal(TouchPhase.Began, p.Pc.touch.phase);
        p.Frames(1);
        Assert.Equal(TouchPhase.Ended, p.Pc.touch.phase);
        Assert.True(p.Pc.firstend);

        p.Frames(10);
        Click(p, pointer, MidX, MidY);
        p.Frames(2);
        Assert.Equal(1, p.Pc.jumpsInOneGame);
    }

    [Fact]
    public void A_click_within_one_frame_presses_a_button()
    {
        using var p = new PreparedGame();
        var settings = p.G.Host.Find("Settings")!;
        var canvas = settings.GetComponentInParent<Canvas>()!;
        var centre = canvas.LayoutFor(p.G.Rt.Screen).CanvasToWindow(UIRect.RectOf(settings).Center);
        Click(p, new DesktopPointer(), centre.X, p.G.Rt.Screen.Height - centre.Y);
        p.Frames(2);
        Assert.True(p.Gc.settings);
        Assert.True(p.Pc.startFirst, "a press on a button does not start the run");
    }

    [Theory]
    [InlineData(ControlKey.Space, Key.Space)]
    [InlineData(ControlKey.Back, Key.Back)]
    public void A_key_pressed_and_released_within_one_poll_is_down_for_one_frame_and_up_in_the_next(
        ControlKey control, Key key)
    {
        using var p = new PreparedGame();
        var pointer = new DesktopPointer();
        var input = p.G.Rt.Input;
        pointer.KeyState(p.G.Rt.Controls, control, held: false, pressedSincePoll: true);
        p.Frames(1);
        Assert.True(input.GetKeyDown(key));
        p.Frames(1);
        Assert.True(input.GetKeyUp(key));
        Assert.False(input.GetKey(key));
        if (key == Key.Space) Assert.False(p.Pc.startFirst); // the space key started the run
    }

    [Fact]
    public void The_right_button_is_a_second_finger_whose_quick_click_hops_while_the_left_one_steers()
    {
        using var p = new PreparedGame();
        var pointer = new DesktopPointer();
        var input = p.G.Rt.Input;
        var h = p.G.Rt.Screen.Height;
        Click(p, pointer, MidX, MidY);
        p.Frames(12);

        pointer.Button(input, DesktopPointer.LeftButton, true, new Vector2(MidX, h - MidY));
        p.Frames(30); // longer than a quick tap
        pointer.Motion(input, new Vector2(MidX + 135f, h - MidY));
        p.Frames(1);
        Assert.Equal(11f, p.Pc.MoveVelocity, 3); // a quarter of the width at sensitivity 22

        Click(p, pointer, 100f, 200f, DesktopPointer.RightButton);
        p.Frames(1);
        Assert.Equal(2, input.TouchCount);
        Assert.Equal((1, TouchPhase.Began), (p.Pc.touch2.fingerId, p.Pc.touch2.phase));
        p.Frames(1);
        Assert.Equal(1, p.Pc.jumpsInOneGame);
        Assert.Equal(0, p.Pc.touch.fingerId);

        pointer.LetGo(input, p.G.Rt.Controls);
        p.Frames(1);
        Assert.Equal(TouchPhase.Canceled, input.GetTouch(0).phase);
        p.Frames(1);
        Assert.Equal(0, input.TouchCount);
    }
}
