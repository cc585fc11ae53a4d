using Plummet.Engine;
using Plummet.Game;
using Plummet.Run;

namespace Plummet.Tests.Game;

/// <summary>The volumes, the camera shake and the chosen keys: they change how the game sounds, looks and is
/// played, are kept beside the save and never in it, and change nothing of what a run does.</summary>
public class PreferencesTests
{
    [Fact]
    public void Volume_sliders_scale_the_music_and_the_effects_apart_at_once_and_come_back_after_a_restart()
    {
        using var p = new PreparedGame();
        var h = p.G.Host;
        var save = File.ReadAllBytes(Path.Combine(p.G.Dir, "GameData.dat"));
        h.Press("Settings");
        h.Press("Preferences");
        Assert.True(p.Gc.preferences);
        Assert.True(h.Slide("musicVolumeSlider", 40f));
        Assert.True(h.Slide("effectsVolumeSlider", 25f));
        Assert.Equal("40%", h.TextOf("musicVolumeValue"));
        p.Gc.Select!.Play();
        h.Step(1);

        var voices = h.Runtime.Audio.Voices;
        var music = Assert.Single(voices, v => v.Source.music);
        Assert.Equal(0.55f * 0.4f, music.Volume, 5);
        var click = Assert.Single(voices, v => v.Source == p.Gc.Select);
        Assert.Equal(0.25f, click.Volume, 5);
        // The save file did not change for it: the volumes live in a file of their own.
        Assert.Equal(save, File.ReadAllBytes(Path.Combine(p.G.Dir, "GameData.dat")));

        using var again = p.G.Restart();
        again.Frames(1);
        Assert.Equal(40f, again.Gc.musicVolume);
        Assert.Equal(0.25f, again.Rt.Audio.EffectsVolume, 5);
        Assert.Equal(40f, again.Gc.musicVolumeSlider!.value);
        // Back closes the preferences alone; the settings under them stay open.
        again.Host.Press("Settings");
        again.Host.Press("Preferences");
        again.Host.Runtime.Controls.Tap(ControlKey.Back);
        again.Frames(2);
        Assert.False(again.Gc.preferences);
        Assert.True(again.Gc.settings);
    }

    [Fact]
    public void With_the_shake_off_the_run_is_the_same_but_the_picture_leaves_the_shake_out()
    {
        var (on, onDrawn, _) = Shaken(cameraShake: true);
        var (off, offDrawn, calm) = Shaken(cameraShake: false);
        Assert.Equal(on.Select(f => f.check), off.Select(f => f.check));
        // With the shake on the picture shakes; with it off the picture keeps to where a calm camera is.
        Assert.True(onDrawn.Zip(calm).Max(d => Math.Abs(d.First - d.Second)) > 0.1f);
        Assert.True(offDrawn.Zip(calm).Max(d => Math.Abs(d.First - d.Second)) < 0.05f);
    }

    /// <summary>A run in which the camera shakes at frame 40: each frame's state check, the x the picture is drawn
    /// from, and where the camera of the same run without a shake is.</summary>
    private static (List<(long frame, uint check)>, List<float> drawn, List<float> calm) Shaken(bool cameraShake)
    {
        List<float> Run(bool shake, out List<(long, uint)> checks, out List<float> drawn)
        {
            using var p = new PreparedGame();
            if (!cameraShake) p.Gc.ShakeSwitch();
            p.Start();
            p.Ghost();
            p.Frames(30);
            checks = [];
            drawn = [];
            var at = new List<float>();
            for (var i = 0; i < 60; i++)
            {
                if (i == 10 && shake) p.Pc.StartSequence(CameraShake.In(p.G.Rt)!.Shake(0.15f, 0.2f));
                p.Frames(1);
                var cam = p.G.Cam;
                checks.Add((p.G.Host.Frame, p.G.Rt.StateCheck()));
                at.Add(cam.Transform.Position.X);
                drawn.Add(cam.Transform.Position.X - (cam.hideShake ? cam.shakeOffset.X : 0f));
            }
            return at;
        }
        Run(true, out var shakenChecks, out var shakenDrawn);
        var calm = Run(false, out _, out _);
        return (shakenChecks, shakenDrawn, calm);
    }

    [Fact]
    public void A_key_button_takes_the_next_key_for_its_control_and_the_choice_is_kept()
    {
        using var p = new PreparedGame();
        var h = p.G.Host;
        h.Press("Settings");
        h.Press("Preferences");
        Assert.True(h.Press("BindLeft"));
        Assert.Equal("PRESS A KEY", h.TextOf("BindLeftText"));
        var keys = h.Runtime.Controls.Bindings;
        Assert.Equal(BoundControl.Left, keys.Capturing);
        keys.Take('J');
        Assert.Equal("J", h.TextOf("BindLeftText"));
        // A key serves one control: giving Left's key to Right swaps them.
        h.Press("BindRight");
        keys.Take('J');
        Assert.Equal((KeyBindings.RightArrow, (int)'J'), (keys[BoundControl.Left], keys[BoundControl.Right]));
        // Escape leaves a choice as it was.
        h.Press("BindHop");
        keys.Take(KeyBindings.Escape);
        Assert.Equal(KeyBindings.UpArrow, keys[BoundControl.Hop]);
        Assert.Equal("\u2191", h.TextOf("BindHopText"));

        using var again = p.G.Restart();
        again.Frames(1);
        var kept = again.Rt.Controls.Bindings;
        Assert.Equal(((int)'J', KeyBindings.RightArrow), (kept[BoundControl.Right], kept[BoundControl.Left]));
    }

    [Fact]
    public void A_preferences_file_that_is_not_right_gives_the_defaults_and_the_game_starts()
    {
        using var p = new PreparedGame();
        File.WriteAllText(Path.Combine(p.G.Dir, GameController.PreferencesFile),
            "{\"musicVolume\": \"loud\", \"effectsVolume\": 250, \"cameraShake\": 3, \"keyLeft\": -5}");
        using var again = p.G.Restart();
        again.Frames(1);
        Assert.Equal((100f, 100f, true), (again.Gc.musicVolume, again.Gc.effectsVolume, again.Gc.cameraShake));
        Assert.Equal(KeyBindings.LeftArrow, again.Rt.Controls.Bindings[BoundControl.Left]);
        File.WriteAllText(Path.Combine(p.G.Dir, GameController.PreferencesFile), "not json");
        using var third = p.G.Restart();
        third.Frames(1);
        Assert.Equal(100f, third.Gc.musicVolume);
    }
}
