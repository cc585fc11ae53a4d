/*
 * Works the switches, sliders and offers of a started game by object name, then reads back the
 * controller's fields, the marks on screen, the recorder and the save file. Menu brings a fixture
 * to the open settings panel with an empty sound record, so a test counts sounds from there. A
 * restart on the same data shows which choices were saved. The social tests run with addresses
 * filled in, except that the last one builds its own runtime to pair the offers with a device that
 * fails.
 */
using Plummet.Engine;
using Plummet.Game;
using Plummet.Hosting;
using Plummet.Settings;
using Plummet.Stage;

namespace Plummet.Tests.Game;

/// <summary>The settings panel, the pause panel's switches and slider, and the one-time social rewards.</summary>
public class SettingsTests
{
    /// <summary>
    /// Gives back the fixture it was passed, so the call can sit in a using declaration and the
    /// caller stays the owner. The sound record is emptied last, which keeps the opening of the
    /// panel out of what a test counts.
    /// </summary>
    private static GameFixture Menu(GameFixture g)
    {
        g.Frames(1);
        Assert.True(g.Host.Press("Settings"));
        Assert.True(g.Shown("MenuSettingsPanel"));
        g.Rt.Recorder.SoundsStarted.Clear();
        return g;
    }

    [Fact]
    public void Switching_sound_off_is_silent_and_on_again_clicks_with_both_marks_following()
    {
        using var g = Menu(new GameFixture());
        // The click follows the state after the switch: turning sound off is silent, turning it on
        // is heard.
        g.Host.Press("AudioSwitch");
        Assert.Empty(g.Rt.Recorder.Clips);
        Assert.False(g.Gc.audioOn);
        Assert.True(g.Shown("audioOff"));
        // The pause panel is closed here, so the mark's own active flag is read instead of whether
        // it is shown.
        Assert.True(g.Gc.pauseaudiooff!.ActiveSelf);

        // With sound off other buttons are silent too.
        g.Host.Press("Settings");
        g.Host.Press("Settings");
        Assert.Empty(g.Rt.Recorder.Clips);

        g.Host.Press("AudioSwitch");
        Assert.Equal(["click"], g.Rt.Recorder.Clips);
        Assert.True(g.Gc.audioOn);
        Assert.False(g.Shown("audioOff"));
        Assert.False(g.Gc.pauseaudiooff.ActiveSelf);
    }

    [Fact]
    public void Switching_vibration_on_vibrates_once_even_with_sound_off()
    {
        using var g = Menu(new GameFixture());
        // Sound goes off first, so the vibration cannot depend on it and no click gets into the
        // record.
        g.Host.Press("AudioSwitch");
        g.Host.Press("VibrateSwitch");
        Assert.False(g.Gc.vibrateOn);
        Assert.True(g.Shown("vibrateOff"));
        Assert.Empty(g.Rt.Recorder.VibrationLengths);

        g.Host.Press("VibrateSwitch");
        Assert.True(g.Gc.vibrateOn);
        Assert.False(g.Shown("vibrateOff"));
        // The record is not cleared between the two presses, so a single entry means that
        // switching on vibrated and switching off did not.
        Assert.Equal([Device.DefaultVibration], g.Rt.Recorder.VibrationLengths);
        Assert.Empty(g.Rt.Recorder.Clips);
    }

    [Fact]
    public void Music_off_stops_it_at_once_and_stays_off_after_a_restart_with_both_marks_shown()
    {
        using var g = Menu(new GameFixture());
        // Checked first, or the test would also pass with music that never played.
        Assert.True(g.Gc.bgmusic!.IsPlaying);
        g.Host.Press("MusicSwitch");
        Assert.False(g.Gc.bgmusic.IsPlaying);
        Assert.True(g.Shown("musicOff"));

        using var again = g.Restart();
        again.Frames(5);
        Assert.False(again.Gc.musicOn);
        Assert.False(again.Gc.bgmusic!.IsPlaying);
        Assert.True(again.Gc.musicOff!.ActiveSelf);
        Assert.True(again.Gc.pausemusicoff!.ActiveSelf);
        // The other switches are on, so their marks stay hidden.
        Assert.False(again.Gc.audioOff!.ActiveSelf || again.Gc.pauseaudiooff!.ActiveSelf);
        Assert.False(again.Gc.vibrateOff!.ActiveSelf || again.Gc.pausevibrateoff!.ActiveSelf);

        Menu(again);
        again.Host.Press("MusicSwitch");
        // No frame runs after the press, so the music must start again within the press itself.
        Assert.True(again.Gc.bgmusic.IsPlaying);
        Assert.False(again.Gc.musicOff.ActiveSelf || again.Gc.pausemusicoff.ActiveSelf);
    }

