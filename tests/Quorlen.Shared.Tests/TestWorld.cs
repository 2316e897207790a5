using System.Numerics;
using Quorlen.Engine.Platform;
using Quorlen.Engine.Scene;
using Quorlen.Model;

namespace Quorlen.Shared.Tests;

/// <summary>A seeded headless engine with its log captured, stepped at 60 frames per second.</summary>
public sealed class TestWorld : IDisposable
{
    private readonly CurrentScope _scope;

    public TestWorld(ulong seed = 1)
    {
        Engine = new GameEngine(seed);
        Log = Engine.Log.Capture();
        Driver = new FrameDriver(Engine);
        _scope = Engine.MakeCurrent();
    }

    public GameEngine Engine { get; }

    public LogCapture Log { get; }

    public FrameDriver Driver { get; }

    public float Dt => Driver.DeltaTime;

    public void Step(int frames = 1) => Driver.Step(frames);

    /// <summary>A live snake record; it comes up with its three start points near the origin.</summary>
    public SnakeState Snake(int score = 0, string name = "snake")
    {
        SnakeState snake = Engine.CreateObject(name).AddComponent<SnakeState>();
        snake.score = score;
        return snake;
    }

    /// <summary>A snake whose backbone is exactly <paramref name="points"/>, head first, heading from the second point to the head.</summary>
    public SnakeState SnakeAlong(int score, params Vector2[] points)
    {
        SnakeState snake = Snake(score);
        snake.InitBackbone();
        for (int i = points.Length - 1; i >= 0; i--)
        {
            snake.AddBackboneHeadPoint(points[i]);
        }
        snake.CenterPositionOnHead();
        if (points.Length > 1)
        {
            Vector2 heading = points[0] - points[1];
            snake.Transform.Rotation = Rotation.LookRotation(new Vector3(heading, 0f), new Vector3(0f, 0f, -1f));
        }
        return snake;
    }

    public void Dispose()
    {
        _scope.Dispose();
        Log.Dispose();
    }
}
