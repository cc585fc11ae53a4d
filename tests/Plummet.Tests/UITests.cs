using System.Numerics;
using Plummet.Engine;

namespace Plummet.Tests;

/// <summary>The user interface driven the way a player and a script drive it: pointers in window pixels, presses
/// and slides by name, then what was selected, called and left to the game.</summary>
public class UITests
{
    /// <summary>Counts clicks and remembers what the user interface reported as pressed while each ran.</summary>
    private sealed class Clicks
    {
        public readonly List<string> Log = new();
        public Action For(string label, UiSystem ui) => () => Log.Add($"{label}:{ui.SelectedObject?.Name ?? "-"}");
    }

    private sealed class Board
    {
        public SceneObject Canvas = null!, Panel = null!, Back = null!, Front = null!, Locked = null!, Label = null!,
            Sens = null!, Hidden = null!;
    }

    /// <summary>
    /// Canvas 540×960. "Back" at (100, 100) 120×80; "Front" overlaps it at (150, 100), made later so drawn on top.
    /// "Locked" (not interactable) at (400, 100). A text label over empty space at (270, 500). A blocking panel at
    /// (270, 800) 300×200 holding the slider "Sens" (0..100, whole numbers). A hidden button "Hidden" at (270, 300).
    /// </summary>
    private static (ScreenFixture f, Board b, Clicks clicks) Build(int width = 540, int height = 960)
    {
        var b = new Board();
        var clicks = new Clicks();
        var f = new ScreenFixture(s =>
        {
            b.Canvas = s.Create("Canvas");
            b.Canvas.AddComponent<Canvas>();
            b.Back = MakeButton(s, "Back", b.Canvas, new Vector2(100, 100), new Vector2(120, 80));
            b.Front = MakeButton(s, "Front", b.Canvas, new Vector2(150, 100), new Vector2(120, 80));
            b.Locked = MakeButton(s, "Locked", b.Canvas, new Vector2(400, 100), new Vector2(120, 80));
            b.Locked.GetComponent<Button>()!.interactable = false;
            b.Label = s.Create("Label", b.Canvas);
            b.Label.Transform.Position = new Vector3(270, 500, 0);
            b.Label.AddComponent<UIRect>().size = new Vector2(400, 100);
            b.Label.AddComponent<Text>().text = "hello";
            b.Panel = s.Create("Panel", b.Canvas);
            b.Panel.Transform.Position = new Vector3(270, 800, 0);
            b.Panel.AddComponent<UIRect>().size = new Vector2(300, 200);
            b.Panel.AddComponent<Image>().raycastTarget = true;
            b.Sens = s.Create("Sens", b.Panel);
            b.Sens.Transform.LocalPosition = new Vector3(0, 0, 0);
            b.Sens.AddComponent<UIRect>().size = new Vector2(240, 40);
            var slider = b.Sens.AddComponent<Slider>();
            slider.maxValue = 100;
            slider.wholeNumbers = true;
            b.Hidden = MakeButton(s, "Hidden", b.Canvas, new Vector2(270, 300), new Vector2(100, 100));
            b.Hidden.SetActive(false);
        }, width, height);
        foreach (var o in new[] { b.Back, b.Front, b.Locked, b.Hidden })
            o.GetComponent<Button>()!.onClick = clicks.For(o.Name, f.Rt.Ui);
        return (f, b, clicks);
    }

    private static SceneObject MakeButton(Scene s, string name, SceneObject parent, Vector2 at, Vector2 size)
    {
        var o = s.Create(name, parent);
        o.Transform.Position = new Vector3(at, 0);
        o.AddComponent<UIRect>().size = size;
        o.AddComponent<Image>();
        o.AddComponent<Button>();
        return o;
    }

    /// <summary>Canvas pixels (origin bottom left) to window pixels for the fixture's window size.</summary>
    private static Vector2 W(ScreenFixture f, float x, float y) =>
        CanvasLayout.Fit(f.Rt.Screen.Width, f.Rt.Screen.Height, new Vector2(540, 960))
            .CanvasToWindow(new Vector2(x, y));

    private static void Tap(ScreenFixture f, Vector2 window, int finger = 0)
    {
        f.Rt.Input.PointerDown(finger, window);
        f.Frames(1);
        f.Rt.Input.PointerUp(finger, window);
        f.Frames(1);
    }

