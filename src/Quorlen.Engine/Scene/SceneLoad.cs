namespace Quorlen.Engine.Scene;

/// <summary>Progress of a scene loaded in the background.</summary>
public sealed class SceneLoad
{
    internal SceneLoad(string sceneName) => SceneName = sceneName;

    public string SceneName { get; }

    /// <summary>0 while waiting, 1 once the scene has replaced the previous one.</summary>
    public float Progress { get; internal set; }

    public bool IsDone { get; internal set; }
}
