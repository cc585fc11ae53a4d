using System.Collections;
using System.Globalization;
using Plummet.Engine;
using Plummet.Run;

namespace Plummet.Game;

/// <summary>Start-up and the menu: the menu build, the background music, the free gift, the back key, the
/// time-scale ramp after a resume, the tutorial panel and the jump hint.</summary>
public partial class GameController
{
    // Set in the scene.
    public AudioClip[] BGM = Array.Empty<AudioClip>();
    public AudioSource? bgmusic;
    public Animator? newRecord;
    public Animator? FreeGiftAnim;
    public Text? freegifttext;
    public SceneObject? freegiftRewardvalue;
    public Text? MenuHighScore;
    public Text? currentScore;
    public Text? currentLevel;
    public Text? levelSliderLevelValue;
    public SceneObject? firstJumpFinger;
    public SceneObject? firstJumpText;
    public SceneObject? VideoPanel;
    public SceneObject? PauseButton;
    public SceneObject? PausePanel;
    public AudioSource? Select;

    public override void Begin()
    {
        bestScore = data?.GetHighScore() ?? 0;
        if (bgmusic != null && IsTrackNumber(currentbgmindex) && currentbgmindex < BGM.Length)
            bgmusic.clip = BGM[currentbgmindex];
        if (newrecord)
        {
            newRecord?.Play("CanCollectFreeGiftAnim");
            newrecord = false;
            save();
        }
        BeginChallenges();
        BeginThemes();
        instantiatedColour = true;
        RefreshChallengeBadge();
        if (freegiftlefttime <= 0f) MakeFreeGiftReady();
        if (newthemeUnlocked) ShowNewThemePopup();
        BeginShop();
        currentTimeAmount = 60f;
        onehighscore = 0;
        if (musicOn && bgmusic != null)
        {
            bgmusic.PlaybackTime = musictime;
            bgmusic.Play();
        }
        BeginSettings();
        BeginDaily();
        var record = data;
        SetText(MenuHighScore, "B e s t  : " + Decimal(record?.GetHighScore() ?? 0));
        SetText(currentScore, "S c o r e : " + Decimal(record?.GetCurrentScore() ?? 0));
        var levelText = "L e v e l : " + Decimal(record?.GetLevel() ?? level);
        SetText(levelSliderLevelValue, levelText);
        SetText(currentLevel, levelText);
        BeginThemeCount();
        BeginUpgrades();
        if (paused)
        {
            ShowPanel(GamePanel.Pause, false);
            resumed = false;
            PauseButton?.SetActive(false);
            if (musicOn) bgmusic?.Play();
            Time.TimeScale = 1f;
        }
        BeginSocial();
    }

    public override void FrameStep()
    {
        RotateMusic();
        CountDownFreeGift();
        if (Input.GetKeyUp(Key.Back)) BackKey();
        if (Time.TimeScale < 1f && resumed) Time.TimeScale = Math.Min(1f, Time.TimeScale + 0.01f);
        if (watchVideo) ReviveCountdown();
        var turbo = TurboSound;
        if (turbo != null && turbo.IsPlaying && !audioOn) turbo.Pause();
    }

    /// <summary>The turbo dive's sound: the audio source of the run controller's dive effect.</summary>
    internal AudioSource? TurboSound => pc?.deepfallparticle?.GetComponent<AudioSource>();

    private void RotateMusic()
    {
        if (bgmusic == null || !IsTrackNumber(currentbgmindex) || currentbgmindex >= BGM.Length) return;
        if (bgmusic.PlaybackTime < BGM[currentbgmindex].Length) return;
        currentbgmindex = (currentbgmindex + 1) % BGM.Length;
        bgmusic.clip = BGM[currentbgmindex];
        musictime = 0f;
        bgmusic.PlaybackTime = 0f;
        bgmusic.Play();
        save();
    }

    private void CountDownFreeGift()
    {
        if (!canCollectFreeGift) freegiftlefttime -= Time.DeltaTime;
        if (freegiftlefttime <= 0f && !canCollectFreeGift) MakeFreeGiftReady();
        // The countdown runs every frame but its label changes once a minute, and its text is written out only
        // where it is drawn or read: in a run, which hides it, it costs nothing.
        if (!canCollectFreeGift && freegifttext != null)
            freegifttext.SetNumber((int)(freegiftlefttime / 60f + 1f), FreeGiftMinutes);
    }

    private const string FreeGiftMinutes = " min";

    private void MakeFreeGiftReady()
    {
        FreeGiftAnim?.Play("CanCollectFreeGiftAnim");
        canCollectFreeGift = true;
        freegifttext?.Object.SetActive(false);
        freegiftRewardvalue?.SetActive(true);
    }

    /// <summary>Back closes the top panel alone; with none open it pauses a run, or on the menu asks to
    /// quit.</summary>
    private void BackKey()
    {
        if (Panels.Top is { } top) top.Back();
        else if (OnBareMenu) Quit();
        else if (pc != null && !pc.dead) Pause();
    }

    /// <summary>Pays the free gift once it is ready.</summary>
    public void CollectFreeGift()
    {
        if (!canCollectFreeGift) return;
        if (vibrateOn) Device.Vibrate(10);
        if (audioOn) RewardSound?.Play();
        freegiftlefttime = FreeGiftSeconds;
        AddCoins(100);
        CoinPopup("+100");
        FreeGiftAnim?.Play("FreeGiftIdle");
        freegiftRewardvalue?.SetActive(false);
        freegifttext?.Object.SetActive(true);
        save();
        canCollectFreeGift = false;
        SetText(pc?.GameCoins, Decimal(coins));
    }

    /// <summary>The reward sound: the audio source on the free gift reward's parent.</summary>
    internal AudioSource? RewardSound => freegiftRewardvalue?.Parent?.GetComponent<AudioSource>();

    /// <summary>Opens the tutorial panel, or closes it when it is open.</summary>
    public void OpenTutorial()
    {
        if (VideoPanel == null) return;
        ShowPanel(GamePanel.Tutorial, !VideoPanel.ActiveSelf);
    }

    /// <summary>The jump hint: one second into the first run the ball stops until the first quick tap.</summary>
    public IEnumerator FirstJump()
    {
        yield return Wait.GameSeconds(1f);
        PauseButton?.SetActive(false);
        firstJumpFinger?.SetActive(true);
        firstJumpText?.SetActive(true);
        isFirstJumping = true;
        if (pc != null)
        {
            pc.dead = true;
            if (pc.mybody != null)
            {
                pc.mybody.velocity = System.Numerics.Vector2.Zero;
                pc.mybody.isKinematic = true;
            }
        }
    }

    /// <summary>A coin pop-up: a copy of the pop-up template under the coin counter, at its marked position.</summary>
    internal void CoinPopup(string text) => pc?.CoinPopup(text);

    internal static string Decimal(int n) => Texts.Decimal(n);
    internal static string Shortest(float f) => Texts.Shortest(f);
    internal static void SetText(Text? t, string s) => Texts.SetText(t, s);
}
