using System.Numerics;
using Quorlen.Engine.Platform;

namespace Quorlen.Input;

/// <summary>Steers by the finger's offset from where it touched down; the last offset stays after the finger is lifted.</summary>
public sealed class JoystickControlScheme : ControlScheme
{
    public DoubleTapInput? doubleTapInput;

    private Vector2 fingerDownPosition;
    private Vector2 targetDirection = new(0f, 1f);

    public override bool IsTurbo() => doubleTapInput?.DoubleTapIsHeld() ?? false;

    public override Vector2 TargetDirection() => targetDirection;

    protected override void Update()
    {
        IReadOnlyList<Touch> touches = Engine.Input.Touches;
        if (touches.Count == 0)
        {
            return;
        }
        // Further fingers are for the double tap; only the first one steers.
        Touch touch = touches[0];
        if (touch.Phase == TouchPhase.Began)
        {
            fingerDownPosition = touch.Position;
        }
        if (touch.Phase is TouchPhase.Began or TouchPhase.Stationary or TouchPhase.Moved)
        {
            targetDirection = touch.Position - fingerDownPosition;
        }
    }
}
