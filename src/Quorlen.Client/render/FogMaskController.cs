using System.Numerics;
using Quorlen.Engine.Scene;
using Quorlen.Model;

namespace Quorlen.Render;

/// <summary>Keeps the fog mask centred on the player's snake, just in front of it, sized by its fog distance.</summary>
/// <remarks>The mask's picture hangs on a child whose scale fits the clear area to the view (see the scene's camera rig).</remarks>
public sealed class FogMaskController : Component
{
    public SnakeState? playerSnake;

    protected override void LateUpdate()
    {
        if (CameraController.FindPlayerSnake(Engine) is not { } snake)
        {
            return;
        }
        playerSnake = snake;
        Transform.LocalScale = Vector3.One * (0.2f * snake.SnakeFogDistance());
        Transform.Position = snake.Transform.Position + new Vector3(0f, 0f, -0.5f);
    }
}