    [Theory]
    [InlineData(60, 100, "Back")]    // only the back button there
    [InlineData(140, 100, "Front")]  // both overlap: the later sibling is drawn on top and wins
    [InlineData(400, 100, "Locked")] // not interactable, yet it is there
    [InlineData(270, 500, null)]     // a text label lets pointers through
    [InlineData(130, 800, "Panel")]  // a raycast image blocks
    [InlineData(270, 800, "Sens")]   // a child over its parent wins
    [InlineData(270, 300, null)]     // hidden objects are not hit
    public void The_top_most_shown_element_under_a_pointer_is_hit(float x, float y, string? expected)
    {
        var (f, _, _) = Build();
        using var _f = f;
        Assert.Equal(expected, f.Rt.Ui.HitTest(W(f, x, y))?.Name);
    }

    [Fact]
    public void A_number_given_to_a_label_reads_back_as_its_digits_and_a_text_or_another_number_replaces_it()
    {
        var label = new Text();
        label.SetNumber(1234);
        Assert.Equal("1234", label.text);
        label.SetNumber(-5);
        Assert.Equal("-5", label.text);
        label.text = "x";
        Assert.Equal("x", label.text);
        label.SetNumber(-5);
        Assert.Equal("-5", ((ITextSource)label).Text);
        label.text = "-5";
        label.SetNumber(7);
        Assert.Equal("7", label.text);
        // With a suffix: the same number with another suffix, or none, is another text.
        label.SetNumber(7, " min");
        Assert.Equal("7 min", label.text);
        label.SetNumber(7);
        Assert.Equal("7", label.text);
        label.SetNumber(7, " min");
        label.SetNumber(7, " s");
        Assert.Equal("7 s", label.text);
    }

    [Fact]
    public void Canvases_with_a_higher_sorting_order_lie_on_top()
    {
        SceneObject low = null!, high = null!;
        using var f = new ScreenFixture(s =>
        {
            var top = s.Create("Top");
            top.AddComponent<Canvas>().sortingOrder = 5;
            high = MakeButton(s, "OnTop", top, new Vector2(270, 480), new Vector2(100, 100));
            var under = s.Create("Under"); // made later, but ordered lower
            under.AddComponent<Canvas>().sortingOrder = 1;
            low = MakeButton(s, "Below", under, new Vector2(270, 480), new Vector2(100, 100));
        });
        Assert.Same(high, f.Rt.Ui.HitTest(W(f, 270, 480)));
        high.SetActive(false);
        Assert.Same(low, f.Rt.Ui.HitTest(W(f, 270, 480)));
    }

    [Fact]
    public void A_tap_selects_and_clicks_and_the_selection_lasts_until_a_tap_on_nothing_selectable()
    {
        var (f, b, clicks) = Build();
        using var _f = f;

        Tap(f, W(f, 60, 100));
        Assert.Equal(["Back:Back"], clicks.Log);
        Assert.Same(b.Back, f.Rt.Ui.SelectedObject);
        Assert.Equal(0, f.Rt.Input.TouchCount); // the game never saw that finger

        Tap(f, W(f, 270, 500)); // on the label: nothing selectable
        Assert.Null(f.Rt.Ui.SelectedObject);

        Tap(f, W(f, 140, 100));
        Assert.Same(b.Front, f.Rt.Ui.SelectedObject);
        Tap(f, W(f, 400, 100)); // a locked button clears the selection and is not called
        Assert.Null(f.Rt.Ui.SelectedObject);
        Assert.Equal(["Back:Back", "Front:Front"], clicks.Log);

        Tap(f, W(f, 140, 100));
        Tap(f, W(f, 130, 800)); // the blocking panel clears it too
        Assert.Null(f.Rt.Ui.SelectedObject);
    }

    [Fact]
    public void A_press_released_away_from_the_button_selects_without_clicking()
    {
        var (f, b, clicks) = Build();
        using var _f = f;
        f.Rt.Input.PointerDown(0, W(f, 60, 100));
        f.Frames(1);
        Assert.True(b.Back.GetComponent<Button>()!.IsPressed);
        f.Rt.Input.PointerMove(0, W(f, 60, 400));
        f.Frames(1);
        Assert.False(b.Back.GetComponent<Button>()!.IsPressed);
        f.Rt.Input.PointerUp(0, W(f, 60, 400));
        f.Frames(1);
        Assert.Empty(clicks.Log);
        Assert.Same(b.Back, f.Rt.Ui.SelectedObject);
    }

