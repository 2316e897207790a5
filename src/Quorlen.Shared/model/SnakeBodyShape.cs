using System.Numerics;
using Quorlen.Engine.Scene;

namespace Quorlen.Model;

/// <summary>What a snake's body covers and what it leaves behind, for the single-player body and a server room's alike.</summary>
public static class SnakeBodyShape
{
    /// <summary>Arc length between the samples of the body box.</summary>
    public const float BoundsStep = 0.5f;

    /// <summary>Arc length between the food items a dead snake leaves.</summary>
    public const float DropStep = 0.1f;

    /// <summary>A coarse box over the whole body: the head, every sample inflated by a full thickness, and the tail.</summary>
    /// <remarks>Past the end of the backbone there is no body, so sampling stops there.</remarks>
    public static (Vector2 Min, Vector2 Max) Bounds(SnakeState snake)
    {
        ArgumentNullException.ThrowIfNull(snake);
        Vector2 head = snake.GetHeadPosition();
        Vector2 min = head - new Vector2(0.25f);
        Vector2 max = head + new Vector2(0.25f);
        var inflate = new Vector2(snake.GetSnakeThickness());
        float length = snake.GetSnakeLength();
        var walk = new BackboneWalk(snake);
        for (int k = 1; k * BoundsStep < length; k++)
        {
            if (!walk.TryPointAt(k * BoundsStep, out Vector2 p))
            {
                return (min, max);
            }
            min = Vector2.Min(min, p - inflate);
            max = Vector2.Max(max, p + inflate);
        }
        if (walk.TryPointAt(length, out Vector2 tail))
        {
            min = Vector2.Min(min, tail);
            max = Vector2.Max(max, tail);
        }
        return (min, max);
    }

    /// <summary>
    /// Lays up to half the score as food along the body from the head back, each item of weight 2 to 7
    /// (less for the last), scattered within a thickness: <paramref name="place"/> makes each item.
    /// </summary>
    public static void LayDeathFood(SnakeState snake, GameRandom random, Action<Vector2, int> place)
    {
        ArgumentNullException.ThrowIfNull(snake);
        ArgumentNullException.ThrowIfNull(random);
        ArgumentNullException.ThrowIfNull(place);
        int budget = snake.score / 2;
        float thickness = snake.GetSnakeThickness();
        float length = snake.GetSnakeLength();
        var walk = new BackboneWalk(snake);
        Vector2 point = snake.GetHeadPosition();
        float s = DropStep;
        while (budget >= 1 && s <= length)
        {
            var offset = new Vector2(random.Range(-thickness, thickness), random.Range(-thickness, thickness));
            int weight = Math.Min(random.Range(2, 8), budget);
            place(point + offset, weight);
            budget -= weight;
            s += DropStep;
            // Past the end of the backbone there is no body left to lay food along.
            if (!walk.TryPointAt(s, out point))
            {
                break;
            }
        }
    }
}
