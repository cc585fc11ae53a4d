using Plummet.Engine;

namespace Plummet.Game;

/// <summary>The player's own comfort settings of the desktop: the music and effects volumes, the camera shake and
/// the keys of steering, hopping and pausing. They are kept in their own file beside the save
/// (<see cref="PreferencesFile"/>), never in the save file, whose layout stays the game's; and none of them changes
/// what happens in a run, only how it sounds, looks and is played, so a recorded session replays the same with
/// any of them.</summary>
public partial class GameController
{
    public const string PreferencesFile = "Preferences.json";

    // Set in the scene.
    public SceneObject? PreferencesPanel;
    public Slider? musicVolumeSlider, effectsVolumeSlider;
    public Text? musicVolumeValue, effectsVolumeValue;
    public SceneObject? shakeOff, ghostOff;
    /// <summary>The key names on the four key buttons, in the order of <see cref="BoundControl"/>.</summary>
    public Text?[] keyNames = new Text?[4];

    /// <summary>The preferences panel is open.</summary>
    public bool preferences;
    /// <summary>Volumes in percent, 0 to 100.</summary>
    public float musicVolume = 100f, effectsVolume = 100f;
    public bool cameraShake = true;
    /// <summary>The ghost of the best run shows in a run.</summary>
    public bool ghost = true;

    private string PreferencesPath => Path.Combine(Device.DataFolder, PreferencesFile);

    /// <summary>Start-up: the kept preferences take effect and the panel shows them.</summary>
    private void BeginPreferences()
    {
        var f = PreferenceFile.Read(PreferencesPath);
        musicVolume = Percent(f.Float("musicVolume"));
        effectsVolume = Percent(f.Float("effectsVolume"));
        cameraShake = f.Bool("cameraShake") ?? true;
        ghost = f.Bool("ghost") ?? true;
        var keys = Runtime.Controls.Bindings;
        foreach (var c in Enum.GetValues<BoundControl>())
            if (f.Int("key" + c) is { } k) keys[c] = k;
        ApplyPreferences();
    }

    private static float Percent(float? v) => v is { } p ? MathF.Round(Math.Clamp(p, 0f, 100f)) : 100f;

    private void ApplyPreferences()
    {
        Audio.MusicVolume = musicVolume / 100f;
        Audio.EffectsVolume = effectsVolume / 100f;
        musicVolumeSlider?.SetValueWithoutNotify(musicVolume);
        effectsVolumeSlider?.SetValueWithoutNotify(effectsVolume);
        SetText(musicVolumeValue, Decimal((int)musicVolume) + "%");
        SetText(effectsVolumeValue, Decimal((int)effectsVolume) + "%");
        shakeOff?.SetActive(!cameraShake);
        ghostOff?.SetActive(!ghost);
        if (MainCamera is { } cam) cam.hideShake = !cameraShake;
        var keys = Runtime.Controls.Bindings;
        foreach (var c in Enum.GetValues<BoundControl>())
            SetText(keyNames[(int)c], keys.Capturing == c ? "PRESS A KEY" : KeyBindings.NameOf(keys[c]));
    }

    private void SavePreferences()
    {
        var keys = Runtime.Controls.Bindings;
        var (music, effects, shake, shade) = (musicVolume, effectsVolume, cameraShake, ghost);
        PreferenceFile.Write(PreferencesPath, w =>
        {
            w.WriteNumber("musicVolume", music);
            w.WriteNumber("effectsVolume", effects);
            w.WriteBoolean("cameraShake", shake);
            w.WriteBoolean("ghost", shade);
            foreach (var c in Enum.GetValues<BoundControl>()) w.WriteNumber("key" + c, keys[c]);
        });
    }

    /// <summary>Opens or closes the panel of volumes, camera shake and keys.</summary>
    public void Preferences()
    {
        if (!Input.SplashFinished) return;
        if (audioOn) Select?.Play();
        ShowPanel(GamePanel.Preferences, !preferences);
        if (!preferences && Runtime.Controls.Bindings.Capturing != null)
        {
            Runtime.Controls.Bindings.Take(KeyBindings.Escape);
            ApplyPreferences();
        }
    }

    public void ChangeMusicVolume(float value)
    {
        musicVolume = Percent(value);
        ApplyPreferences();
        SavePreferences();
    }

    public void ChangeEffectsVolume(float value)
    {
        effectsVolume = Percent(value);
        ApplyPreferences();
        SavePreferences();
    }

    public void ShakeSwitch()
    {
        if (audioOn) Select?.Play();
        cameraShake = !cameraShake;
        ApplyPreferences();
        SavePreferences();
    }

    public void GhostSwitch()
    {
        if (audioOn) Select?.Play();
        ghost = !ghost;
        ApplyPreferences();
        SavePreferences();
    }

    /// <summary>The pressed key button ("BindLeft", "BindRight", "BindHop", "BindPause") waits for the next key,
    /// which becomes its control's.</summary>
    public void BindKey()
    {
        if (audioOn) Select?.Play();
        var name = Runtime.Ui.SelectedObject?.Name ?? "";
        if (!name.StartsWith("Bind", StringComparison.Ordinal)
            || !Enum.TryParse<BoundControl>(name["Bind".Length..], out var control))
            return;
        Runtime.Controls.Bindings.Capture(control, _ =>
        {
            if (IsDestroyed) return;
            ApplyPreferences();
            SavePreferences();
        });
        ApplyPreferences();
    }
}
