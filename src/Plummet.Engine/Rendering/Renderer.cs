using Raylib_cs;

namespace Plummet.Engine;

/// <summary>
/// Draws a runtime's scene into the open Raylib window: the world through the main camera
/// (<see cref="WorldDrawer"/>), then every canvas on top (<see cref="UiDrawer"/>), with the sprites' textures and
/// the font kept by <see cref="TextureStore"/> and <see cref="FontAtlas"/>; and what the host draws over the
/// frame (<see cref="HostLayer"/>). Only the window host makes one; it needs an open window. A frame that creates
/// nothing allocates nothing.
/// </summary>
public sealed class Renderer : IDisposable
{
    private readonly DrawLists lists = new();
    private readonly TextureStore textures = new();
    private readonly FontAtlas font;
    private readonly WorldDrawer world;
    private readonly UiDrawer ui;
    private readonly HostLayer host;
    private Scene? lastScene;
    private bool disposed;

    /// <summary>Takes the typeface prepared ahead by <see cref="PrepareFontAhead"/>, or prepares it now.</summary>
    public Renderer()
    {
        font = new FontAtlas(FontAtlas.TakePrepared());
        world = new WorldDrawer(textures, font);
        ui = new UiDrawer(textures, font);
        host = new HostLayer(font);
    }

    /// <summary>
    /// Starts rasterising and packing the typeface on a worker thread (CPU work only), for the next renderer to
    /// take: start-up calls it before the sound device and the window open, so the glyphs are ready when they are.
    /// </summary>
    public static void PrepareFontAhead() => FontAtlas.PrepareAhead();

    /// <summary>Draws one frame (between the host's BeginDrawing and EndDrawing).</summary>
    public void Draw(Runtime runtime)
    {
        if (!ReferenceEquals(runtime.Scene, lastScene))
        {
            lastScene = runtime.Scene;
            textures.ReleaseUnused();
        }
        world.BeginFrame(runtime);
        ui.BeginFrame(runtime.Screen);
        lists.Build(runtime);
        var now = runtime.Time.ElapsedExact;
        var marks = runtime.Scene.Marks;
        for (var i = 0; i < marks.Count; i++) world.DrawMark(marks[i]);
        for (var i = 0; i < lists.WorldCount; i++) world.Draw(ref lists.World(i), now);
        for (var i = 0; i < lists.UiCount; i++) ui.Draw(ref lists.Ui(i));
        if (runtime.Ui.Focus.Focused is { } focused) host.DrawFocusRing(runtime.Ui.Focus.WindowRectOf(focused), now);
    }

    /// <summary>
    /// Draws a frame of the scene as it stands, under the splash if one will show, into the back buffer and hands
    /// it to the driver without showing it (the first frame clears it and draws its own): the first time the
    /// driver meets a kind of drawing (a texture's sampling, text, shapes, the blending) it gets it ready, and
    /// Mesa's software renderer compiles code for each, about 9 ms in all; and the textures the scene shows go up
    /// here. Done before the window's first frame, it costs that frame nothing. Call it with the window open.
    /// </summary>
    public void Rehearse(Runtime runtime, bool splash)
    {
        Rlgl.LoadIdentity();
        Draw(runtime);
        if (splash) DrawSplash(0f);
        Rlgl.DrawRenderBatchActive();
    }

    /// <inheritdoc cref="HostLayer.DrawSplash"/>
    public void DrawSplash(float progress) => host.DrawSplash(progress);

    /// <inheritdoc cref="HostLayer.DrawVeil"/>
    public void DrawVeil(string title, string hint) => host.DrawVeil(title, hint);

    /// <inheritdoc cref="HostLayer.DrawProgress"/>
    public void DrawProgress(string what, float fraction) => host.DrawProgress(what, fraction);

    /// <inheritdoc cref="HostLayer.DrawReplayMark"/>
    public void DrawReplayMark(string? state, string keys) => host.DrawReplayMark(state, keys);

    /// <inheritdoc cref="HostLayer.DrawFrameTimes"/>
    public void DrawFrameTimes(string line) => host.DrawFrameTimes(line);

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        textures.Dispose();
        font.Dispose();
        ui.Dispose();
    }
}
