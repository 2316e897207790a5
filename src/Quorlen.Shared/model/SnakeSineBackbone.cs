using System.Numerics;
using Quorlen.Engine.Scene;

namespace Quorlen.Model;

/// <summary>Shapes a snake outside a match as a wave along −x from the world origin.</summary>
/// <remarks>Needs its snake's record to have come to life first (listed before it in the scene).</remarks>
public sealed class SnakeSineBackbone : Component
{
    public SnakeState? snake;
    public int numBackbonePoints = 50;
    public float pointSpacing;
    public float amplitude;
    public float frequency;
    public float offsetFactor;
    public int lengthFactor;

    protected override void Awake()
    {
        if (snake is null)
        {
            return;
        }
        for (int i = 0; i < numBackbonePoints; i++)
        {
            snake.AddBackboneHeadPoint(Vector2.Zero);
        }
        snake.score = lengthFactor;
    }

    protected override void Update()
    {
        if (snake is null)
        {
            return;
        }
        float t = Time.TimeSinceStart;
        for (int i = 0; i < numBackbonePoints; i++)
        {
            snake.SetBackbonePoint(i, new Vector2(-pointSpacing * i, amplitude * MathF.Sin((offsetFactor * i) + (t * frequency))));
        }
    }
}
