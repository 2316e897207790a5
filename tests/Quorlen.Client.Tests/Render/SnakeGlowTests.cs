/*
 * Checks the glow layer that SnakeMeshGenerator draws from a snake's own mesh. The turbo tests set
 * isTurbo on the snake's record, step the world and then read the renderer or material, because
 * the generator picks up record changes during a step. The last test builds its snake through
 * SnakeLook instead of the SnakeRig template. xUnit creates the class anew for each test case, so
 * no case sees another's world or registered content.
 */
using Quorlen.Content;
using Quorlen.Engine.Rendering;
using Quorlen.Engine.Scene;
using Quorlen.Model;
using Quorlen.Render;
using Quorlen.Scenes;

namespace Quorlen.Client.Tests.Render;

/// <summary>The turbo glow: the body's mesh drawn again under it, in turbo only, bent by the same values.</summary>
public sealed class SnakeGlowTests : IDisposable
{
    private readonly TestWorld _world = new();

    public SnakeGlowTests() => GameContent.Register(_world.Engine);

    public void Dispose() => _world.Dispose();

    [Fact]
    public void The_glow_shows_in_turbo_only_from_the_frame_it_changes()
    {
        SnakeMeshGenerator generator = _world.DrawnSnake(glow: true, score: 2500);
        SnakeState snake = generator.Record();
        _world.Step();
        Assert.False(generator.glowRenderer!.Enabled);

        snake.isTurbo = true;
        _world.Step();
        Assert.True(generator.glowRenderer.Enabled);

        snake.isTurbo = false;
        _world.Step();
        Assert.False(generator.glowRenderer.Enabled);
    }

    /// <summary>
    /// The rows pair a skin with a shader variant: skin 0 runs without the model matrix, skin 5
    /// with it. Turbo is on because that is when the glow shows.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(5, true)]
    public void The_glow_bends_the_bodys_own_mesh_with_the_bodys_values(int skin, bool modelMatrix)
    {
        SnakeMeshGenerator generator = _world.DrawnSnake(glow: true, score: 2500, skin: skin, modelMatrix: modelMatrix);
        generator.Record().isTurbo = true;

        _world.Step(3);

        Material body = generator.Body();
        Material glow = generator.Glow();
        Assert.Same(generator.meshFilter!.Mesh, generator.glowFilter!.Mesh);
        // Both materials must hold an equal value under each of these names, or the two layers
        // would bend differently and the glow would leave the body's outline. A name missing from
        // either material fails with that name as the message.
        foreach (string name in (string[])[
            SnakeMeshGenerator.BackboneTexDimProperty, SnakeMeshGenerator.BackboneTexProperty, SnakeMeshGenerator.BackboneLengthProperty,
            SnakeMeshGenerator.SnakeLengthProperty, SnakeMeshGenerator.SnakeRadiusProperty, SnakeMeshGenerator.SnakeGlowOffsetProperty,
            SnakeMeshGenerator.VertexDensityProperty, SnakeMeshGenerator.RingCountProperty])
        {
            Assert.True(body.TryGet(name, out MaterialProperty expected), name);
            Assert.True(glow.TryGet(name, out MaterialProperty actual), name);
            Assert.Equal(expected, actual);
        }
        // The margin is a multiple of the current radius, so it widens as the snake thickens.
        Assert.Equal(SnakeMeshGenerator.GlowMarginRadii * generator.snakeRadius, glow.Properties[SnakeMeshGenerator.GlowMarginProperty].Float, 6);
        Assert.Equal(modelMatrix ? SnakeShaders.GlowWithModelMatrix : SnakeShaders.Glow, glow.Shader!.Name);
        Assert.Equal(BlendMode.Additive, glow.Blend);
        Assert.Equal(SnakeSkins.GlowColor(skin), glow.Color);
        Assert.Equal(BlendMode.Alpha, body.Blend);
    }

    /// <summary>
    /// The value is read without a step, so it has to be set as the snake comes to life. 547 is the
    /// strip's ring count at the rig's default density of 3.
    /// </summary>
    [Fact]
    public void The_ring_count_reaches_the_shader_so_the_tail_cap_always_has_rings()
    {
        SnakeMeshGenerator generator = _world.DrawnSnake();

        Assert.Equal(547, generator.Property(SnakeMeshGenerator.RingCountProperty).Int);
    }

    [Fact]
    public void Switching_turbo_on_and_off_in_a_warm_match_allocates_nothing()
    {
        SnakeMeshGenerator generator = _world.DrawnSnake(glow: true, score: 2500);
        SnakeState snake = generator.Record();
        // One full on-and-off cycle runs first, so that anything created on first use exists
        // before counting starts.
        snake.isTurbo = true;
        _world.Step(3);
        snake.isTurbo = false;
        _world.Step(3);

        long before = GC.GetAllocatedBytesForCurrentThread();
        snake.isTurbo = true;
        _world.Step();
        snake.isTurbo = false;
        _world.Step();
        // The difference is taken before the assertion, which may allocate on its own. The counter
        // covers the current thread alone.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Every_snake_look_has_a_hidden_glow_drawn_before_every_body()
    {
        GameObject snake = _world.Engine.CreateObject("Snake");
        SnakeState record = snake.AddComponent<SnakeState>();
        SnakeLook.Add(snake, record);

        // No step has run yet, so the glow must be hidden from the moment the look is added.
        SnakeMeshGenerator generator = snake.GetComponent<SnakeMeshGenerator>()!;
        Assert.NotNull(generator.glowRenderer);
        Assert.Same(snake.Transform.Find(SnakeMeshGenerator.GlowPieceName)!.GameObject, generator.glowRenderer.GameObject);
        Assert.False(generator.glowRenderer.Enabled);
        Assert.True(generator.glowRenderer.SortingOrder < SnakeLook.BodySortingOrder);
    }
}
