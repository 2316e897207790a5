using System.Numerics;
using Quorlen.Engine.Platform;
using Quorlen.Engine.Rendering;
using Quorlen.Engine.Scene;
using Quorlen.Input;
using Quorlen.Profile;

namespace Quorlen.Render;

/// <summary>
/// A marker ahead of the player's snake, farther ahead the longer the target direction, shown while the
/// player touches the screen and faded out over 20 frames after.
/// </summary>
/// <remarks>
/// The alpha has no lower bound, as designed; the arrow's material must draw a negative alpha as fully
/// transparent. The arrow is a mesh lying in the snake's own right–forward plane, so that it points
/// along the heading, which a sprite facing the camera could not.
/// </remarks>
public sealed class DirectionArrowController : Component
{
    public const int AccelerometerScheme = 2;

    public InputManager? inputManager;
    public float heightOffPlane = 0.5f;
    public GameObject? materialarrow;
    public float distance;
    public float alpha;

    protected override void LateUpdate()
    {
        alpha -= 0.05f;
        if (PlayerProfile.Instance?.inputScheme == AccelerometerScheme)
        {
            // The tilt has no point of reference to show; the rest of this frame still runs.
            Engine.Destroy(GameObject);
        }
        if (CameraController.FindPlayerSnake(Engine) is { } snake)
        {
            Transform.LocalScale = Vector3.One * (2f * snake.GetSnakeThickness());
            Transform.SetParent(snake.Transform, keepWorld: true);
            Vector2 target = inputManager?.targetDirection ?? Vector2.Zero;
            distance = MathF.Log((target.Length() * 0.007f) + 1f);
            Transform.LocalPosition = new Vector3(0f, heightOffPlane, distance);
            if (AnyKeyOrTouchHeld(Engine.Input))
            {
                alpha = 1f;
            }
        }
        if (materialarrow?.GetComponent<MeshRenderer>()?.Material is { } material)
        {
            material.Color = new Color(1f, 1f, 1f, alpha);
        }
    }

    private static bool AnyKeyOrTouchHeld(IInputDevices input)
    {
        if (input.AnyKeyHeld)
        {
            return true;
        }
        // By index: the interface's enumerator would be garbage every frame.
        IReadOnlyList<Touch> touches = input.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            if (touches[i].Phase is not (TouchPhase.Ended or TouchPhase.Canceled))
            {
                return true;
            }
        }
        return false;
    }
}
