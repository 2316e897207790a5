using Quorlen.Engine.Scene;

namespace Quorlen.Model;

/// <summary>Sits on a body trigger and points back at the snake the body belongs to.</summary>
public sealed class SnakeStateReference : Component
{
    public SnakeState? snakeState;
}