    [Fact]
    public void Pointers_off_the_interface_reach_the_game_while_another_finger_holds_a_button()
    {
        var (f, b, clicks) = Build();
        using var _f = f;
        f.Rt.Input.PointerDown(0, W(f, 60, 100));
        f.Rt.Input.PointerDown(3, W(f, 270, 500));
        f.Frames(1);
        Assert.Equal(1, f.Rt.Input.TouchCount);
        Assert.Equal(3, f.Rt.Input.GetTouch(0).fingerId);
        Assert.Equal(new Vector2(270, 500), f.Rt.Input.GetTouch(0).position);
        Assert.Null(f.Rt.Ui.SelectedObject); // the game finger went down on nothing, after the button's

        // The game finger's release does not end the button's press; the button's own release clicks it.
        f.Rt.Input.PointerUp(3, W(f, 270, 500));
        f.Frames(1);
        Assert.True(b.Back.GetComponent<Button>()!.IsPressed);
        f.Rt.Input.PointerUp(0, W(f, 60, 100));
        f.Frames(1);
        Assert.Equal(["Back:-"], clicks.Log);
    }

    [Fact]
    public void Press_and_slide_by_name_act_as_a_click_and_a_drag_would()
    {
        var (f, b, clicks) = Build();
        using var _f = f;
        var ui = f.Rt.Ui;
        var heard = new List<float>();
        b.Sens.GetComponent<Slider>()!.onValueChanged = heard.Add;

        Assert.True(ui.Press("Front"));
        Assert.Equal(["Front:Front"], clicks.Log);
        Assert.Same(b.Front, ui.SelectedObject);

        Assert.True(ui.Press("Locked")); // there, but pressing it does nothing beyond clearing the selection
        Assert.Null(ui.SelectedObject);
        Assert.Equal(["Front:Front"], clicks.Log);

        Assert.False(ui.Press("Hidden"));  // hidden
        Assert.False(ui.Press("Nothing")); // no such object
        Assert.False(ui.Press("Label"));   // shown, but not a button
        Assert.False(ui.Slide("Front", 3)); // not a slider

        Assert.True(ui.Slide("Sens", 42.4f));
        Assert.Same(b.Sens, ui.SelectedObject);
        Assert.Equal(42f, b.Sens.GetComponent<Slider>()!.value);
        Assert.True(ui.Slide("Sens", 500f));
        Assert.Equal([42f, 100f], heard);

        b.Panel.SetActive(false); // its slider goes with it
        Assert.False(ui.Slide("Sens", 10f));
        Assert.Equal(["Front:Front"], clicks.Log);
    }

    [Fact]
    public void Dragging_a_slider_follows_the_pointer_across_its_track()
    {
        var (f, b, _) = Build();
        using var _f = f;
        var slider = b.Sens.GetComponent<Slider>()!;
        var heard = new List<float>();
        slider.onValueChanged = heard.Add;
        // Track of 240 px at x 150..390, inset by half the 40 px handle: values run from x 170 to x 370.
        f.Rt.Input.PointerDown(0, W(f, 270, 800));
        f.Frames(1);
        Assert.Equal(50f, slider.value);
        f.Rt.Input.PointerMove(0, W(f, 320, 790));
        f.Frames(1);
        Assert.Equal(75f, slider.value);
        f.Rt.Input.PointerMove(0, W(f, 10, 790)); // past the end: held to the minimum
        f.Frames(1);
        f.Rt.Input.PointerUp(0, W(f, 10, 790));
        f.Frames(1);
        Assert.Equal([50f, 75f, 0f], heard);
        Assert.Same(b.Sens, f.Rt.Ui.SelectedObject);
        Assert.Equal(0, f.Rt.Input.TouchCount);
    }

