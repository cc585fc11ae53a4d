using System.Diagnostics;
using Plummet.Engine;

namespace Plummet.Bench;

// The benchmark's BinaryFormatter reference copy holds the same name in no namespace.
using GameController = Plummet.Game.GameController;

/// <summary>Plays one level with the autopilot and measures each frame.</summary>
internal static class LevelPlay
{
    /// <summary>Plays the level saved in <paramref name="run"/>'s folder until it is won or
    /// <paramref name="maxFrames"/> have run; with <paramref name="events"/>, tells the frames in which something
    /// happened in the game (which costs looking through the scene around every frame).</summary>
    public static LevelResult Play(GameRun run, int maxFrames, bool events = false)
    {
        var host = run.Host;
        var rt = run.Runtime;
        var result = new LevelResult();
        var g0 = GC.CollectionCount(0);
        var g1 = GC.CollectionCount(1);
        var g2 = GC.CollectionCount(2);
        var physics0 =
            (Library: rt.Physics.LibraryTicks, Step: rt.Physics.StepTicks, Dispatch: rt.Physics.DispatchTicks);
        var loop = Stopwatch.StartNew();
        long frameTicks = 0;
        var level = -1;
        var scene = rt.Scene;
        result.Attempts = 1;
        // The scene was loaded just before the first frame, whose Begin calls build the menu: a making frame's next.
        var madeBefore = true;
        var stepsBefore = StepsSoFar(rt);
        var happened = events ? new GameEvents(rt) : null;
        var eventBefore = events;
        for (var i = 0; i < maxFrames; i++)
        {
            run.Pilot.BeforeFrame();
            var newest = NewestSerial(scene);
            var count = scene.Objects.Count;
            happened?.Before(scene);
            var t0 = Stopwatch.GetTimestamp();
            var l0 = rt.Physics.LibraryBytes;
            var a0 = GC.GetAllocatedBytesForCurrentThread();
            host.Step();
            var a1 = GC.GetAllocatedBytesForCurrentThread();
            result.LibraryAllocated.Add(rt.Physics.LibraryBytes - l0);
            frameTicks += Stopwatch.GetTimestamp() - t0;
            if (level < 0 && GameController.In(rt) is { } first) level = first.level;

            var reloaded = !ReferenceEquals(scene, rt.Scene);
            var kind = FrameKind.None;
            if (reloaded || NewestSerial(scene) != newest || scene.Objects.Count > count) kind |= FrameKind.Made;
            if (madeBefore) kind |= FrameKind.AfterMade;
            if (happened != null && (reloaded || happened.After())) kind |= FrameKind.Event;
            if (eventBefore) kind |= FrameKind.AfterEvent;
            eventBefore = (kind & FrameKind.Event) != 0;
            var steps = StepsSoFar(rt);
            if (steps != stepsBefore) kind |= FrameKind.Stepped;
            stepsBefore = steps;
            madeBefore = (kind & FrameKind.Made) != 0;
            result.Allocated.Add(a1 - a0);
            result.Kinds.Add(kind);
            result.Frames++;
            if (!reloaded) continue;
            scene = rt.Scene;
            if (GameController.In(rt) is { } gc && gc.level > level)
            {
                result.Won = true;
                break;
            }
            result.Attempts++;
        }
        result.LoopSeconds = loop.Elapsed.TotalSeconds;
        result.LibraryStepSeconds = (rt.Physics.LibraryTicks - physics0.Library) / (double)Stopwatch.Frequency;
        result.AdapterStepSeconds = (rt.Physics.StepTicks - physics0.Step) / (double)Stopwatch.Frequency;
        result.DispatchSeconds = (rt.Physics.DispatchTicks - physics0.Dispatch) / (double)Stopwatch.Frequency;
        result.FrameSeconds = (double)frameTicks / Stopwatch.Frequency;
        result.Level = level;
        result.Gen0 = GC.CollectionCount(0) - g0;
        result.Gen1 = GC.CollectionCount(1) - g1;
        result.Gen2 = GC.CollectionCount(2) - g2;
        return result;
    }

    /// <summary>Fixed steps taken since start-up: every step uses up one fixed interval of the scaled time that has
    /// passed, and less than one is left over.</summary>
    private static long StepsSoFar(Runtime rt) =>
        (long)Math.Floor((rt.Time.ElapsedExact + 1e-6) / rt.Time.FixedDeltaTime);

    private static long NewestSerial(Scene scene)
    {
        // The last object in the list is taken as the newest; an empty scene gives 0.
        var objects = scene.Objects;
        return objects.Count == 0 ? 0 : objects[^1].Serial;
    }
}
