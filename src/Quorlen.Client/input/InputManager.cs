using System.Numerics;
using Quorlen.Engine.Rendering;
using Quorlen.Engine.Scene;
using Quorlen.Local;
using Quorlen.Model;
using Quorlen.Profile;

namespace Quorlen.Input;

/// <summary>
/// Turns the player's input into a target direction in the world plane and a turbo flag, once a frame:
/// from the touch scheme the profile names, or from where the wearer looks with a head-mounted display.
/// </summary>
/// <remarks>
/// The schemes' objects must be off in the scene: the chosen one is switched on and the others are left
/// alone. The scheme is fixed when the match scene starts; a change in the settings applies to the next one.
/// </remarks>
public sealed class InputManager : Component, IPlayerSteering
{
    // The direction arrow reads the length, and world offsets are tiny next to the touch schemes' pixels.
    private const float HeadTargetScale = 1000f;

    // A cosine, both vectors being of unit length; below it the division would only amplify rounding.
    private const float ParallelTolerance = 1e-6f;

    public Vector2 targetDirection;
    public bool isTurbo;
    public SnakeState? playerSnake;
    public GameWorld? gameWorld;
    public ControlScheme? activeControlScheme;
    public FollowFingerControlScheme? followFingerControlScheme;
    public JoystickControlScheme? joystickControlScheme;
    public AccelerometerControlScheme? accelerometerControlScheme;

    public Vector2 TargetDirection() => targetDirection;

    public bool IsTurbo() => isTurbo;

    public void ActivateControlScheme(ControlScheme inputScheme)
    {
        ArgumentNullException.ThrowIfNull(inputScheme);
        inputScheme.GameObject.SetActive(true);
        activeControlScheme = inputScheme;
    }

    protected override void Start() => SetControlScheme();

    protected override void Update()
    {
        if (Engine.FindWithTag(Tags.Player) is { } player)
        {
            playerSnake = player.GetComponent<SnakeState>();
            gameWorld = Engine.FindWithTag(Tags.World)?.GetComponent<GameWorld>();
        }
        if (Engine.Input.HeadMountedDisplayActive)
        {
            SteerByHead();
        }
        else if (activeControlScheme is { } scheme)
        {
            targetDirection = scheme.TargetDirection();
            // The turbo key and gamepad button boost in every scheme, beside the scheme's own double tap.
            isTurbo = scheme.IsTurbo() || Engine.Input.BoostHeld;
        }
    }

    private void SetControlScheme()
    {
        int code = PlayerProfile.Instance?.inputScheme ?? 0;
        ControlScheme? scheme = code switch
        {
            1 => joystickControlScheme,
            2 => accelerometerControlScheme,
            _ => followFingerControlScheme,
        };
        if (scheme is null)
        {
            Log.Error($"No control scheme set on the input manager for code {code}.");
            return;
        }
        ActivateControlScheme(scheme);
    }

    private void SteerByHead()
    {
        // The last player snake stays referenced after it is gone; its object must not steer anything.
        if (playerSnake is null || playerSnake.IsDestroyed || gameWorld is null || gameWorld.IsDestroyed)
        {
            return;
        }
        if (Camera.Main(Engine) is { } camera
            && TryHitPlane(camera.ViewportPointToRay(new Vector2(0.5f, 0.5f)), gameWorld.GetWorldPlane(), out Vector3 hit))
        {
            Vector3 snake = playerSnake.Transform.Position;
            targetDirection = new Vector2(hit.X - snake.X, hit.Y - snake.Y) * HeadTargetScale;
        }
        isTurbo = Engine.Input.AnyKeyHeld || Engine.Input.BoostHeld;
    }

    private static bool TryHitPlane(Ray ray, Plane plane, out Vector3 hit)
    {
        hit = default;
        float d = Vector3.Dot(ray.Direction, plane.Normal);
        if (MathF.Abs(d) <= ParallelTolerance)
        {
            return false;
        }
        float t = -(Vector3.Dot(ray.Origin, plane.Normal) + plane.D) / d;
        if (t <= 0f)
        {
            return false;
        }
        hit = ray.GetPoint(t);
        return true;
    }
}
