using System.Numerics;
using Quorlen.Engine.Platform;
using Quorlen.Engine.Scene;
using Quorlen.Engine.UI;

namespace GazeInput;

/// <summary>Turns its object with the mouse, smoothed: the stand-in for head tracking where there is no headset.</summary>
/// <remarks>
/// While it runs it asks the window to hold the pointer, so the head turns on past the window's edge; the
/// recentre key turns it back to straight ahead, unless a text field is taking the keys.
/// </remarks>
public sealed class SimpleSmoothMouseLook : Component
{
    /// <summary>Raw axis units per pixel of mouse travel.</summary>
    public const float AxisPerPixel = 0.1f;

    private const float DegToRad = MathF.PI / 180f;

    public Vector2 clampInDegrees = new(360f, 180f);
    public Vector2 sensitivity = new(2f, 2f);
    public Vector2 smoothing = new(3f, 3f);
    public Vector2 targetDirection;
    public Vector2 targetCharacterDirection;
    public GameObject? characterBody;
    public Vector2 _mouseAbsolute;
    public Vector2 _smoothMouse;

    /// <summary>The rotation of Euler angles in degrees: about z, then x, then y.</summary>
    public static Quaternion Euler(float x, float y, float z) =>
        Quaternion.CreateFromYawPitchRoll(y * DegToRad, x * DegToRad, z * DegToRad);

    /// <summary>The x (pitch) and y (yaw) Euler angles in degrees of a rotation, read off where it turns the forward axis.</summary>
    public static Vector2 EulerXY(Quaternion rotation)
    {
        Vector3 f = Rotation.ForwardOf(rotation);
        float x = MathF.Asin(Math.Clamp(-f.Y, -1f, 1f)) / DegToRad;
        float y = MathF.Atan2(f.X, f.Z) / DegToRad;
        return new Vector2(x, y);
    }

    // The head still turns under a full-screen ad, so the player can look at its close button.
    protected override bool RunsWhilePaused => true;

    protected override void OnEnable() => Engine.Input.SetPointerCapture(true);

    protected override void OnDisable() => Engine.Input.SetPointerCapture(false);

    protected override void Start()
    {
        targetDirection = EulerXY(Transform.LocalRotation);
        if (characterBody is not null)
        {
            targetCharacterDirection = EulerXY(characterBody.Transform.LocalRotation);
        }
    }

    protected override void Update()
    {
        if (RecentreAsked())
        {
            _mouseAbsolute = Vector2.Zero;
            _smoothMouse = Vector2.Zero;
        }
        Quaternion targetOrientation = Euler(targetDirection.X, targetDirection.Y, 0f);
        Quaternion targetCharacterOrientation = Euler(targetCharacterDirection.X, targetCharacterDirection.Y, 0f);
        Vector2 m = Engine.Input.MouseDelta * AxisPerPixel;
        m *= new Vector2(sensitivity.X * smoothing.X, sensitivity.Y * smoothing.Y);
        _smoothMouse.X = Lerp(_smoothMouse.X, m.X, 1f / smoothing.X);
        _smoothMouse.Y = Lerp(_smoothMouse.Y, m.Y, 1f / smoothing.Y);
        _mouseAbsolute += _smoothMouse;
        if (clampInDegrees.X < 360f)
        {
            _mouseAbsolute.X = Math.Clamp(_mouseAbsolute.X, -clampInDegrees.X * 0.5f, clampInDegrees.X * 0.5f);
        }
        Transform.LocalRotation = AngleAxis(-_mouseAbsolute.Y, Vector3.Transform(Rotation.Right, targetOrientation));
        if (clampInDegrees.Y < 360f)
        {
            _mouseAbsolute.Y = Math.Clamp(_mouseAbsolute.Y, -clampInDegrees.Y * 0.5f, clampInDegrees.Y * 0.5f);
        }
        Transform.LocalRotation *= targetOrientation;
        if (characterBody is { } body)
        {
            Quaternion yaw = AngleAxis(_mouseAbsolute.X, body.Transform.Up);
            body.Transform.LocalRotation = yaw * targetCharacterOrientation;
            return;
        }
        Vector3 up = Vector3.Transform(Vector3.UnitY, Quaternion.Inverse(Transform.Rotation));
        Transform.LocalRotation *= AngleAxis(_mouseAbsolute.X, up);
    }

    private bool RecentreAsked()
    {
        IReadOnlyList<KeyStroke> strokes = Engine.Input.KeyStrokes;
        for (int i = 0; i < strokes.Count; i++)
        {
            if (strokes[i].Key == MenuKey.Recentre)
            {
                // The key types its letter into a field being edited instead.
                return EventSystem.Of(Engine)?.CurrentSelected?.GetComponent<InputField>() is not { IsEditing: true };
            }
        }
        return false;
    }

    private static float Lerp(float a, float b, float t) => a + ((b - a) * Math.Clamp(t, 0f, 1f));

    private static Quaternion AngleAxis(float degrees, Vector3 axis) =>
        Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * DegToRad);
}