    [Theory]
    [InlineData(1080, 1920, 60, 100, "Back")]  // twice the size: everything doubles
    [InlineData(1080, 1920, 400, 100, "Locked")]
    [InlineData(1280, 960, 60, 100, "Back")]   // wide: the portrait area is centred
    [InlineData(360, 960, 140, 100, "Front")]  // narrow: scaled to the width, centred vertically
    public void Hit_testing_follows_the_canvas_at_other_window_sizes(int w, int h, float x, float y, string expected)
    {
        var (f, _, clicks) = Build(w, h);
        using var _f = f;
        var at = W(f, x, y);
        Assert.Equal(expected, f.Rt.Ui.HitTest(at)?.Name);
        Tap(f, at);
        if (expected != "Locked") Assert.Equal([$"{expected}:{expected}"], clicks.Log);
    }

    [Fact]
    public void The_canvas_layout_maps_a_wide_window_to_a_centred_portrait_area()
    {
        var wide = CanvasLayout.Fit(1280, 960, new Vector2(540, 960));
        Assert.Equal(1f, wide.Scale);
        Assert.Equal(new Vector2(370, 0), wide.Offset);
        Assert.Equal(new Vector2(370, 960), wide.CanvasToWindow(Vector2.Zero)); // bottom left of the area
        Assert.Equal(new Vector2(270, 480), wide.WindowToCanvas(new Vector2(640, 480)));
        var big = CanvasLayout.Fit(1080, 1920, new Vector2(540, 960));
        Assert.Equal(2f, big.Scale);
        Assert.Equal(new Vector2(540, 960), big.WindowToCanvas(new Vector2(1080, 0)));
    }

    [Fact]
    public void The_selection_forgets_destroyed_objects_and_a_scene_reload()
    {
        var (f, b, _) = Build();
        using var _f = f;
        f.Rt.Ui.Press("Back");
        f.Scene.Destroy(b.Back);
        Assert.Null(f.Rt.Ui.SelectedObject);
        f.Rt.Ui.Press("Front");
        var before = b.Front;
        f.Rt.LoadScene(0);
        f.Frames(1);
        Assert.Null(f.Rt.Ui.SelectedObject);
        Assert.True(f.Rt.Ui.Press("Front")); // the reloaded scene's own button
        Assert.NotSame(before, f.Rt.Ui.SelectedObject);
        Assert.Same(b.Front, f.Rt.Ui.SelectedObject);
    }

    [Fact]
    public void A_pop_up_copied_at_another_objects_position_under_a_parent_lands_there_with_the_templates_look()
    {
        SceneObject counter = null!, anchor = null!, template = null!;
        using var f = new ScreenFixture(s =>
        {
            var canvas = s.Create("Canvas");
            canvas.AddComponent<Canvas>();
            counter = s.Create("CoinCounter", canvas);
            counter.Transform.Position = new Vector3(420, 900, 0);
            counter.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1f);
            anchor = s.Create("CoinAddedPos", counter);
            anchor.Transform.LocalPosition = new Vector3(-40, -30, 0);
            template = s.CreateTemplate("CoinAdded");
            template.AddComponent<UIRect>().size = new Vector2(80, 40);
            template.AddComponent<Text>().text = "+0";
            template.AddComponent<Image>().color = Color.White;
        });
        // A theme recolours the template after the scene was built.
        template.GetComponent<Image>()!.color = new Color(0.2f, 0.6f, 1f);
        var copy = f.Scene.Instantiate(template, anchor.Transform.Position, Quaternion.Identity, counter.Transform);
        copy.GetComponent<Text>()!.text = "+25";

        Assert.Same(counter, copy.Parent);
        Assert.Equal(new Vector3(360, 855, 0), copy.Transform.Position);
        Assert.Equal(new Color(0.2f, 0.6f, 1f), copy.GetComponent<Image>()!.color);
        Assert.Equal("+0", template.GetComponent<Text>()!.text);
        var rect = UIRect.RectOf(copy); // drawn at the anchor, at the parent's scale
        Assert.Equal(new Rect(300, 825, 120, 60), rect);

