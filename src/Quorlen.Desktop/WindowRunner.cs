using Quorlen.Engine.Platform;
using Quorlen.Engine.Raylib;
using Quorlen.Engine.Scene;
using Quorlen.Scenes;

namespace Quorlen.Desktop;

/// <summary>Plays a scene in the game window: after the opening scene, like the headless runner.</summary>
public sealed class WindowRunner(DesktopOptions options)
{
    public GameEngine Engine { get; } = options.Seed is { } seed ? new GameEngine(seed) : new GameEngine();

    public ScriptedClicks Clicks { get; } = new(options.Clicks);

    /// <exception cref="DisplayUnavailableException">No window could be opened.</exception>
    public WindowStats Run()
    {
        GameEngine engine = Engine;
        engine.PersistentDataDirectory = options.DataDirectory ?? DataDirectory.Default();
        GameScenes.Register(engine, options.SceneOptions());
        engine.Scenes.Register(DrawingCheckScene.Name, DrawingCheckScene.Build);
        engine.Scenes.Register(SnakeCheckScene.Name, SnakeCheckScene.Build);
        // The app starts as a player expects it: the opening scene, which moves on to the main menu.
        string scene = options.Scene ?? SceneNames.Opening;
        if (!engine.Scenes.IsRegistered(scene))
        {
            throw new ArgumentException($"There is no scene named '{scene}'.");
        }
        var window = new RaylibWindow(engine, new RaylibWindowOptions
        {
            BeforeFrame = () => Clicks.BeforeFrame(engine),
            TargetFps = options.MaxFps,
            Frames = options.FramesGiven || options.Screenshot is not null ? options.Frames : null,
            ScreenshotPath = options.Screenshot,
        });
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
}
