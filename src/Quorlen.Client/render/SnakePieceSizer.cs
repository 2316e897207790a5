using System.Numerics;
using Quorlen.Engine.Scene;
using Quorlen.Model;

namespace Quorlen.Render;

/// <summary>
/// Grows the head piece and the charm with the snake's thickness, and keeps the charm just behind the
/// head piece wherever the mesh generator has put it this frame.
/// </summary>
/// <remarks>Comes after the snake's <see cref="SnakeMeshGenerator"/> on the object, so it sees this frame's head position.</remarks>
public sealed class SnakePieceSizer : Component
{
    /// <summary>Behind the head piece, in body thicknesses.</summary>
    public const float CharmSetBack = 0.42f;

    /// <summary>The head piece's height above the body, which the charm shares.</summary>
    public const float PieceHeight = 0.1f;

    public SnakeState? snake;

    private Transform? _head;
    private Transform? _charm;

    protected override void Start()
    {
        _head = Transform.Find(SnakeMeshGenerator.HeadPieceName);
        _charm = Transform.Find(SnakeMeshGenerator.CharmPieceName);
    }

    protected override void LateUpdate()
    {
        if (snake is null)
        {
            return;
        }
        float thickness = snake.GetSnakeThickness();
        var scale = new Vector3(thickness);
        float headZ = -snake.speedFactor / 10f;
        if (_head is not null && !_head.GameObject.IsDestroyed)
        {
            _head.LocalScale = scale;
            headZ = _head.LocalPosition.Z;
        }
        if (_charm is not null && !_charm.GameObject.IsDestroyed)
        {
            _charm.LocalScale = scale;
            _charm.LocalPosition = new Vector3(0f, PieceHeight, headZ - (CharmSetBack * thickness));
        }
    }
}
