using System.Numerics;
using Quorlen.Content;
using Quorlen.Engine.Rendering;
using Quorlen.Engine.Scene;
using Quorlen.Model;
using Quorlen.Render;

namespace Quorlen.Scenes;

/// <summary>
/// What makes a snake record visible: the body drawn by the snake shader from the record's backbone,
/// the eyes ("hade") and the charm ("car") as child pieces drawn above it, and the turbo glow ("glow"),
/// a child drawn before every body.
/// </summary>
public static class SnakeLook
{
    /// <summary>Snakes draw above the food and the world disc; their pieces draw above every body.</summary>
    public const int BodySortingOrder = 10;

    /// <summary>Glows light up the food under them but never another snake's body.</summary>
    public const int GlowSortingOrder = BodySortingOrder - 1;

    /// <summary>Body mesh, renderer and generator, then the pieces; the generator's references are set before any copy wakes.</summary>
    public static void Add(GameObject snake, SnakeState record)
    {
        ArgumentNullException.ThrowIfNull(snake);
        MeshFilter filter = snake.AddComponent<MeshFilter>();
        MeshRenderer renderer = snake.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material("SnakeBody");
        renderer.SortingOrder = BodySortingOrder;
        SnakeMeshGenerator generator = snake.AddComponent<SnakeMeshGenerator>();
        generator.snake = record;
        generator.meshFilter = filter;
        generator.meshRenderer = renderer;
        GameObject glow = snake.CreateChild(SnakeMeshGenerator.GlowPieceName);
        generator.glowFilter = glow.AddComponent<MeshFilter>();
        generator.glowRenderer = glow.AddComponent<MeshRenderer>();
        generator.glowRenderer.SortingOrder = GlowSortingOrder;
        generator.glowRenderer.Enabled = false;
        snake.AddComponent<SnakePieceSizer>().snake = record;

        AddPiece(snake, SnakeMeshGenerator.CharmPieceName, SnakePieces.CharmMesh(), BodySortingOrder + 1);
        AddPiece(snake, SnakeMeshGenerator.HeadPieceName, SnakePieces.HeadMesh(), BodySortingOrder + 2);
    }

    private static void AddPiece(GameObject snake, string name, Mesh mesh, int sortingOrder)
    {
        GameObject piece = snake.CreateChild(name);
        piece.Transform.LocalPosition = new Vector3(0f, SnakePieceSizer.PieceHeight, -0.15f);
        piece.AddComponent<MeshFilter>().Mesh = mesh;
        piece.AddComponent<MeshRenderer>().SortingOrder = sortingOrder;
    }
}
