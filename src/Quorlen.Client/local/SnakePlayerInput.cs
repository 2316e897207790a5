/*
 * Passes the input manager's direction and turbo flag to the snake each frame, and does nothing
 * while either of the two is missing.
 */
using Quorlen.Engine.Scene;
using Quorlen.Model;

namespace Quorlen.Local;

/// <summary>Steers the player's snake by the input manager's direction and turbo flag.</summary>
public sealed class SnakePlayerInput : Component
{
    public IPlayerSteering? inputManager;
    public SnakeState? snakeState;

    /// <summary>
    /// Replaces any value set earlier with the result of a single lookup, which is null when no
    /// tagged object is found.
    /// </summary>
    protected override void Awake() =>
        inputManager = Engine.FindWithTag(Tags.InputManager)?.GetComponent<IPlayerSteering>();

    protected override void Update()
    {
        if (inputManager is null || snakeState is null)
        {
            return;
        }
        snakeState.MoveInDirection(inputManager.TargetDirection(), Time.DeltaTime);
        snakeState.SetTurboLocal(inputManager.IsTurbo());
    }
}
