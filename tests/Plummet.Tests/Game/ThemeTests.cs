/*
 * Drives the theme page of the shop in a real scene and checks which themes are open, what a
 * chosen theme recolours and what survives a restart. Most tests prepare a state with
 * SavedGame.Restart, which changes a saved game and loads it again, then go through OpenThemes and
 * press buttons by name. A theme is known by its number from 0 to 11, and that number ties
 * together Operations, currentColor and the themeTicks objects. Clicks are judged from the
 * recorder, which has to be cleared after OpenThemes because its own presses may click too.
 */
using Plummet.Engine;
using Plummet.Game;
using Plummet.Progression;

namespace Plummet.Tests.Game;

/// <summary>Colour themes through the real scene: the first run, milestones at scene loads, applying a theme to
/// every target, the unlock hints and the new-theme pop-up.</summary>
public class ThemeTests
{
    /// <summary>
    /// Button names in theme order: the index is the theme number, so Operations[3] is GreenColour
    /// and pressing it sets currentColor to 3. Reordering the list breaks the tests that index it.
    /// </summary>
    private static readonly string[] Operations =
    [
        "WhiteColour", "YellowColour", "BlueColour", "GreenColour", "RedColour", "PinkColour", "PurpleColour",
        "GoluboyColour", "LimeColour", "OrangeColour", "ZamrelColour", "TovrinColour",
    ];

    /// <summary>
    /// The nine themes that start locked, numbers 2 and 4 to 11. Themes 0, 1 and 3 are open from
    /// the first run and have no entry here.
    /// </summary>
    private static readonly string[] InfoNames =
        ["blueinfo", "redinfo", "pinkinfo", "purpleinfo", "goluboyinfo", "limeinfo", "orangeinfo", "zamrelinfo",
            "tovrininfo"];

    private static Color Html(string html) =>
        Color.TryParseHtml(html, out var c) ? c : throw new ArgumentException(html);

    /// <summary>
    /// The shop has to be open before its tab can be pressed, and both presses are asserted so that
    /// a failure shows here and not in a later check.
    /// </summary>
    private static void OpenThemes(GameFixture g)
    {
        Assert.True(g.Host.Press("Shop"));
        Assert.True(g.Host.Press("ThemesPageTab"));
    }

    /// <summary>
    /// Lets theory rows name a counter as text. GetField without flags finds public fields only, so
    /// a misspelt or non-public name fails with a null reference instead of leaving the counter
    /// unchanged.
    /// </summary>
    private static void SetField(GameController gc, string name, object value) =>
        typeof(GameController).GetField(name)!.SetValue(gc, value);

    [Fact]
    public void First_run_applies_yellow_silently_and_opens_white_yellow_and_green_only()
    {
        using var g = new GameFixture();
        g.Frames(1);
        Assert.Equal(1, g.Gc.currentColor);
        Assert.Equal(Html("#1d1d1d"), g.Cam.backgroundColor);
        Assert.DoesNotContain("click", g.Rt.Recorder.Clips);

        OpenThemes(g);
        Assert.Equal("3/12", g.Text("shopThemesCounts"));
        for (var n = 0; n < 12; n++)
        {
            Assert.Equal(n == 1, g.Shown("themeTicks" + n));
            // Three usable themes give the 3/12 above.
            var usable = n is 0 or 1 or 3;
            Assert.Equal(usable, g.Host.Find(Operations[n])!.GetComponent<Button>()!.interactable);
            // Lock objects are numbered one behind the themes: Locks0 belongs to theme 1 and
            // Locks6 to theme 7. Theme 0 has none, and without this skip the name would become
            // Locks-1.
            if (n == 0) continue;
            Assert.Equal(!usable, g.Shown("Locks" + (n - 1)));
        }
        foreach (var info in InfoNames) Assert.True(g.Shown(info), info);
        Assert.False(g.Shown("newThemeAdded"));
    }

