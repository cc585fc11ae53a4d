/*
 * Checks the JSON that StateDump makes from a running game: its objects, label texts, behaviour
 * fields, sounds and vibrations. Most tests build a small scene through Build, change it or run a
 * few frames, and read the dump back through Dump; one goes through a file. Property order is
 * asserted along with the values, so moving a section, a column or a field of Controller breaks a
 * test. The small component classes exist to give the dump known fields and texts.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Plummet.Engine;

namespace Plummet.Tests;

public class StateDumpTests
{
    private enum Mood { Calm, Angry }

    private sealed class Label : Component, ITextSource
    {
        public string Text { get; set; } = "";
    }

    /// <summary>
    /// Its field must appear in the dump too, after those the derived class declares.
    /// </summary>
    private class BaseController : Behaviour
    {
        public int inherited = 4;
    }

#pragma warning disable CS0414, CS0169, CS0649 // fields read only through reflection
    /// <summary>
    /// The order of declaration here is the order the test expects in the dump. A plain field added
    /// to this class must also be added to that expected list.
    /// </summary>
    private sealed class Controller : BaseController
    {
        public int coins = 120;
        /// <summary>
        /// Private, yet expected in the dump. A third has no exact decimal form, so it also shows
        /// whether enough digits are written.
        /// </summary>
        private float third = 1f / 3f;
        public float tiny = 1e-7f;
        public float big = float.MaxValue;
        /// <summary>
        /// JSON has no number for NaN or an infinity, so these two are expected as strings.
        /// </summary>
        public float broken = float.NaN;
        public double far = double.NegativeInfinity;
        public bool paused = true;
        public string? nothing;
        public string title = "Plummet \"deluxe\"";
        private Mood mood = Mood.Angry;
        public int[] BoughtBalls = [0, 3, 48];
        public List<float> times = [0.5f, 0.1f];
        public long bigNumber = long.MaxValue;
        public int? maybe;
        // Not plain values: left out.
        public Vector3 where = Vector3.One;
        public SceneObject? other;
        public Dictionary<string, int> table = new();
        public List<SceneObject> objects = new();
        /// <summary>
        /// An auto-property keeps its value in a hidden backing field that reflection can find;
        /// neither that field nor the property may be listed.
        /// </summary>
        public int Property { get; set; } = 9;
    }

    /// <summary>
    /// Put in no scene, so asking for it must give a null entry instead of leaving the name out.
    /// </summary>
    private sealed class Absent : Behaviour { }
#pragma warning restore CS0414, CS0169, CS0649

    /// <summary>
    /// The document is left undisposed because the returned element still reads from it.
    /// </summary>
    private static JsonElement Dump(Runtime rt, params Type[] types) =>
        JsonDocument.Parse(StateDump.ToJson(rt, types)).RootElement;

    private static Runtime Build(Action<Scene> build)
    {
        var rt = new Runtime(new RuntimeOptions { Seed = 1, DataFolder = Path.GetTempPath() });
        rt.Start(build);
        return rt;
    }

    [Fact]
    public void Every_live_object_is_listed_shown_or_hidden_with_tag_position_and_parent()
    {
        var rt = Build(s =>
        {
            var panel = s.Create("menuPanel");
            panel.Tag = "UI";
            // These values are exact in binary, so the dump can be compared without a tolerance.
            panel.Transform.Position = new Vector3(1.5f, -2.25f, 8f);
            var child = s.Create("Shop", panel);
            child.Transform.LocalPosition = new Vector3(0.1f, 0f, 0f);
            var hidden = s.Create("watchVideoPanel");
            hidden.SetActive(false);
            s.Create("gone");
            s.CreateTemplate("template");
        });
        rt.Frame(0.01f);
        // No frame runs between this and the dump, so a destroyed object has to be gone from the
        // list at once.
        rt.Scene.Destroy(rt.Scene.Find("gone"));

        var d = Dump(rt);

        Assert.Equal(1, d.GetProperty("frame").GetInt32());
        var objects = d.GetProperty("objects").EnumerateArray().ToList();
        // The hidden panel stays, while the destroyed object and the template are missing.
        Assert.Equal(["menuPanel", "Shop", "watchVideoPanel"], objects.Select(o => o.GetProperty("name").GetString()));
        var panel = objects[0];
        Assert.Equal("UI", panel.GetProperty("tag").GetString());
        Assert.True(panel.GetProperty("shown").GetBoolean());
        Assert.Equal(1.5f, panel.GetProperty("x").GetSingle());
        Assert.Equal(-2.25f, panel.GetProperty("y").GetSingle());
        Assert.Equal(8f, panel.GetProperty("z").GetSingle());
        Assert.Equal(JsonValueKind.Null, panel.GetProperty("parent").ValueKind);
        Assert.Equal("menuPanel", objects[1].GetProperty("parent").GetString());
        // The dump gives world positions: the parent's 1.5 plus the local 0.1. Five decimals are
        // compared because the float sum may miss 1.6 slightly.
        Assert.Equal(1.6f, objects[1].GetProperty("x").GetSingle(), 5);
        Assert.False(objects[2].GetProperty("shown").GetBoolean());
        Assert.Equal(["name", "tag", "shown", "x", "y", "z", "parent"], panel.EnumerateObject().Select(p => p.Name));
    }

    [Fact]
    public void Texts_are_those_of_shown_labels_by_object_name()
    {
        var rt = Build(s =>
        {
            s.Create("GameCoins").AddComponent<Label>().Text = "120";
            var hiddenParent = s.Create("pausePanel");
            // The label itself is not switched off, only its parent is, so the dump has to judge
            // visibility through the parents.
            s.Create("pauseTitle", hiddenParent).AddComponent<Label>().Text = "Paused";
            hiddenParent.SetActive(false);
            s.Create("BestScore").AddComponent<Label>().Text = "Best: 7 \"new\"";
            s.Create("plain");
        });

        var texts = Dump(rt).GetProperty("texts");

        Assert.Equal(["GameCoins", "BestScore"], texts.EnumerateObject().Select(p => p.Name));
        Assert.Equal("120", texts.GetProperty("GameCoins").GetString());
        Assert.Equal("Best: 7 \"new\"", texts.GetProperty("BestScore").GetString());
    }

    [Fact]
    public void Behaviours_list_every_plain_field_by_its_declared_name_and_floats_read_back_exactly()
    {
        Controller c = null!;
        var rt = Build(s =>
        {
            var hidden = s.Create("GameController");
            c = hidden.AddComponent<Controller>();
            // Fields are dumped even when the behaviour's object is hidden, unlike label texts.
            hidden.SetActive(false);
        });
        // This is float.MaxValue, added after the start, so the dump must read the list as it is
        // now.
        c.times.Add(3.4028235E+38f);

        var b = Dump(rt, typeof(Controller), typeof(Absent)).GetProperty("behaviours");

        Assert.Equal(JsonValueKind.Null, b.GetProperty("Absent").ValueKind);
        var f = b.GetProperty("Controller");
        // Own fields first, then the inherited one. The vector, the object reference, the
        // dictionary, the object list and the property are absent.
        Assert.Equal(
            ["coins", "third", "tiny", "big", "broken", "far", "paused", "nothing", "title", "mood", "BoughtBalls",
                "times", "bigNumber", "maybe", "inherited"],
            f.EnumerateObject().Select(p => p.Name));
        Assert.Equal(120, f.GetProperty("coins").GetInt32());
        // Parsing the raw digits must return the very same float; a text cut to 0.333333 would
        // fail.
        Assert.Equal(1f / 3f, float.Parse(f.GetProperty("third").GetRawText(), CultureInfo.InvariantCulture));
        Assert.Equal(1e-7f, float.Parse(f.GetProperty("tiny").GetRawText(), CultureInfo.InvariantCulture));
        Assert.Equal(float.MaxValue, float.Parse(f.GetProperty("big").GetRawText(), CultureInfo.InvariantCulture));
        Assert.Equal("NaN", f.GetProperty("broken").GetString());
        Assert.Equal("-Infinity", f.GetProperty("far").GetString());
        Assert.True(f.GetProperty("paused").GetBoolean());
        Assert.Equal(JsonValueKind.Null, f.GetProperty("nothing").ValueKind);
        Assert.Equal("Plummet \"deluxe\"", f.GetProperty("title").GetString());
        // Enums are written by name, not by number.
        Assert.Equal("Angry", f.GetProperty("mood").GetString());
        Assert.Equal([0, 3, 48], f.GetProperty("BoughtBalls").EnumerateArray().Select(e => e.GetInt32()));
        Assert.Equal([0.5f, 0.1f, float.MaxValue],
            f.GetProperty("times").EnumerateArray()
            .Select(e => float.Parse(e.GetRawText(), CultureInfo.InvariantCulture)));
        Assert.Equal(long.MaxValue, f.GetProperty("bigNumber").GetInt64());
        Assert.Equal(JsonValueKind.Null, f.GetProperty("maybe").ValueKind);
        Assert.Equal(4, f.GetProperty("inherited").GetInt32());
    }

    [Fact]
    public void Write_puts_the_document_in_a_file()
    {
        var rt = Build(s => s.Create("a"));
        var path = Path.Combine(Directory.CreateTempSubdirectory("plummet-dump-").FullName, "s.json");
        try
        {
            // No behaviour types are asked for, yet the behaviours section must still be there.
            StateDump.Write(path, rt, []);
            var d = JsonDocument.Parse(File.ReadAllText(path)).RootElement;
            Assert.Equal(["frame", "objects", "texts", "behaviours", "sounds", "vibrations", "focused"],
                d.EnumerateObject().Select(p => p.Name));
        }
        finally { Directory.Delete(Path.GetDirectoryName(path)!, true); }
    }

    [Fact]
    public void Sounds_and_vibrations_are_listed_with_the_frame_they_started_in_the_clip_and_its_source()
    {
        var clip = new AudioClip("boom", new float[441]);
        AudioSource? speaker = null;
        var rt = Build(s =>
        {
            var o = s.Create("Sphere");
            speaker = o.AddComponent<AudioSource>();
            speaker.clip = clip;
        });
        // The frame number in an entry is the count of frames run so far: two frames before the
        // first sound and vibration give 2, and one more before the second pair gives 3.
        rt.Frame(0.01f);
        rt.Frame(0.01f);
        speaker!.PlayOneShot(clip);
        rt.Device.Vibrate(10);
        rt.Frame(0.01f);
        speaker.Play();
        rt.Device.Vibrate();

        var d = Dump(rt);
        // PlayOneShot and Play land in the same list, and the source is the name of the object
        // holding the speaker.
        Assert.Equal([(2L, "boom", "Sphere"), (3L, "boom", "Sphere")],
            d.GetProperty("sounds").EnumerateArray()
                .Select(e => (e.GetProperty("frame").GetInt64(), e.GetProperty("clip").GetString(),
                    e.GetProperty("source").GetString())));
        // A call without a length is recorded with the default one.
        Assert.Equal([(2L, 10), (3L, Device.DefaultVibration)],
            d.GetProperty("vibrations").EnumerateArray()
                .Select(e => (e.GetProperty("frame").GetInt64(), e.GetProperty("ms").GetInt32())));
    }

    [Fact]
    public void The_lists_of_sounds_and_vibrations_stay_bounded()
    {
        var rt = Build(s => s.Create("a"));
        for (var i = 0; i < Recorder.Capacity * 3; i++) rt.Device.Vibrate(1 + i % 50);
        // The lower bound matters as well: dropping old entries must not leave the list empty.
        Assert.InRange(rt.Recorder.Vibrations.Count, 1, Recorder.Capacity);
        // The newest entry must survive the trimming. With a capacity of 100, the last i is 299
        // and the expected length is 1 + 299 % 50 = 50.
        Assert.Equal(1 + (Recorder.Capacity * 3 - 1) % 50, rt.Recorder.Vibrations[^1].ms);
    }
}
