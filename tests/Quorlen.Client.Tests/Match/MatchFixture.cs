using Quorlen.Engine.Platform;
using Quorlen.Engine.Scene;
using Quorlen.Local;
using Quorlen.Model;
using Quorlen.Scenes;
using Quorlen.UI;

namespace Quorlen.Client.Tests.Match;

/// <summary>The real single-player scene in a seeded engine, its profile files in a temporary directory.</summary>
public sealed class MatchFixture : IDisposable
{
    private readonly List<GameObject> _found = [];

    /// <summary>A sound device given here is the engine's before the scenes make their sounds on it.</summary>
    public MatchFixture(ulong seed = 1, bool autopilot = false, IAudioDevice? audio = null)
    {
        World = new TestWorld(seed);
        if (audio is not null)
        {
            World.Engine.Audio = audio;
        }
        DataDirectory = Directory.CreateTempSubdirectory("quorlen-match-").FullName;
        World.Engine.PersistentDataDirectory = DataDirectory;
        GameScenes.Register(World.Engine, new SceneOptions { Autopilot = autopilot });
        World.Engine.Scenes.LoadScene(SceneNames.Opening);
        World.Engine.Scenes.LoadScene(SceneNames.InGameSingleplayer);
    }

    public TestWorld World { get; }

    public GameEngine Engine => World.Engine;

    public string DataDirectory { get; }

    public SnakeState? Player => Engine.FindWithTag(Tags.Player)?.GetComponent<SnakeState>();

    public List<GameObject> All(string tag)
    {
        _found.Clear();
        Engine.FindAllWithTag(tag, _found);
        return [.. _found];
    }

    public List<SnakeState> Rivals => [.. All(Tags.Snake).Select(o => o.GetComponent<SnakeState>()!)];

    /// <summary>Every food item, those that culling has switched off included.</summary>
    public List<FoodState> Food => [.. Engine.Objects.Where(o => o.CompareTag(Tags.Food) && !o.IsDestroyed).Select(o => o.GetComponent<FoodState>()!)];

    public GameWorld GameWorld => Engine.FindWithTag(Tags.World)!.GetComponent<GameWorld>()!;

    public void Dispose()
    {
        World.Dispose();
        Directory.Delete(DataDirectory, recursive: true);
    }
}
