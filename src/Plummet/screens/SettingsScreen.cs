using System.Numerics;
using Plummet.Content;
using Plummet.Engine;
using Plummet.Game;
using Plummet.Run;

namespace Plummet.Screens;

/// <summary>The menu's settings panel (switches, sensitivity, the rate and social offers) and the same switches
/// and slider on the pause panel's card, with a gear there that opens the settings panel over the pause.</summary>
public static class SettingsScreen
{
    // The steering sensitivity in whole steps; a loaded save is held to the same range.
    public const float MinSensitivity = PlayerController.MinSensitivity;
    public const float MaxSensitivity = PlayerController.MaxSensitivity;

    /// <summary>One switch: its captions, its operation's name, its off marks in the menu and on the pause
    /// card.</summary>
    private sealed record SwitchRow(string Caption, string ShortCaption, string Op, string Mark, string PauseMark,
        Action Switch);

    public static void Build(SceneContext ctx)
    {
        var s = ctx.Scene;
        var gc = ctx.Gc;
        var pc = ctx.Pc;

        var panel = UiKit.Modal(s, "MenuSettingsPanel", ctx.Canvas, new Vector2(460f, 840f), out var card);
        // Opaque, so the menu's big title does not show through behind the rows.
        card.GetComponent<Image>()!.color = UiKit.PanelColor with { a = 1f };
        UiKit.Label(s, "SettingsTitle", card, new Vector2(0f, 355f), new Vector2(400f, 64f), "SETTINGS", UiKit.Title);

        // One row per switch: the name on the left, the switch on the right.
        var rows = new SwitchRow[]
        {
            new("MUSIC", "MUSIC", "MusicSwitch", "musicOff", "pausemusicoff", gc.MusicSwitch),
            new("SOUND", "SOUND", "AudioSwitch", "audioOff", "pauseaudiooff", gc.AudioSwitch),
            new("VIBRATION", "VIBRATE", "VibrateSwitch", "vibrateOff", "pausevibrateoff", gc.VibrateSwitch),
        };
        var menuMarks = new SceneObject[rows.Length];
        for (var i = 0; i < rows.Length; i++)
        {
            var y = 255f - i * 82f;
            UiKit.Label(s, rows[i].Op + "Label", card, new Vector2(-80f, y), new Vector2(240f, 50f), rows[i].Caption,
                UiKit.Body, align: TextAnchor.MiddleLeft);
            menuMarks[i] =
                Switch(s, rows[i].Op, rows[i].Mark, card, new Vector2(135f, y), new Vector2(120f, 56f), rows[i].Switch);
        }
        (gc.musicOff, gc.audioOff, gc.vibrateOff) = (menuMarks[0], menuMarks[1], menuMarks[2]);

        UiKit.Label(s, "SensLabel", card, new Vector2(-80f, 5f), new Vector2(240f, 40f), "SENSITIVITY", UiKit.Body,
            align: TextAnchor.MiddleLeft);
        gc.menusensitivityvalue = UiKit.Label(s, "menusensitivityvalue", card, new Vector2(135f, 5f),
            new Vector2(120f, 40f), "22", UiKit.Body, UiKit.Gold);
        gc.Sens = SensitivitySlider(s, "Sens", card, new Vector2(0f, -45f), gc);

        var rate = UiKit.Button(s, "rateButtonSettings", card, new Vector2(0f, -125f), new Vector2(340f, 64f),
            "RATE US   +50", gc.Rate, UiKit.Good, UiKit.Body);
        pc.rateButtonSettings = rate.Object;
        var social = UiKit.Button(s, "instagramButton", card, new Vector2(0f, -200f), new Vector2(340f, 64f),
            "FOLLOW US   +50", gc.Instagram, new Color(0.75f, 0.3f, 0.6f), UiKit.Body);
        pc.instagramButton = social.Object;
        UiKit.Button(s, "Preferences", card, new Vector2(0f, -280f), new Vector2(340f, 60f), "SOUND & KEYS",
            gc.Preferences, null, UiKit.Body);
        UiKit.Button(s, "Settings", card, new Vector2(0f, -360f), new Vector2(220f, 60f), "CLOSE", gc.Settings, null,
            UiKit.Body);
        panel.SetActive(false);
        gc.MenuSettingsPanel = panel;
        ctx.RateAction = gc.Rate;

        BuildPreferences(ctx);

        BuildPauseCopies(ctx, rows);
    }

