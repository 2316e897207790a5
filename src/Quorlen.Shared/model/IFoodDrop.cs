using System.Numerics;

namespace Quorlen.Model;

/// <summary>
/// Where a snake's turbo trail goes: the single-player body makes food objects from its template, a
/// server room lists them. A snake without one never gets turbo.
/// </summary>
public interface IFoodDrop
{
    /// <summary>Leaves food of <paramref name="weight"/> at <paramref name="at"/>; false when there is nothing to make it from.</summary>
    bool TryDropFood(Vector2 at, int weight);
}
