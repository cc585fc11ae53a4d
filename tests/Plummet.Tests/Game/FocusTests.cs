/*
 * These tests drive the menus through the headless host with keys, the stick and a few taps, and
 * read which object has the focus by its name. Tap sends one key and lets it take effect, and
 * TabTo repeats a key until the wanted object is reached, so most tests are a walk through the
 * menu with checks on the way. The controller's startFirst flag is true while the game still waits
 * for a run to begin, which tells a key that moved the focus from one that started the game. Two
 * tests also go beyond the live menu: one replays the recorded session, the other runs the whole
 * program on an input script.
 */
using System.Text.Json;
using Plummet.Engine;
using Plummet.Hosting;

namespace Plummet.Tests.Game;

/// <summary>Menus by keys alone: Tab and the arrows move the focus over what a click could reach, Enter presses it,
/// the arrows move a focused slider, Back goes back and brings the focus home; on the bare menu Back offers to
/// quit.</summary>
public class FocusTests
{
    /// <summary>
    /// Null means that nothing has the focus.
    /// </summary>
    private static string? Focused(HeadlessHost h) => h.Runtime.Ui.Focus.Focused?.Name;

    private static void Tap(HeadlessHost h, ControlKey k)
    {
        h.Runtime.Controls.Tap(k);
        // The frames after the key let the game act on it, so a caller can check the result
        // straight away.
        h.Step(2);
    }

    /// <summary>Tabs until the focus is on an object whose name passes; fails the test after 80 presses.</summary>
    private static void TabTo(HeadlessHost h, Func<string, bool> wanted, ControlKey key = ControlKey.Tab)
    {
        for (var i = 0; i < 80; i++)
        {
            // The focus is looked at before a key is sent, so an object that already has it costs
            // no press.
            if (Focused(h) is { } f && wanted(f)) return;
            Tap(h, key);
        }
        Assert.Fail($"tabbing never reached the object; the focus is on {Focused(h)}");
    }

    [Fact]
    public void With_keys_alone_the_shop_opens_a_ball_is_bought_and_back_brings_the_focus_home_and_the_session_replays()
    {
        // 500 coins are enough for a ball at 200, which leaves the 300 checked below and again
        // after the replay.
        using var s = new ReplayTests.Session(prepare: gc => gc.coins = 500);
        var h = s.Host;
        h.Step(5);
        Assert.Null(Focused(h));

        TabTo(h, f => f == "Shop");
        Tap(h, ControlKey.Enter);
        Assert.True(s.Gc.shopping);
        // The focus went into the shop, which covers the menu's buttons.
        var inShop = h.Runtime.Ui.Focus.Focused;
        Assert.NotNull(inShop);
        Assert.True(IsUnder(inShop, s.Gc.shop!), $"focus on {inShop.Name}, outside the shop");

        TabTo(h, f => f.StartsWith("Buy", StringComparison.Ordinal));
        // The button's name ends in the ball's index, so a name such as Buy3 gives 3, the entry to
        // look up among the bought balls.
        var ball = int.Parse(Focused(h)!["Buy".Length..]);
        Tap(h, ControlKey.Enter);
        Assert.Equal(300, s.Gc.coins);
        Assert.True(s.Gc.BoughtBalls[ball]);

        Tap(h, ControlKey.Back);
        Assert.False(s.Gc.shopping);
        // Closing the shop returns the focus to the button that opened it, not to the start of the
        // menu.
        Assert.Equal("Shop", Focused(h));

        // The keys were recorded with the session; playing them again must reach the same state
        // all the way and end with the same coins.
        var check = ReplayVerifier.Verify(s.Close());
        Assert.Null(check.DivergedAt);
        Assert.True(check.EndMatches);
        Assert.Equal(300, check.Coins);
    }

    private static bool IsUnder(SceneObject o, SceneObject root)
    {
        // The walk starts at the object itself, so the root counts as being under itself.
        for (var p = o; p != null; p = p.Parent)
            if (p == root) return true;
        return false;
    }

