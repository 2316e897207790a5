/*
 * Builds one InputManager object with a child object per control scheme, each child holding the
 * scheme and its own DoubleTapInput, and gives the manager direct references to all three.
 */
using Quorlen.Engine.Scene;
using Quorlen.Input;
using Quorlen.Model;

namespace Quorlen.Scenes;

/// <summary>The input manager with its three control schemes, each switched off until chosen.</summary>
public static class InputRig
{
    /// <remarks>The schemes come first, so the manager reads what they made of this frame's input.</remarks>
    public static InputManager Build(GameEngine engine)
    {
        GameObject managerObject = engine.CreateObject("InputManager");
        managerObject.Tag = Tags.InputManager;
        FollowFingerControlScheme followFinger = Scheme<FollowFingerControlScheme>(managerObject, "FollowFinger", (s, tap) => s.doubleTapInput = tap);
        JoystickControlScheme joystick = Scheme<JoystickControlScheme>(managerObject, "Joystick", (s, tap) => s.doubleTapInput = tap);
        AccelerometerControlScheme accelerometer = Scheme<AccelerometerControlScheme>(managerObject, "Accelerometer", (s, tap) => s.doubleTapInput = tap);
        // The scheme fields are filled only after AddComponent returns, so code that runs during
        // the add cannot rely on them.
        InputManager manager = managerObject.AddComponent<InputManager>();
        manager.followFingerControlScheme = followFinger;
        manager.joystickControlScheme = joystick;
        manager.accelerometerControlScheme = accelerometer;
        return manager;
    }

    /// <summary>
    /// Calls link once, before returning, to store the holder's DoubleTapInput in the concrete
    /// scheme.
    /// </summary>
    private static T Scheme<T>(GameObject manager, string name, Action<T, DoubleTapInput> link) where T : ControlScheme, new()
    {
        GameObject holder = manager.CreateChild(name);
        // Switched off before anything is added, so both components join an inactive object and
        // the link is in place before activation.
        holder.SetActive(false);
        T scheme = holder.AddComponent<T>();
        link(scheme, holder.AddComponent<DoubleTapInput>());
        return scheme;
    }
}
