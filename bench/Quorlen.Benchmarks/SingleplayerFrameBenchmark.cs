using BenchmarkDotNet.Attributes;
using Quorlen.Engine.Scene;
using Quorlen.Scenes;
using Quorlen.UI;

namespace Quorlen.Benchmarks;

/// <summary>
/// One frame of a full single-player match: 25 snakes, 1000 food, contacts, ranking, computer snakes.
/// Each iteration starts a fresh match and lets it run two seconds, so every measured frame sees a
/// crowded world rather than the thinned-out one of a long run.
/// </summary>
[MemoryDiagnoser]
public class SingleplayerFrameBenchmark
{
    private const int WarmFrames = 120;

    private GameEngine _engine = null!;
    private string _dataDirectory = null!;

    [GlobalSetup]
    public void CreateDataDirectory() => _dataDirectory = Directory.CreateTempSubdirectory("quorlen-bench-").FullName;

    [GlobalCleanup]
    public void RemoveDataDirectory() => Directory.Delete(_dataDirectory, recursive: true);

    [IterationSetup]
    public void StartMatch()
    {
        _engine = new GameEngine(seed: 42);
        _engine.Log.Attach(new DiscardingLogSink());
        _engine.PersistentDataDirectory = _dataDirectory;
        GameScenes.Register(_engine, new SceneOptions { Autopilot = true });
        _engine.Scenes.LoadScene(SceneNames.Opening);
        _engine.Scenes.LoadScene(SceneNames.InGameSingleplayer);
        for (int i = 0; i < WarmFrames; i++)
        {
            _engine.Step(1f / 60f);
        }
    }

    [Benchmark]
    [InvocationCount(60)]
    public void Frame() => _engine.Step(1f / 60f);
}
