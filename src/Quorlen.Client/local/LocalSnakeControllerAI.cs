using System.Numerics;

namespace Quorlen.Local;

/// <summary>A local controller for a computer snake: it steers exactly as its base does; its target and movement step are declared and unused.</summary>
public sealed class LocalSnakeControllerAI : LocalSnakeController
{
#pragma warning disable IDE0051, IDE0052, CS0169 // Kept as declared, with no behaviour of their own.
    private Vector3 targetPoint;

    private void MovementControl()
    {
    }
#pragma warning restore IDE0051, IDE0052, CS0169
}
