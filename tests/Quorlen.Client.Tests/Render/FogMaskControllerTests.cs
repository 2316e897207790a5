/*
 * Checks the fog distance of a snake and the mask that darkens the view around the player. Each
 * frame the mask moves to the player's snake and scales itself to a fifth of that distance;
 * without a player it keeps its last position and scale. Tests add a snake, step the world and
 * read the mask's transform.
 */
using System.Numerics;
using Quorlen.Engine.Scene;
using Quorlen.Model;
using Quorlen.Render;

namespace Quorlen.Client.Tests.Render;

public sealed class FogMaskControllerTests : IDisposable
{
    private readonly TestWorld _world = new();
    private readonly FogMaskController _mask;

    public FogMaskControllerTests()
    {
        GameObject obj = _world.Engine.CreateObject("fog mask");
        // Away from the origin, so a mask that was never moved can be told from one placed at a
        // snake.
        obj.Transform.Position = new Vector3(9f, 9f, 9f);
        _mask = obj.AddComponent<FogMaskController>();
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Divided by 15, the distances give thicknesses 0.2, 0.4, 1.0 and 2.2. Scores 40000 and 250000
    /// share 33, so growth has stopped by 40000.
    /// </summary>
    [Theory]
    [InlineData(0, 3.0f)]
    [InlineData(400, 6.0f)]
    [InlineData(6400, 15.0f)]
    [InlineData(40000, 33.0f)]
    [InlineData(250000, 33.0f)]
    public void The_fog_distance_is_fifteen_thicknesses_up_to_the_growth_cap(int score, float fog) =>
        Assert.Equal(fog, _world.Snake(score).SnakeFogDistance(), 1e-4f);

    [Theory]
    [InlineData(0.2f, 0.6f)]
    [InlineData(0.4f, 1.2f)]
    [InlineData(2.2f, 6.6f)]
    public void The_mask_sits_half_a_unit_in_front_of_the_snake_scaled_a_fifth_of_the_fog_distance(float thickness, float scale)
    {
        SnakeState snake = _world.Player(thickness, new Vector3(3f, -2f, 0f));

        _world.Step();

        Assert.Same(snake, _mask.playerSnake);
        Assert.Equal(new Vector3(scale), _mask.Transform.LocalScale, new Vector3Comparer(1e-4f));
        Assert.Equal(new Vector3(3f, -2f, -0.5f), _mask.Transform.Position, new Vector3Comparer(1e-5f));
    }

    [Fact]
    public void After_the_player_dies_the_mask_stays()
    {
        SnakeState snake = _world.Player(0.4f, new Vector3(1f, 1f, 0f));
        _world.Step();
        _world.Engine.Destroy(snake.GameObject);
        _world.Step();
        // Retagged before the next step, so it does not count as the player. Following it would
        // move the mask to (5, 5) and scale it to 15 / 5 = 3.
        _world.Player(1.0f, new Vector3(5f, 5f, 0f)).GameObject.Tag = Tags.Snake;

        _world.Step(5);

        Assert.Equal(new Vector3(1f, 1f, -0.5f), _mask.Transform.Position, new Vector3Comparer(1e-5f));
        Assert.Equal(new Vector3(1.2f), _mask.Transform.LocalScale, new Vector3Comparer(1e-4f));
    }

    [Fact]
    public void Without_a_player_the_mask_is_left_where_the_scene_put_it()
    {
        _world.Step(3);

        Assert.Null(_mask.playerSnake);
        Assert.Equal(new Vector3(9f, 9f, 9f), _mask.Transform.Position);
        Assert.Equal(Vector3.One, _mask.Transform.LocalScale);
    }
}