    /// <summary>Every theme with its colours written out here, so a slip in the game's table shows.</summary>
    [Theory]
    [InlineData(0, "#B40036", "#F5FF00", "#1B030D")]
    [InlineData(1, "#ffff00", "#00f4ff", "#1d1d1d")]
    [InlineData(2, "#003cff", "#ffff00", "#020216")]
    [InlineData(3, "#08ff00", "#df00ff", "#180214")]
    [InlineData(4, "#d61a00", "#ffa300", "#180203")]
    [InlineData(5, "#ff00da", "#0076ff", "#051a2e")]
    [InlineData(6, "#5700ff", "#7eff00", "#160524")]
    [InlineData(7, "#00edff", "#ffdc00", "#021818")]
    [InlineData(8, "#7eff00", "#ff3f00", "#170218")]
    [InlineData(9, "#ff7b00", "#0054ff", "#020818")]
    [InlineData(10, "#f6d663", "#ff004f", "#170218")]
    [InlineData(11, "#e9d600", "#ff007a", "#10091d")]
    public void A_theme_recolours_every_target_and_the_next_start_applies_it_again_without_a_click(
        int n, string accentHtml, string platformHtml, string backgroundHtml)
    {
        using var first = new GameFixture();
        using var g = SavedGame.Restart(first, gc =>
        {
            // These nine flags, with the three themes open from the start, make all twelve buttons
            // pressable, so each row can choose its theme by a real press.
            gc.blueColour = gc.redColour = gc.pinkColour = gc.purpleColour = gc.goluboyColour = true;
            gc.limeColour = gc.orangeColour = gc.zamrelColour = gc.tovrinColour = true;
        });
        var (accent, platform, background) = (Html(accentHtml), Html(platformHtml), Html(backgroundHtml));
        OpenThemes(g);
        // The exact one-click list below would fail if the presses that opened the page were still
        // recorded.
        g.Rt.Recorder.SoundsStarted.Clear();
        Assert.True(g.Host.Press(Operations[n]));
        Assert.Equal(["click"], g.Rt.Recorder.Clips);
        Assert.Equal(n, g.Gc.currentColor);
        for (var k = 0; k < 12; k++) Assert.Equal(k == n, g.Shown("themeTicks" + k));
        AssertColours(g, accent, platform, background);

        // A platform made after the change carries the new colour.
        var copy = g.Rt.Scene.Instantiate(g.Pc.platform!, System.Numerics.Vector3.Zero);
        Assert.Equal(platform, copy.GetComponent<SpriteRenderer>()!.color);

        using var again = g.Restart();
        again.Frames(1);
        Assert.Equal(n, again.Gc.currentColor);
        Assert.DoesNotContain("click", again.Rt.Recorder.Clips);
        AssertColours(again, accent, platform, background);
        // The shop is not opened in this session, so the tick's own active flag is read instead of
        // asking whether it is shown.
        Assert.True(again.Gc.themeTicks[n]!.ActiveSelf);
    }