    [Fact]
    public void Settings_does_nothing_while_the_splash_shows()
    {
        using var g = new GameFixture();
        g.Frames(1);
        // Set by hand after the first frame to act as a splash still on show. The press below must
        // then change neither the panel, the flag nor the sounds.
        g.Rt.Input.SplashFinished = false;
        g.Rt.Recorder.SoundsStarted.Clear();
        g.Host.Press("Settings");
        Assert.False(g.Shown("MenuSettingsPanel"));
        Assert.False(g.Gc.settings);
        Assert.Empty(g.Rt.Recorder.Clips);

        g.Rt.Input.SplashFinished = true;
        g.Host.Press("Settings");
        Assert.True(g.Shown("MenuSettingsPanel"));
        g.Host.Key(Key.Back);
        // A key is handled in a frame, unlike Press, whose effect is checked at once above.
        g.Frames(2);
        Assert.False(g.Shown("MenuSettingsPanel"));
    }

    [Fact]
    public void The_pause_slider_sets_the_run_sensitivity_keeps_both_sliders_and_texts_in_step_and_is_saved()
    {
        using var first = new GameFixture();
        first.Frames(1);
        using var g = first.Restart(); // not a first run: no jump hint stops the ball
        g.Frames(1);
        Assert.Equal("22", g.Gc.sensitivityValue!.text);
        Assert.Equal("22", g.Gc.menusensitivityvalue!.text);
        Assert.Equal(22f, g.Gc.Sens!.value);
        // 200 frames of 0.01 s are exactly 2 s; the frame already run puts the game just past the
        // wait.
        g.Frames(200); // pausing waits for two seconds after start-up
        g.StartRun();
        Assert.True(g.Host.Press("PauseButton"));
        Assert.True(g.Shown("PausePanel"));

        Assert.True(g.Host.Slide("pauseSens", 31f));
        Assert.Equal(31f, g.Pc.sensitivity);
        Assert.Equal(31f, g.Gc.Sens.value);
        Assert.Equal(31f, g.Gc.pauseSens!.value);
        // The pause text is on screen and is read as shown. The menu's text is in the closed
        // settings panel, so its field is read directly.
        Assert.Equal("31", g.Text("sensitivityValue"));
        Assert.Equal("31", g.Gc.menusensitivityvalue.text);
        // Read while the game is still paused: the slide itself saves, without waiting for Resume.
        Assert.Equal(31f, SaveFile.Read(g.Dir)!.GetSensitivity());

        g.Host.Press("Resume");
        g.Frames(10);
        Assert.Equal(31f, g.Pc.sensitivity);

        using var again = g.Restart();
        again.Frames(1);
        Assert.Equal(31f, again.Pc.sensitivity);
        Assert.Equal(31f, again.Gc.Sens!.value);
        Assert.Equal(31f, again.Gc.pauseSens!.value);
        Menu(again);
        Assert.Equal("31", again.Text("menusensitivityvalue"));
    }

    [Fact]
    public void The_menu_slider_moves_the_pause_slider_and_a_value_that_is_not_a_number_is_refused()
    {
        using var g = Menu(new GameFixture());
        g.Host.Slide("Sens", 12f);
        Assert.Equal(12f, g.Pc.sensitivity);
        Assert.Equal(12f, g.Gc.pauseSens!.value);
        Assert.Equal("12", g.Gc.sensitivityValue!.text);
        Assert.Equal("12", g.Text("menusensitivityvalue"));
        Assert.Equal(12f, SaveFile.Read(g.Dir)!.GetSensitivity());

        // Steering and the save keep the last good value.
        g.Gc.ChangeSensitivity(float.NaN);
        // NaN carries through arithmetic, so once accepted it would spoil the steering worked out
        // from it.
        Assert.Equal(12f, g.Pc.sensitivity);
        Assert.Equal("12", g.Gc.sensitivityValue.text);
        Assert.Equal(12f, SaveFile.Read(g.Dir)!.GetSensitivity());
    }
}

/// <summary>
/// The rate and social offers: each pays 50 coins once, opens its address, and its buttons stay hidden.
/// </summary>
public class SocialRewardTests
{
    private const string Store = "https://store.example/plummet";
    private const string Social = "https://social.example/plummet";
    /// <summary>
    /// A copy of the defaults with both addresses filled in. With the plain defaults nothing is
    /// opened, as the last test here expects.
    /// </summary>
    private static readonly BuildSettings Addresses =
        BuildSettings.Defaults with { StoreUrl = Store, SocialUrl = Social };

