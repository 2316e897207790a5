using System.Numerics;
using Quorlen.Model;

namespace Quorlen.Server;

/// <summary>
/// A backbone of a given length coiled as a spiral that ends at the head, for a snake that is given a
/// big score at once: the shape a long snake takes in a crowd, in a fraction of the world's width.
/// </summary>
internal static class SnakeCoil
{
    /// <summary>
    /// The backbone's points from the tail to <paramref name="head"/>, the spiral's centre towards the world's
    /// centre. Coils lie far enough apart that the body does not cover itself; points are as far apart as
    /// the movement lays them on a bend of that radius (a corner wherever the head drifts
    /// <see cref="SnakeState.MAX_HEAD_OFFSET"/> off the last line).
    /// </summary>
    public static List<Vector2> Points(Vector2 head, float length, float thickness)
    {
        float gap = 2.5f * thickness;
        float inner = 2f * thickness;
        var spiral = new List<Vector2>();
        float theta = 0f;
        float laid = 0f;
        Vector2 previous = At(inner, gap, theta);
        spiral.Add(previous);
        while (laid < length && spiral.Count < SnakeState.MAX_BACKBONE_POINTS - 2)
        {
            float radius = inner + (gap * theta / MathF.Tau);
            float step = MathF.Max(0.2f, MathF.Sqrt(8f * radius * SnakeState.MAX_HEAD_OFFSET));
            theta += step / radius;
            Vector2 next = At(inner, gap, theta);
            laid += Vector2.Distance(previous, next);
            spiral.Add(next);
            previous = next;
        }
        // Turn and move the spiral so that its outer end is the head and its centre lies inward of it.
        Vector2 end = spiral[^1];
        float inward = head.LengthSquared() > 1e-6f ? MathF.Atan2(-head.Y, -head.X) : 0f;
        float turn = inward - MathF.Atan2(-end.Y, -end.X);
        var rotation = Matrix3x2.CreateRotation(turn);
        Vector2 shift = head - Vector2.Transform(end, rotation);
        for (int i = 0; i < spiral.Count; i++)
        {
            spiral[i] = Vector2.Transform(spiral[i], rotation) + shift;
        }
        return spiral;
    }

    private static Vector2 At(float inner, float gap, float theta)
    {
        float radius = inner + (gap * theta / MathF.Tau);
        return new Vector2(radius * MathF.Cos(theta), radius * MathF.Sin(theta));
    }
}