    /// <summary>Over the settings panel: the music and effects volumes, the camera shake and the four keys the
    /// player may choose.</summary>
    private static void BuildPreferences(SceneContext ctx)
    {
        var s = ctx.Scene;
        var gc = ctx.Gc;
        var panel = UiKit.Modal(s, "PreferencesPanel", ctx.Canvas, new Vector2(460f, 780f), out var card);
        card.GetComponent<Image>()!.color = UiKit.PanelColor with { a = 1f };
        UiKit.Label(s, "PreferencesTitle", card, new Vector2(0f, 330f), new Vector2(400f, 60f), "SOUND & KEYS",
            UiKit.Heading, UiKit.Gold);

        (string Label, string Slider, string Value, Action<float> Change, float Y)[] volumes =
        [
            ("MUSIC VOLUME", "musicVolumeSlider", "musicVolumeValue", gc.ChangeMusicVolume, 260f),
            ("EFFECTS VOLUME", "effectsVolumeSlider", "effectsVolumeValue", gc.ChangeEffectsVolume, 160f),
        ];
        var sliders = new Slider[volumes.Length];
        var values = new Text[volumes.Length];
        for (var i = 0; i < volumes.Length; i++)
        {
            var (label, slider, value, change, y) = volumes[i];
            UiKit.Label(s, slider + "Label", card, new Vector2(-70f, y), new Vector2(260f, 40f), label, UiKit.Body,
                align: TextAnchor.MiddleLeft);
            values[i] = UiKit.Label(s, value, card, new Vector2(150f, y), new Vector2(100f, 40f), "100%", UiKit.Body,
                UiKit.Gold);
            sliders[i] = UiKit.Slider(s, slider, card, new Vector2(0f, y - 46f), new Vector2(380f, 30f), 0f, 100f,
                100f, change, whole: true);
        }
        (gc.musicVolumeSlider, gc.effectsVolumeSlider) = (sliders[0], sliders[1]);
        (gc.musicVolumeValue, gc.effectsVolumeValue) = (values[0], values[1]);

        UiKit.Label(s, "ShakeSwitchLabel", card, new Vector2(-80f, 56f), new Vector2(240f, 50f), "CAMERA SHAKE",
            UiKit.Body, align: TextAnchor.MiddleLeft);
        gc.shakeOff = Switch(s, "ShakeSwitch", "shakeOff", card, new Vector2(135f, 56f), new Vector2(120f, 52f),
            gc.ShakeSwitch);
        UiKit.Label(s, "GhostSwitchLabel", card, new Vector2(-80f, -4f), new Vector2(240f, 50f), "GHOST OF BEST RUN",
            UiKit.Body, align: TextAnchor.MiddleLeft);
        gc.ghostOff = Switch(s, "GhostSwitch", "ghostOff", card, new Vector2(135f, -4f), new Vector2(120f, 52f),
            gc.GhostSwitch);

        UiKit.Label(s, "KeysTitle", card, new Vector2(0f, -60f), new Vector2(400f, 36f),
            "KEYS  (press one to change it)", UiKit.Small, UiKit.Dim);
        (string Caption, BoundControl Control)[] keys =
            [("STEER LEFT", BoundControl.Left), ("STEER RIGHT", BoundControl.Right), ("HOP", BoundControl.Hop),
                ("PAUSE", BoundControl.Pause)];
        for (var i = 0; i < keys.Length; i++)
        {
            var y = -108f - i * 58f;
            var name = "Bind" + keys[i].Control;
            UiKit.Label(s, name + "Label", card, new Vector2(-80f, y), new Vector2(240f, 50f), keys[i].Caption,
                UiKit.Body, align: TextAnchor.MiddleLeft);
            var b = UiKit.Button(s, name, card, new Vector2(120f, y), new Vector2(170f, 52f), "", gc.BindKey, null,
                UiKit.Body);
            gc.keyNames[(int)keys[i].Control] = UiKit.Label(s, name + "Text", b.Object, Vector2.Zero,
                new Vector2(160f, 52f), KeyBindings.NameOf(gc.Runtime.Controls.Bindings[keys[i].Control]), UiKit.Body);
        }
        UiKit.Button(s, "Preferences", card, new Vector2(0f, -350f), new Vector2(220f, 60f), "CLOSE", gc.Preferences,
            null, UiKit.Body);
        panel.SetActive(false);
        gc.PreferencesPanel = panel;
    }

