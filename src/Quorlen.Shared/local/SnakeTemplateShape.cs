using Quorlen.Engine.Physics2D;
using Quorlen.Engine.Scene;
using Quorlen.Model;

namespace Quorlen.Local;

/// <summary>
/// What every snake template has, whoever steers and draws it: an object facing the start heading, and a
/// head that is a circle trigger on a kinematic body. The callers add their own components between the
/// two, since a frame runs components in the order they were added.
/// </summary>
public static class SnakeTemplateShape
{
    public static GameObject NewSnake(GameEngine engine, string name, string tag)
    {
        GameObject snake = engine.CreateTemplate(name);
        snake.Tag = tag;
        snake.Transform.LocalRotation = SnakeState.StartHeading;
        return snake;
    }

    /// <summary>The head's circle trigger and the kinematic body that makes its contacts reported.</summary>
    public static void AddHead(GameObject snake)
    {
        snake.AddComponent<CircleCollider2D>().IsTrigger = true;
        snake.AddComponent<Rigidbody2D>().IsKinematic = true;
    }
}
