using System.Numerics;
using Quorlen.Engine.Platform;
using Quorlen.Engine.Rendering;
using Quorlen.Engine.Scene;
using Quorlen.Input;
using Quorlen.Local;
using Quorlen.Model;
using Quorlen.Profile;

namespace Quorlen.Client.Tests.Input;

/// <summary>
/// A match scene's input part: the manager with its three schemes switched off, each with its own double
/// tap, the world, and the player's snake with its head at (1, 1). Nothing has started until the first step.
/// </summary>
/// <remarks>The manager is created last, so in each frame it reads what the schemes made of this frame's input.</remarks>
internal sealed class InputScene : IDisposable
{
    private readonly TestWorld _world = new();

    /// <param name="profileCode">The profile's control-scheme code; none leaves no profile registered.</param>
    public InputScene(int? profileCode = null)
    {
        Input = (ScriptedInput)Engine.Input;
        if (profileCode is { } code)
        {
            // A template never wakes, so the profile touches no file.
            PlayerProfile profile = Engine.CreateTemplate("profile").AddComponent<PlayerProfile>();
            profile.inputScheme = code;
            Engine.SetSingleton(profile);
        }

        World = Engine.CreateObject("world").AddComponent<GameWorld>();
        World.worldRadius = 10f;
        World.GameObject.Tag = Tags.World;
        Snake = _world.SnakeAlong(0, new Vector2(1f, 1f), new Vector2(1f, 0f));
        Snake.GameObject.Tag = Tags.Player;

        GameObject manager = Engine.CreateObject("input manager");
        manager.Tag = Tags.InputManager;
        (FollowFinger, DoubleTapInput followTap) = Scheme<FollowFingerControlScheme>(manager, "follow finger");
        FollowFinger.doubleTapInput = followTap;
        (Joystick, DoubleTapInput joystickTap) = Scheme<JoystickControlScheme>(manager, "joystick");
        Joystick.doubleTapInput = joystickTap;
        (Accelerometer, DoubleTapInput accelerometerTap) = Scheme<AccelerometerControlScheme>(manager, "accelerometer");
        Accelerometer.doubleTapInput = accelerometerTap;
        Manager = manager.AddComponent<InputManager>();
        Manager.followFingerControlScheme = FollowFinger;
        Manager.joystickControlScheme = Joystick;
        Manager.accelerometerControlScheme = Accelerometer;
    }

    public GameEngine Engine => _world.Engine;

    public ScriptedInput Input { get; }

    public InputManager Manager { get; }

    public FollowFingerControlScheme FollowFinger { get; }

    public JoystickControlScheme Joystick { get; }

    public AccelerometerControlScheme Accelerometer { get; }

    public GameWorld World { get; }

    public SnakeState Snake { get; }

    public LogCapture Log => _world.Log;

    public ControlScheme[] Schemes => [FollowFinger, Joystick, Accelerometer];

    public float DeltaTime
    {
        get => _world.Driver.DeltaTime;
        set => _world.Driver.DeltaTime = value;
    }

    public void Step(int frames = 1) => _world.Step(frames);

    /// <summary>Runs one frame per entry with that entry as the frame's touch list; turbo as the manager saw it, per frame.</summary>
    public List<bool> Play(IEnumerable<Touch[]> frames)
    {
        List<bool> turbo = [];
        foreach (Touch[] touches in frames)
        {
            Input.SetTouches(touches);
            Step();
            turbo.Add(Manager.IsTurbo());
        }
        return turbo;
    }

    /// <summary>One finger down for <paramref name="frames"/> frames, the last of them the frame it is lifted in.</summary>
    public static IEnumerable<Touch[]> Tap(int frames, int finger = 0)
    {
        Vector2 at = new(100f + (finger * 50f), 100f);
        yield return [new Touch(finger, TouchPhase.Began, at)];
        for (int i = 1; i < frames - 1; i++)
        {
            yield return [new Touch(finger, TouchPhase.Stationary, at)];
        }
        yield return [new Touch(finger, TouchPhase.Ended, at)];
    }

    public static IEnumerable<Touch[]> Idle(int frames) => Enumerable.Repeat(Array.Empty<Touch>(), frames);

    /// <summary>A main camera at <paramref name="position"/> looking along <paramref name="forward"/>.</summary>
    public Camera MainCamera(Vector3 position, Vector3 forward, bool orthographic = false)
    {
        GameObject obj = Engine.CreateObject("camera");
        obj.Tag = Camera.MainCameraTag;
        obj.Transform.Position = position;
        obj.Transform.Rotation = Rotation.LookRotation(forward, new Vector3(0f, 0f, -1f));
        Camera camera = obj.AddComponent<Camera>();
        camera.Orthographic = orthographic;
        return camera;
    }

    public void Dispose() => _world.Dispose();

    private static (T Scheme, DoubleTapInput DoubleTap) Scheme<T>(GameObject manager, string name) where T : ControlScheme, new()
    {
        GameObject obj = manager.CreateChild(name);
        obj.SetActive(false);
        DoubleTapInput doubleTap = obj.AddComponent<DoubleTapInput>();
        return (obj.AddComponent<T>(), doubleTap);
    }
}
