using Quorlen.Engine.Scene;
using Quorlen.Model;

namespace Quorlen.Net;

/// <summary>The head of a networked snake. Eating is the server's business, so it has no behaviour.</summary>
public sealed class NetworkSnakeHeadController : Component
{
    public SnakeState? snakeState;
}
