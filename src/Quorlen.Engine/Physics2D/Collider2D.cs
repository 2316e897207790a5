using Quorlen.Engine.Scene;

namespace Quorlen.Engine.Physics2D;

public abstract class Collider2D : Component
{
}
