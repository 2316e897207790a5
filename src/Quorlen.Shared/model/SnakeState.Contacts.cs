using System.Numerics;
using Quorlen.Engine.Physics2D;

namespace Quorlen.Model;

/// <summary>What a head touching something means: food is eaten, another snake's body kills.</summary>
public sealed partial class SnakeState
{
    private const float SampleStep = 0.5f;

    /// <summary>Whether this snake's head lies inside <paramref name="other"/>'s body; never its own.</summary>
    public bool IsRunInto(SnakeState other)
    {
        if (other == this)
        {
            return false;
        }
        return other.DistanceFrom(GetHeadPosition()) < other.GetSnakeThickness() * 0.5f;
    }

    /// <summary>
    /// Distance from <paramref name="point"/> to the body line, sampled every half unit from the head up to
    /// the body's length; the largest float when no sampled segment lies beside the point.
    /// </summary>
    /// <remarks>
    /// Sampling stops at the end of the backbone: a walk past it yields the world origin, and a segment to
    /// the origin is no part of the body.
    /// </remarks>
    public float DistanceFrom(Vector2 point)
    {
        float length = GetSnakeLength();
        if (length < SampleStep)
        {
            return float.MaxValue;
        }
        var walk = new BackboneWalk(this);
        if (!walk.TryPointAt(0f, out Vector2 a))
        {
            return float.MaxValue;
        }
        float best = float.MaxValue;
        for (int k = 1; k * SampleStep <= length; k++)
        {
            if (!walk.TryPointAt(k * SampleStep, out Vector2 b))
            {
                break;
            }
            if (IsPerpendicularToSegment(point, a, b))
            {
                best = MathF.Min(best, GetDistanceToLine(point, a, b));
            }
            a = b;
        }
        return best;
    }

    /// <summary>Distance from <paramref name="point"/> to the infinite line through a and b (NaN when a = b).</summary>
    public static float GetDistanceToLine(Vector2 point, Vector2 a, Vector2 b)
    {
        float dy = b.Y - a.Y;
        float dx = b.X - a.X;
        return MathF.Abs((dy * point.X) - (dx * point.Y) + (b.X * a.Y) - (b.Y * a.X)) / MathF.Sqrt((dy * dy) + (dx * dx));
    }

    /// <summary>Whether p projects strictly inside the segment from a to b.</summary>
    public static bool IsPerpendicularToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        Vector2 ab = b - a;
        return Vector2.Dot(ab, b - p) > 0f && Vector2.Dot(ab, p - a) > 0f;
    }

    /// <summary>Food touched by the head is credited at once; its animator flies it in.</summary>
    protected override void OnTriggerContactBegin(Collider2D other)
    {
        if (!other.CompareTag(Tags.Food))
        {
            return;
        }
        IEdible? food = other.GetComponent<IEdible>();
        if (food is not null)
        {
            int weight = food.CollectFood(this);
            score += weight;
            Engine.GetSingleton<ISnakeEvents>()?.FoodEaten(this, weight);
        }
    }

    /// <summary>Box contact is only the broad test; the geometric test decides death on every step inside.</summary>
    protected override void OnTriggerContactStay(Collider2D other)
    {
        if (!other.CompareTag(Tags.SnakeBody))
        {
            return;
        }
        SnakeState? body = other.GetComponent<SnakeStateReference>()?.snakeState;
        if (body is not null && !body.IsDestroyed && IsRunInto(body))
        {
            Engine.Destroy(GameObject);
            Engine.GetSingleton<ISnakeEvents>()?.RanInto(this, body);
        }
    }
}
