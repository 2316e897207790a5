using System.Diagnostics;
using Quorlen.Engine.Platform;
using Quorlen.Engine.Scene;
using Raylib_cs;

namespace Quorlen.Engine.Raylib;

/// <summary>Opens the game window and runs an engine in it: poll input, step, draw, until closed.</summary>
/// <remarks>
/// One window per process (raylib keeps it in global state). Frame time is the real one, at most
/// <see cref="MaxDeltaTime"/> so a stall (a dragged window, a debugger) does not throw the match forward.
/// F11 or Alt+Enter toggles full screen; closing the window (or Ctrl+C, SIGTERM, SIGHUP) quits the engine, so quit hooks run.
/// </remarks>
public sealed class RaylibWindow(GameEngine engine, RaylibWindowOptions options)
{
    public const float MaxDeltaTime = 0.1f;

    public SceneRenderer? Renderer { get; private set; }

    public RaylibInput Input { get; } = new(new RaylibDevices()) { HeadMountedDisplayActive = options.HeadMountedDisplay };

    /// <summary>Runs until the window closes, the frame count is reached or the engine quits.</summary>
    /// <param name="opened">Runs once the window is open and its input is the engine's, before the first frame: load scenes here.</param>
    /// <exception cref="DisplayUnavailableException">No window could be opened.</exception>
    public WindowStats Run(Action? opened = null)
    {
        Open();
        var renderer = new SceneRenderer(engine) { Stereo = options.HeadMountedDisplay };
        Renderer = renderer;
        engine.Input = Input;
        // Before the first scene, which makes the game's sounds on this device.
        using RaylibAudio audio = RaylibAudio.Open(engine.Log);
        engine.Audio = audio;
        var wall = Stopwatch.StartNew();
        TimeSpan stepping = TimeSpan.Zero;
        TimeSpan presenting = TimeSpan.Zero;
        long frames = 0;
        using ScreenshotSeries? screenshots = options.ScreenshotPath is { } path ? new ScreenshotSeries(path, options.ScreenshotFrames) : null;
        using var signals = new QuitSignals();
        try
        {
            Input.Poll();
            opened?.Invoke();
            wall.Restart();
            long frameStarted = Stopwatch.GetTimestamp();
            while (!engine.HasQuit && !signals.Requested && !Raylib_cs.Raylib.WindowShouldClose())
            {
                frameStarted = Pace(frameStarted);
                ToggleFullscreenOnRequest();
                Input.Poll();
                float dt = MathF.Min(Raylib_cs.Raylib.GetFrameTime(), MaxDeltaTime);
                long started = Stopwatch.GetTimestamp();
                engine.Step(frames == 0 ? 1f / 60f : dt);
                stepping += Stopwatch.GetElapsedTime(started);
                frames++;
                bool last = options.Frames is { } limit && frames >= limit;
                Raylib_cs.Raylib.BeginDrawing();
                if (!engine.HasQuit)
                {
                    // In stereo the input reports one eye's width; the renderer needs the whole window's.
                    renderer.Draw(renderer.Stereo ? Raylib_cs.Raylib.GetRenderWidth() : Input.ScreenWidth, Input.ScreenHeight);
                }
                if (screenshots is not null && options.Frames is { } frameCount && frames > frameCount - options.ScreenshotFrames)
                {
                    screenshots.Capture();
                }
                long swapping = Stopwatch.GetTimestamp();
                Raylib_cs.Raylib.EndDrawing();
                presenting += Stopwatch.GetElapsedTime(swapping);
                if (last)
                {
                    break;
                }
            }
            wall.Stop();
        }
        finally
        {
            if (!engine.HasQuit)
            {
                engine.Quit();
            }
            renderer.Dispose();
            Renderer = null;
            Raylib_cs.Raylib.CloseWindow();
        }
        if (screenshots is not null && !screenshots.Save())
        {
            throw new IOException($"The screenshot '{options.ScreenshotPath}' could not be saved.");
        }
        return new WindowStats(frames, wall.Elapsed, renderer.DrawTime, stepping, presenting, renderer.LayersLeftOut);
    }

    private void Open()
    {
        // Without a display raylib would only print a warning and leave no window.
        if (OperatingSystem.IsLinux()
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            throw new DisplayUnavailableException("No display to open a window on (DISPLAY is not set); run with --headless, or under Xvfb.");
        }
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // The frame limiter alone paces frames: with vertical sync as well, a late frame would wait for both.
        Raylib_cs.Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib_cs.Raylib.InitWindow(options.Width, options.Height, options.Title);
        if (!Raylib_cs.Raylib.IsWindowReady())
        {
            throw new DisplayUnavailableException("The game window could not be opened (no display, or no OpenGL 3.3).");
        }
        // Escape belongs to the game's menus, not to closing the window.
        Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null);
        // Paced here rather than by raylib, whose wait ignores the time that the GL driver spends after the swap.
        Raylib_cs.Raylib.SetTargetFPS(0);
        Raylib_cs.Raylib.SetWindowMinSize(320, 180);
        if (!MouseButtonTap.Install())
        {
            engine.Log.Debug("Mouse clicks are read once a frame: a click shorter than a frame may be missed.");
        }
    }

    /// <summary>Waits until a frame interval has passed since the last frame began; returns when this one begins.</summary>
    private long Pace(long lastStarted)
    {
        if (options.TargetFps <= 0)
        {
            return Stopwatch.GetTimestamp();
        }
        long interval = Stopwatch.Frequency / options.TargetFps;
        long due = lastStarted + interval;
        long now = Stopwatch.GetTimestamp();
        if (now >= due)
        {
            // Late: a slow frame is made up by the next ones starting at once, but by one interval at most,
            // so a long stall does not end in a burst of frames.
            return Math.Max(due, now - interval);
        }
        // Sleep for most of the wait; a sleep can overshoot by a millisecond or so, so spin out the rest.
        double remainingMs = (due - now) * 1000.0 / Stopwatch.Frequency;
        if (remainingMs > 2.0)
        {
            Thread.Sleep(TimeSpan.FromMilliseconds(remainingMs - 1.5));
        }
        while (Stopwatch.GetTimestamp() < due)
        {
            Thread.SpinWait(64);
        }
        return due;
    }

    private static void ToggleFullscreenOnRequest()
    {
        bool alt = Raylib_cs.Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib_cs.Raylib.IsKeyDown(KeyboardKey.RightAlt);
        if (Raylib_cs.Raylib.IsKeyPressed(KeyboardKey.F11) || (alt && Raylib_cs.Raylib.IsKeyPressed(KeyboardKey.Enter)))
        {
            Raylib_cs.Raylib.ToggleFullscreen();
        }
    }
}
