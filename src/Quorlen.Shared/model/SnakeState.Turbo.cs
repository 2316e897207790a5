using System.Numerics;

namespace Quorlen.Model;

/// <summary>Turbo of a locally simulated snake: faster, at two points a frame and a trail of small food.</summary>
public sealed partial class SnakeState
{
    /// <summary>Decides turbo for this frame; snakes of score 100 or less, or without anywhere to leave food, never get it.</summary>
    public void SetTurboLocal(bool isTurbo)
    {
        if (isTurbo && GetSnakeLength() > MIN_LENGTH + 1f && DropFoodAtTail())
        {
            this.isTurbo = true;
            speedFactor = GameConfig.TURBO_ON_SNAKE_SPEED_FACTOR;
            return;
        }
        this.isTurbo = false;
        speedFactor = GameConfig.TURBO_OFF_SNAKE_SPEED_FACTOR;
    }

    /// <summary>Pays for this frame's turbo with food at the tail; false when the snake has nowhere to leave it.</summary>
    private bool DropFoodAtTail()
    {
        if (GetComponent<IFoodDrop>() is not { } drop)
        {
            return false;
        }
        // A backbone shorter than the body ends at its last point, not at the world origin.
        var walk = new BackboneWalk(this);
        Vector2 tail = walk.TryPointAt(GetSnakeLength(), out Vector2 end) ? end : GetBackbonePoint(backboneLength - 1);
        if (!drop.TryDropFood(tail, GameConfig.FOOD_WEIGHT_DROP_TURBO))
        {
            return false;
        }
        score -= 2 * GameConfig.FOOD_WEIGHT_DROP_TURBO;
        return true;
    }
}
