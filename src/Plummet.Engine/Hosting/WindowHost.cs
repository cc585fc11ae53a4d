using System.Numerics;
using Raylib_cs;

namespace Plummet.Engine;

/// <summary>
/// Runs a game in a Raylib window: portrait, resizable (the layout follows), paced by the game's target frame rate.
/// Input: the left mouse button is finger 0 and the right one finger 1 (press, drag, release), every press heard
/// even when its release follows before the next frame; touch points other than Raylib's copy of the mouse keep
/// their ids; the keyboard and a gamepad play through <see cref="Runtime.Controls"/> (Space and Escape, the mouse's
/// back button, a device back key, the pad's B and Start also reaching the game as <see cref="Key.Space"/> and
/// <see cref="Key.Back"/>). A window that loses the focus it had, or is minimised, sends the application to the
/// background (<see cref="Runtime.EnterBackground"/>): no game frame runs until it has the focus again, and the
/// last frame stays up under a veil that says how to go on; a window that never had focus is not paused for it. Closing
/// the window, or reaching the frame limit, sends the application pause before the window closes, so the game can save;
/// an overlay that shows is cancelled first (<see cref="Runtime.CancelOverlay"/>). F3 shows the frame times over the
/// frame (<see cref="FrameTimes"/>). One window at a time per process: a second <see cref="Run"/> waits for the first
/// to end.
/// </summary>
public static class WindowHost
{
    private static readonly object gate = new();

    /// <summary>The real time each frame of the window took: the window's clock unless its runtime's services give
    /// another.</summary>
    public static IFrameClock RealClock { get; } = new RaylibFrameClock();

    /// <summary>Opens the window and plays a recorded session in it at its recorded pace until it ends or is left
    /// (Escape); Space pauses, F doubles the speed. Returns 0 then; 1 when no window could be opened or the
    /// screenshot could not be written.</summary>
    public static int RunPlayback(Func<IPlaybackView> open, WindowHostOptions options)
    {
        var log = options.Log ?? Console.Error;
        var shotPath = options.ScreenshotPath == null ? null : Path.GetFullPath(options.ScreenshotPath);
        return InWindow(options, log, renderer =>
        {
            using var view = open();
            return Watch(view, renderer, shotPath, log, options.FrameTimes ?? new FrameTimes());
        });
    }

    /// <summary>Opens the window and runs the game until the window is closed or the frame limit is reached.
    /// Returns 0 then; 1 when no window could be opened or the screenshot could not be written.</summary>
    public static int Run(Runtime runtime, WindowHostOptions options)
    {
        var log = options.Log ?? Console.Error;
        // Resolved before the window opens: some platforms move the working directory when a window opens.
        var shotPath = options.ScreenshotPath == null ? null : Path.GetFullPath(options.ScreenshotPath);
        return InWindow(options, log, renderer =>
        {
            // The window runs this game: its callbacks between frames find the game's slots as its frames do.
            using var entered = runtime.Enter();
            options.Started?.Invoke(runtime);
            return Loop(runtime, options, renderer, shotPath, log);
        });
    }

    private static int InWindow(WindowHostOptions options, TextWriter log, Func<Renderer, int> run)
    {
        lock (gate)
        {
            if (DisplayCheck.Problem(out var display) is { } problem)
            {
                log.WriteLine(problem);
                return 1;
            }
            if (!WindowOpening.Open(options, display, log)) return 1;
            var openedAudio = false;
            if (options.OpenAudio && !WindowAudio.IsOpen) openedAudio = WindowAudio.Open();
            Renderer? renderer = null;
            try
            {
                Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key, not a way out
                Raylib.SetWindowMinSize(135, 240);
                renderer = new Renderer();
                if (options.Icon != null) SetIcon(options.Icon());
                MouseButtonListener.Install();
                return run(renderer);
            }
            finally
            {
                renderer?.Dispose();
                MouseButtonListener.Uninstall();
                Raylib.CloseWindow();
                if (openedAudio || WindowAudio.OpenedHere && options.OpenAudio)
                {
                    Raylib.CloseAudioDevice();
                    WindowAudio.OpenedHere = false;
                }
            }
        }
    }

