using System.Collections;
using Plummet.Engine;
using Plummet.Progression;

namespace Plummet.Game;

/// <summary>The twelve colour themes: the milestone test at start-up, applying a theme to everything it colours,
/// the theme buttons' locks and ticks, the unlock hints and the new-theme pop-up. One table drives all
/// twelve.</summary>
public partial class GameController
{
    // Set in the scene.
    public SceneObject?[] themeTicks = Array.Empty<SceneObject?>();
    public Button?[] ColourButtons = Array.Empty<Button?>();
    public SceneObject?[] Locks = Array.Empty<SceneObject?>();
    public SceneObject?[] colourinfobuttons = Array.Empty<SceneObject?>();
    public Text? shopThemesCounts;
    public Text? colourInfoText;
    public Text? coloursinfoValue;
    public SceneObject? newThemeAdded;

    // Recolour targets that are not templates of the run.
    public Material? trail;
    public Image? menuCoins;
    public Image? watchVideoCoins;
    public Image? freegiftRewardcoin;
    public SceneObject? leftBorder;
    public SceneObject? rightBorder;

    /// <summary>An unlock flag of the progress, read and set through the same accessor.</summary>
    internal delegate ref bool ThemeFlag(GameController g);

    /// <summary>One theme: its number (the value of <c>currentColor</c>), its public operation, its unlock flag
    /// (none for White), its three colours, what its shop button says (the ball's colour and the platforms', as
    /// the player sees them), and the counter and milestone that unlock it with the info button and condition text
    /// that explain it (none for the three themes usable from the start).</summary>
    internal sealed record ThemeRow(
        int Number,
        string Operation,
        Action<GameController> Invoke,
        ThemeFlag? Flag,
        string Accent,
        string Platform,
        string Background,
        string Label,
        Func<GameController, int>? Counter = null,
        int Milestone = 0,
        string? InfoName = null,
        string? Condition = null)
    {
        /// <summary>Position in <c>Locks</c>, <c>ColourButtons</c> and <c>colourinfobuttons</c>; −1 for
        /// White.</summary>
        public int Index => Number - 1;

        /// <summary>The theme's short name, from its operation: it names the theme's info button and the tour's
        /// pictures of it.</summary>
        public string Caption => Operation[..^"Colour".Length].ToUpperInvariant();
    }

    internal static readonly ThemeRow[] Themes =
    [
        new(0, nameof(WhiteColour), g => g.WhiteColour(), null, "#B40036", "#F5FF00", "#1B030D", "RUBY & LEMON"),
        new(1, nameof(YellowColour), g => g.YellowColour(), static ref bool (g) => ref g.yellowColour, "#ffff00",
            "#00f4ff", "#1d1d1d", "YELLOW & CYAN"),
        new(2, nameof(BlueColour), g => g.BlueColour(), static ref bool (g) => ref g.blueColour, "#003cff", "#ffff00",
            "#020216", "BLUE & YELLOW", g => g.unlockedBalls, 20, "blueinfo", "Unlock 20 balls"),
        new(3, nameof(GreenColour), g => g.GreenColour(), static ref bool (g) => ref g.greenColour, "#08ff00",
            "#df00ff", "#180214", "GREEN & VIOLET"),
        new(4, nameof(RedColour), g => g.RedColour(), static ref bool (g) => ref g.redColour, "#d61a00", "#ffa300",
            "#180203", "RED & AMBER", g => g.magnetUsed, 25, "redinfo", "Use MAGNET powerup 25 times"),
        new(5, nameof(PinkColour), g => g.PinkColour(), static ref bool (g) => ref g.pinkColour, "#ff00da", "#0076ff",
            "#051a2e", "PINK & BLUE", g => g.gameswithoutcoins, 10, "pinkinfo", "Win 10 levels not collecting coins"),
        new(6, nameof(PurpleColour), g => g.PurpleColour(), static ref bool (g) => ref g.purpleColour, "#5700ff",
            "#7eff00", "#160524", "INDIGO & LIME", g => g.gameswithoutjumps, 10, "purpleinfo",
            "Win 10 Levels not jumping"),
        new(7, nameof(GoluboyColour), g => g.GoluboyColour(), static ref bool (g) => ref g.goluboyColour, "#00edff",
            "#ffdc00", "#021818", "CYAN & GOLD", g => g.level, 30, "goluboyinfo", "Reach Level 30"),
        new(8, nameof(LimeColour), g => g.LimeColour(), static ref bool (g) => ref g.limeColour, "#7eff00", "#ff3f00",
            "#170218", "LIME & SCARLET", g => g.brokenPlatforms, 250, "limeinfo", "Break 250 platforms"),
        new(9, nameof(OrangeColour), g => g.OrangeColour(), static ref bool (g) => ref g.orangeColour, "#ff7b00",
            "#0054ff", "#020818", "ORANGE & BLUE", g => g.gamesPlayed, 100, "orangeinfo", "Play 100 times"),
        new(10, nameof(ZamrelColour), g => g.ZamrelColour(), static ref bool (g) => ref g.zamrelColour, "#f6d663",
            "#ff004f", "#170218", "SAND & CHERRY", g => g.jumps, 100, "zamrelinfo", "jump 100 times"),
        new(11, nameof(TovrinColour), g => g.TovrinColour(), static ref bool (g) => ref g.tovrinColour, "#e9d600",
            "#ff007a", "#10091d", "MUSTARD & PINK", g => g.deepDiveUsed, 50, "tovrininfo",
            "Use TURBO powerup 50 times"),
    ];

