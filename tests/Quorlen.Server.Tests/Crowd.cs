using System.Numerics;
using Quorlen.Model;

namespace Quorlen.Server.Tests;

/// <summary>Big snakes heaped round a point, each a long tight coil: the most a view can hold.</summary>
internal static class Crowd
{
    /// <summary>Computer snakes laid as sunflower seeds round <paramref name="centre"/>: evenly spread and apart from each other.</summary>
    public static void HeapRound(ServerRoom room, Vector2 centre, int snakes)
    {
        for (int i = 0; i < snakes; i++)
        {
            float r = 4.2f * MathF.Sqrt(i + 1);
            float a = i * 2.3999632f;
            Vector2 at = centre + new Vector2(r * MathF.Cos(a), r * MathF.Sin(a));
            LayLongCoil(room.SpawnBot(at)!.Snake, at, i);
        }
    }

    private static void LayLongCoil(SnakeState snake, Vector2 at, int seed)
    {
        // Long enough to keep every point, thin and tight enough to stay clear of its neighbours.
        snake.score = 10_000;
        snake.InitBackbone();
        float phase = seed * 0.7f;
        for (int i = 0; i < SnakeState.MAX_BACKBONE_POINTS - 1; i++)
        {
            float a = phase + (i * 0.05f);
            float r = 0.2f + (i * 0.0015f);
            snake.AddBackboneHeadPoint(at + new Vector2(r * MathF.Cos(a), r * MathF.Sin(a)));
        }
    }
}