    [Fact]
    public void Arrows_move_the_focus_to_the_neighbour_on_that_side_and_Shift_Tab_goes_back()
    {
        using var p = new PreparedGame();
        var h = p.G.Host;
        TabTo(h, f => f == "Shop");
        Tap(h, ControlKey.Right);
        Assert.Equal("Settings", Focused(h));
        Tap(h, ControlKey.Left);
        Assert.Equal("Shop", Focused(h));
        Tap(h, ControlKey.Up);
        Assert.Equal("freegiftObject", Focused(h));
        Tap(h, ControlKey.Down);
        Assert.Equal("Shop", Focused(h));
        // Back-tabbing follows the reading order rather than the direction on the screen, so it
        // leads to a different neighbour than Left or Up would.
        Tap(h, ControlKey.BackTab);
        Assert.Equal("challengesButton", Focused(h));
        Assert.True(p.Pc.startFirst, "moving the focus does not start the run");
    }

    [Fact]
    public void Before_anything_has_the_focus_Enter_starts_a_run_and_with_it_Space_still_does_and_the_focus_goes()
    {
        // Each half needs its own game, because a run that has started leaves no menu to test.
        using (var p = new PreparedGame())
        {
            Tap(p.G.Host, ControlKey.Enter);
            Assert.False(p.Pc.startFirst);
        }
        using (var p = new PreparedGame())
        {
            var h = p.G.Host;
            TabTo(h, f => f == "Settings");
            Tap(h, ControlKey.Space);
            h.Step(2);
            Assert.False(p.Pc.startFirst);
            // Settings had the focus when Space was sent. Had Space counted as a press, the panel
            // would be open instead of the run started.
            Assert.False(p.Gc.settings, "Space is not a press of the focused button");
            Assert.Null(Focused(h));
            // The menu is gone, so the arrows steer again.
            h.Runtime.Controls.Hold(ControlKey.Right, true);
            // While a menu has the focus the same key would move it; a positive velocity shows
            // that it now reaches the ball.
            h.Step(3);
            Assert.True(p.Pc.MoveVelocity > 0f);
        }
    }

    [Fact]
    public void A_focused_slider_moves_by_whole_steps_with_the_arrows_and_a_click_takes_the_focus_away()
    {
        // Starting at 22, the three steps to the right give 25 and one step back gives 24. The
        // middle step uses D, which moves the slider just as the right arrow does.
        using var p = new PreparedGame(gc => gc.pc!.sensitivity = 22f);
        var h = p.G.Host;
        TabTo(h, f => f == "Settings");
        Tap(h, ControlKey.Enter);
        Assert.True(p.Gc.settings);
        TabTo(h, f => f == "Sens");
        Tap(h, ControlKey.Right);
        Tap(h, ControlKey.D);
        Tap(h, ControlKey.Right);
        Assert.Equal(25f, p.Pc.sensitivity);
        Tap(h, ControlKey.Left);
        Assert.Equal(24f, p.Pc.sensitivity);
        Assert.Equal("Sens", Focused(h));

        // The tap lands near a corner, away from the slider, and clears the focus.
        h.Tap(30f, 30f);
        Assert.Null(Focused(h));
    }

