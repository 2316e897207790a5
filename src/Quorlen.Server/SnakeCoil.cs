using System.Numerics;
using Quorlen.Model;

namespace Quorlen.Server;

/// <summary>
/// A backbone of a given length coiled as a spiral round a centre, the head at its outer end, for a snake
/// that is given a big score at once: the shape a long snake takes in a crowd, in a fraction of the world's width.
/// </summary>
internal static class SnakeCoil
{
    /// <summary>
    /// The backbone's points from the tail, near <paramref name="centre"/>, out to the head. Coils lie far
    /// enough apart that the body does not cover itself; points are as far apart as the movement lays them
    /// on a bend of that radius (a corner wherever the head drifts <see cref="SnakeState.MAX_HEAD_OFFSET"/>
    /// off the last line).
    /// </summary>
    public static List<Vector2> Points(Vector2 centre, float length, float thickness)
    {
        float gap = 2.5f * thickness;
        float inner = 2f * thickness;
        var spiral = new List<Vector2>();
        float theta = 0f;
        float laid = 0f;
        Vector2 previous = centre + At(inner, gap, theta);
        spiral.Add(previous);
        while (laid < length && spiral.Count < SnakeState.MAX_BACKBONE_POINTS - 2)
        {
            float radius = inner + (gap * theta / MathF.Tau);
            float step = MathF.Max(0.2f, MathF.Sqrt(8f * radius * SnakeState.MAX_HEAD_OFFSET));
            theta += step / radius;
            Vector2 next = centre + At(inner, gap, theta);
            laid += Vector2.Distance(previous, next);
            spiral.Add(next);
            previous = next;
        }
        return spiral;
    }

    /// <summary>How far from its centre the coil of a body of <paramref name="length"/> reaches, about.</summary>
    public static float Radius(float length, float thickness)
    {
        float gap = 2.5f * thickness;
        float inner = 2f * thickness;
        // The spiral's area is its length times the gap between coils.
        return MathF.Sqrt((inner * inner) + (length * gap / MathF.PI));
    }

    private static Vector2 At(float inner, float gap, float theta)
    {
        float radius = inner + (gap * theta / MathF.Tau);
        return new Vector2(radius * MathF.Cos(theta), radius * MathF.Sin(theta));
    }
}