    /// <summary>The pause card holds the same three switches side by side and the slider, below its buttons.</summary>
    private static void BuildPauseCopies(SceneContext ctx, SwitchRow[] rows)
    {
        var s = ctx.Scene;
        var gc = ctx.Gc;
        var card = ctx.PauseCard;
        var marks = new SceneObject[rows.Length];
        for (var i = 0; i < rows.Length; i++)
        {
            var x = -135f + i * 135f;
            UiKit.Label(s, "pause" + rows[i].Op + "Label", card, new Vector2(x, -30f), new Vector2(128f, 30f),
                rows[i].ShortCaption, UiKit.Small, UiKit.Dim);
            marks[i] = Switch(s, "pause" + rows[i].Op, rows[i].PauseMark, card, new Vector2(x, -70f),
                new Vector2(116f, 50f), rows[i].Switch);
        }
        (gc.pausemusicoff, gc.pauseaudiooff, gc.pausevibrateoff) = (marks[0], marks[1], marks[2]);

        UiKit.Label(s, "pauseSensLabel", card, new Vector2(-70f, -135f), new Vector2(240f, 36f), "SENSITIVITY",
            UiKit.Small, UiKit.Dim, TextAnchor.MiddleLeft);
        gc.sensitivityValue = UiKit.Label(s, "sensitivityValue", card, new Vector2(150f, -135f), new Vector2(80f, 36f),
            "22", UiKit.Body, UiKit.Gold);
        gc.pauseSens = SensitivitySlider(s, "pauseSens", card, new Vector2(0f, -180f), gc);

        // The gear in the card's corner opens the whole settings panel over the pause, its sound & keys included;
        // Back closes it and leaves the game paused.
        UiKit.Button(s, "pauseSettings", card, new Vector2(176f, 197f), new Vector2(56f, 56f), "", gc.Settings,
            icon: MenuArt.Gear);
    }

    /// <summary>A switch button reading ON; its off mark covers it with OFF while the switch is off. The mark takes
    /// no pointers, so a press on it still reaches the switch.</summary>
    private static SceneObject Switch(Scene s, string name, string markName, SceneObject parent, Vector2 at,
        Vector2 size, Action onClick)
    {
        var b = UiKit.Button(s, name, parent, at, size, "ON", onClick, UiKit.Good, UiKit.Body);
        var mark = UiKit.Node(s, markName, b.Object, Vector2.Zero, size);
        var img = mark.AddComponent<Image>();
        img.color = UiKit.Bad;
        img.cornerRadius = MathF.Min(size.Y * 0.5f, 24f);
        UiKit.Label(s, markName + "Text", mark, Vector2.Zero, size, "OFF", UiKit.Body);
        mark.SetActive(false);
        return mark;
    }

    private static Slider SensitivitySlider(Scene s, string name, SceneObject parent, Vector2 at, GameController gc) =>
        UiKit.Slider(s, name, parent, at, new Vector2(380f, 30f), MinSensitivity, MaxSensitivity, 22f,
            gc.ChangeSensitivity, whole: true);
}
