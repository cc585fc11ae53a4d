using System.Buffers;
using System.Collections.Concurrent;
using Plummet.Engine;
using Plummet.Replays;

namespace Plummet.Hosting;

/// <summary>
/// Writes the last <see cref="Seconds"/> of a recorded session as an animated GIF at the recorded screen's size,
/// drawn off screen by the window's renderer. A worker thread re-plays the session headless and silent to where
/// those seconds begin, then on to each picture's moment (<see cref="PerSecond"/> a second of recorded time) and
/// waits there while the window draws the playback's frame into a texture and reads it back, one picture a window
/// frame; each picture is then packed on one of a few workers below the game's priority, and the file is written
/// once the last is. The game's frames only ever wait for a draw and its read-back.
/// </summary>
internal sealed class AnimationMaker : IWindowWork
{
    public const double Seconds = 10.0;
    /// <summary>Hundredths of a second each picture shows: 25 pictures a second.</summary>
    public const int DelayHundredths = 4;
    public const int PerSecond = 100 / DelayHundredths;
    /// <summary>Threads that pack pictures, below the game's priority, and pictures drawn ahead of them at most:
    /// drawing waits for room, so memory stays bounded.</summary>
    private static readonly int Packers = Math.Clamp(Environment.ProcessorCount / 6, 1, 2);
    private const int Ahead = 2;

    private readonly Replay replay;
    private readonly string path;
    private readonly AnimationJob job;
    private readonly SemaphoreSlim ready = new(0), drawn = new(0);
    private readonly List<byte[]?> pictures = new();
    private readonly BlockingCollection<(int Index, byte[] Rgba)> toPack = new();
    private readonly Thread[] packers;
    private OffscreenPicture? offscreen;
    private Task? writing;
    private int packing, packed;
    private volatile Exception? packFailure;

    // Set by the worker before it says a picture is ready.
    private Runtime? shown;
    private volatile int count = -1;
    private volatile bool played;
    private Exception? failure;

    public AnimationMaker(Replay replay, string path, AnimationJob job)
    {
        this.replay = replay;
        this.path = path;
        this.job = job;
        new Thread(Play) { IsBackground = true, Name = "animation", Priority = ThreadPriority.BelowNormal }.Start();
        packers = new Thread[Packers];
        for (var i = 0; i < packers.Length; i++)
        {
            packers[i] = new Thread(Pack) { IsBackground = true, Name = "animation packer",
                Priority = ThreadPriority.BelowNormal };
            packers[i].Start();
        }
    }

    /// <summary>On a packer: packs the pictures drawn, each into its place, until the last is drawn.</summary>
    private void Pack()
    {
        using var scratch = new MemoryStream();
        foreach (var (index, rgba) in toPack.GetConsumingEnumerable())
        {
            try
            {
                var (w, h) = (offscreen!.Width, offscreen.Height);
                OffscreenPicture.Upright(rgba.AsSpan(0, w * h * 4), w, h);
                var picture = GifAnimation.Encode(rgba.AsMemory(0, w * h * 4), w, h, scratch);
                lock (pictures) pictures[index] = picture;
            }
            catch (Exception e)
            {
                packFailure = e;
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(rgba);
                Interlocked.Decrement(ref packing);
                Interlocked.Increment(ref packed);
            }
        }
    }

    /// <summary>On the worker: plays to each picture's moment and waits for it to be drawn.</summary>
    private void Play()
    {
        try
        {
            using var playback = new ReplayPlayback(replay);
            var durations = SessionTape.Durations(replay.Tape, replay.End.Cut);
            var from = durations.Length;
            var span = 0.0;
            // The first picture comes after a frame has run: before it the scene's texts are not filled in yet.
            while (from > 1 && span + durations[from - 1] <= Seconds + 1e-6) span += durations[--from];
            count = (int)Math.Floor(span * PerSecond + 1e-6) + 1;
            while (playback.Player.Frame < from && playback.Step())
                if ((playback.Player.Frame & 255) == 0) job.Report(0.2f * playback.Player.Frame / from);
            var at = 0.0;
            for (var k = 0; k < count; k++)
            {
                var moment = k / (double)PerSecond + 1e-6;
                for (var f = playback.Player.Frame; f < durations.Length && at + durations[f] <= moment; f++)
                {
                    at += durations[f];
                    if (!playback.Step()) break;
                }
                shown = playback.Runtime;
                ready.Release();
                drawn.Wait();
            }
        }
        catch (Exception e)
        {
            // Whatever goes wrong here costs the animation, never the game.
            failure = e;
        }
        finally
        {
            played = true;
            ready.Release();
        }
    }

    public bool Step(Renderer renderer)
    {
        // One picture a window frame at most: drawing the playback's frame costs about what drawing the game's does.
        if (writing == null && Volatile.Read(ref packing) < Packers + Ahead && ready.Wait(0))
        {
            if (played)
            {
                toPack.CompleteAdding();
                writing = failure == null ? Task.Run(Write) : Task.CompletedTask;
            }
            else
            {
                Draw(renderer, shown!);
                drawn.Release();
            }
        }
        if (count > 0)
            job.Report(0.2f + 0.75f * Volatile.Read(ref packed) / count);
        if (writing is not { IsCompleted: true } done) return true;
        offscreen?.Dispose();
        if (failure != null) job.Fail(failure.Message);
        else if (done.Exception is { } e) job.Fail(e.GetBaseException().Message);
        else job.Finish(path);
        return false;
    }

    /// <summary>Draws the playback's frame and sends it to be packed.</summary>
    private void Draw(Renderer renderer, Runtime runtime)
    {
        offscreen ??= new OffscreenPicture(runtime.Screen.Width, runtime.Screen.Height);
        var rgba = ArrayPool<byte>.Shared.Rent(offscreen.Length);
        offscreen.Capture(renderer, runtime, rgba);
        Interlocked.Increment(ref packing);
        int index;
        lock (pictures)
        {
            index = pictures.Count;
            pictures.Add(null);
        }
        toPack.Add((index, rgba));
    }

    /// <summary>Writes the file whole or not at all: into a temporary file beside it, then renamed over it.</summary>
    private void Write()
    {
        if (offscreen == null) throw new InvalidOperationException("the run has no frame to show");
        foreach (var t in packers) t.Join();
        if (packFailure is { } e) throw new InvalidOperationException(e.Message, e);
        var temp = path + ".tmp";
        using (var file = File.Create(temp))
            GifAnimation.Write(file, offscreen.Width, offscreen.Height, pictures.Select(static p => p!),
                DelayHundredths);
        File.Move(temp, path, overwrite: true);
    }
}
