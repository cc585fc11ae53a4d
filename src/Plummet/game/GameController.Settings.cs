using Plummet.Engine;
using Plummet.Run;
using Plummet.Settings;

namespace Plummet.Game;

/// <summary>Settings and the one-time social rewards.</summary>
public partial class GameController
{
    // Set in the scene.
    public SceneObject? MenuSettingsPanel;
    public SceneObject? musicOff, pausemusicoff;
    public SceneObject? audioOff, pauseaudiooff;
    public SceneObject? vibrateOff, pausevibrateoff;
    public Slider? Sens, pauseSens;
    public Text? sensitivityValue, menusensitivityvalue;

    public const int SocialReward = 50;

    /// <summary>Start-up: both sliders and texts show the saved sensitivity, and every switch that is off shows
    /// its two marks.</summary>
    private void BeginSettings()
    {
        var value = pc?.sensitivity ?? PlayerController.DefaultSensitivity;
        Sens?.SetValueWithoutNotify(value);
        pauseSens?.SetValueWithoutNotify(value);
        WriteSensitivityTexts(value);
        if (!audioOn) ShowMarks(audioOff, pauseaudiooff, true);
        if (!musicOn) ShowMarks(musicOff, pausemusicoff, true);
        if (!vibrateOn) ShowMarks(vibrateOff, pausevibrateoff, true);
        BeginPreferences();
    }

    /// <summary>Start-up: offers already taken stay hidden.</summary>
    private void BeginSocial()
    {
        if (instagram) pc?.instagramButton?.SetActive(false);
        if (rated) pc?.rateButtonSettings?.SetActive(false);
    }

    /// <summary>Opens or closes the menu's settings panel; not while the start-up splash still shows.</summary>
    public void Settings()
    {
        if (!Input.SplashFinished) return;
        if (audioOn) Select?.Play();
        ShowPanel(GamePanel.Settings, !settings);
    }

    public void MusicSwitch()
    {
        if (audioOn) Select?.Play();
        if (musicOn)
        {
            bgmusic?.Stop();
            musicOn = false;
            ShowMarks(pausemusicoff, musicOff, true);
        }
        else
        {
            bgmusic?.Play();
            ShowMarks(musicOff, pausemusicoff, false);
            musicOn = true;
        }
        save();
    }

    public void AudioSwitch()
    {
        // Only switching on clicks: the click itself shows that sound is back.
        if (!audioOn) Select?.Play();
        ShowMarks(audioOff, pauseaudiooff, audioOn);
        audioOn = !audioOn;
        save();
    }

    public void VibrateSwitch()
    {
        if (audioOn) Select?.Play();
        if (vibrateOn)
        {
            ShowMarks(vibrateOff, pausevibrateoff, true);
            vibrateOn = false;
        }
        else
        {
            ShowMarks(vibrateOff, pausevibrateoff, false);
            vibrateOn = true;
            Device.Vibrate(); // a taste of what was switched on, whatever the sound switch says
        }
        save();
    }

    /// <summary>Sets the steering sensitivity from either slider and keeps the other slider and both texts in
    /// step. The other slider moves without notifying, so the change comes back to this operation not at all.</summary>
    public void ChangeSensitivity(float value)
    {
        // A sensitivity that is not a number would wreck steering and be saved for good.
        if (!float.IsFinite(value)) return;
        if (pc != null) pc.sensitivity = value;
        if (Sens != null && Sens.value != value) Sens.SetValueWithoutNotify(value);
        if (pauseSens != null && pauseSens.value != value) pauseSens.SetValueWithoutNotify(value);
        WriteSensitivityTexts(value);
        save();
    }

    /// <summary>Opens the store page and pays the one-time reward.</summary>
    public void Rate()
    {
        if (audioOn) Select?.Play();
        OpenAddress(Runtime.Services.Get<BuildSettings>().StoreUrl);
        rated = true;
        pc?.rateUsButton?.SetActive(false);
        pc?.rateButtonSettings?.SetActive(false);
        PaySocialReward();
    }

    /// <summary>Opens the game's social page and pays the one-time reward.</summary>
    public void Instagram()
    {
        if (audioOn) Select?.Play();
        OpenAddress(Runtime.Services.Get<BuildSettings>().SocialUrl);
        instagram = true;
        pc?.instagramButton?.SetActive(false);
        PaySocialReward();
    }

    /// <summary>A device that cannot open the page still pays: the offer is for trying.</summary>
    private void OpenAddress(string? address)
    {
        if (address != null) Device.OpenUrl(address);
    }

    private void PaySocialReward()
    {
        if (audioOn) RewardSound?.Play();
        AddCoins(SocialReward);
        CoinPopup("+" + Decimal(SocialReward));
        SetText(pc?.GameCoins, Decimal(coins));
        save();
    }

    private void WriteSensitivityTexts(float value)
    {
        var text = Shortest(value);
        SetText(sensitivityValue, text);
        SetText(menusensitivityvalue, text);
    }

    private static void ShowMarks(SceneObject? a, SceneObject? b, bool shown)
    {
        a?.SetActive(shown);
        b?.SetActive(shown);
    }
}
