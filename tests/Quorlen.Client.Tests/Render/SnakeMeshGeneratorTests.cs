/*
 * Checks what SnakeMeshGenerator passes on from a snake's record: values to the body material,
 * backbone points to a float texture, bounds to the mesh, and materials and a position to the head
 * and charm pieces. A typical test builds a snake with SnakeRig.DrawnSnake, changes the record
 * through Record(), steps the world and reads the results back through the rig's helpers. The step
 * matters, since the generator copies the record's state once a frame. Content is registered
 * before each test, because skins, shaders and piece materials are loaded from the engine's
 * resources by name.
 */
using System.Numerics;
using Quorlen.Content;
using Quorlen.Engine.Rendering;
using Quorlen.Engine.Scene;
using Quorlen.Model;
using Quorlen.Render;

namespace Quorlen.Client.Tests.Render;

/// <summary>What a drawn snake hands its material, its texture and its pieces each frame.</summary>
public sealed class SnakeMeshGeneratorTests : IDisposable
{
    private readonly TestWorld _world = new();

    public SnakeMeshGeneratorTests() => GameContent.Register(_world.Engine);

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The rows vary score, turbo and skin together. Expected values are computed from the record
    /// and the clock after the steps, so the test checks that the material matches the record of
    /// the same frame, not a particular length or thickness.
    /// </summary>
    [Theory]
    [InlineData(0, false, 0)]
    [InlineData(2500, true, 3)]
    [InlineData(40000, false, 7)]
    [InlineData(90000, true, 1)]
    public void Every_frame_the_material_gets_the_seven_values_and_the_skin(int score, bool turbo, int skin)
    {
        SnakeMeshGenerator generator = _world.DrawnSnake(skin: skin, score: score);
        SnakeState snake = generator.Record();
        snake.isTurbo = turbo;

        _world.Step(3);

        Material body = generator.Body();
        Assert.Equal(64, generator.Property(SnakeMeshGenerator.BackboneTexDimProperty).Int);
        Assert.Same(generator.backboneEncTex, generator.Property(SnakeMeshGenerator.BackboneTexProperty).Texture);
        Assert.Equal(snake.GetBackboneLength(), generator.Property(SnakeMeshGenerator.BackboneLengthProperty).Int);
        Assert.Equal(snake.GetSnakeLength(), generator.Property(SnakeMeshGenerator.SnakeLengthProperty).Float);
        // The record gives a full thickness and the shader takes a radius, hence the half.
        Assert.Equal(snake.GetSnakeThickness() / 2f, generator.Property(SnakeMeshGenerator.SnakeRadiusProperty).Float, 6);
        Assert.Equal(turbo ? 1 : 0, generator.Property(SnakeMeshGenerator.SnakeGlowEnabledProperty).Int);
        // The offset is the engine's time times ten, not a sum kept by the generator, so it must
        // match the clock at the last step.
        Assert.Equal(_world.Engine.Time.TimeSinceStart * 10f, generator.Property(SnakeMeshGenerator.SnakeGlowOffsetProperty).Float, 4);
        Texture expectedSkin = _world.Engine.Resources.Load<Texture>("SnakeSkin" + skin)!;
        Assert.Same(expectedSkin, body.MainTexture);
        Assert.Same(expectedSkin, generator.snakeSkin);
        Assert.Equal(snake.GetSnakeLength(), generator.snakeLength);
    }

    /// <summary>
    /// Two readings 30 steps apart must differ by 30 * Dt * 10. Comparing the difference keeps the
    /// test free of the time at which the first reading is taken.
    /// </summary>
    [Fact]
    public void The_glow_moves_on_ten_units_a_second()
    {
        SnakeMeshGenerator generator = _world.DrawnSnake();
        _world.Step();
        float first = generator.Property(SnakeMeshGenerator.SnakeGlowOffsetProperty).Float;

        _world.Step(30);

        float later = generator.Property(SnakeMeshGenerator.SnakeGlowOffsetProperty).Float;
        Assert.Equal(30 * _world.Dt * 10f, later - first, 3);
    }

