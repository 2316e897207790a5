/*
 * Checks how VRCameraController places its rig over the player's snake and sets the camera's far
 * plane, both in proportion to the snake's thickness. The constructor puts the Camera and the
 * controller on one object with the main camera tag. Each test then spawns or removes a player and
 * steps the world, since the rig acts only as frames run.
 */
using System.Numerics;
using Quorlen.Engine.Rendering;
using Quorlen.Engine.Scene;
using Quorlen.Model;
using Quorlen.Render;

namespace Quorlen.Client.Tests.Render;

public sealed class VRCameraControllerTests : IDisposable
{
    private readonly TestWorld _world = new();
    private readonly Camera _camera;
    private readonly VRCameraController _rig;

    public VRCameraControllerTests()
    {
        GameObject obj = _world.Engine.CreateObject("rig");
        obj.Tag = Camera.MainCameraTag;
        // Starts well away from the players' positions, so that a target matching the snake cannot
        // come from where the rig stood.
        obj.Transform.Position = new Vector3(40f, -30f, -2f);
        _camera = obj.AddComponent<Camera>();
        _rig = obj.AddComponent<VRCameraController>();
    }

    public void Dispose() => _world.Dispose();

    [Theory]
    [InlineData(0.2f, 5.5f)]
    [InlineData(1.0f, 27.5f)]
    [InlineData(2.2f, 60.5f)]
    public void The_far_plane_is_27_5_thicknesses_wherever_the_rig_is(float thickness, float far)
    {
        _world.Player(thickness, new Vector3(3f, 4f, 0f));

        _world.Step();

        // For thickness 0.2 the far plane is 27.5 × 0.2 = 5.5, and the target lies at z = -20 ×
        // 0.2 = -4.
        Assert.Equal(far, _camera.FarClipPlane, 1e-3f);
        Assert.Equal(new Vector3(3f, 4f, -20f * thickness), _rig.targetPosition, new Vector3Comparer(1e-4f));
    }

    [Fact]
    public void The_rig_hovers_twenty_thicknesses_above_a_new_snake_at_once_then_closes_a_tenth_of_the_way()
    {
        _rig.Transform.Position = Vector3.Zero;
        SnakeState snake = _world.Player(0.2f, new Vector3(10f, 0f, 0f));

        _world.Step();
        Assert.Equal(new Vector3(10f, 0f, -4f), _rig.Transform.Position, new Vector3Comparer(1e-5f));

        snake.Transform.Position = new Vector3(20f, 0f, 0f);
        _world.Step();
        // A tenth of the 10 units left is 1, so x goes from 10 to 11, while z is already at its
        // target.
        Assert.Equal(new Vector3(11f, 0f, -4f), _rig.Transform.Position, new Vector3Comparer(1e-4f));
        _world.Step(400);
        Assert.Equal(new Vector3(20f, 0f, -4f), _rig.Transform.Position, new Vector3Comparer(1e-3f));
    }

    [Fact]
    public void After_the_player_dies_the_rig_and_the_far_plane_stay()
    {
        SnakeState snake = _world.Player(1.0f, new Vector3(-6f, 2f, 0f));
        _world.Step(5);
        _world.Engine.Destroy(snake.GameObject);
        _world.Step();
        // Read only after the frame that follows the destruction, so the 30 frames below start
        // from a rig that has lost its snake.
        Vector3 position = _rig.Transform.Position;

        _world.Step(30);

        Assert.Null(_rig.snakeToTrack);
        Assert.Equal(position, _rig.Transform.Position);
        Assert.Equal(27.5f, _camera.FarClipPlane, 1e-3f);
    }

    [Fact]
    public void Without_a_main_camera_the_rig_still_follows()
    {
        _rig.GameObject.Tag = GameObject.Untagged;
        _world.Player(0.2f, new Vector3(10f, 0f, 0f));

        _world.Step();

        // Untagging leaves the far plane at 1000 instead of the 5.5 that thickness 0.2 would give,
        // while the target is still computed.
        Assert.Equal(1000f, _camera.FarClipPlane);
        Assert.Empty(_world.Log.Errors);
        Assert.Equal(VRCameraController.SCALE_FACTOR * 0.2f, -_rig.targetPosition.Z, 1e-5f);
    }
}