    /// <summary>The themes the start-up test unlocks, in the order it tests them. Blue is unlocked by buying
    /// balls.</summary>
    private static readonly int[] MilestoneOrder = [7, 10, 4, 6, 5, 11, 8, 9];

    internal const int BlueTheme = 2;
    private const string DeactivateColourInfoTextName = nameof(DeactivateColourInfoText);

    public void WhiteColour() => ApplyTheme(0);
    public void YellowColour() => ApplyTheme(1);
    public void BlueColour() => ApplyTheme(2);
    public void GreenColour() => ApplyTheme(3);
    public void RedColour() => ApplyTheme(4);
    public void PinkColour() => ApplyTheme(5);
    public void PurpleColour() => ApplyTheme(6);
    public void GoluboyColour() => ApplyTheme(7);
    public void LimeColour() => ApplyTheme(8);
    public void OrangeColour() => ApplyTheme(9);
    public void ZamrelColour() => ApplyTheme(10);
    public void TovrinColour() => ApplyTheme(11);

    /// <summary>Start-up: every milestone reached since the last scene load unlocks its theme.</summary>
    private void UnlockThemeMilestones()
    {
        foreach (var n in MilestoneOrder)
        {
            var row = Themes[n];
            ref var flag = ref row.Flag!(this);
            if (row.Counter!(this) < row.Milestone || flag) continue;
            flag = true;
            newthemeUnlocked = true;
        }
    }

    private void ApplyTheme(int n)
    {
        var row = Themes[n];
        if (audioOn && instantiatedColour) Select?.Play();
        // A damaged save can hold a theme number of no theme: there is then no earlier tick to hide.
        if (IsThemeNumber(currentColor)) Slot(themeTicks, currentColor)?.SetActive(false);
        currentColor = n;
        Slot(themeTicks, n)?.SetActive(true);
        save();
        Recolour(AuthoredColors.Parse(row.Accent), AuthoredColors.Parse(row.Platform),
            AuthoredColors.Parse(row.Background));
    }

