/*
 * Checks how the input manager steers while a head-mounted display is active: the target comes
 * from the point where the main camera's view meets the plane z = 0, and turbo comes from whether
 * a key is held. Each test places a camera, scripts the keys, steps the scene and reads
 * TargetDirection and IsTurbo from the manager. The constructor switches the display on before the
 * first step, so no frame runs without it. Later tests take one thing away, such as the plane hit,
 * the camera tag, the snake or the world, and check which of the two values stays.
 */
using System.Numerics;
using Quorlen.Engine.Platform;
using Quorlen.Engine.Rendering;
using Quorlen.Engine.Scene;
using Quorlen.Model;

namespace Quorlen.Client.Tests.Input;

/// <summary>With a head-mounted display: the player's snake has its head at (1, 1), the world plane is z = 0 seen from −z.</summary>
public sealed class HeadSteeringTests : IDisposable
{
    /// <summary>
    /// The compared values are world offsets times 1000, so a tolerance of 0.02 here allows an
    /// error of about 0.00002 in the point where the view meets the plane.
    /// </summary>
    private static readonly Vector3Comparer s_close = new(0.02f);

    private readonly InputScene _scene = new();

    public HeadSteeringTests()
    {
        _scene.Input.HeadMountedDisplayActive = true;
        // The touch scheme would give (40, -260) and turbo; neither may come through.
        _scene.Input.PointerPosition = new Vector2(680f, 100f);
    }

    public void Dispose() => _scene.Dispose();

    [Theory]
    [InlineData(0f, 0f, -10f, 3f, 4f, false)]
    [InlineData(0f, 0f, -10f, 3f, 4f, true)]
    [InlineData(2f, -1f, -5f, -4f, 6f, false)]
    [InlineData(1f, 1f, -3f, 1f, 1f, false)]
    public void The_target_runs_from_the_snake_to_where_the_view_meets_the_plane_times_1000(
        float cameraX, float cameraY, float cameraZ, float lookX, float lookY, bool orthographic)
    {
        var camera = new Vector3(cameraX, cameraY, cameraZ);
        _scene.MainCamera(camera, new Vector3(lookX, lookY, 0f) - camera, orthographic);
        _scene.Input.AnyKeyHeld = true;

        _scene.Step();

        // Looking at (3, 4) with the head at (1, 1) gives (2, 3) * 1000 = (2000, 3000). The row
        // that looks at (1, 1) itself expects a zero target.
        Vector2 expected = (new Vector2(lookX, lookY) - new Vector2(1f, 1f)) * 1000f;
        Assert.Equal(new Vector3(expected, 0f), new Vector3(_scene.Manager.TargetDirection(), 0f), s_close);
        Assert.True(_scene.Manager.IsTurbo());
    }

    /// <summary>
    /// The first two rows look along the plane and away from it; the third stands behind the plane
    /// and looks further off. The last row would hit the plane at (0, 0), but its camera loses the
    /// main-camera tag.
    /// </summary>
    [Theory]
    [InlineData(-10f, 1f, 0f, 0f, true)]
    [InlineData(-10f, 0f, 0f, -1f, true)]
    [InlineData(5f, 0f, 0f, 1f, true)]
    [InlineData(-10f, 0f, 0f, 1f, false)]
    public void A_view_that_misses_the_plane_keeps_the_target_while_turbo_follows_the_keys(
        float cameraZ, float forwardX, float forwardY, float forwardZ, bool stillMainCamera)
    {
        Camera camera = _scene.MainCamera(new Vector3(0f, 0f, -10f), new Vector3(3f, 4f, 10f));
        _scene.Step();

        camera.Transform.Position = new Vector3(0f, 0f, cameraZ);
        camera.Transform.Rotation = Rotation.LookRotation(new Vector3(forwardX, forwardY, forwardZ), -Vector3.UnitZ);
        if (!stillMainCamera)
        {
            camera.GameObject.Tag = GameObject.Untagged;
        }
        _scene.Input.AnyKeyHeld = true;
        _scene.Step();

        Assert.Equal(new Vector3(2000f, 3000f, 0f), new Vector3(_scene.Manager.TargetDirection(), 0f), s_close);
        Assert.True(_scene.Manager.IsTurbo());

        _scene.Input.AnyKeyHeld = false;
        _scene.Step();
        Assert.False(_scene.Manager.IsTurbo());
    }

    [Theory]
    [InlineData(Tags.Player)]
    [InlineData(Tags.World)]
    public void Without_the_player_snake_or_the_world_both_values_stay(string gone)
    {
        Camera camera = _scene.MainCamera(new Vector3(0f, 0f, -10f), new Vector3(3f, 4f, 10f));
        _scene.Input.AnyKeyHeld = true;
        _scene.Step();

        // This frame runs with the old view and key, so the loss comes first. The later view would
        // meet the plane at (-5, -5) and give (-6000, -6000), and the released key would end
        // turbo; neither may show.
        _scene.Engine.Destroy(_scene.Engine.FindWithTag(gone)!);
        _scene.Step();
        camera.Transform.Rotation = Rotation.LookRotation(new Vector3(-5f, -5f, 10f), -Vector3.UnitZ);
        _scene.Input.AnyKeyHeld = false;
        _scene.Step(3);

        Assert.Equal(new Vector3(2000f, 3000f, 0f), new Vector3(_scene.Manager.TargetDirection(), 0f), s_close);
        Assert.True(_scene.Manager.IsTurbo());
    }

    [Fact]
    public void With_no_player_snake_yet_nothing_is_steered()
    {
        // The snake still exists and merely loses its tag before the first step, so no earlier
        // target or turbo can linger in the manager.
        _scene.Snake.GameObject.Tag = GameObject.Untagged;
        _scene.MainCamera(new Vector3(0f, 0f, -10f), new Vector3(3f, 4f, 10f));
        _scene.Input.AnyKeyHeld = true;
        // Two frames of touch-down would be a double tap for the touch scheme.
        _scene.Input.SetTouches(new Touch(0, TouchPhase.Began, new Vector2(680f, 100f)));

        _scene.Step(2);

        Assert.Equal(Vector2.Zero, _scene.Manager.TargetDirection());
        Assert.False(_scene.Manager.IsTurbo());
    }
}