    private static int Loop(Runtime runtime, WindowHostOptions options, Renderer renderer, string? shotPath,
        TextWriter log)
    {
        var input = new WindowInput();
        var times = options.FrameTimes ?? new FrameTimes();
        var clock = runtime.Services.Find<IFrameClock>() ?? RealClock;
        var splash = options.SplashSeconds;
        runtime.Input.SplashFinished = splash <= 0f;
        if (!runtime.QuitAsked)
        {
            renderer.Rehearse(runtime, splash > 0f);
            WindowOpening.Show();
        }
        var start = Raylib.GetTime();
        var targetFps = -1;
        var hadFocus = false;
        var showTimes = false;
        long frames = 0;
        var result = 0;
        var placement = WindowPlacing.Current() ?? options.Placement;
        runtime.Screen.Resize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

        while (true)
        {
            if (Raylib.WindowShouldClose() || runtime.QuitAsked) break;
            times.BeginFrame();
            var wanted = options.Unpaced ? 0 : runtime.Time.TargetFrameRate;
            if (wanted != targetFps)
            {
                targetFps = wanted;
                Raylib.SetTargetFPS(Math.Max(targetFps, 0));
            }
            if (Raylib.IsWindowResized() || Raylib.GetScreenWidth() != runtime.Screen.Width
                    || Raylib.GetScreenHeight() != runtime.Screen.Height)
                runtime.Screen.Resize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

            // Minimised or behind another window, the game is in the background: it hears the pause notification
            // and no game frame runs until the window has the focus again; the last frame stays up under a veil.
            var focused = Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized();
            if (focused)
            {
                hadFocus = true;
                if (runtime.InBackground)
                {
                    input.Drop(); // the click that brought the window back is not a tap on the game
                    runtime.LeaveBackground();
                }
            }
            else if (hadFocus && !runtime.InBackground)
            {
                input.LetGo(runtime);
                runtime.EnterBackground();
            }

            var alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
            if (Raylib.IsKeyPressed(KeyboardKey.F11) || alt && Raylib.IsKeyPressed(KeyboardKey.Enter))
                Raylib.ToggleBorderlessWindowed(); // full screen on the window's monitor, without a mode change
            if (options.Closing != null && WindowPlacing.Current() is { } now) placement = now;
            if (Raylib.IsKeyPressed(KeyboardKey.F3)) showTimes = !showTimes;

            if (runtime.InBackground) input.Drop();
            else
            {
                input.Feed(runtime);
                options.BeforeFrame?.Invoke(runtime);
                runtime.Frame(Math.Min(clock.NextFrame(), Time.MaximumFedSeconds));
                frames++;
            }

            if (Raylib.IsFileDropped()) Dropped(runtime, options);

            if (runtime.TakeWatch() is { } watch)
            {
                // The game waits in the background while the recording plays in its place.
                input.LetGo(runtime);
                runtime.EnterBackground();
                try
                {
                    using var view = watch();
                    if (view != null && Watch(view, renderer, null, log, times) != 0) result = 1;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
                {
                    log.WriteLine($"window: cannot play the recording: {e.Message}");
                }
                input.Drop();
                runtime.LeaveBackground();
                targetFps = -1;
                times.Skip(); // the time spent watching is no frame of the game's
                continue;
            }

            // Work off screen (an animation being drawn, say) before the frame's own drawing.
            runtime.StepWindowWork(renderer);

            var progress = splash <= 0f ? 1f : (float)((Raylib.GetTime() - start) / splash);
            if (progress >= 1f) runtime.Input.SplashFinished = true;
            var last = options.Frames is { } limit && frames >= limit || options.Stop?.Invoke(runtime) == true;

            Raylib.BeginDrawing();
            // The screenshot is of the game's frame; the splash is an overlay of the window's own. While the splash
            // covers the window whole, the game's frame under it is drawn only for a picture: the first frames then
            // cost the software renderer only the splash.
            var shot = last && shotPath != null;
            var capture = options.CaptureFrame?.Invoke(runtime);
            if (shot || capture != null || !HostLayer.SplashCovers(progress)) renderer.Draw(runtime);
            if (shot && !SaveScreenshot(shotPath!, log)) result = 1;
            if (capture != null && !SaveScreenshot(Path.GetFullPath(capture), log)) result = 1;
            if (progress < 1f) renderer.DrawSplash(progress);
            else if (runtime.InBackground) renderer.DrawVeil("PAUSED", "Click the window to go on");
            if (showTimes) renderer.DrawFrameTimes(times.Summary);
            times.EndBusy();
            Raylib.EndDrawing();
            if (last) break;
        }
        times.Finish();
        runtime.CancelOverlay(); // an advert or a sign-in sheet on the screen ends with the window
        runtime.AppPause(true);
        if (placement is { } at) options.Closing?.Invoke(at with { FullScreen = WindowPlacing.FullScreen });
        return result;
    }

    private static unsafe void Dropped(Runtime runtime, WindowHostOptions options)
    {
        var list = Raylib.LoadDroppedFiles();
        var paths = new List<string>((int)list.Count);
        for (var i = 0; i < list.Count; i++)
            if (Utf8(list.Paths[i]) is { } p) paths.Add(p);
        Raylib.UnloadDroppedFiles(list);
        options.FilesDropped?.Invoke(runtime, paths);
    }

    private static unsafe string? Utf8(byte* s) =>
        s == null ? null : System.Text.Encoding.UTF8.GetString(System.Runtime.InteropServices.MemoryMarshal
            .CreateReadOnlySpanFromNullTerminated(s));

    /// <summary>Frames of a playback run in one window frame at most, so a slow machine falls behind rather than
    /// freezing.</summary>
    private const int MaxPlaybackStepsPerDraw = 50;
    /// <summary>Real seconds of each drawn frame a playback may take to get ready: the rest of the frame's
    /// hundredth of a second is the window's.</summary>
    private const double PrepareSlice = 0.007;
    /// <summary>Seconds the last frame of a playback stays up before it closes.</summary>
    private const float PlaybackEndHold = 1.5f;

    /// <summary>Plays a recording in the window: its frames paced by their recorded durations, drawn into a
    /// picture of the recorded screen's size and fitted to the window. Ends with the recording (after a moment),
    /// with Escape or the mouse's back button, or when the window is closed.</summary>
    private static int Watch(IPlaybackView view, Renderer renderer, string? shotPath, TextWriter log,
        FrameTimes times)
    {
        WindowOpening.Show();
        Raylib.SetTargetFPS(100);
        var showTimes = false;
        var paused = false;
        var fast = false;
        var ended = false;
        var prepared = false;
        var next = 0f;
        var budget = 0.0;
        var endHeld = 0f;
        var result = 0;
        var readiness = 0f;
        RenderTexture2D target = default;
        var targetW = 0;
        var targetH = 0;
        try
        {
            while (!Raylib.WindowShouldClose())
            {
                times.BeginFrame();
                // Keys from the queue of presses, which also holds those already released again: a quick tap
                // between two frames is still heard.
                var leave = Raylib.IsMouseButtonPressed(MouseButton.Back)
                    || Raylib.IsMouseButtonPressed(MouseButton.Side);
                for (var k = (KeyboardKey)Raylib.GetKeyPressed(); k != 0; k = (KeyboardKey)Raylib.GetKeyPressed())
                    switch (k)
                    {
                        case KeyboardKey.F3: showTimes = !showTimes; break;
                        case KeyboardKey.Escape: leave = true; break;
                        case KeyboardKey.Space: paused = !paused; break;
                        case KeyboardKey.F: fast = !fast; break;
                    }
                if (leave) break;
                var dt = Raylib.GetFrameTime();
                // Getting ready (a fast-forward, say) takes a slice of each drawn frame, so keys are heard at once.
                if (readiness < 1f) readiness = view.Prepare(PrepareSlice);
                var playing = readiness >= 1f;
                if (!paused && !ended && playing) budget += dt * (fast ? 2.0 : 1.0);
                for (var steps = 0; playing && !ended && steps < MaxPlaybackStepsPerDraw; steps++)
                {
                    if (!prepared)
                    {
                        if (!view.NextFrame(out next)) { ended = true; break; }
                        prepared = true;
                    }
                    if (budget < next) break;
                    budget -= next;
                    view.RunFrame();
                    prepared = false;
                }
                if (budget > 0.2) budget = 0.2; // behind: drop the debt instead of racing to catch up
                if (ended)
                {
                    endHeld += dt;
                    if (endHeld >= PlaybackEndHold) break;
                }

                var rt = view.Runtime;
                if (rt.Screen.Width != targetW || rt.Screen.Height != targetH)
                {
                    if (targetW > 0) Raylib.UnloadRenderTexture(target);
                    targetW = rt.Screen.Width;
                    targetH = rt.Screen.Height;
                    target = Raylib.LoadRenderTexture(targetW, targetH);
                }
                Raylib.BeginTextureMode(target);
                renderer.Draw(rt);
                Raylib.EndTextureMode();

                Raylib.BeginDrawing();
                Raylib.ClearBackground(Raylib_cs.Color.Black);
                var w = (float)Raylib.GetScreenWidth();
                var h = (float)Raylib.GetScreenHeight();
                var scale = MathF.Min(w / targetW, h / targetH);
                var dest = new Rectangle((w - targetW * scale) * 0.5f, (h - targetH * scale) * 0.5f, targetW * scale,
                    targetH * scale);
                // Render textures are upside down.
                Raylib.DrawTexturePro(target.Texture, new Rectangle(0, 0, targetW, -targetH), dest, Vector2.Zero, 0f,
                    Raylib_cs.Color.White);
                renderer.DrawReplayMark(paused ? "PAUSED" : fast ? "2x" : ended ? "END" : null,
                    "SPACE pause   F 2x speed   ESC leave");
                if (!playing) renderer.DrawProgress(view.PrepareText, readiness);
                var last = ended && endHeld + dt >= PlaybackEndHold;
                if (last && shotPath != null && !SaveScreenshot(shotPath, log)) result = 1;
                if (showTimes) renderer.DrawFrameTimes(times.Summary);
                times.EndBusy();
                Raylib.EndDrawing();
            }
        }
        finally
        {
            times.Finish();
            if (targetW > 0) Raylib.UnloadRenderTexture(target);
        }
        return result;
    }

    private static unsafe void SetIcon(Sprite sprite)
    {
        var image = Raylib.GenImageColor(sprite.Width, sprite.Height, new Raylib_cs.Color(0, 0, 0, 0));
        try
        {
            var px = sprite.Pixels;
            for (var y = 0; y < sprite.Height; y++)
                for (var x = 0; x < sprite.Width; x++)
                {
                    var v = px[y * sprite.Width + x];
                    Raylib.ImageDrawPixel(ref image, x, y,
                        new Raylib_cs.Color((byte)v, (byte)(v >> 8), (byte)(v >> 16), (byte)(v >> 24)));
                }
            Raylib.SetWindowIcon(image);
        }
        finally { Raylib.UnloadImage(image); }
    }

    private static bool SaveScreenshot(string path, TextWriter log)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir))
            {
                log.WriteLine($"window: cannot write the screenshot: no folder {dir}");
                return false;
            }
            if (!Raylib.ExportImage(image, path))
            {
                log.WriteLine($"window: cannot write the screenshot to {path}");
                return false;
            }
            return true;
        }
        finally { Raylib.UnloadImage(image); }
    }

    /// <summary>Turns Raylib's input into the runtime's pointer and key events: the mouse's presses and releases
    /// one by one where they can be heard (<see cref="MouseButtonListener"/>), its polled state otherwise.</summary>
    private sealed class WindowInput
    {
        private const int MaxTouches = 10;
        private readonly int[] touchIds = new int[MaxTouches];
        private readonly Vector2[] touchPos = new Vector2[MaxTouches];
        private readonly int[] seenIds = new int[MaxTouches];
        private readonly Vector2[] seenPos = new Vector2[MaxTouches];
        private readonly List<MouseButtonListener.Event> heard = new();
        private readonly DesktopPointer pointer = new();
        private readonly bool[] pressed = new bool[Enum.GetValues<ControlKey>().Length];
        private const float StickDeadZone = 0.2f;
        private int touchCount;

        public void Feed(Runtime runtime)
        {
            var input = runtime.Input;
            pointer.Controls = runtime.Controls;
            var pos = Raylib.GetMousePosition();
            var backClicked = false;
            if (MouseButtonListener.Installed)
            {
                heard.Clear();
                MouseButtonListener.TakeInto(heard);
                foreach (var e in heard)
                {
                    pointer.Button(input, e.Button, e.Down, e.Position);
                    backClicked |= e.Down && IsBackButton(e.Button);
                }
            }
            else
            {
                pointer.PolledButton(input, DesktopPointer.LeftButton, Raylib.IsMouseButtonDown(MouseButton.Left), pos);
                pointer.PolledButton(input, DesktopPointer.RightButton, Raylib.IsMouseButtonDown(MouseButton.Right),
                    pos);
            }
            pointer.Motion(input, pos);

            FeedTouches(input);

            // While a text field has the keyboard, keys are typing, not play: only the back key stays one.
            typing = input.WantsText;
            typed.Clear();
            for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
                if (c is > 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF)) typed.Append(char.ConvertFromUtf32(c));

            // Keys pressed since the last poll, also those already released again: a tap of a key still counts.
            Array.Clear(pressed);
            var controls = runtime.Controls;
            bindings = controls.Bindings;
            var shifted = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
            if (swallowed != 0 && !Raylib.IsKeyDown((KeyboardKey)swallowed)) swallowed = 0;
            for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
            {
                if (bindings.Capturing != null)
                {
                    // The key chosen for a control does nothing else until it is let go.
                    bindings.Take(k);
                    swallowed = k;
                    continue;
                }
                if (k != swallowed && ControlOf((KeyboardKey)k, shifted) is { } c) pressed[(int)c] = true;
                if ((KeyboardKey)k == KeyboardKey.Backspace) typed.Append(Input.Erase);
                if ((KeyboardKey)k is KeyboardKey.Enter or KeyboardKey.KpEnter) typed.Append(Input.Accept);
            }
            // A held Backspace goes on erasing at the keyboard's repeat rate.
            if (Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) typed.Append(Input.Erase);
            // Typed characters (with Backspace and Enter as the input's editing characters) reach only a text field
            // that has the keyboard.
            if (typing && typed.Length > 0) input.TypeText(typed.ToString());
            if (backClicked) pressed[(int)ControlKey.Back] = true;
            var alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
            if (alt) pressed[(int)ControlKey.Enter] = false; // Alt+Enter is the full-screen switch

            var pad = Raylib.IsGamepadAvailable(0);
            Key(controls, ControlKey.Space, Down(KeyboardKey.Space, ControlKey.Space));
            Key(controls, ControlKey.Back, Down(KeyboardKey.Escape, ControlKey.Back)
                || Raylib.IsKeyDown(KeyboardKey.Back)
                || Chosen(BoundControl.Pause)
                || Raylib.IsMouseButtonDown(MouseButton.Back) || Raylib.IsMouseButtonDown(MouseButton.Side)
                || pad && (Raylib.IsGamepadButtonDown(0, GamepadButton.RightFaceRight)
                           || Raylib.IsGamepadButtonDown(0, GamepadButton.MiddleRight)));
            // The pad's D-pad is the arrows, its shoulder buttons Tab and Shift+Tab.
            Key(controls, ControlKey.Left, Down(KeyboardKey.Left, ControlKey.Left) || Chosen(BoundControl.Left)
                || Pad(pad, GamepadButton.LeftFaceLeft));
            Key(controls, ControlKey.Right, Down(KeyboardKey.Right, ControlKey.Right) || Chosen(BoundControl.Right)
                || Pad(pad, GamepadButton.LeftFaceRight));
            Key(controls, ControlKey.A, Down(KeyboardKey.A, ControlKey.Left));
            Key(controls, ControlKey.D, Down(KeyboardKey.D, ControlKey.Right));
            Key(controls, ControlKey.Up, Down(KeyboardKey.Up, ControlKey.Up) || Chosen(BoundControl.Hop)
                || Pad(pad, GamepadButton.LeftFaceUp));
            Key(controls, ControlKey.W, Down(KeyboardKey.W, ControlKey.Up));
            Key(controls, ControlKey.Down,
                Down(KeyboardKey.Down, ControlKey.Down) || Pad(pad, GamepadButton.LeftFaceDown));
            var tab = Raylib.IsKeyDown(KeyboardKey.Tab);
            Key(controls, ControlKey.Tab, tab && !shifted || Pad(pad, GamepadButton.RightTrigger1));
            Key(controls, ControlKey.BackTab, tab && shifted || Pad(pad, GamepadButton.LeftTrigger1));
            Key(controls, ControlKey.Enter,
                !alt && (Down(KeyboardKey.Enter, ControlKey.Enter) || Down(KeyboardKey.KpEnter, ControlKey.Enter))
                || pad && Raylib.IsGamepadButtonDown(0, GamepadButton.RightFaceDown));
            // The left stick steers in proportion past a small dead zone, so a stick at rest does not drift.
            var x = pad ? Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX) : 0f;
            controls.Stick(
                MathF.Abs(x) < StickDeadZone ? 0f
                : MathF.Sign(x) * (MathF.Abs(x) - StickDeadZone) / (1f - StickDeadZone));
        }

        private static bool Pad(bool pad, GamepadButton b) => pad && Raylib.IsGamepadButtonDown(0, b);

        private void Key(PlayControls controls, ControlKey k, bool held)
        {
            var play = !typing || k == ControlKey.Back;
            pointer.KeyState(controls, k, held && play, pressed[(int)k] && play);
        }

        private bool typing;
        private readonly System.Text.StringBuilder typed = new();
        private KeyBindings bindings = new();
        private int swallowed;

        /// <summary>A usual key of a control is down, and the player has not given it to another control.</summary>
        private bool Down(KeyboardKey k, ControlKey control)
        {
            if (!Raylib.IsKeyDown(k) || (int)k == swallowed) return false;
            var owner = bindings.ControlOf((int)k);
            return owner == null || KeyBindings.Plays(owner.Value) == Canonical(control);
        }

        /// <summary>The key the player chose for a control is down.</summary>
        private bool Chosen(BoundControl c)
        {
            var k = bindings[c];
            return k != swallowed && Raylib.IsKeyDown((KeyboardKey)k);
        }

        private static ControlKey Canonical(ControlKey k) => k switch
        {
            ControlKey.A => ControlKey.Left,
            ControlKey.D => ControlKey.Right,
            ControlKey.W or ControlKey.Enter => ControlKey.Up,
            _ => k,
        };

        private ControlKey? ControlOf(KeyboardKey k, bool shifted)
        {
            if (bindings.ControlOf((int)k) is { } chosen)
            {
                // A usual key that its own control kept counts as itself (Escape stays the back key).
                var usual = UsualControlOf(k, shifted);
                var plays = KeyBindings.Plays(chosen);
                return usual is { } u && Canonical(u) == plays ? u : plays;
            }
            return UsualControlOf(k, shifted);
        }

        private static ControlKey? UsualControlOf(KeyboardKey k, bool shifted) => k switch
        {
            KeyboardKey.Tab => shifted ? ControlKey.BackTab : ControlKey.Tab,
            KeyboardKey.Space => ControlKey.Space,
            KeyboardKey.Escape or KeyboardKey.Back => ControlKey.Back,
            KeyboardKey.Left => ControlKey.Left,
            KeyboardKey.Right => ControlKey.Right,
            KeyboardKey.A => ControlKey.A,
            KeyboardKey.D => ControlKey.D,
            KeyboardKey.Up => ControlKey.Up,
            KeyboardKey.W => ControlKey.W,
            KeyboardKey.Down => ControlKey.Down,
            KeyboardKey.Enter or KeyboardKey.KpEnter => ControlKey.Enter,
            _ => null,
        };

        /// <summary>Forgets what was pressed since the last poll, unheard by the game.</summary>
        public void Drop()
        {
            heard.Clear();
            MouseButtonListener.TakeInto(heard);
            heard.Clear();
            while (Raylib.GetKeyPressed() != 0) { }
            while (Raylib.GetCharPressed() != 0) { }
        }

        /// <summary>Lifts what is held, as the game will not hear the releases: the window is losing the
        /// input.</summary>
        public void LetGo(Runtime runtime) => pointer.LetGo(runtime.Input, runtime.Controls);

        private static bool IsBackButton(int button) => button is (int)MouseButton.Back or (int)MouseButton.Side;

        private void FeedTouches(Input input)
        {
            // Raylib reports the held mouse as touch point id 0 on the desktop; that one is the mouse, fed above.
            var n = 0;
            var count = Math.Min(Raylib.GetTouchPointCount(), MaxTouches);
            for (var i = 0; i < count; i++)
            {
                var id = Raylib.GetTouchPointId(i);
                if (id == 0) continue;
                seenIds[n] = id;
                seenPos[n] = Raylib.GetTouchPosition(i);
                n++;
            }
            for (var i = 0; i < touchCount; i++)
            {
                var still = IndexOf(seenIds, n, touchIds[i]);
                if (still < 0) input.PointerUp(touchIds[i], touchPos[i]);
            }
            for (var i = 0; i < n; i++)
            {
                var before = IndexOf(touchIds, touchCount, seenIds[i]);
                if (before < 0) input.PointerDown(seenIds[i], seenPos[i]);
                else if (touchPos[before] != seenPos[i]) input.PointerMove(seenIds[i], seenPos[i]);
            }
            Array.Copy(seenIds, touchIds, n);
            Array.Copy(seenPos, touchPos, n);
            touchCount = n;
        }

        private static int IndexOf(int[] ids, int count, int id)
        {
            for (var i = 0; i < count; i++)
                if (ids[i] == id) return i;
            return -1;
        }
    }
}
