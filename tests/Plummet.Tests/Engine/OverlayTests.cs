/*
 * Checks how a shown overlay halts the game and lets it go on, by comparing the exact order of
 * lines in a log. Start builds the scene and returns the fixture, the Game and the log; a
 * LogOverlay given that same list writes into it too, so one comparison shows what ran, what did
 * not, and in which order. Tests step time with Frames, at 0.01 seconds a frame, and clear the log
 * between phases so that a comparison covers one phase.
 */
using System.Collections;
using System.Numerics;
using Plummet.Engine;

namespace Plummet.Tests.Engine;

public class OverlayTests
{
    /// <summary>An overlay with one button, logging its calls into the scene's log.</summary>
    private sealed class LogOverlay(List<string> log) : Overlay
    {
        /// <summary>
        /// Sum of the real seconds handed to Step, so a test can hold the overlay's own time
        /// against the runtime's clock.
        /// </summary>
        public float Shown;
        public Button? Ok;

        /// <summary>
        /// Builds the overlay's objects under one root and hands that root over through Root, which
        /// decides what presses and pointers can reach while the overlay shows.
        /// </summary>
        protected internal override void Opened()
        {
            log.Add("overlay.Opened");
            var root = Runtime!.Scene.Create("overlayRoot");
            root.AddComponent<Canvas>().sortingOrder = 10;
            Ok = Node(Runtime.Scene, "overlayOk", root, new Vector2(270f, 480f)).AddComponent<Button>();
            // Close does not run Closed on the spot when a test presses between frames: that hook
            // follows in the next frame. After a pointer release it comes within the same frame.
            Ok.onClick = () => { log.Add("overlay.Ok"); Close(); };
            Root = root;
        }

        protected internal override void Step(float realDelta)
        {
            Shown += realDelta;
            log.Add("overlay.Step");
        }

        protected internal override void Cancelled() => log.Add("overlay.Cancelled");

        /// <summary>
        /// Takes away the root made in Opened. An overlay cancelled while still pending never gets
        /// here, and has no root to remove.
        /// </summary>
        protected internal override void Closed()
        {
            log.Add("overlay.Closed");
            Runtime!.Scene.Destroy(Root);
        }
    }

    private sealed class Game : Probe
    {
        /// <summary>
        /// Both hooks let a test act from inside a game frame, which the runtime treats differently
        /// from a call made between frames.
        /// </summary>
        public Func<Overlay>? ShowOnFirstFrame;
        public Action? PostOnFrame;

        public override void Begin()
        {
            base.Begin();
            StartSequence(Wait());
        }

        public override void PhysicsStep() { } // fixed steps come and go with the frame times; not at issue here

        public override void FrameStep()
        {
            base.FrameStep();
            if (ShowOnFirstFrame is { } make)
            {
                // Emptied before use, so later frames do not ask again.
                ShowOnFirstFrame = null;
                Runtime.ShowOverlay(make());
            }
            if (PostOnFrame is { } post)
            {
                PostOnFrame = null;
                Runtime.Post(post);
            }
        }

        /// <summary>
        /// Five game frames of 0.01 seconds each. The wait begins in the first frame, so it is
        /// still pending when the overlay opens at that frame's end.
        /// </summary>
        private IEnumerator Wait()
        {
            yield return new WaitSeconds(0.05f);
            Log.Add("game.SequenceDone");
        }
    }

    private static SceneObject Node(Scene s, string name, SceneObject parent, Vector2 at)
    {
        var o = s.Create(name, parent);
        o.Transform.LocalPosition = new Vector3(at, 0f);
        o.AddComponent<UIRect>().size = new Vector2(200f, 200f);
        return o;
    }

    /// <summary>
    /// The setup callback runs while the fixture is constructed, so game is filled in before the
    /// tuple is returned. The caller owns the fixture and must dispose it.
    /// </summary>
    private static (EngineFixture f, Game game, List<string> log) Start(bool gameButton = false)
    {
        var log = new List<string>();
        Game game = null!;
        var f = new EngineFixture(s =>
        {
            game = s.Create("game").AddComponent<Game>();
            game.Log = log;
            game.Label = "game";
            if (!gameButton) return;
            var canvas = s.Create("canvas");
            canvas.AddComponent<Canvas>();
            Node(s, "gameButton", canvas, new Vector2(270f, 480f)).AddComponent<Button>().onClick = () =>
                log.Add("game.Button");
        });
        // Drops whatever building the scene wrote. Begin has not run yet; its line appears in the
        // first frame a test steps.
        log.Clear();
        return (f, game, log);
    }

