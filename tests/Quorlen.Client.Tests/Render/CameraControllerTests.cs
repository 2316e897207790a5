/*
 * Checks how the camera follows the player's snake and how its view size follows the snake's fog
 * distance, which is 15 times its thickness. The constructor builds a main camera at z = -10 with
 * a half-height of 3 on a portrait screen; tests then add a snake, step frames and read the
 * camera. A snake's first frame sets position and view at once, and later frames close a tenth of
 * the remaining gap.
 */
using System.Numerics;
using Quorlen.Engine.Rendering;
using Quorlen.Engine.Scene;
using Quorlen.Model;
using Quorlen.Render;

namespace Quorlen.Client.Tests.Render;

public sealed class CameraControllerTests : IDisposable
{
    private readonly TestWorld _world = new();
    private readonly Camera _camera;
    private readonly CameraController _controller;

    public CameraControllerTests()
    {
        GameObject obj = _world.Engine.CreateObject("camera");
        obj.Tag = Camera.MainCameraTag;
        obj.Transform.Position = new Vector3(0f, 0f, -10f);
        _camera = obj.AddComponent<Camera>();
        _camera.Orthographic = true;
        _camera.OrthographicSize = 3f;
        _controller = obj.AddComponent<CameraController>();
        _controller.camera = _camera;
        _world.Screen(1080, 1920);
    }

    public void Dispose() => _world.Dispose();

    [Theory]
    // Portrait and square keep the fog distance as the half-height; landscape divides it by the aspect.
    [InlineData(1080, 1920, 0.2f, 3.0f)]
    [InlineData(1920, 1080, 0.2f, 3.0f * 1080f / 1920f)]
    [InlineData(1000, 1000, 0.2f, 3.0f)]
    [InlineData(1080, 1920, 2.2f, 33.0f)]
    [InlineData(2400, 1000, 1.0f, 15.0f / 2.4f)]
    public void The_longer_half_side_of_the_view_is_the_fog_distance(int width, int height, float thickness, float halfHeight)
    {
        _world.Screen(width, height);
        _world.Player(thickness);
        // An amount of 1 closes the whole gap in one step, so the target size can be read
        // directly.
        _controller.LerpAmount = 1f;

        _world.Step();

        Assert.Equal(halfHeight, _camera.OrthographicSize, 1e-4f);
        // Works back from the half-height to the longer half-side. At 1920 by 1080 the half-height
        // is 1.6875, and 1.6875 × 1920 / 1080 = 3 = 0.2 × 15.
        Assert.Equal(MathF.Max(halfHeight * width / height, halfHeight), thickness * GameConfig.SNAKE_FOG_MULTIPLIER, 1e-3f);
    }

    [Fact]
    public void A_snake_that_appears_is_looked_at_at_once_and_then_followed_a_tenth_a_frame()
    {
        // Far from the centre and thicker than the initial view, as an online match's snake appears.
        SnakeState snake = _world.Player(0.4f, new Vector3(10f, 0f, 0f));
        _world.Step();
        Assert.Equal(6f, _camera.OrthographicSize, 1e-4f);
        Assert.Equal(new Vector3(10f, 0f, -10f), _camera.Transform.Position, new Vector3Comparer(1e-5f));

        // Thickness 0.8 raises the fog distance to 12. One frame moves the view from 6 to 6 + 0.1
        // × 6 = 6.6 and x from 10 to 11; the next adds 0.1 × 5.4, giving 7.14.
        snake.score = HudWorld.ScoreFor(0.8f);
        snake.Transform.Position = new Vector3(20f, 0f, 0f);
        _world.Step();
        Assert.Equal(12f, _controller.maxViewportDimension, 1e-3f);
        Assert.Equal(6.6f, _camera.OrthographicSize, 1e-3f);
        Assert.Equal(11f, _camera.Transform.Position.X, 1e-4f);

        _world.Step();
        Assert.Equal(7.14f, _camera.OrthographicSize, 1e-3f);
        Assert.Same(snake, _controller.snakeToTrack);
    }

    [Fact]
    public void The_camera_settles_ten_units_in_front_of_the_snake()
    {
        // Starting in the snake's own plane means the final z of -10 has to come from the
        // controller and not from the constructor.
        _camera.Transform.Position = new Vector3(0f, 0f, 0f);
        _world.Player(0.2f, new Vector3(-4f, 7f, 0f));

        _world.Step(300);

        Assert.Equal(new Vector3(-4f, 7f, -10f), _camera.Transform.Position, new Vector3Comparer(1e-3f));
    }

    [Fact]
    public void After_the_player_dies_the_camera_stays_and_the_view_settles_on_the_last_fog_distance()
    {
        SnakeState snake = _world.Player(0.4f, new Vector3(5f, 5f, 0f));
        _world.Step(3);
        Vector3 position = _camera.Transform.Position;
        _world.Engine.Destroy(snake.GameObject);
        // The first frame without the snake must not move the camera, which the comparison with
        // the earlier position checks.
        _world.Step();
        Vector3 after = _camera.Transform.Position;

        _world.Step(300);

        Assert.Null(_controller.snakeToTrack);
        Assert.Equal(after, _camera.Transform.Position);
        Assert.Equal(position, after);
        // The last fog distance, 0.4 × 15 = 6, stays the target after the snake is gone.
        Assert.Equal(6f, _controller.maxViewportDimension, 1e-4f);
        Assert.Equal(6f, _camera.OrthographicSize, 1e-3f);
    }

    [Fact]
    public void Before_any_player_the_view_lerps_toward_the_initial_dimension()
    {
        _camera.OrthographicSize = 5f;
        // With no snake to snap to, the ordinary lerp applies from the first frame: 5 + 0.1 × (4 -
        // 5) = 4.9.
        _controller.maxViewportDimension = 4f;

        _world.Step();

        Assert.Equal(4.9f, _camera.OrthographicSize, 1e-5f);
        Assert.Equal(new Vector3(0f, 0f, -10f), _camera.Transform.Position);
    }
}
