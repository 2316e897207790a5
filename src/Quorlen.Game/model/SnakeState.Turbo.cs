using System.Numerics;
using Quorlen.Local;

namespace Quorlen.Model;

/// <summary>Turbo of a locally simulated snake: faster, at two points a frame and a trail of small food.</summary>
public sealed partial class SnakeState
{
    /// <summary>Decides turbo for this frame; snakes of score 100 or less, or without a food template, never get it.</summary>
    public void SetTurboLocal(bool isTurbo)
    {
        if (GetSnakeLength() > MIN_LENGTH + 1f && (!isTurbo || TurboFoodTemplate() is not null))
        {
            this.isTurbo = isTurbo;
            if (isTurbo)
            {
                speedFactor = GameConfig.TURBO_ON_SNAKE_SPEED_FACTOR;
                DropFoodAtTail();
                return;
            }
            speedFactor = GameConfig.TURBO_OFF_SNAKE_SPEED_FACTOR;
            return;
        }
        this.isTurbo = false;
        speedFactor = GameConfig.TURBO_OFF_SNAKE_SPEED_FACTOR;
    }

    private FoodState? TurboFoodTemplate() => GetComponent<LocalSnakeBody>()?.foodPrefab;

    private void DropFoodAtTail()
    {
        // A backbone shorter than the body ends at its last point, not at the world origin.
        var walk = new BackboneWalk(this);
        Vector2 tail = walk.TryPointAt(GetSnakeLength(), out Vector2 end) ? end : GetBackbonePoint(backboneLength - 1);
        FoodState food = Engine.Instantiate(TurboFoodTemplate()!, new Vector3(tail, 0f));
        food.weight = GameConfig.FOOD_WEIGHT_DROP_TURBO;
        score -= 2 * GameConfig.FOOD_WEIGHT_DROP_TURBO;
    }
}
