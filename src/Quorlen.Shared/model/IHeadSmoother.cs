using System.Numerics;

namespace Quorlen.Model;

/// <summary>Glides a mirrored snake's head toward the last head position the server sent.</summary>
public interface IHeadSmoother
{
    Vector2 targetHeadPosition { get; set; }
}
