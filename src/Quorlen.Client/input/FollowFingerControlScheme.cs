using System.Numerics;
using Quorlen.Engine.Platform;

namespace Quorlen.Input;

/// <summary>Steers toward the finger: the camera keeps the snake at the screen's centre.</summary>
public sealed class FollowFingerControlScheme : ControlScheme
{
    public DoubleTapInput? doubleTapInput;

    public override bool IsTurbo() => doubleTapInput?.DoubleTapIsHeld() ?? false;

    /// <summary>In pixels; the pointer keeps its last place when the finger is lifted, and so does the direction.</summary>
    public override Vector2 TargetDirection()
    {
        IInputDevices input = Engine.Input;
        return new Vector2(
            input.PointerPosition.X - (input.ScreenWidth * 0.5f),
            input.PointerPosition.Y - (input.ScreenHeight * 0.5f));
    }
}
