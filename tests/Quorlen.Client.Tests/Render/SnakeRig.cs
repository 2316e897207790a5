/*
 * Builds snakes for the render tests and reads back what the generator made of them. Template
 * assembles an object with the record, mesh components and optional pieces, and DrawnSnake
 * instantiates it, so that tests work on a live copy. Tests then change the copy through Record()
 * or LayBackbone, step the world, and read results through Body, Property, Texel and the other
 * helpers. The readers use the generator's live material and texture, so what they return is the
 * state after the latest step.
 */
using System.Numerics;
using Quorlen.Engine.Rendering;
using Quorlen.Engine.Scene;
using Quorlen.Model;
using Quorlen.Render;

namespace Quorlen.Client.Tests.Render;

/// <summary>Snake objects drawn by a <see cref="SnakeMeshGenerator"/>, made from templates as the game makes them.</summary>
internal static class SnakeRig
{
    /// <summary>Where the test pieces start, so that a move shows.</summary>
    public static readonly Vector3 PieceStart = new(5f, 6f, 7f);

    /// <summary>
    /// Returns the copy's generator, not the template's. Use Template directly when a test needs
    /// several copies or has to inspect the template.
    /// </summary>
    public static SnakeMeshGenerator DrawnSnake(
        this TestWorld world,
        bool withSnake = true,
        bool head = true,
        bool charm = true,
        float density = 3f,
        bool modelMatrix = false,
        int skin = 0,
        int score = 0,
        bool glow = false)
    {
        SnakeMeshGenerator generator = Template(world, withSnake, head, charm, density, modelMatrix, skin, score, glow);
        return world.Engine.Instantiate(generator);
    }

    /// <summary>
    /// The pieces are wired by hand here and nothing is drawn until a copy is instantiated. Options
    /// must be set on the template, since the generator reads density and the model matrix switch
    /// as the copy comes to life.
    /// </summary>
    public static SnakeMeshGenerator Template(
        TestWorld world,
        bool withSnake = true,
        bool head = true,
        bool charm = true,
        float density = 3f,
        bool modelMatrix = false,
        int skin = 0,
        int score = 0,
        bool glow = false)
    {
        GameObject template = world.Engine.CreateTemplate("DrawnSnake");
        SnakeState record = template.AddComponent<SnakeState>();
        record.snakeSkinID = skin;
        record.score = score;
        MeshFilter filter = template.AddComponent<MeshFilter>();
        MeshRenderer renderer = template.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material("SnakeBody");
        SnakeMeshGenerator generator = template.AddComponent<SnakeMeshGenerator>();
        // The record component is added either way and only the link is left out, so Record()
        // still works on a snake made with withSnake false.
        generator.snake = withSnake ? record : null;
        generator.meshFilter = filter;
        generator.meshRenderer = renderer;
        generator.snakeVertexDensity = density;
        generator.modelMatrixEnabled = modelMatrix;
        if (glow)
        {
            // The glow gets no mesh or material here; the generator has to supply both.
            GameObject piece = template.CreateChild(SnakeMeshGenerator.GlowPieceName);
            generator.glowFilter = piece.AddComponent<MeshFilter>();
            generator.glowRenderer = piece.AddComponent<MeshRenderer>();
        }
        if (head)
        {
            AddPiece(template, SnakeMeshGenerator.HeadPieceName);
        }
        if (charm)
        {
            AddPiece(template, SnakeMeshGenerator.CharmPieceName);
        }
        return generator;
    }

    /// <summary>Replaces the record's backbone with exactly these points, head first.</summary>
    public static void LayBackbone(this SnakeState snake, params Vector2[] points)
    {
        snake.InitBackbone();
        // Each added point becomes the new head, so the list is walked backwards and points[0]
        // goes in last.
        for (int i = points.Length - 1; i >= 0; i--)
        {
            snake.AddBackboneHeadPoint(points[i]);
        }
        snake.CenterPositionOnHead();
    }

    /// <summary>A straight line of <paramref name="count"/> points, <paramref name="spacing"/> apart, heading to +x.</summary>
    public static Vector2[] Line(int count, float spacing = 0.1f, Vector2 head = default)
    {
        var points = new Vector2[count];
        for (int i = 0; i < count; i++)
        {
            points[i] = head - new Vector2(i * spacing, 0f);
        }
        return points;
    }

    public static SnakeState Record(this SnakeMeshGenerator generator) => generator.GetComponent<SnakeState>()!;

    public static Material Body(this SnakeMeshGenerator generator) => generator.meshRenderer!.Material!;

    public static Material Glow(this SnakeMeshGenerator generator) => generator.glowRenderer!.Material!;

    /// <summary>
    /// Fails with the property's name when it is not set, so a missing value cannot pass as a
    /// default such as 0.
    /// </summary>
    public static MaterialProperty Property(this SnakeMeshGenerator generator, string name)
    {
        Assert.True(generator.Body().TryGet(name, out MaterialProperty property), $"{name} is not set");
        return property;
    }

    public static Vector2 Texel(this SnakeMeshGenerator generator, int column, int row)
    {
        FloatTexture texture = generator.backboneEncTex!;
        // Texels lie row by row with four floats each. Column 38 of row 15 at width 64 starts at
        // (15 * 64 + 38) * 4 = 3992; x and y come first.
        int at = ((row * texture.Width) + column) * 4;
        return new Vector2(texture.Data[at], texture.Data[at + 1]);
    }

    /// <summary>
    /// Takes a flat point index instead of a column and row, and returns the two unused channels as
    /// well.
    /// </summary>
    public static Vector4 TexelRgba(this SnakeMeshGenerator generator, int index)
    {
        float[] data = generator.backboneEncTex!.Data;
        int at = index * 4;
        return new Vector4(data[at], data[at + 1], data[at + 2], data[at + 3]);
    }

    /// <summary>Marks texels from <paramref name="from"/> on, so that any later write to them shows.</summary>
    public static void PoisonTexels(this SnakeMeshGenerator generator, int from)
    {
        float[] data = generator.backboneEncTex!.Data;
        // Counts in texels, so 999 starts at float 3996, and 0 marks the whole texture. It fills
        // the array in place without marking the texture for upload. Test with float.IsNaN, since
        // NaN equals nothing under ==.
        Array.Fill(data, float.NaN, from * 4, data.Length - (from * 4));
    }

    /// <summary>
    /// Null when the snake was built without that piece.
    /// </summary>
    public static GameObject? Piece(this SnakeMeshGenerator generator, string name) =>
        generator.Transform.Find(name)?.GameObject;

    private static void AddPiece(GameObject template, string name)
    {
        GameObject piece = template.CreateChild(name);
        // Starts away from where the generator puts the head, so an untouched piece can be told
        // from a moved one.
        piece.Transform.LocalPosition = PieceStart;
        piece.AddComponent<MeshFilter>();
        piece.AddComponent<MeshRenderer>();
    }
}
