/*
 * Checks the geometry and texture that SnakeMeshGenerator creates once, when a snake is
 * instantiated, and how backbone points map to texels. The strip is a row of vertex pairs whose x
 * is a length parameter, and whose ring count depends on the vertex density alone in these cases.
 * Many tests here read the mesh or texture straight after DrawnSnake, without a step. No game
 * content is registered, so nothing here may depend on skins or shaders.
 */
using System.Numerics;
using Quorlen.Engine.Rendering;
using Quorlen.Model;
using Quorlen.Render;

namespace Quorlen.Client.Tests.Render;

/// <summary>The fixed ring strip and the backbone texture that a snake gets when it comes to life.</summary>
public sealed class SnakeMeshTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Two vertices per ring and two triangles per gap give 1094 vertices and 6 * 546 = 3276
    /// indices for 547 rings. The count rounds up when density times length is not whole, as 821
    /// for density 4.5 against 1094 for 6 shows.
    /// </summary>
    [Theory]
    [InlineData(3f, 547)]
    [InlineData(6f, 1094)]
    [InlineData(1f, 183)]
    [InlineData(4.5f, 821)]
    public void The_strip_has_enough_rings_for_the_longest_snake_at_the_density(float density, int rings)
    {
        SnakeMeshGenerator generator = _world.DrawnSnake(density: density);

        Mesh mesh = generator.meshFilter!.Mesh!;
        Assert.Equal(rings, generator.backboneVertsLength);
        Assert.Equal(2 * rings, mesh.Vertices.Length);
        Assert.Equal(6 * (rings - 1), mesh.Triangles.Length);
    }

    [Theory]
    [InlineData(3f)]
    [InlineData(6f)]
    public void Each_ring_is_a_pair_of_sides_at_one_length_parameter(float density)
    {
        Vector3[] vertices = _world.DrawnSnake(density: density).meshFilter!.Mesh!.Vertices;

        Assert.Equal(0f, vertices[0].X);
        for (int k = 0; k < vertices.Length / 2; k++)
        {
            // Ring k owns vertices 2k and 2k + 1. The second is compared using the first one's x,
            // which proves that both sides share one length parameter; y tells the sides apart.
            Vector3 minus = vertices[2 * k], plus = vertices[(2 * k) + 1];
            Assert.Equal(new Vector3(minus.X, -1f, 1f), minus);
            Assert.Equal(new Vector3(minus.X, 1f, 0f), plus);
        }
    }

    /// <summary>
    /// Gap 10 is the last short one and gap 11 the first full one. The full gap is 1 / density, so
    /// density 3 gives about 0.0833 and then 0.3333. Gaps 545 and 1092 are the last of their
    /// strips.
    /// </summary>
    [Theory]
    [InlineData(3f, 0, 0.25f / 3f)]
    [InlineData(3f, 10, 0.25f / 3f)]
    [InlineData(3f, 11, 1f / 3f)]
    [InlineData(3f, 545, 1f / 3f)]
    [InlineData(6f, 0, 0.25f / 6f)]
    [InlineData(6f, 10, 0.25f / 6f)]
    [InlineData(6f, 11, 1f / 6f)]
    [InlineData(6f, 1092, 1f / 6f)]
    public void The_first_eleven_gaps_are_a_quarter_of_the_others(float density, int gap, float expected)
    {
        Vector3[] vertices = _world.DrawnSnake(density: density).meshFilter!.Mesh!.Vertices;

        float step = vertices[(2 * gap) + 2].X - vertices[2 * gap].X;

        Assert.Equal(expected, step, 4);
    }

    /// <summary>
    /// 547 rings have 546 gaps: 11 short ones and 535 full ones, together 0.9167 + 178.3333 =
    /// 179.25.
    /// </summary>
    [Fact]
    public void With_the_default_density_the_strip_runs_to_about_179()
    {
        Vector3[] vertices = _world.DrawnSnake().meshFilter!.Mesh!.Vertices;

        Assert.Equal((11 * 0.25f / 3f) + (535f / 3f), vertices[^1].X, 2);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(11)]
    [InlineData(300)]
    [InlineData(545)]
    public void Each_gap_is_two_triangles_in_strip_order(int k)
    {
        int[] triangles = _world.DrawnSnake().meshFilter!.Mesh!.Triangles;

        // Gap k joins ring k to ring k + 1. For k = 1, a is 2 and indices 6 to 11 are 2, 4, 3, 3,
        // 4, 5, so the two triangles share the edge from 4 to 3.
        int a = 2 * k;
        Assert.Equal([a, a + 2, a + 1, a + 1, a + 2, a + 3], triangles[(6 * k)..((6 * k) + 6)]);
    }

    [Fact]
    public void The_mesh_is_marked_for_upload_once_and_never_rebuilt()
    {
        SnakeMeshGenerator generator = _world.DrawnSnake();
        Mesh mesh = generator.meshFilter!.Mesh!;
        Vector3[] vertices = mesh.Vertices;

        _world.Step(5);

        Assert.Same(mesh, generator.meshFilter.Mesh);
        Assert.Same(vertices, mesh.Vertices);
        // The version counts uploads, so 1 after five frames means that the vertices were not sent
        // again.
        Assert.Equal(1, mesh.Version);
    }

    [Fact]
    public void The_backbone_texture_is_a_64_square_of_zero_texels_uploaded_once()
    {
        SnakeMeshGenerator generator = _world.DrawnSnake();

        FloatTexture texture = generator.backboneEncTex!;
        Assert.Equal(64, generator.backboneEncTexDim);
        Assert.Equal((64, 64), (texture.Width, texture.Height));
        Assert.Equal(64 * 64 * 4, texture.Data.Length);
        Assert.True(texture.FilterNearest);
        Assert.All(texture.Data, v => Assert.Equal(0f, v));
        Assert.Equal(1, texture.Version);
    }

    /// <summary>
    /// The side need not be the tightest fit: 32 * 32 = 1024 would hold 1000 points, yet 64 is
    /// expected.
    /// </summary>
    [Theory]
    [InlineData(1000, 64)]
    [InlineData(4096, 128)]
    [InlineData(100, 16)]
    [InlineData(1, 4)]
    public void The_texture_side_is_the_power_of_two_above_the_root(int points, int side)
    {
        Assert.Equal(side, SnakeMeshGenerator.TextureDim(points));
        Assert.True(side * side >= points);
    }

    /// <summary>
    /// Index 998 is 15 * 64 + 38, hence column 38 of row 15. The point is read back by column and
    /// row and again by flat index, which also ties the rig's two readers together.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(63, 63, 0)]
    [InlineData(64, 0, 1)]
    [InlineData(998, 38, 15)]
    [InlineData(999, 39, 15)]
    public void Point_i_goes_to_column_i_mod_64_of_row_i_div_64(int index, int column, int row)
    {
        SnakeMeshGenerator generator = _world.DrawnSnake();

        generator.EncodeBackboneTexPoint(index, new Vector2(-3.5f, 12.25f));

        Assert.Equal(new Vector2(-3.5f, 12.25f), generator.Texel(column, row));
        Assert.Equal(new Vector4(-3.5f, 12.25f, 0f, 0f), generator.TexelRgba(index));
    }

    /// <summary>
    /// 999 points occupy indices 0 to 998, head first. Texel 999, at column 39 of row 15, is
    /// poisoned beforehand and must stay NaN, which catches a loop that runs one too far.
    /// </summary>
    [Fact]
    public void A_longest_backbone_fills_texels_up_to_998_and_leaves_the_rest()
    {
        SnakeMeshGenerator generator = _world.DrawnSnake(score: 40000);
        SnakeState snake = generator.Record();
        snake.LayBackbone(SnakeRig.Line(999, spacing: 0.1f, head: new Vector2(50f, 1f)));
        Assert.Equal(999, snake.GetBackboneLength());
        generator.PoisonTexels(999);

        _world.Step();

        Assert.Equal(snake.GetBackbonePoint(998), generator.Texel(38, 15));
        Assert.Equal(new Vector2(50f, 1f), generator.Texel(0, 0));
        Assert.True(float.IsNaN(generator.Texel(39, 15).X));
        Assert.Equal(999, generator.Property(SnakeMeshGenerator.BackboneLengthProperty).Int);
    }
}
