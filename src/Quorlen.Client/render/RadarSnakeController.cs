using System.Numerics;
using Quorlen.Engine.Scene;
using Quorlen.Engine.UI;
using Quorlen.Local;
using Quorlen.Model;

namespace Quorlen.Render;

/// <summary>Places the radar dot where the player's snake is on the world disc, the disc filling the radar panel's width.</summary>
public sealed class RadarSnakeController : Component
{
    public SnakeState? playerSnake;
    public GameWorld? gameWorld;

    private RectTransform? _rect;

    protected override void Start()
    {
        gameWorld = Engine.FindWithTag(Tags.World)?.GetComponent<GameWorld>();
        _rect = GetComponent<RectTransform>();
    }

    protected override void LateUpdate()
    {
        if (CameraController.FindPlayerSnake(Engine) is not { } snake)
        {
            return;
        }
        playerSnake = snake;
        // A world without a radius yet has no disc to map onto.
        if (gameWorld is null || gameWorld.worldRadius <= 0f || _rect is null
            || Transform.Parent?.GameObject.GetComponent<RectTransform>() is not { } panel)
        {
            return;
        }
        Vector3 position = snake.Transform.Position / gameWorld.worldRadius * (panel.Rect.Size.X * 0.5f);
        _rect.AnchoredPosition = new Vector2(position.X, position.Y);
    }
}
