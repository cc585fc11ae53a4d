using Plummet.Engine;
using Plummet.Game;
using Plummet.Run;
using Plummet.Stage;
using Plummet.Tools;

namespace Plummet.Tests.Game;

/// <summary>A game's slots and saves belong to its runtime, not to the thread that runs it.</summary>
public class RuntimeStateTests
{
    private const int Frames = 3000;
    private const int Every = 500;

    /// <summary>An autopiloted game from a prepared save, and what it looked like every <see cref="Every"/>
    /// frames: the state document and the save file.</summary>
    private sealed class Played : IDisposable
    {
        private readonly PreparedGame game;
        private readonly Autopilot pilot;
        public readonly List<string> States = new();
        public readonly List<byte[]> Saves = new();

        public Played(int level, int seed)
        {
            game = new PreparedGame(gc => gc.level = level, seed);
            pilot = new Autopilot(game.G.Rt);
        }

        public Runtime Rt => game.G.Rt;
        public bool Done => States.Count == Frames / Every;

        public void Frame()
        {
            pilot.BeforeFrame();
            game.Frames(1);
            if (Rt.Frames % Every != 1) return; // the prepared game ran a frame before the first of these
            States.Add(game.G.Host.DumpState(GameScene.ReportedBehaviours));
            Saves.Add(File.ReadAllBytes(SaveFile.PathIn(game.G.Dir)));
        }

        public void Dispose() => game.Dispose();
    }

    private static void AssertSame(Played alone, Played other, string how)
    {
        Assert.Equal(alone.States.Count, other.States.Count);
        for (var i = 0; i < alone.States.Count; i++)
        {
            Assert.True(alone.States[i] == other.States[i], $"{how}: the state differs after {(i + 1) * Every} frames");
            Assert.True(alone.Saves[i].AsSpan().SequenceEqual(other.Saves[i]),
                $"{how}: the save differs after {(i + 1) * Every} frames");
        }
    }

    [Fact]
    public void Games_taking_turns_on_one_thread_or_moving_between_threads_play_as_each_does_alone()
    {
        // Two games that differ in every respect the slots touch: level, seed, and so the shaft and its runs.
        using var aloneA = new Played(level: 4, seed: 3);
        while (!aloneA.Done) aloneA.Frame();
        using var aloneB = new Played(level: 9, seed: 5);
        while (!aloneB.Done) aloneB.Frame();
        Assert.NotEqual(aloneA.States[^1], aloneB.States[^1]);
        Assert.NotEqual(aloneA.Saves[^1], aloneB.Saves[^1]);
        // Both played: the autopilot's runs moved the saved progress on.
        Assert.NotEqual(aloneA.Saves[0], aloneA.Saves[^1]);
        Assert.NotEqual(aloneB.Saves[0], aloneB.Saves[^1]);

        // A frame of one, then a frame of the other, on this thread: neither finds the other's controllers.
        using (var a = new Played(level: 4, seed: 3))
        using (var b = new Played(level: 9, seed: 5))
        {
            while (!a.Done || !b.Done)
            {
                if (!a.Done) a.Frame();
                if (!b.Done) b.Frame();
                Assert.NotSame(GameController.In(a.Rt), GameController.In(b.Rt));
                Assert.NotSame(PlayerController.In(a.Rt), PlayerController.In(b.Rt));
            }
            AssertSame(aloneA, a, "taking turns");
            AssertSame(aloneB, b, "taking turns");
        }

        // One game whose frames run on a new thread every few hundred frames, while the other game takes turns
        // with it on this thread between the moves.
        using (var a = new Played(level: 4, seed: 3))
        using (var b = new Played(level: 9, seed: 5))
        {
            var here = Environment.CurrentManagedThreadId;
            var moves = 0;
            while (!a.Done)
            {
                var mover = new Thread(() =>
                {
                    if (Environment.CurrentManagedThreadId != here) moves++;
                    for (var i = 0; i < 317 && !a.Done; i++) a.Frame();
                });
                mover.Start();
                mover.Join();
                for (var i = 0; i < 317 && !b.Done; i++) b.Frame();
            }
            while (!b.Done) b.Frame();
            Assert.True(moves >= Frames / 317, $"the game moved {moves} times");
            AssertSame(aloneA, a, "moving between threads");
            AssertSame(aloneB, b, "sharing this thread with a game that moves");
        }
    }

    [Fact]
    public void Between_frames_no_game_is_the_threads_and_a_frame_gives_the_thread_back_to_the_one_before()
    {
        using var outer = new GameFixture(seed: 2);
        using var inner = new GameFixture(seed: 4);
        outer.Frames(1);
        inner.Frames(1);
        Assert.Null(Runtime.Current);
        Assert.Null(GameController.instance);
        Assert.NotNull(GameController.In(outer.Rt));

        // A game run from inside another's turn (a replay checked from a running game, say) hands the thread
        // back to it.
        using (outer.Rt.Enter())
        {
            Assert.Same(GameController.In(outer.Rt), GameController.instance);
            inner.Frames(3);
            Assert.Same(outer.Rt, Runtime.Current);
            Assert.Same(GameController.In(outer.Rt), GameController.instance);
        }
        Assert.Null(Runtime.Current);
        Assert.NotSame(GameController.In(outer.Rt), GameController.In(inner.Rt));
    }
}
