using System.Numerics;

namespace Quorlen.Input;

/// <summary>Steers toward the lowered edge of the phone: gravity as the sensor reads it, unfiltered.</summary>
public sealed class AccelerometerControlScheme : ControlScheme
{
    public DoubleTapInput? doubleTapInput;

    public override bool IsTurbo() => doubleTapInput?.DoubleTapIsHeld() ?? false;

    public override Vector2 TargetDirection()
    {
        Vector3 acceleration = Engine.Input.Acceleration;
        return new Vector2(acceleration.X, acceleration.Y);
    }
}