    /// <summary>Gives every target its theme colour. The run's templates are recoloured themselves, so every copy
    /// made afterwards carries the colours.</summary>
    private void Recolour(Color accent, Color platform, Color background)
    {
        if (pc?.coin is { } coin && coin.Transform.ChildCount > 0)
            Tint(coin.Transform.GetChild(0).Object.GetComponent<SpriteRenderer>(), accent);
        Tint(menuCoins, accent);
        Tint(Player?.GetComponent<SpriteRenderer>(), accent);
        if (trail != null) trail.color = accent;
        Tint(watchVideoCoins, accent);
        TintParticles(pc?.explosion, accent);
        TintParticles(pc?.deepfallparticle, accent);
        for (var i = 1; i < buyballcoins.Length; i++) Tint(buyballcoins[i], accent);
        Tint(freegiftRewardcoin, accent);

        Tint(pc?.platform?.GetComponent<SpriteRenderer>(), platform);
        Tint(leftBorder?.GetComponent<SpriteRenderer>(), platform);
        Tint(rightBorder?.GetComponent<SpriteRenderer>(), platform);
        if (pc?.finish is { } finish)
            for (var i = 0; i < 8 && i < finish.Transform.ChildCount; i++)
                Tint(finish.Transform.GetChild(i).Object.GetComponent<SpriteRenderer>(), platform);
        TintParticles(pc?.PlatformBreakParticle, platform);

        if (MainCamera != null) MainCamera.backgroundColor = background;
        Tint(challengesPanel?.GetComponent<Image>(), background);
        Tint(shop?.GetComponent<Image>(), background);
        Tint(PausePanel?.GetComponent<Image>(), background);
    }

    private static void Tint(SpriteRenderer? r, Color c)
    {
        if (r != null) r.color = c;
    }

    private static void Tint(Image? i, Color c)
    {
        if (i != null) i.color = c;
    }

    private static void TintParticles(SceneObject? o, Color c)
    {
        if (o?.GetComponent<ParticleSystem>() is { } p) p.startColor = c;
    }

    /// <summary>The entry of a scene-set array, or null where the scene left none.</summary>
    private static T? Slot<T>(T?[] items, int i) where T : class => (uint)i < (uint)items.Length ? items[i] : null;

    /// <summary>The menu build's theme steps: the saved theme applied, unlocked themes counted and opened.</summary>
    private void BeginThemes() => InstantiateColors();

    private void InstantiateColors()
    {
        if (IsThemeNumber(currentColor)) Themes[currentColor].Invoke(this);
        for (var n = 1; n < ThemeCount; n++)
        {
            if (!Themes[n].Flag!(this)) continue;
            unlockedThemes++;
            ShowThemeUnlocked(Themes[n].Index);
        }
    }

    /// <summary>The unlocked look of a theme button: no lock, pressable, no info button.</summary>
    private void ShowThemeUnlocked(int index)
    {
        Slot(Locks, index)?.SetActive(false);
        if (Slot(ColourButtons, index) is { } button) button.interactable = true;
        Slot(colourinfobuttons, index)?.SetActive(false);
    }

    private void ShowNewThemePopup()
    {
        newThemeAdded?.SetActive(true);
        StartSequence(newThemeAddedEnd());
    }

    private void BeginThemeCount() => SetText(shopThemesCounts, Decimal(unlockedThemes) + "/12");

    // Made with the controller: a wait made at its first use would allocate in the frame the popup starts to go.
    private static readonly Wait NewThemeShown = Wait.GameSeconds(2.3f), NewThemeGoing = Wait.GameSeconds(1f);

    public IEnumerator newThemeAddedEnd()
    {
        yield return NewThemeShown;
        newThemeAdded?.GetComponent<Animator>()?.Play("NewThemeAddedUp");
        yield return NewThemeGoing;
        newThemeAdded?.SetActive(false);
    }

    /// <summary>Shows what unlocks the theme of the pressed info button and how far the player is.</summary>
    public void ColourInfo()
    {
        if (audioOn) Select?.Play();
        var name = Runtime.Ui.SelectedObject?.Name;
        var row = Array.Find(Themes, t => t.InfoName != null && t.InfoName == name);
        if (row == null) return;
        SetText(coloursinfoValue, Decimal(row.Counter!(this)) + " / " + Decimal(row.Milestone));
        SetText(colourInfoText, row.Condition!);
        StopSequence(DeactivateColourInfoTextName);
        StartSequence(DeactivateColourInfoTextName, DeactivateColourInfoText());
    }

    public IEnumerator DeactivateColourInfoText()
    {
        yield return Wait.GameSeconds(3f);
        SetText(colourInfoText, "");
        SetText(coloursinfoValue, "");
    }
}