    [Fact]
    public void An_overlay_asked_for_in_a_frame_opens_at_its_end_and_the_game_stands_still_until_it_closes()
    {
        var (f, game, log) = Start();
        using var _ = f;
        var overlay = new LogOverlay(log);
        game.ShowOnFirstFrame = () => overlay;
        f.Frames(1);
        // The request is made in FrameStep, yet game.Late still precedes the pause: the frame is
        // finished first.
        Assert.Equal(new[] { "game.Begin", "game.Frame", "game.Late", "game.Pause:True", "overlay.Opened" }, log);
        Assert.Same(overlay, f.Rt.Overlay);

        log.Clear();
        var gameTime = f.Rt.Time.Elapsed;
        var realTime = f.Rt.Time.RealTimeSinceStartup;
        var frameCount = f.Rt.Time.FrameCount;
        f.Frames(20); // four times the sequence's wait
        Assert.Equal(Enumerable.Repeat("overlay.Step", 20), log);
        // Game time and the frame count stand still, while real time gains 20 x 0.01 = 0.2
        // seconds.
        Assert.Equal(gameTime, f.Rt.Time.Elapsed);
        Assert.Equal(frameCount, f.Rt.Time.FrameCount);
        Assert.Equal(0f, f.Rt.Time.DeltaTime);
        Assert.Equal(realTime + 0.2f, f.Rt.Time.RealTimeSinceStartup, 4);
        Assert.Equal(0.2f, overlay.Shown, 4);

        log.Clear();
        Assert.True(f.Rt.Ui.Press("overlayOk")); // between frames: it closes in the next frame
        f.Frames(1);
        // The closing frame belongs to neither side: it logs no overlay.Step and no game.Frame.
        Assert.Equal(new[] { "overlay.Ok", "overlay.Closed", "game.Pause:False" }, log);
        Assert.Null(f.Rt.Overlay);
        Assert.Null(f.Scene.Find("overlayRoot"));

        log.Clear();
        f.Frames(5);
        Assert.Equal("game.Frame", log[0]);
        // These five frames supply the wait's 0.05 seconds; the twenty under the overlay counted
        // for nothing.
        Assert.Contains("game.SequenceDone", log);
    }

    [Fact]
    public void While_an_overlay_shows_pointers_and_presses_reach_only_what_hangs_under_its_root()
    {
        var (f, game, log) = Start(gameButton: true);
        using var _ = f;
        f.Frames(1);
        Assert.True(f.Rt.ShowOverlay(new LogOverlay(log)));
        f.Frames(1); // asked between frames: it opens at the start of this one
        log.Clear();

        Assert.False(f.Rt.Ui.Press("gameButton"));
        var centre = new Vector2(270f, 480f); // both buttons lie here; the game's canvas is the only one sorted low
        Assert.Equal("overlayOk", f.Rt.Ui.HitTest(centre)?.Name);
        f.Rt.Input.PointerDown(0, centre);
        f.Frames(1);
        f.Rt.Input.PointerUp(0, centre);
        f.Frames(1);
        // The frame of the press logs a step; the frame of the release clicks, closes and resumes
        // without another one.
        Assert.Equal(new[] { "overlay.Step", "overlay.Ok", "overlay.Closed", "game.Pause:False" }, log);

        log.Clear();
        Assert.True(f.Rt.Ui.Press("gameButton"));
        Assert.Equal(new[] { "game.Button" }, log);
    }

    [Fact]
    public void Posted_actions_run_in_a_later_game_frame_never_in_the_one_that_posted_nor_under_an_overlay()
    {
        var (f, game, log) = Start();
        using var _ = f;
        f.Frames(1);
        log.Clear();
        f.Rt.Post(() => log.Add("posted.BetweenFrames"));
        game.PostOnFrame = () => log.Add("posted.InFrame");
        f.Frames(2);
        // A posted action runs ahead of game.Frame. The one posted from within the first frame
        // therefore has to wait for the second.
        Assert.Equal(new[] { "posted.BetweenFrames", "game.Frame", "game.Late", "posted.InFrame", "game.Frame",
            "game.Late" }, log);

        // Posted while the overlay shows: held until the first game frame after it.
        var overlay = new LogOverlay(log);
        f.Rt.ShowOverlay(overlay);
        f.Frames(1);
        f.Rt.Post(() => log.Add("posted.UnderOverlay"));
        f.Frames(3);
        Assert.DoesNotContain("posted.UnderOverlay", log);
        overlay.Close();
        f.Frames(1);
        // The frame that closes the overlay is not yet a game frame, so the action is held for one
        // more.
        Assert.DoesNotContain("posted.UnderOverlay", log);
        log.Clear();
        f.Frames(1);
        Assert.Equal(new[] { "posted.UnderOverlay", "game.Frame", "game.Late" }, log);
    }

    [Fact]
    public void Cancelling_ends_a_shown_overlay_with_the_resume_and_drops_a_pending_one_without_any_pause()
    {
        var (f, game, log) = Start();
        using var _ = f;
        f.Frames(1);
        var first = new LogOverlay(log);
        Assert.True(f.Rt.ShowOverlay(first));
        Assert.False(f.Rt.ShowOverlay(new LogOverlay(log))); // one at a time
        f.Frames(2);
        log.Clear();
        f.Rt.CancelOverlay();
        // No frame is stepped after the call: cancelling a shown overlay runs its hooks and the
        // resume at once.
        Assert.Equal(new[] { "overlay.Cancelled", "overlay.Closed", "game.Pause:False" }, log);
        Assert.Equal(OverlayState.Closed, first.State);
        Assert.False(f.Rt.ShowOverlay(first)); // an overlay is shown once

        log.Clear();
        var pending = new LogOverlay(log);
        Assert.True(f.Rt.ShowOverlay(pending));
        f.Rt.CancelOverlay();
        f.Frames(1);
        // The pending overlay was never opened, so it hears of the cancelling but gets no Closed,
        // and the next frame is an ordinary game frame.
        Assert.Equal(new[] { "overlay.Cancelled", "game.Frame", "game.Late" }, log);
        Assert.False(f.Rt.OverlayActive);
    }
}