    [Theory]
    [InlineData("rateButtonSettings", Store)]
    [InlineData("instagramButton", Social)]
    public void An_offer_pays_50_once_opens_its_address_and_stays_hidden_after_a_restart(string button, string address)
    {
        using var g = new GameFixture(settings: Addresses);
        g.Frames(1);
        g.Host.Press("Settings");
        var coins = g.Gc.coins;
        g.Rt.Recorder.SoundsStarted.Clear();

        // The press does all its work before it returns: coins, address, sounds and hiding are
        // checked with no frame between.
        Assert.True(g.Host.Press(button));
        Assert.Equal(coins + 50, g.Gc.coins);
        Assert.Equal((coins + 50).ToString(), g.Text("GameCoins"));
        Assert.Equal([address], g.Rt.Recorder.UrlsOpened);
        Assert.Equal(["click", "reward"], g.Rt.Recorder.Clips);
        // Destroyed objects and templates are left out, because either could carry the text
        // without being on screen.
        Assert.Contains(g.Rt.Scene.Objects, o =>
            !o.IsDestroyed && !o.IsTemplate && o.GetComponent<Text>()?.text == "+50");
        Assert.False(g.Shown(button));
        Assert.False(g.Host.Press(button), "a hidden offer cannot be taken again");
        Assert.Equal(coins + 50, g.Gc.coins);

        using var again = g.Restart();
        again.Frames(1);
        again.Host.Press("Settings");
        Assert.Equal(coins + 50, again.Gc.coins);
        Assert.False(again.Shown(button));
        // The two offers are remembered apart, so taking one must leave the other showing.
        var other = button == "rateButtonSettings" ? "instagramButton" : "rateButtonSettings";
        Assert.True(again.Shown(other), "the other offer is still there");
    }

    [Fact]
    public void Rating_hides_the_menu_offer_for_good()
    {
        using var first = new GameFixture(settings: Addresses);
        first.Frames(1);
        // The menu's offer shows on about one start in four; find a start that shows it.
        var seed = Enumerable.Range(1, 40).First(s =>
        {
            // Each probe restarts from the same unrated save and is disposed before the next. At
            // one chance in four, forty misses in a row come to about 1 in 100,000, and First
            // would then throw.
            using var probe = first.Restart(s);
            probe.Frames(1);
            return probe.Shown("rateUsButton");
        });
        using var g = first.Restart(seed);
        g.Frames(1);
        Assert.True(g.Host.Press("rateUsButton"));
        Assert.True(g.Gc.rated);
        Assert.False(g.Shown("rateUsButton"));
        Assert.Equal([Store], g.Rt.Recorder.UrlsOpened);

        // The same seed showed the offer before, so its absence now comes from the rating and not
        // from chance.
        using var again = g.Restart(seed);
        again.Frames(1);
        Assert.False(again.Shown("rateUsButton"));
        Assert.False(again.Pc.rateButtonSettings!.ActiveSelf);
    }

    /// <summary>
    /// Both rows use a device that throws when asked to open an address. The false row has no
    /// addresses; the true row has both, and the exception must not stop the payment.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_an_address_or_with_a_device_that_cannot_open_one_the_offer_still_pays(bool failingDevice)
    {
        // The runtime is built without the fixture, so the test makes its own data folder and
        // deletes it in the finally block even when an assertion fails.
        var dir = Directory.CreateTempSubdirectory("plummet-social-").FullName;
        try
        {
            var services = ServiceProviders.For(HostKind.Headless, failingDevice ? Addresses : BuildSettings.Defaults)
                .Set<IDeviceBackend>(new FailingDevice());
            var rt = new Runtime(new RuntimeOptions { Seed = 1, DataFolder = dir, Services = services });
            rt.Start(GameScene.Build);
            rt.Frame(0.01f);
            var gc = GameController.In(rt)!;
            var coins = gc.coins;
            gc.Instagram();
            gc.Rate();
            Assert.Equal(coins + 100, gc.coins);
            Assert.True(gc.rated && gc.instagram);
            // An address is recorded even though the device threw, in the order of the calls:
            // social first, then store.
            Assert.Equal(failingDevice ? [Social, Store] : [], rt.Recorder.UrlsOpened);
            var saved = SaveFile.Read(dir)!;
            // The flags and the coins must both be in the file, or a restart could offer the same
            // payment again.
            Assert.True(saved.getRated() && saved.GetInstagram());
            Assert.Equal(coins + 100, saved.getCoins());
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    private sealed class FailingDevice : IDeviceBackend
    {
        public void Vibrate(int milliseconds) { }
        /// <summary>
        /// Win32Exception is what .NET's Process.Start throws when the system cannot open
        /// something, so this failure has the form of a real one.
        /// </summary>
        public bool OpenUrl(Uri address) => throw new System.ComponentModel.Win32Exception("no opener");
    }
}