    /// <summary>
    /// Checks the three colours group by group: accent on coins, ball and effects, platform on
    /// platforms, borders and finish, background on the camera and panels. Templates held by the
    /// player controller are included, because later copies take their colour from them.
    /// </summary>
    private static void AssertColours(GameFixture g, Color accent, Color platform, Color background)
    {
        var gc = g.Gc;
        var pc = g.Pc;
        Assert.Equal(accent, pc.coin!.Transform.GetChild(0).Object.GetComponent<SpriteRenderer>()!.color);
        Assert.Equal(accent, g.Host.FindAny("menuCoins")!.GetComponent<Image>()!.color);
        Assert.Equal(accent, g.Host.FindAny("Sphere")!.GetComponent<SpriteRenderer>()!.color);
        Assert.Equal(accent, g.Host.FindAny("Sphere")!.GetComponent<TrailRenderer>()!.material.color);
        Assert.Equal(accent, pc.explosion!.GetComponent<ParticleSystem>()!.startColor);
        Assert.Equal(accent, pc.deepfallparticle!.GetComponent<ParticleSystem>()!.startColor);
        Assert.Equal(accent, g.Host.FindAny("buyballcoins1")!.GetComponent<Image>()!.color);
        Assert.Equal(accent, g.Host.FindAny("buyballcoins48")!.GetComponent<Image>()!.color);
        Assert.Equal(accent, g.Host.FindAny("freegiftRewardcoin")!.GetComponent<Image>()!.color);
        // Checked only when the scene supplies this image; the challenges panel below is treated
        // the same way.
        if (gc.watchVideoCoins != null) Assert.Equal(accent, gc.watchVideoCoins.color);

        Assert.Equal(platform, pc.platform!.GetComponent<SpriteRenderer>()!.color);
        Assert.Equal(platform, g.Host.FindAny("leftBorder")!.GetComponent<SpriteRenderer>()!.color);
        Assert.Equal(platform, g.Host.FindAny("rightBorder")!.GetComponent<SpriteRenderer>()!.color);
        for (var i = 0; i < 8; i++)
            Assert.Equal(platform, pc.finish!.Transform.GetChild(i).Object.GetComponent<SpriteRenderer>()!.color);
        // Children 0 to 7 of the finish take the platform colour, while child 8 must keep a
        // different one. This catches a recolouring loop that runs one child too far.
        Assert.NotEqual(platform, pc.finish!.Transform.GetChild(8).Object.GetComponent<SpriteRenderer>()!.color);
        Assert.Equal(platform, pc.PlatformBreakParticle!.GetComponent<ParticleSystem>()!.startColor);

        Assert.Equal(background, g.Cam.backgroundColor);
        Assert.Equal(background, g.Host.FindAny("shop")!.GetComponent<Image>()!.color);
        Assert.Equal(background, g.Host.FindAny("PausePanel")!.GetComponent<Image>()!.color);
        if (gc.challengesPanel?.GetComponent<Image>() is { } panel) Assert.Equal(background, panel.color);
    }

    /// <summary>Each milestone of a scene load, one below and exactly at its number.</summary>
    [Theory]
    [InlineData(7, "goluboyColour", "goluboyinfo", "level", 30)]
    [InlineData(10, "zamrelColour", "zamrelinfo", "jumps", 100)]
    [InlineData(4, "redColour", "redinfo", "magnetUsed", 25)]
    [InlineData(6, "purpleColour", "purpleinfo", "gameswithoutjumps", 10)]
    [InlineData(5, "pinkColour", "pinkinfo", "gameswithoutcoins", 10)]
    [InlineData(11, "tovrinColour", "tovrininfo", "deepDiveUsed", 50)]
    [InlineData(8, "limeColour", "limeinfo", "brokenPlatforms", 250)]
    [InlineData(9, "orangeColour", "orangeinfo", "gamesPlayed", 100)]
    public void A_milestone_unlocks_its_theme_at_the_next_scene_load_exactly_at_its_number(
        int n, string flag, string info, string counter, int milestone)
    {
        // Three sessions follow from one another, so the second edit only moves the counter from
        // one below the milestone to the milestone itself. For theme 7, level 29 leaves it locked
        // and level 30 opens it.
        using var first = new GameFixture();
        using var below = SavedGame.Restart(first, gc => SetField(gc, counter, milestone - 1));
        Assert.False((bool)typeof(GameController).GetField(flag)!.GetValue(below.Gc)!);
        Assert.False(below.Gc.newthemeUnlocked);
        Assert.False(below.Shown("newThemeAdded"));
        OpenThemes(below);
        Assert.False(below.Host.Find(Operations[n])!.GetComponent<Button>()!.interactable);
        Assert.True(below.Shown(info));

        using var at = SavedGame.Restart(below, gc => SetField(gc, counter, milestone));
        Assert.True((bool)typeof(GameController).GetField(flag)!.GetValue(at.Gc)!);
        Assert.True(at.Shown("newThemeAdded"));
        OpenThemes(at);
        Assert.True(at.Host.Find(Operations[n])!.GetComponent<Button>()!.interactable);
        Assert.False(at.Shown("Locks" + (n - 1)));
        Assert.False(at.Shown(info));
        // The three themes open from the start plus this one; a count of 5 would mean the counter
        // had unlocked a second theme as well.
        Assert.Equal("4/12", at.Text("shopThemesCounts"));

        // The flag was saved by the start-up that set it: the load after that shows no pop-up.
        using var later = at.Restart();
        later.Frames(1);
        Assert.True((bool)typeof(GameController).GetField(flag)!.GetValue(later.Gc)!);
        Assert.False(later.Shown("newThemeAdded"));
    }