    [Fact]
    public void Turbo_switches_the_glow_in_the_frame_it_changes()
    {
        // This snake has no glow piece, so the test covers the flag on the body's material, which
        // is set whether or not a glow layer exists.
        SnakeMeshGenerator generator = _world.DrawnSnake();
        SnakeState snake = generator.Record();
        _world.Step();
        Assert.Equal(0, generator.Property(SnakeMeshGenerator.SnakeGlowEnabledProperty).Int);

        snake.isTurbo = true;
        _world.Step();
        Assert.Equal(1, generator.Property(SnakeMeshGenerator.SnakeGlowEnabledProperty).Int);

        snake.isTurbo = false;
        _world.Step();
        Assert.Equal(0, generator.Property(SnakeMeshGenerator.SnakeGlowEnabledProperty).Int);
    }

    /// <summary>
    /// The body's texture is looked up from the record's skin each frame, while the pieces'
    /// materials are chosen once. After a change from 2 to 5 the body shows SnakeSkin5, but the
    /// pieces keep hadematerial2 and charm2.
    /// </summary>
    [Fact]
    public void A_new_skin_shows_on_the_next_frame_but_the_pieces_keep_theirs()
    {
        SnakeMeshGenerator generator = _world.DrawnSnake(skin: 2);
        _world.Step();
        ResourceLibrary resources = _world.Engine.Resources;

        generator.Record().snakeSkinID = 5;
        _world.Step();

        Assert.Same(resources.Load<Texture>("SnakeSkin5"), generator.Body().MainTexture);
        Assert.Same(resources.Load<Material>("hadematerial2"), generator.Piece("hade")!.GetComponent<MeshRenderer>()!.Material);
        Assert.Same(resources.Load<Material>("charm2"), generator.Piece("car")!.GetComponent<MeshRenderer>()!.Material);
        Assert.Same(resources.Load<Material>("hadematerial2"), generator.mhad);
    }

    /// <summary>
    /// A shorter backbone must not clear or rewrite the texels behind it. Ten points are drawn
    /// first, then four, and the texture is read in three ranges: new points, leftovers of the
    /// first line, and texels past the largest backbone.
    /// </summary>
    [Fact]
    public void Only_the_current_points_are_written_and_one_upload_goes_per_frame()
    {
        SnakeMeshGenerator generator = _world.DrawnSnake(score: 40000);
        SnakeState snake = generator.Record();
        snake.LayBackbone(SnakeRig.Line(10, spacing: 1f, head: new Vector2(9f, 2f)));
        _world.Step();
        // Taken after the first draw, so the next step alone accounts for the increase checked
        // below. Poisoning writes straight into the data array and does not raise the version.
        int version = generator.backboneEncTex!.Version;

        snake.LayBackbone(SnakeRig.Line(4, spacing: 0.5f, head: new Vector2(-1f, -1f)));
        generator.PoisonTexels(SnakeState.MAX_BACKBONE_POINTS);
        _world.Step();

        Assert.Equal(version + 1, generator.backboneEncTex.Version);
        for (int i = 0; i < 4; i++)
        {
            // Points run from the head towards -x at the given spacing, so texel 3 holds -1 - 0.5
            // * 3 = -2.5. The last two channels stay zero.
            Assert.Equal(new Vector4(-1f - (0.5f * i), -1f, 0f, 0f), generator.TexelRgba(i));
        }
        // Texels 4 to 9 still hold the first line, such as x = 9 - 4 = 5 in texel 4. The shader is
        // given the backbone length, which marks where the current points end.
        for (int i = 4; i < 10; i++)
        {
            Assert.Equal(new Vector4(9f - i, 2f, 0f, 0f), generator.TexelRgba(i));
        }
        // These were filled with NaN before the step, so a number here would mean a write beyond
        // the largest backbone.
        for (int i = SnakeState.MAX_BACKBONE_POINTS; i < 64 * 64; i++)
        {
            Assert.True(float.IsNaN(generator.TexelRgba(i).X), $"texel {i} was written");
        }
    }

    /// <summary>
    /// InitBackbone leaves no points. With the whole texture poisoned, one write would replace a
    /// NaN, and the box must shrink to a point at the origin instead of keeping its former size.
    /// </summary>
    [Fact]
    public void An_empty_backbone_writes_nothing_and_bounds_only_the_origin()
    {
        SnakeMeshGenerator generator = _world.DrawnSnake();
        generator.Record().InitBackbone();
        generator.PoisonTexels(0);

        _world.Step();

        Assert.All(generator.backboneEncTex!.Data, v => Assert.True(float.IsNaN(v)));
        Assert.Equal(0, generator.Property(SnakeMeshGenerator.BackboneLengthProperty).Int);
        Bounds bounds = generator.meshFilter!.Mesh!.Bounds;
        Assert.Equal(Vector3.Zero, bounds.Center);
        Assert.Equal(Vector3.Zero, bounds.Extents);
    }

