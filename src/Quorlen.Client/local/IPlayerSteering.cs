using System.Numerics;

namespace Quorlen.Local;

/// <summary>Where the player's snake is asked to go, and whether it boosts: the input manager of the scene.</summary>
public interface IPlayerSteering
{
    Vector2 TargetDirection();

    bool IsTurbo();
}
