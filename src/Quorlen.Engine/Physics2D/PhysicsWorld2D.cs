using Quorlen.Engine.Scene;

namespace Quorlen.Engine.Physics2D;

public sealed class PhysicsWorld2D
{
    private readonly GameEngine _engine;

    internal PhysicsWorld2D(GameEngine engine) => _engine = engine;

    internal void Step() => _ = _engine;
}
