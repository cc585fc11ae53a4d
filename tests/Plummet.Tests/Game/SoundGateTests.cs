/*
 * Checks that effects copied from templates start no sound while the sound switch is off.
 * TemplatesWithSound collects the sounding templates by reflection, and the first test compares
 * that set with the Sounding table, which in turn feeds the theory that copies one template at a
 * time. The last two tests drive whole runs instead, one scripted and one by autopilot, and expect
 * the recorder to stay empty. The recorder's list is cleared before the part being judged.
 */
using System.Numerics;
using System.Reflection;
using Plummet.Engine;
using Plummet.Game;
using Plummet.Run;
using Plummet.Tools;

namespace Plummet.Tests.Game;

/// <summary>The sound switch holds for effects the run copies from templates, from the frame of the copy on.</summary>
public class SoundGateTests
{
    /// <summary>Every template the scene's behaviours refer to, one level of template fields deep included
    /// (a rocket's explosion), that carries an audio source on itself or a child.</summary>
    private static SortedSet<string> TemplatesWithSound(Scene scene)
    {
        var found = new SortedSet<string>(StringComparer.Ordinal);
        // Add returns false for a template met before, so one shared by several fields is examined
        // once and templates that refer to each other cannot loop.
        var seen = new HashSet<SceneObject>();
        void Visit(object owner, int depth)
        {
            foreach (var f in owner.GetType()
                .GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            {
                if (f.GetValue(owner) is not SceneObject { IsTemplate: true } t || !seen.Add(t)) continue;
                if (HasSound(t)) found.Add(t.Name);
                // Templates found from a scene behaviour (depth 0) are opened, while those found
                // inside them (depth 1) are only recorded. A rocket field leads to the rocket's
                // own components, whose rocketExplosion is noted and not searched further.
                if (depth > 0) continue;
                foreach (var c in t.Components) Visit(c, depth + 1);
                foreach (var child in t.Transform.Children)
                    foreach (var c in child.Object.Components) Visit(c, depth + 1);
            }
        }
        foreach (var o in scene.Objects)
            foreach (var c in o.Components)
                if (c is Behaviour) Visit(c, 0);
        return found;
    }

    private static bool HasSound(SceneObject o)
    {
        if (o.GetComponent<AudioSource>() != null) return true;
        foreach (var child in o.Transform.Children)
            if (HasSound(child.Object)) return true;
        return false;
    }

    /// <summary>
    /// The explosion of a rocket hangs on the rocket template and not on a scene behaviour, hence
    /// the second look through rocketfollow. An unknown name throws, so a wrong table row cannot
    /// pass as silence.
    /// </summary>
    private static SceneObject Template(Scene scene, string name)
    {
        foreach (var o in scene.Objects)
            foreach (var c in o.Components)
                if (c is Behaviour)
                    foreach (var f in c.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public))
                        if (f.GetValue(c) is SceneObject { IsTemplate: true } t)
                        {
                            if (t.Name == name) return t;
                            if (t.GetComponent<rocketfollow>()?.rocketExplosion is { Name: var n } e && n == name)
                                return e;
                        }
        throw new InvalidOperationException($"no template {name}");
    }

    /// <summary>
    /// The recorder identifies a sound by its source's name, and the source may sit on a child, so
    /// the names of the whole subtree are needed.
    /// </summary>
    private static HashSet<string> NamesIn(SceneObject o)
    {
        var names = new HashSet<string> { o.Name };
        foreach (var child in o.Transform.Children) names.UnionWith(NamesIn(child.Object));
        return names;
    }

    public static TheoryData<string, bool> Sounding => new()
    {
        // template, starts its sound by itself when copied
        { "explosion", true },
        { "PlatformBreakParticle", true },
        { "rocket", true },
        { "rocketExplosion", false },
    };

    /// <summary>
    /// Fails in both directions: a sounding template missing from the table, or a row whose
    /// template is not found to carry sound.
    /// </summary>
    [Fact]
    public void The_table_below_names_every_template_that_carries_a_sound()
    {
        using var p = new PreparedGame();
        var table = new SortedSet<string>(Sounding.Select(row => (string)row[0]), StringComparer.Ordinal);
        Assert.Equal(table, TemplatesWithSound(p.Scene));
    }

