using System.Numerics;
using Quorlen.Engine.Rendering;
using Quorlen.Engine.Scene;
using Quorlen.Model;

namespace Quorlen.Render;

/// <summary>Hovers the head-mounted camera rig above the player's snake and ends the world at its fog distance.</summary>
public sealed class VRCameraController : Component
{
    public const float SCALE_FACTOR = 20.0f;

    public SnakeState? snakeToTrack;
    public float LerpAmount = 0.1f;
    public Vector3 targetPosition;

    protected override void LateUpdate()
    {
        SnakeState? previous = snakeToTrack;
        snakeToTrack = CameraController.FindPlayerSnake(Engine);
        if (snakeToTrack is null)
        {
            return;
        }
        Vector3 snake = snakeToTrack.Transform.Position;
        targetPosition = snake + (new Vector3(0f, 0f, -1f) * SCALE_FACTOR * snakeToTrack.GetSnakeThickness());
        // A new snake is looked at at once, as by the flat camera.
        Transform.Position = snakeToTrack != previous ? targetPosition : CameraController.Lerp(Transform.Position, targetPosition, LerpAmount);

        // Measured from where the rig is heading, not where it is, so the far plane never lags the growth.
        Vector3 fogEdge = snake + (new Vector3(0f, 1f, 0f) * snakeToTrack.SnakeFogDistance());
        if (Camera.Main(Engine) is { } main)
        {
            main.FarClipPlane = Vector3.Distance(targetPosition, fogEdge) * 1.1f;
        }
    }
}
