using System.Numerics;
using Quorlen.Engine.Scene;

namespace Quorlen.Input;

/// <summary>One way of steering by touch; the input manager reads the one in use each frame.</summary>
public abstract class ControlScheme : Component
{
    public abstract bool IsTurbo();

    /// <summary>Only the direction steers; the length is in whatever units the scheme reads.</summary>
    public abstract Vector2 TargetDirection();
}
