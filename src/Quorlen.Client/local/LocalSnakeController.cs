using System.Numerics;
using Quorlen.Engine.Platform;
using Quorlen.Engine.Scene;
using Quorlen.Model;

namespace Quorlen.Local;

/// <summary>Steers a snake toward the mouse as seen from the screen centre; never uses turbo.</summary>
public class LocalSnakeController : Component
{
    public SnakeState? snake;

    protected override void Update()
    {
        if (snake is null)
        {
            return;
        }
        IInputDevices input = Engine.Input;
        Vector2 m = input.PointerPosition - new Vector2(input.ScreenWidth / 2f, input.ScreenHeight / 2f);
        Vector3 position = snake.Transform.Position;
        Vector2 toward = m == Vector2.Zero ? Vector2.Zero : Vector2.Normalize(m);
        snake.Move(new Vector2(position.X, position.Y) + toward, Time.DeltaTime);
    }
}