    [Fact]
    public void Back_on_the_bare_menu_asks_before_quitting_and_the_answer_ends_the_game_saved()
    {
        using var p = new PreparedGame(gc => gc.coins = 321);
        var h = p.G.Host;
        // With a panel open, Back closes it and asks nothing.
        h.Press("Shop");
        Tap(h, ControlKey.Back);
        Assert.False(p.Gc.shopping);
        Assert.False(p.Gc.quitting);

        Tap(h, ControlKey.Back);
        Assert.True(p.Gc.quitting);
        // Back works as a toggle on the question: the first press opens it, this one closes it,
        // and closing it does not count as an answer.
        Tap(h, ControlKey.Back);
        Assert.False(p.Gc.quitting);
        Assert.False(h.Runtime.QuitAsked);

        // The question was just closed, so it has to be opened again before its button can be
        // reached.
        Tap(h, ControlKey.Back);
        TabTo(h, f => f == "QuitGame");
        Tap(h, ControlKey.Enter);
        Assert.True(h.Runtime.QuitAsked);
        // The coins are read from a restarted game, which shows that they were saved before the
        // end.
        Assert.Equal(321, p.Restarted().getCoins());
        var before = h.Frame;
        // Once quitting has been asked for, a request for 50 more frames runs none, so the frame
        // count stays put.
        h.Play(InputScript.Empty, 50, TextWriter.Null);
        Assert.Equal(before, h.Frame);
    }

    [Fact]
    public void The_menu_s_quit_button_asks_too_and_a_run_s_start_hides_the_question()
    {
        using var p = new PreparedGame();
        var h = p.G.Host;
        Assert.True(h.Press("Quit"));
        Assert.True(p.Gc.quitting);
        h.Step(1);
        // Taps land on the question's dimmer, not on the game.
        h.Tap(270f, 480f);
        Assert.True(p.Pc.startFirst);
        // Space starts the run even with the question open, and the start has to take the question
        // away.
        Tap(h, ControlKey.Space);
        Assert.False(p.Pc.startFirst);
        Assert.False(p.Gc.quitting);
    }

    [Fact]
    public void Scripts_tab_both_ways_and_the_state_document_names_the_focused_object()
    {
        var dir = Directory.CreateTempSubdirectory("plummet-focus-").FullName;
        try
        {
            var script = Path.Combine(dir, "keys.txt");
            // Each key is pressed on one frame and released on the next, so no press is held over.
            // The last event is on frame 21, inside the 30 frames that are run. Both spellings of
            // the backward key are used, shift+tab and backtab.
            File.WriteAllText(script,
                "10 keydown tab\n11 keyup tab\n12 keydown tab\n13 keyup tab\n14 keydown tab\n15 keyup tab\n"
                + "16 keydown shift+tab\n17 keyup shift+tab\n18 keydown backtab\n19 keyup backtab\n"
                + "20 keydown tab\n21 keyup tab\n");
            var state = Path.Combine(dir, "state.json");
            // A seed that leaves the menu's rate offer, a chance of one in four, hidden.
            var code = Program.Run(["--headless", "--frames", "30", "--seed", "1", "--data-dir",
                Path.Combine(dir, "data"), "--input", script, "--state-out", state], TextWriter.Null, TextWriter.Null);
            // A zero exit code comes first, since the state document is only worth reading after a
            // run that succeeded.
            Assert.Equal(0, code);
            var focused = JsonDocument.Parse(File.ReadAllText(state)).RootElement.GetProperty("focused");
            // Three forward, two back, one forward: the second element in reading order (the first is the quit
            // button, the second the daily shaft's).
            Assert.Equal("Daily", focused.GetString());
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void The_stick_moves_the_focus_once_per_push_where_the_arrows_would()
    {
        using var p = new PreparedGame();
        var h = p.G.Host;
        var c = h.Runtime.Controls;
        TabTo(h, f => f == "Shop");
        c.Stick(0.9f);
        h.Step(1);
        // The stick goes from 0.9 to 1 without returning to the middle, so it is still the same
        // push and the focus may move only once, from Shop to Settings.
        c.Stick(1f);
        h.Step(1);
        Assert.Equal("Settings", Focused(h));
        // Back at the middle the push is over, so the next tilt counts as a new one and moves the
        // focus on.
        c.Stick(0f);
        h.Step(1);
        c.Stick(0.8f);
        h.Step(2);
        Assert.NotEqual("Settings", Focused(h));
        Assert.True(p.Pc.startFirst, "the stick did not steer the run into starting");
        Assert.Equal(0, h.Runtime.Input.TouchCount);
    }
}