        var lists = new DrawLists();
        lists.Build(f.Rt);
        var drawn =
            Enumerable.Range(0, lists.UiCount).Select(i => lists.Ui(i)).Where(i => i.Component.Object == copy).ToList();
        Assert.Equal([UiKind.Text, UiKind.Image], drawn.Select(i => i.Kind));
        Assert.All(drawn, i => Assert.Equal(rect, i.Rect));
    }
    [Theory]
    [InlineData(0f, 100f, false, 22f, 22f, true)]
    [InlineData(0f, 100f, false, 0f, 0f, false)]      // already there: silent
    [InlineData(0f, 100f, false, 150f, 100f, true)]   // held to the range
    [InlineData(0f, 100f, false, -5f, 0f, false)]     // held to the minimum, where it already is
    [InlineData(0f, 100f, true, 22.5f, 23f, true)]    // whole numbers round
    [InlineData(0f, 100f, true, 0.4f, 0f, false)]     // ... and a rounding back to the same value is no change
    [InlineData(0f, 1f, false, float.NaN, 0f, false)] // not a number: ignored
    public void Setting_a_slider_holds_and_rounds_the_value_and_notifies_only_a_change(
        float min, float max, bool whole, float set, float expected, bool notified)
    {
        using var f = new ScreenFixture(_ => { });
        var slider = f.Scene.Create("slider").AddComponent<Slider>();
        slider.maxValue = max;
        slider.minValue = min;
        slider.wholeNumbers = whole;
        var heard = new List<float>();
        slider.onValueChanged = heard.Add;
        slider.value = set;
        Assert.Equal(expected, slider.value);
        Assert.Equal(notified ? [expected] : [], heard);
    }

    [Fact]
    public void Two_sliders_kept_in_step_by_their_listeners_hear_each_change_at_most_once_more()
    {
        using var f = new ScreenFixture(_ => { });
        var a = f.Scene.Create("Sens").AddComponent<Slider>();
        var b = f.Scene.Create("pauseSens").AddComponent<Slider>();
        foreach (var s in new[] { a, b }) { s.maxValue = 100; s.minValue = 1; }
        var calls = new List<float>();
        void Change(float v)
        {
            calls.Add(v);
            a.value = v; // moving both, as a settings screen with two copies of the slider does
            b.value = v;
        }
        a.onValueChanged = Change;
        b.onValueChanged = Change;

        a.value = 22;
        Assert.Equal([22f, 22f], calls); // a's change, then b's one echo; a already shows 22
        Assert.Equal((22f, 22f), (a.value, b.value));

        calls.Clear();
        a.SetValueWithoutNotify(40);
        Assert.Empty(calls);
        a.maxValue = 30; // a narrower range moves the value, and says so
        Assert.Equal([30f, 30f], calls);
        Assert.Equal((30f, 30f), (a.value, b.value));
    }

    [Theory]
    [InlineData("", "Kim", "Kim", false)]
    [InlineData("ab", "\b\bxy", "xy", false)]
    [InlineData("", "\b\b", "", false)] // nothing to erase
    [InlineData("", "a\u0007\tb", "ab", false)] // controls are not text
    [InlineData("ab", "\U0001F600", "ab\U0001F600", false)]
    [InlineData("abc", "\U0001F600", "abc", false)] // a pair that does not fit is not split
    [InlineData("ab\U0001F600", "\b", "ab", false)] // Backspace takes the pair whole
    [InlineData("ab", "c\nd", "abc", true)] // Enter accepts; what follows it in the frame is dropped
    [InlineData("ab", "cde", "abcd", false)] // held to its length
    public void A_text_field_takes_what_is_typed_erases_whole_characters_and_reports_Enter(
        string start, string typed, string value, bool accepted)
    {
        TextField field = null!;
        using var f = new ScreenFixture(s =>
        {
            var canvas = s.Create("Canvas");
            canvas.AddComponent<Canvas>();
            var o = s.Create("Field", canvas);
            o.AddComponent<UIRect>().size = new Vector2(300, 60);
            o.AddComponent<Text>();
            field = o.AddComponent<TextField>();
            field.value = start;
            field.maxLength = 4;
        });
        Assert.False(f.Rt.Input.WantsText);
        field.Focus(true);
        Assert.True(f.Rt.Input.WantsText);
        f.Rt.Input.TypeText(typed);
        f.Frames(1);

        Assert.Equal(accepted, field.Take());
        Assert.Equal(value, field.value);
        Assert.Equal(value + "|", f.Scene.Find("Field")!.GetComponent<Text>()!.text);
        field.Focus(false);
        Assert.False(f.Rt.Input.WantsText);
        f.Rt.Input.TypeText("zz");
        f.Frames(1);
        Assert.False(field.Take());
        Assert.Equal(value, field.value);
    }
}