    [Theory]
    [MemberData(nameof(Sounding))]
    public void A_copied_template_is_silent_with_sound_off_from_its_first_frame(string template, bool startsByItself)
    {
        // The pass with sound on is the control: a template marked true must be heard exactly once
        // there, so its silence in the second pass comes from the switch.
        foreach (var audio in new[] { true, false })
        {
            using var p = new PreparedGame(gc => { gc.level = 4; gc.audioOn = audio; });
            p.Start();
            p.Pc.dead = true;
            p.Pc.mybody!.isKinematic = true;
            var rec = p.G.Rt.Recorder;
            // Cleared after Start, so only sounds from the copy's three frames are counted.
            rec.SoundsStarted.Clear();
            var copy = p.Place(Template(p.Scene, template), p.Ball + new Vector3(12f, -80f, 0f));
            var names = NamesIn(copy);
            p.Frames(3);
            var heard = rec.SoundsStarted.Count(s => names.Contains(s.source));
            Assert.True(heard == (audio && startsByItself ? 1 : 0),
                $"{template} with sound {(audio ? "on" : "off")}: {heard} sounds started");
        }
    }

    [Fact]
    public void With_sound_off_rockets_a_dive_that_breaks_platforms_and_a_fatal_contact_start_no_sound()
    {
        using var p = new PreparedGame(gc => { gc.level = 4; gc.audioOn = false; gc.musicOn = false; });
        var rec = p.G.Rt.Recorder;
        rec.SoundsStarted.Clear();
        p.Start();
        var pc = p.Pc;
        p.Place(pc.rocket, p.Ball + new Vector3(12f, -80f, 0f));
        p.PlaceAtBall(pc.deepfallobject);
        // The dive must be running before the platform is put under the ball, since the next wait
        // expects that platform to break within 50 frames.
        p.FramesUntil(() => pc.deepfall);
        p.PlatformUnderBall();
        p.FramesUntil(() => p.Gc.brokenPlatforms > 0, 50);
        // The copies are asserted to exist, here and after the death, because an empty sound list
        // would prove nothing if no effect had been made.
        Assert.NotEmpty(p.Copies("PlatformBreakParticle"));
        pc.DeactivateTimers();
        p.PlaceAtBall(pc.rocket);
        p.FramesUntil(() => pc.dead, 10);
        p.Frames(5);
        Assert.NotEmpty(p.Copies("explosion"));
        Assert.True(p.Copies("rocketExplosion").Count >= 2, "both rockets exploded");
        Assert.Empty(rec.SoundsStarted);
    }

    [Fact]
    public void
        With_sound_and_music_off_an_autopilot_session_at_level_50_with_rockets_dives_and_deaths_starts_no_sound()
    {
        using var p = new PreparedGame(gc => { gc.level = 50; gc.audioOn = false; gc.musicOn = false; }, seed: 5);
        var rec = p.G.Rt.Recorder;
        rec.SoundsStarted.Clear();
        var pilot = new Autopilot(p.G.Rt);
        var rockets = new HashSet<SceneObject>();
        var dives = 0;
        // Stops once three deaths, one dive and five distinct rockets have been seen. If 40000
        // frames do not bring them, the assertion after the loop fails and reports the counts
        // reached.
        for (var i = 0; i < 40000 && (pilot.GameOvers < 3 || dives < 1 || rockets.Count < 5); i++)
        {
            pilot.BeforeFrame();
            p.Frames(1);
            foreach (var r in p.Scene.FindAllWithTag("rocket")) rockets.Add(r);
            // Keeps the highest count seen, and passes over frames in which no controller is
            // found.
            if (GameController.In(p.G.Rt) is { } gc) dives = Math.Max(dives, gc.deepDiveUsed);
        }
        Assert.True(pilot.GameOvers >= 3 && dives >= 1 && rockets.Count >= 5,
            $"{pilot.GameOvers} deaths, {dives} dives, {rockets.Count} rockets");
        Assert.Empty(rec.SoundsStarted);
    }
}
