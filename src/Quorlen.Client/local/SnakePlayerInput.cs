using Quorlen.Engine.Scene;
using Quorlen.Input;
using Quorlen.Model;

namespace Quorlen.Local;

/// <summary>Steers the player's snake by the input manager's direction and turbo flag.</summary>
public sealed class SnakePlayerInput : Component
{
    public InputManager? inputManager;
    public SnakeState? snakeState;

    protected override void Awake() =>
        inputManager = Engine.FindWithTag(Tags.InputManager)?.GetComponent<InputManager>();

    protected override void Update()
    {
        if (inputManager is null || snakeState is null)
        {
            return;
        }
        snakeState.MoveInDirection(inputManager.targetDirection, Time.DeltaTime);
        snakeState.SetTurboLocal(inputManager.isTurbo);
    }
}
