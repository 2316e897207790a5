using System.Numerics;
using Quorlen.Engine.Scene;

namespace Quorlen.Engine.Rendering;

/// <summary>A view into the scene from its object, looking along the object's forward with its up as up.</summary>
/// <remarks>
/// The aspect ratio is not a setting: it always follows the engine's screen, so a resized window needs no
/// bookkeeping. Viewport coordinates run from (0, 0) at the bottom left to (1, 1) at the top right.
/// </remarks>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    [ThreadStatic]
    private static List<GameObject>? t_tagged;

    [ThreadStatic]
    private static List<Camera>? t_cameras;

    public bool Orthographic { get; set; }

    /// <summary>Half the height of the orthographic view, in world units.</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>The vertical opening of the perspective view, in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClipPlane { get; set; } = 0.3f;

    public float FarClipPlane { get; set; } = 1000f;

    /// <summary>
    /// Leaves out of drawing the sprites that cannot show in this view: those under a later sprite's opaque
    /// middle, and those whose part in view is all clear. The picture is the same either way; off, every
    /// layer is drawn, for comparing pictures and measuring what the layers cost.
    /// </summary>
    public bool UseOcclusionCulling { get; set; } = true;

    /// <summary>Screen width over height; 1 while the screen reports no height.</summary>
    public float Aspect
    {
        get
        {
            int width = Engine.Input.ScreenWidth;
            int height = Engine.Input.ScreenHeight;
            return height > 0 ? (float)width / height : 1f;
        }
    }

    /// <summary>The first enabled camera on an active object tagged <see cref="MainCameraTag"/>, or none.</summary>
    public static Camera? Main(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        // Asked every frame by head steering; reused lists keep that free of garbage.
        List<GameObject> tagged = t_tagged ??= [];
        List<Camera> cameras = t_cameras ??= [];
        tagged.Clear();
        try
        {
            engine.FindAllWithTag(MainCameraTag, tagged);
            foreach (GameObject obj in tagged)
            {
                cameras.Clear();
                obj.GetComponents(cameras);
                foreach (Camera camera in cameras)
                {
                    if (camera.IsActiveAndEnabled)
                    {
                        return camera;
                    }
                }
            }
            return null;
        }
        finally
        {
            tagged.Clear();
            cameras.Clear();
        }
    }

    /// <summary>
    /// The ray through a viewport point, starting in the plane of the camera: from the camera itself in
    /// perspective, from the matching point of that plane in orthographic view.
    /// </summary>
    public Ray ViewportPointToRay(Vector2 viewport)
    {
        Transform transform = Transform;
        Vector3 forward = transform.Forward;
        Vector3 right = transform.Right;
        Vector3 up = transform.Up;
        float x = (viewport.X * 2f) - 1f;
        float y = (viewport.Y * 2f) - 1f;
        if (Orthographic)
        {
            float halfHeight = OrthographicSize;
            Vector3 offset = (right * (x * halfHeight * Aspect)) + (up * (y * halfHeight));
            return new Ray(transform.Position + offset, forward);
        }
        float tanHalf = MathF.Tan(FieldOfView * 0.5f * (MathF.PI / 180f));
        Vector3 direction = forward + (right * (x * tanHalf * Aspect)) + (up * (y * tanHalf));
        return new Ray(transform.Position, direction);
    }
}
