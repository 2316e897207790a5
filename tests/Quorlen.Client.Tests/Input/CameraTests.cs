using System.Numerics;
using Quorlen.Engine.Platform;
using Quorlen.Engine.Rendering;
using Quorlen.Engine.Scene;

namespace Quorlen.Client.Tests.Input;

/// <summary>The camera as head steering uses it: which one is the main camera, and the rays through its view.</summary>
public sealed class CameraTests : IDisposable
{
    private static readonly Vector3Comparer s_close = new(1e-5f);

    private readonly TestWorld _world = new();

    public CameraTests()
    {
        var input = (ScriptedInput)_world.Engine.Input;
        input.ScreenWidth = 200;
        input.ScreenHeight = 100;
    }

    public void Dispose() => _world.Dispose();

    private Camera NewCamera(string tag = Camera.MainCameraTag)
    {
        GameObject obj = _world.Engine.CreateObject("camera");
        obj.Tag = tag;
        obj.Transform.Position = new Vector3(1f, 2f, 3f);
        return obj.AddComponent<Camera>();
    }

    [Fact]
    public void The_main_camera_is_the_first_enabled_one_on_an_active_tagged_object()
    {
        Assert.Null(Camera.Main(_world.Engine));
        NewCamera(GameObject.Untagged);
        NewCamera().GameObject.SetActive(false);
        NewCamera().Enabled = false;
        Assert.Null(Camera.Main(_world.Engine));

        Camera expected = NewCamera();
        NewCamera();

        Assert.Same(expected, Camera.Main(_world.Engine));
    }

    [Theory]
    // Field of view 90° on a 2:1 screen: the top edge is one unit up per unit ahead, the right edge two across.
    [InlineData(false, 0.5f, 0.5f, 1f, 2f, 3f, 0f, 0f, 1f)]
    [InlineData(false, 1f, 1f, 1f, 2f, 3f, 2f, 1f, 1f)]
    [InlineData(false, 0f, 0f, 1f, 2f, 3f, -2f, -1f, 1f)]
    [InlineData(false, 0.75f, 0.5f, 1f, 2f, 3f, 1f, 0f, 1f)]
    // Orthographic size 5: the view is 10 high and 20 across, and every ray runs straight ahead.
    [InlineData(true, 0.5f, 0.5f, 1f, 2f, 3f, 0f, 0f, 1f)]
    [InlineData(true, 1f, 1f, 11f, 7f, 3f, 0f, 0f, 1f)]
    [InlineData(true, 0f, 0.25f, -9f, -0.5f, 3f, 0f, 0f, 1f)]
    public void Rays_through_the_view_of_an_unturned_camera(
        bool orthographic, float vx, float vy, float ox, float oy, float oz, float dx, float dy, float dz)
    {
        Camera camera = NewCamera();
        camera.Orthographic = orthographic;
        camera.FieldOfView = 90f;
        camera.OrthographicSize = 5f;

        Ray ray = camera.ViewportPointToRay(new Vector2(vx, vy));

        Assert.Equal(new Vector3(ox, oy, oz), ray.Origin, s_close);
        Assert.Equal(Vector3.Normalize(new Vector3(dx, dy, dz)), ray.Direction, s_close);
    }

    [Fact]
    public void A_turned_camera_turns_its_rays()
    {
        Camera camera = NewCamera();
        camera.FieldOfView = 90f;
        // A quarter turn about y: forward becomes +x and right becomes −z.
        camera.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);

        Assert.Equal(Vector3.UnitX, camera.ViewportPointToRay(new Vector2(0.5f, 0.5f)).Direction, s_close);
        Assert.Equal(Vector3.Normalize(new Vector3(1f, 0f, -2f)), camera.ViewportPointToRay(new Vector2(1f, 0.5f)).Direction, s_close);
    }
}
