using System.Numerics;
using Quorlen.Engine.Rendering;
using Quorlen.Engine.Scene;

namespace Quorlen.CheckScenes;

/// <summary>The main camera of a check scene: orthographic, on the viewer's side of the world plane, +y up.</summary>
internal static class CheckCamera
{
    public static Camera Orthographic(GameEngine engine, Vector3 position, float halfHeight)
    {
        ArgumentNullException.ThrowIfNull(engine);
        GameObject cameraObject = engine.CreateObject("MainCamera");
        cameraObject.Tag = Camera.MainCameraTag;
        cameraObject.Transform.Position = position;
        cameraObject.Transform.Rotation = Rotation.LookRotation(Vector3.UnitZ, Vector3.UnitY);
        Camera camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = halfHeight;
        return camera;
    }
}
