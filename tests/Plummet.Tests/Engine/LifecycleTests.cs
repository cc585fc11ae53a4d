/*
 * Checks hook order, tag searches, destruction and scene reload by driving a runtime through
 * EngineFixture. The build callback runs inside the fixture's constructor, so objects captured
 * there are ready right after it, and Attach has already run on the shown ones. Probes write their
 * hooks to one shared log, which a test clears to cut off earlier calls and then compares as a
 * whole, so an extra hook fails it just as a wrong order does. A frame lasts 0.01 s and a fixed
 * step 0.02 s, so PhysicsStep falls in even frames and the frame counts matter.
 */
using System.Collections;
using System.Numerics;
using Plummet.Engine;

namespace Plummet.Tests.Engine;

public class LifecycleTests
{
    private sealed class Spawner : Probe
    {
        public SceneObject? Template;
        public SceneObject? Spawned;
        public override void FrameStep()
        {
            base.FrameStep();
            // The null check limits this to one copy, made in the first frame step; without it a
            // further copy would appear in later frames and break the expected log.
            if (Spawned == null && Template != null)
                Spawned = Scene.Instantiate(Template, Vector3.Zero, Quaternion.Identity);
        }
    }

    private sealed class SeqProbe : Probe
    {
        public override void Begin()
        {
            base.Begin();
            // StartSequence runs Run up to its first yield before returning, which is why a.Seq0
            // is logged before b.Begin.
            StartSequence(Run());
        }

        private IEnumerator Run()
        {
            Log.Add($"{Label}.Seq0");
            // Yielding null waits for the next frame, where the sequence goes on after the frame
            // steps and before the late steps.
            yield return null;
            Log.Add($"{Label}.Seq1");
        }
    }

    [Fact]
    public void Searches_by_tag_find_shown_objects_in_creation_order_through_retagging_hiding_copying_and_destroying()
    {
        SceneObject a = null!, b = null!, c = null!;
        using var f = new EngineFixture(s =>
        {
            a = s.Create("a");
            b = s.Create("b");
            c = s.Create("c");
            // c is tagged before a, yet the search must give "a,c": the order comes from creation,
            // not from when a tag was set.
            c.Tag = "X";
            a.Tag = "X";
        });
        string Found() => string.Join(",", f.Scene.FindAllWithTag("X").Select(o => o.Name));
        Assert.Equal("a,c", Found());
        a.SetActive(false);
        Assert.Equal("c", Found());
        Assert.Same(c, f.Scene.FindWithTag("X"));
        b.Tag = "X";
        Assert.Equal("b,c", Found());
        var copy = f.Scene.Instantiate(c, default);
        // Destroy takes c out of tag searches at once, with no frame in between. The copy took
        // over c's tag and comes last as the newest object.
        f.Scene.Destroy(c);
        Assert.Equal("b,c(Clone)", Found());
        f.Frames(1);
        a.SetActive(true);
        c.Tag = "Y"; // a destroyed object's tag no longer matters
        Assert.Equal("a,b,c(Clone)", Found());
        copy.Tag = "Untagged";
        Assert.Equal("a,b", Found());
        Assert.Null(f.Scene.FindWithTag("Y"));
    }

    [Fact]
    public void Attach_runs_after_the_build_in_creation_order_and_hooks_follow_the_frame_order()
    {
        var log = new List<string>();
        using var f = new EngineFixture(s =>
        {
            // Attach does not run inside AddComponent during the build, so Log and Label can still
            // be set afterwards; an Attach at this point would meet a null Log.
            var a = s.Create("a").AddComponent<SeqProbe>(); a.Log = log; a.Label = "a";
            log.Add("built a");
            var b = s.Create("b").AddComponent<Probe>(); b.Log = log; b.Label = "b";
            log.Add("built b");
        });
        Assert.Equal(new[] { "built a", "built b", "a.Attach", "b.Attach" }, log);
        log.Clear();
        f.Frames(2); // the second frame holds the first fixed step (0.02 s)
        Assert.Equal(new[]
        {
            "a.Begin", "a.Seq0", "b.Begin", "a.Frame", "b.Frame", "a.Late", "b.Late",
            "a.Physics", "b.Physics", "a.Frame", "b.Frame", "a.Seq1", "a.Late", "b.Late",
        }, log);
    }