    [Fact]
    public void Two_milestones_of_one_run_unlock_together_under_one_pop_up_with_its_timing()
    {
        using var first = new GameFixture();
        using var g = SavedGame.Restart(first, gc => { gc.level = 30; gc.jumps = 100; });
        Assert.True(g.Gc.goluboyColour);
        Assert.True(g.Gc.zamrelColour);
        var popup = g.Host.FindAny("newThemeAdded")!;
        var anim = popup.GetComponent<Animator>()!;
        // Both unlocks have to share one object, so a second pop-up made for the second theme
        // would fail here.
        Assert.Single(g.Rt.Scene.Objects, o => o.Name == "newThemeAdded");

        // A frame lasts 0.01 s, so the checks bracket each change: the animation switches between
        // 2.25 s and 2.35 s, and the pop-up hides between 3.25 s and 3.35 s.
        g.Frames(224); // 2.25 s into the scene
        Assert.True(popup.ActiveSelf);
        Assert.NotEqual("NewThemeAddedUp", anim.CurrentState);
        g.Frames(10);
        Assert.True(popup.ActiveSelf);
        Assert.Equal("NewThemeAddedUp", anim.CurrentState);
        g.Frames(90); // 3.25 s
        Assert.True(popup.ActiveSelf);
        g.Frames(10);
        Assert.False(popup.ActiveSelf);

        OpenThemes(g);
        // Three open themes plus the two unlocked together.
        Assert.Equal("5/12", g.Text("shopThemesCounts"));
    }

    [Fact]
    public void Pressing_the_theme_in_use_clicks_keeps_its_tick_and_saves()
    {
        using var g = new GameFixture();
        g.Frames(1);
        OpenThemes(g);
        g.Rt.Recorder.SoundsStarted.Clear();
        g.Gc.coins = 777; // not saved yet: only the theme's own save can write it
        // Spoils the background on purpose: it can only return to the theme's colour if pressing
        // the theme already in use applies it again.
        g.Cam.backgroundColor = Color.Black;
        Assert.True(g.Host.Press("YellowColour"));
        Assert.Equal(["click"], g.Rt.Recorder.Clips);
        Assert.True(g.Shown("themeTicks1"));
        Assert.Equal(Html("#1d1d1d"), g.Cam.backgroundColor);

        using var again = g.Restart();
        again.Frames(1);
        Assert.Equal(777, again.Gc.coins);
    }

    [Fact]
    public void With_sound_off_a_theme_press_is_silent()
    {
        using var first = new GameFixture();
        using var g = SavedGame.Restart(first, gc => gc.audioOn = false);
        OpenThemes(g);
        g.Rt.Recorder.SoundsStarted.Clear();
        // Green is open from the first run, so no unlocking is needed. The check of currentColor
        // then shows that the press took effect although nothing was heard.
        Assert.True(g.Host.Press("GreenColour"));
        Assert.Empty(g.Rt.Recorder.Clips);
        Assert.Equal(3, g.Gc.currentColor);
    }

