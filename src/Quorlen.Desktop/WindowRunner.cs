using Quorlen.Engine.Platform;
using Quorlen.Engine.Raylib;
using Quorlen.Engine.Scene;
using Quorlen.UI;

namespace Quorlen.Desktop;

/// <summary>Plays a scene in the game window: after the opening scene, like the headless runner.</summary>
/// <remarks><paramref name="moreScenes"/> registers scenes beside the game's, such as a test program's check scenes.</remarks>
public sealed class WindowRunner(DesktopOptions options, Action<GameEngine>? moreScenes = null)
{
    public GameEngine Engine { get; } = options.Seed is { } seed ? new GameEngine(seed) : new GameEngine();

    public ScriptedClicks Clicks { get; } = new(options.Clicks);

    /// <summary>The server an online match starts in this process when none is configured; stopped when the run ends.</summary>
    public LocalServer LocalServer { get; } = new();

    /// <summary>The log line's start as a frame of another scene begins, before the scene's name.</summary>
    public const string SceneLogPrefix = "Scene: ";

    private string? _loggedScene;

    /// <exception cref="DisplayUnavailableException">No window could be opened.</exception>
    public WindowStats Run()
    {
        GameEngine engine = Engine;
        engine.PersistentDataDirectory = options.DataDirectory ?? DataDirectory.Default();
        DesktopScenes.Register(engine, options, LocalServer);
        moreScenes?.Invoke(engine);
        // The app starts as a player expects it: the opening scene, which moves on to the main menu.
        string scene = options.Scene ?? SceneNames.Opening;
        if (!engine.Scenes.IsRegistered(scene))
        {
            throw new ArgumentException($"There is no scene named '{scene}'.");
        }
        engine.FrameStarting += Clicks.OnFrameStarting;
        engine.FrameStarting += LogSceneChange;
        var window = new RaylibWindow(engine, new RaylibWindowOptions
        {
            TargetFps = options.MaxFps,
            Width = options.WindowWidth,
            Height = options.WindowHeight,
            Frames = options.FramesGiven || options.Screenshot is not null ? options.Frames : null,
            ScreenshotPath = options.Screenshot,
            ScreenshotFrames = options.ScreenshotFrames,
            HeadMountedDisplay = options.Vr,
        });
        try
        {
            WindowStats stats = window.Run(() =>
            {
                engine.Scenes.LoadScene(SceneNames.Opening);
                if (scene != SceneNames.Opening)
                {
                    engine.Scenes.LoadScene(scene);
                }
            });
            engine.Log.Debug("Window run: " + stats);
            return stats;
        }
        finally
        {
            LocalServer.Dispose();
        }
    }

    private void LogSceneChange(GameEngine engine)
    {
        if (engine.Scenes.ActiveSceneName is { } scene && scene != _loggedScene)
        {
            _loggedScene = scene;
            engine.Log.Debug(SceneLogPrefix + scene);
        }
    }
}