    [Fact]
    public void A_copy_made_during_a_frame_attaches_at_once_and_begins_before_its_first_frame_step()
    {
        var log = new List<string>();
        Spawner sp = null!;
        using var f = new EngineFixture(s =>
        {
            var t = s.CreateTemplate("t");
            // The template's own probe runs no hooks in the frames below. The "copy" entries come
            // from the instance, which takes over this label and shares this log.
            var tp = t.AddComponent<Probe>(); tp.Log = log; tp.Label = "copy";
            sp = s.Create("spawner").AddComponent<Spawner>(); sp.Log = log; sp.Label = "s"; sp.Template = t;
        });
        log.Clear();
        f.Frames(2);
        // Attach runs inside Instantiate, so it comes before s.Late, but the copy gets no late
        // step in that frame because it has not begun. Its Begin opens the second frame, ahead
        // even of the fixed step there.
        Assert.Equal(new[] { "s.Begin", "s.Frame", "copy.Attach", "s.Late", "copy.Begin", "s.Physics", "copy.Physics",
            "s.Frame", "copy.Frame", "s.Late", "copy.Late" }, log);
    }

    [Fact]
    public void A_hidden_object_attaches_only_when_first_shown_and_runs_no_hooks_while_hidden()
    {
        var log = new List<string>();
        SceneObject hidden = null!;
        using var f = new EngineFixture(s =>
        {
            hidden = s.Create("h");
            // Hidden before the probe is added, so the end of the build finds nothing on it to
            // attach.
            hidden.SetActive(false);
            var p = hidden.AddComponent<Probe>(); p.Log = log; p.Label = "h";
        });
        f.Frames(3);
        Assert.Empty(log);
        hidden.SetActive(true);
        Assert.Equal(new[] { "h.Attach" }, log);
        f.Frames(1);
        // This is the fourth frame, 0.04 s in, so it holds a fixed step, and Begin has to come
        // before that too.
        Assert.Equal(new[] { "h.Attach", "h.Begin", "h.Physics", "h.Frame", "h.Late" }, log);
        hidden.SetActive(false);
        log.Clear();
        f.Frames(2);
        Assert.Empty(log);
    }

    /// <summary>Shows or hides, enables or disables another behaviour from its own frame step.</summary>
    private sealed class Switcher : Probe
    {
        public Action? OnFrame;
        public override void FrameStep()
        {
            base.FrameStep();
            OnFrame?.Invoke();
            // An action runs in one frame only. If it stayed, the one that disables p[0] would do
            // so again after the test has switched p[0] back on, and the last check would fail.
            OnFrame = null;
        }
    }

    [Fact]
    public void Hidden_or_disabled_behaviours_step_again_in_order_and_one_switched_on_mid_pass_steps_in_it_if_after()
    {
        var log = new List<string>();
        var p = new Probe[4];
        Switcher first = null!, last = null!;
        using var f = new EngineFixture(s =>
        {
            first = s.Create("first").AddComponent<Switcher>();
            first.Log = log; first.Label = "first";
            for (var i = 0; i < p.Length; i++)
            {
                p[i] = s.Create("p" + i).AddComponent<Probe>();
                p[i].Log = log; p[i].Label = "p" + i;
            }
            last = s.Create("last").AddComponent<Switcher>();
            last.Log = log; last.Label = "last";
        });
        // Keeps only the frame steps and cuts each entry down to its label, so "p0.Frame" becomes
        // "p0".
        string Frames() => string.Join(",", log.Where(e => e.EndsWith(".Frame")).Select(e => e[..e.IndexOf('.')]));
        f.Frames(1);
        // Out of play for several frames (long enough to leave the passes), in two ways, then back.
        p[1].Enabled = false;
        p[2].Object.SetActive(false);
        f.Frames(3);
        log.Clear();
        f.Frames(1);
        Assert.Equal("first,p0,p3,last", Frames());
        p[2].Object.SetActive(true);
        p[1].Enabled = true;
        log.Clear();
        f.Frames(1);
        Assert.Equal("first,p0,p1,p2,p3,last", Frames());

        // Switched on during a pass: by one before it, it steps in that pass; by one after it, from the next.
        p[1].Enabled = false;
        p[2].Object.SetActive(false);
        f.Frames(3);
        first.OnFrame = () => p[1].Enabled = true;
        last.OnFrame = () => p[2].Object.SetActive(true);
        log.Clear();
        f.Frames(1);
        Assert.Equal("first,p0,p1,p3,last", Frames());
        log.Clear();
        f.Frames(1);
        Assert.Equal("first,p0,p1,p2,p3,last", Frames());

        // Switched off and on again within a frame: it never leaves its place.
        first.OnFrame = () => { p[3].Enabled = false; p[3].Enabled = true; p[0].Enabled = false; };
        log.Clear();
        f.Frames(1);
        Assert.Equal("first,p1,p2,p3,last", Frames());
        p[0].Enabled = true;
        log.Clear();
        f.Frames(1);
        Assert.Equal("first,p0,p1,p2,p3,last", Frames());
    }