    /// <summary>
    /// The box is in the snake's local space, so it depends on the heading as well as the points.
    /// Three headings show that a turn is taken into account, with LocalBounds computed after the
    /// step as the reference.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(40f)]
    [InlineData(135f)]
    public void The_mesh_box_is_the_records_local_bounds_every_frame(float headingDegrees)
    {
        SnakeMeshGenerator generator = _world.DrawnSnake(score: 900);
        SnakeState snake = generator.Record();
        snake.LayBackbone(new Vector2(3f, 4f), new Vector2(2f, 4f), new Vector2(1f, 3f), new Vector2(1f, 1f));
        float angle = headingDegrees * MathF.PI / 180f;
        snake.Transform.Rotation = Rotation.LookRotation(new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0f), new Vector3(0f, 0f, -1f));

        _world.Step();

        Bounds expected = snake.LocalBounds();
        Bounds actual = generator.meshFilter!.Mesh!.Bounds;
        Assert.Equal(expected.Center, actual.Center);
        Assert.Equal(expected.Extents, actual.Extents);
        // Guards against two empty boxes comparing equal.
        Assert.True(actual.Extents.X > 1f);
    }

    /// <summary>
    /// The head piece is optional. Its absence must not stop the body's values or bounds, nor raise
    /// a log line; the charm is still found but gets no material.
    /// </summary>
    [Fact]
    public void Without_a_head_piece_the_snake_is_drawn_and_logs_nothing()
    {
        SnakeMeshGenerator generator = _world.DrawnSnake(head: false);
        SnakeState snake = generator.Record();

        _world.Step();
        snake.LayBackbone(new Vector2(2f, 0f), new Vector2(0f, 0f), new Vector2(-1f, 0f));
        _world.Step(2);

        Assert.Empty(_world.Log.Lines);
        Assert.Null(generator.had);
        Assert.NotNull(generator.car);
        Assert.Equal(snake.LocalBounds().Extents, generator.meshFilter!.Mesh!.Bounds.Extents);
        Assert.Equal(3, generator.Property(SnakeMeshGenerator.BackboneLengthProperty).Int);
        Assert.Null(generator.Piece("car")!.GetComponent<MeshRenderer>()!.SharedMaterial);
    }

    /// <summary>
    /// The head gets its material without the charm, but its position is set only when the charm is
    /// there too. It therefore stays at PieceStart, a place the generator would not choose.
    /// </summary>
    [Fact]
    public void Without_a_charm_the_head_piece_is_dressed_but_not_moved()
    {
        SnakeMeshGenerator generator = _world.DrawnSnake(charm: false, skin: 4);

        _world.Step(2);

        GameObject head = generator.Piece("hade")!;
        Assert.Same(_world.Engine.Resources.Load<Material>("hadematerial4"), head.GetComponent<MeshRenderer>()!.Material);
        Assert.Equal(SnakeRig.PieceStart, head.Transform.LocalPosition);
        Assert.Empty(_world.Log.Lines);
    }

    /// <summary>
    /// The local z is -0.1 times the speed factor, so 1.5 gives -0.15, while x and y are fixed at 0
    /// and 0.1. The comparison has no tolerance.
    /// </summary>
    [Theory]
    [InlineData(1.0f, -0.1f)]
    [InlineData(1.5f, -0.15f)]
    [InlineData(4.0f, -0.4f)]
    public void The_head_piece_sits_back_by_a_tenth_of_the_speed_factor(float speedFactor, float z)
    {
        SnakeMeshGenerator generator = _world.DrawnSnake(skin: 6);
        generator.Record().speedFactor = speedFactor;

        _world.Step();

        GameObject head = generator.Piece("hade")!;
        Assert.Equal(new Vector3(0f, 0.1f, z), head.Transform.LocalPosition);
        Assert.Same(_world.Engine.Resources.Load<Material>("charm6"), generator.Piece("car")!.GetComponent<MeshRenderer>()!.Material);
        Assert.Same(generator.Piece("car"), generator.car);
    }

    /// <summary>
    /// No content exists for skin 42, so the lookups yield null. The generator must carry that null
    /// through to the texture and material without logging.
    /// </summary>
    [Fact]
    public void A_missing_skin_leaves_no_main_texture_and_no_message()
    {
        SnakeMeshGenerator generator = _world.DrawnSnake(skin: 42);

        _world.Step(2);

        Assert.Null(generator.Body().MainTexture);
        Assert.Null(generator.mhad);
        Assert.Empty(_world.Log.Lines);
    }

    /// <summary>
    /// The object still has a SnakeState, but the generator's snake field is null. The head is
    /// found before the record is needed and the charm after, so had is set while car and mcar stay
    /// null. One step must give exactly one such error line.
    /// </summary>
    [Fact]
    public void A_missing_record_logs_my_errore_with_the_reason_and_skips_the_later_pieces()
    {
        SnakeMeshGenerator generator = _world.DrawnSnake(withSnake: false);

        _world.Step();

        string piecesLine = Assert.Single(_world.Log.Errors, e => e.StartsWith("my errore", StringComparison.Ordinal));
        Assert.Equal("my errore" + $"SnakeMeshGenerator on 'DrawnSnake' has no snake.", piecesLine);
        Assert.Same(generator.Piece("hade"), generator.had);
        Assert.Null(generator.car);
        Assert.Null(generator.mcar);
    }

    /// <summary>
    /// The shader and density are read without a step, so both must be set when the snake comes to
    /// life.
    /// </summary>
    [Theory]
    [InlineData(false, "Unlit/SnakeGenShader")]
    [InlineData(true, "Unlit/SnakeGenShaderM")]
    public void The_shader_follows_the_model_matrix_switch(bool modelMatrix, string shader)
    {
        SnakeMeshGenerator generator = _world.DrawnSnake(modelMatrix: modelMatrix);

        Assert.Same(_world.Engine.Resources.Load<Shader>(shader), generator.Body().Shader);
        Assert.Equal(shader, generator.Body().Shader!.Name);
        Assert.Equal(3f, generator.Property(SnakeMeshGenerator.VertexDensityProperty).Float);
    }

    /// <summary>
    /// Both copies come from one template, which is where sharing could creep in. Their backbones
    /// are laid far apart, so a shared texture would show one snake's head in the other's first
    /// texel.
    /// </summary>
    [Fact]
    public void Snakes_from_one_template_share_no_material_texture_or_mesh()
    {
        SnakeMeshGenerator template = SnakeRig.Template(_world);
        SnakeMeshGenerator a = _world.Engine.Instantiate(template);
        SnakeMeshGenerator b = _world.Engine.Instantiate(template);
        a.Record().LayBackbone(new Vector2(1f, 1f), new Vector2(0f, 1f), new Vector2(-1f, 1f));
        b.Record().LayBackbone(new Vector2(-5f, -5f), new Vector2(-5f, -6f), new Vector2(-5f, -7f));

        _world.Step();

        Assert.NotSame(a.Body(), b.Body());
        Assert.NotSame(a.backboneEncTex, b.backboneEncTex);
        Assert.NotSame(a.meshFilter!.Mesh, b.meshFilter!.Mesh);
        Assert.Equal(new Vector2(1f, 1f), a.Texel(0, 0));
        Assert.Equal(new Vector2(-5f, -5f), b.Texel(0, 0));
        // The template's material must stay bare: properties or a shader on it would mean that a
        // copy had written to the template instead of its own material.
        Assert.Empty(template.meshRenderer!.SharedMaterial!.Properties);
        Assert.Null(template.meshRenderer.SharedMaterial.Shader);
    }

    /// <summary>
    /// The change must reach the renderer at once, with no step between setting Enabled and reading
    /// it.
    /// </summary>
    [Fact]
    public void The_renderer_follows_the_generators_enabled_state()
    {
        SnakeMeshGenerator generator = _world.DrawnSnake();
        MeshRenderer renderer = generator.meshRenderer!;

        generator.Enabled = false;
        Assert.False(renderer.Enabled);

        generator.Enabled = true;
        Assert.True(renderer.Enabled);
    }
}
