using Quorlen.Engine.Scene;
using Quorlen.Local;
using Quorlen.Model;

namespace Quorlen.Net;

/// <summary>The controller of a networked snake: the server steers it, so it only stands for the snake.</summary>
public sealed class NetworkSnakeController : Component, IController
{
    private SnakeState? snakeState;

    /// <summary>The record of this controller's own object.</summary>
    public SnakeState? Snake => snakeState;

    public Component getControllerComponent() => this;

    protected override void Awake() => snakeState = GetComponent<SnakeState>();
}
