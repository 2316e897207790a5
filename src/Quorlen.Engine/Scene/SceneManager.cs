namespace Quorlen.Engine.Scene;

/// <summary>Named scenes built by code; one is loaded at a time.</summary>
/// <remarks>
/// A scene is a function that creates the scene's objects. While it runs, new objects are dormant, so
/// the builder can set every field before any component wakes; then the whole scene wakes at once.
/// A load requested during a frame takes effect at the end of that frame; a background load at the
/// end of the next one, so the frame that asked for it finishes on the old scene.
/// </remarks>
public sealed class SceneManager
{
    private readonly GameEngine _engine;
    private readonly Dictionary<string, Action<GameEngine>> _builders = [];
    private string? _requested;
    private SceneLoad? _background;
    private long _backgroundRequestFrame;

    internal SceneManager(GameEngine engine) => _engine = engine;

    /// <summary>The name of the scene that is loaded, or none before the first load.</summary>
    public string? ActiveSceneName { get; private set; }

    public void Register(string name, Action<GameEngine> build) => _builders[name] = build;

    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    /// <summary>Replaces the loaded scene: at once between frames, else at the end of this frame.</summary>
    public void LoadScene(string name)
    {
        RequireRegistered(name);
        if (_engine.IsInFrame)
        {
            _requested = name;
            return;
        }
        Switch(name);
    }

    /// <summary>Loads a scene while the current one keeps running; it takes over at the end of the next frame.</summary>
    public SceneLoad LoadSceneInBackground(string name)
    {
        RequireRegistered(name);
        _background = new SceneLoad(name);
        _backgroundRequestFrame = _engine.Time.FrameCount;
        return _background;
    }

    /// <summary>The scene switch at the end of a frame.</summary>
    internal void ApplyPending()
    {
        if (_background is { } load && _engine.Time.FrameCount > _backgroundRequestFrame)
        {
            _background = null;
            load.Progress = 0.9f;
            Switch(load.SceneName);
            load.Progress = 1f;
            load.IsDone = true;
        }
        if (_requested is { } name)
        {
            _requested = null;
            Switch(name);
        }
    }

    private void Switch(string name)
    {
        _engine.UnloadSceneObjects();
        ActiveSceneName = name;
        _engine.BuildScene(_builders[name]);
    }

    private void RequireRegistered(string name)
    {
        if (!_builders.ContainsKey(name))
        {
            throw new ArgumentException($"No scene named '{name}' is registered.", nameof(name));
        }
    }
}
