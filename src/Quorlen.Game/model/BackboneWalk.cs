using System.Numerics;

namespace Quorlen.Model;

/// <summary>
/// Walks a snake's backbone from the head by arc length. Asked for non-decreasing distances it resumes
/// where it stopped, giving bit for bit what a fresh walk from the head gives, so sampling a whole body
/// costs one walk instead of one per sample.
/// </summary>
internal struct BackboneWalk(SnakeState snake)
{
    private readonly SnakeState _snake = snake;
    private readonly int _count = snake.GetBackboneLength();
    private int _index;
    private Vector2 _previous = snake.GetBackboneLength() > 0 ? snake.GetBackbonePoint(0) : Vector2.Zero;
    private float _walked;

    /// <summary>The point at arc length <paramref name="distance"/>; false beyond the backbone's end.</summary>
    public bool TryPointAt(float distance, out Vector2 point)
    {
        while (_index < _count)
        {
            Vector2 current = _snake.GetBackbonePoint(_index);
            Vector2 segment = current - _previous;
            float segmentLength = segment.Length();
            float end = _walked + segmentLength;
            if (distance <= end)
            {
                Vector2 direction = segmentLength > 0f ? segment / segmentLength : Vector2.Zero;
                point = _previous + (direction * (distance - _walked));
                return true;
            }
            _previous = current;
            _walked = end;
            _index++;
        }
        point = Vector2.Zero;
        return false;
    }
}