    [Fact]
    public void Destroy_now_and_after_a_delay_and_the_destroyed_check()
    {
        var log = new List<string>();
        SceneObject a = null!, b = null!, child = null!;
        using var f = new EngineFixture(s =>
        {
            a = s.Create("a");
            child = s.Create("child", a);
            var p = child.AddComponent<Probe>(); p.Log = log; p.Label = "child";
            b = s.Create("b");
        });
        f.Frames(1);
        // Destroying a parent marks its child destroyed in the same call and hides the parent from
        // Find. Its removal from Objects is checked only after a frame has run.
        f.Scene.Destroy(a);
        Assert.True(a.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.Null(f.Scene.Find("a"));
        log.Clear();
        f.Frames(1);
        Assert.Empty(log); // no hooks on a destroyed child
        Assert.DoesNotContain(a, f.Scene.Objects);

        f.Scene.Destroy(b, 0.5f);
        // 49 frames make 0.49 s, just short of the 0.5 s delay; the next frame reaches it.
        f.Frames(49);
        Assert.False(b.IsDestroyed);
        f.Frames(1);
        Assert.True(b.IsDestroyed);
    }

    [Fact]
    public void Delayed_destroy_waits_in_game_time_so_a_paused_game_keeps_the_object()
    {
        SceneObject b = null!;
        using var f = new EngineFixture(s => b = s.Create("b"));
        f.Scene.Destroy(b, 0.1f);
        f.Rt.Time.TimeScale = 0f;
        // These frames would cover the 0.1 s delay ten times over, but at time scale 0 they add no
        // game time. The 10 frames after the scale is restored supply all of it.
        f.Frames(100);
        Assert.False(b.IsDestroyed);
        f.Rt.Time.TimeScale = 1f;
        f.Frames(10);
        Assert.True(b.IsDestroyed);
    }

    public static int StaticSlotAttaches;
    /// <summary>
    /// Claims a static slot that is looked up by runtime. Claiming in Attach fills it before any
    /// frame runs, so the test can read it straight after the fixture is built.
    /// </summary>
    private sealed class Slot : Behaviour
    {
        private static readonly RuntimeSlot<Slot> slot = new();
        public static Slot? In(Runtime rt) => slot[rt];
        public override void Attach()
        {
            StaticSlotAttaches++;
            slot.Claim(Runtime, this);
        }
    }

    [Fact]
    public void Scene_reload_happens_at_the_end_of_the_frame_keeps_static_slots_and_drops_everything_else()
    {
        var builds = 0;
        using var f = new EngineFixture(s =>
        {
            builds++;
            s.Create("keeper").AddComponent<Slot>();
            s.Create("other");
        });
        var first = Slot.In(f.Rt)!;
        var firstOther = f.Scene.Find("other")!;
        f.Frames(1);
        f.Rt.LoadScene(0);
        Assert.Same(firstOther, f.Scene.Find("other")); // still this frame's scene
        f.Frames(1);
        Assert.Equal(2, builds);
        Assert.True(first.IsDestroyed);
        Assert.True(firstOther.IsDestroyed);
        // The slot outlives the scene, but its holder does not: the rebuilt keeper claimed it in
        // its own Attach, in place of the destroyed one.
        Assert.NotSame(first, Slot.In(f.Rt));
        Assert.False(Slot.In(f.Rt)!.IsDestroyed);
        Assert.Equal(2, f.Scene.Objects.Count);
        // Only the LoadScene call is recorded. The first build, made by Start, counts in builds
        // but leaves no entry here.
        Assert.Equal(new[] { 0 }, f.Rt.Recorder.SceneLoads);
    }
}
