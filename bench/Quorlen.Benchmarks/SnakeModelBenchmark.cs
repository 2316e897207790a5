using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quorlen.Engine.Scene;
using Quorlen.Model;

namespace Quorlen.Benchmarks;

/// <summary>The snake record's hot operations on the longest snake (score 40000, length 401, ~800 points).</summary>
[MemoryDiagnoser]
public class SnakeModelBenchmark
{
    private GameEngine _engine = null!;
    private SnakeState _snake = null!;
    private float _angle;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new GameEngine(seed: 7);
        _engine.Log.Attach(new DiscardingLogSink());
        _snake = _engine.CreateObject("snake").AddComponent<SnakeState>();
        _snake.score = SnakeState.GROWTH_CAP;
        _snake.InitBackbone();
        // A wavy path with a point every half unit: the backbone of a long snake that curled a lot.
        for (int i = 0; i < 820; i++)
        {
            _snake.AddBackboneHeadPoint(PathPoint(i * 0.5f));
        }
        _snake.CenterPositionOnHead();
        _snake.Transform.Rotation = Rotation.LookRotation(Vector3.UnitX, -Vector3.UnitZ);
    }

    private static Vector2 PathPoint(float s) => new(s, 3f * MathF.Sin(s * 0.2f));

    [Benchmark]
    public int PushAndTrim()
    {
        // Keeps pushing along the path: each push trims the tail back to the body's length.
        _angle += 0.5f;
        _snake.AddBackboneHeadPoint(PathPoint(410f + _angle));
        return _snake.GetBackboneLength();
    }

    [Benchmark]
    public Vector3 MoveInDirection()
    {
        // Weaving: mostly sliding the head, a corner at each bend, trimming after each corner.
        _angle += 0.01f;
        float heading = 0.2f * MathF.Sin(_angle);
        _snake.MoveInDirection(new Vector2(MathF.Cos(heading), MathF.Sin(heading)), 1f / 60f);
        return _snake.Transform.Position;
    }

    [Benchmark]
    public Vector3 ParametizedPositionAtMidBody() => _snake.CalcBackboneParametizedPosition(200f);

    [Benchmark]
    public float DistanceFromNearMidBody() => _snake.DistanceFrom(_snake.GetBackbonePoint(400) + new Vector2(0.1f, 0.1f));
}