    /// <summary>
    /// Each value lies below its goal, because the info button is there only while its theme is
    /// locked. With magnetUsed at 24 the row still shows and reads 24 / 25; at 25 the theme would
    /// open at load and the button would be gone.
    /// </summary>
    [Theory]
    [InlineData("blueinfo", "unlockedBalls", 7, "Unlock 20 balls", "7 / 20")]
    [InlineData("redinfo", "magnetUsed", 24, "Use MAGNET powerup 25 times", "24 / 25")]
    [InlineData("pinkinfo", "gameswithoutcoins", 3, "Win 10 levels not collecting coins", "3 / 10")]
    [InlineData("purpleinfo", "gameswithoutjumps", 0, "Win 10 Levels not jumping", "0 / 10")]
    [InlineData("goluboyinfo", "level", 7, "Reach Level 30", "7 / 30")]
    [InlineData("limeinfo", "brokenPlatforms", 249, "Break 250 platforms", "249 / 250")]
    [InlineData("orangeinfo", "gamesPlayed", 12, "Play 100 times", "12 / 100")]
    [InlineData("zamrelinfo", "jumps", 99, "jump 100 times", "99 / 100")]
    [InlineData("tovrininfo", "deepDiveUsed", 5, "Use TURBO powerup 50 times", "5 / 50")]
    public void An_info_button_shows_its_condition_and_progress(
        string info, string counter, int value, string condition, string progress)
    {
        using var first = new GameFixture();
        using var g = SavedGame.Restart(first, gc => SetField(gc, counter, value));
        OpenThemes(g);
        g.Rt.Recorder.SoundsStarted.Clear();
        Assert.True(g.Host.Press(info));
        Assert.Equal(["click"], g.Rt.Recorder.Clips);
        Assert.Equal(condition, g.Text("colourInfoText"));
        Assert.Equal(progress, g.Text("coloursinfoValue"));
    }

    [Fact]
    public void Info_texts_clear_three_seconds_after_the_last_of_two_presses()
    {
        using var first = new GameFixture();
        using var g = SavedGame.Restart(first, gc => gc.level = 7);
        OpenThemes(g);
        Assert.True(g.Host.Press("goluboyinfo"));
        // The second press comes 2 s after the first. If the first press's countdown were still
        // running, it would clear the texts at 3 s, well inside the next 290 frames, so finding
        // them afterwards shows that the second press restarted the wait.
        g.Frames(200);
        Assert.True(g.Host.Press("goluboyinfo"));
        g.Frames(290); // 4.9 s after the first press, 2.9 s after the second
        Assert.Equal("Reach Level 30", g.Text("colourInfoText"));
        Assert.Equal("7 / 30", g.Text("coloursinfoValue"));
        // Brings the time since the second press to 3.1 s, just past the limit.
        g.Frames(20);
        Assert.Equal("", g.Text("colourInfoText"));
        Assert.Equal("", g.Text("coloursinfoValue"));
    }

    [Fact]
    public void A_press_on_an_object_without_an_info_row_only_clicks()
    {
        using var g = new GameFixture();
        g.Frames(1);
        // ColourInfo is called directly and works from the selected object, so the selection has
        // to be set first. WhiteColour is a theme button with no info entry, which leads to the
        // case without a match: the click sounds and both texts stay empty.
        g.Rt.Ui.SetSelectedObject(g.Host.FindAny("WhiteColour"));
        g.Rt.Recorder.SoundsStarted.Clear();
        g.Gc.ColourInfo();
        Assert.Equal(["click"], g.Rt.Recorder.Clips);
        OpenThemes(g);
        Assert.Equal("", g.Text("colourInfoText"));
        Assert.Equal("", g.Text("coloursinfoValue"));
    }

    /// <summary>
    /// Valid numbers run from 0 to 11, so 12 is the first one past the end, 99 lies far outside and
    /// -1 is below the start. Each has to fall back to theme 1 without an exception from a lookup
    /// by that number.
    /// </summary>
    [Theory]
    [InlineData(99)]
    [InlineData(12)]
    [InlineData(-1)]
    public void A_saved_theme_number_of_no_theme_loads_as_the_first_run_theme_and_the_next_choice_works(int damaged)
    {
        using var first = new GameFixture();
        using var g = SavedGame.Restart(first, gc => gc.currentColor = damaged);
        Assert.Equal(1, g.Gc.currentColor);
        OpenThemes(g);
        for (var k = 0; k < 12; k++) Assert.Equal(k == 1, g.Shown("themeTicks" + k));

        // A choice made after the fallback must work as usual, moving the tick and the background
        // from theme 1 to theme 3.
        Assert.True(g.Host.Press("GreenColour"));
        Assert.Equal(3, g.Gc.currentColor);
        Assert.True(g.Shown("themeTicks3"));
        Assert.Equal(Html("#180214"), g.Cam.backgroundColor);
    }
}
