using System.Numerics;

namespace Quorlen.Model;

/// <summary>
/// Walks a snake's backbone from the head by arc length. Asked for non-decreasing distances it resumes
/// where it stopped, giving bit for bit what a fresh walk from the head gives, so sampling a whole body
/// costs one walk instead of one per sample.
/// </summary>
public struct BackboneWalk
{
    private readonly Vector2[] _ring;
    private int _slot;
    private int _remaining;
    private Vector2 _previous;
    private float _walked;

    public BackboneWalk(SnakeState snake)
    {
        _ring = snake.GetRawBackboneArray();
        _slot = snake.GetRawBackboneStartIdx();
        _remaining = snake.GetBackboneLength();
        _previous = _remaining > 0 ? _ring[_slot] : Vector2.Zero;
    }

    /// <summary>The point at arc length <paramref name="distance"/>; false beyond the backbone's end.</summary>
    public bool TryPointAt(float distance, out Vector2 point)
    {
        while (_remaining > 0)
        {
            Vector2 current = _ring[_slot];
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
            _remaining--;
            _slot = _slot == _ring.Length - 1 ? 0 : _slot + 1;
        }
        point = Vector2.Zero;
        return false;
    }
}
