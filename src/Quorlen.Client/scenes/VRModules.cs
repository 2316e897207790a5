using System.Numerics;
using GazeInput;
using Quorlen.Engine.Rendering;
using Quorlen.Engine.Scene;
using Quorlen.Render;
using Quorlen.UI;

namespace Quorlen.Scenes;

/// <summary>The VR variants of the scenes' modules: a head that the mouse turns with a gaze pointer, in the menu and on the rig that hovers over a match.</summary>
public static class VRModules
{
    public const string HeadName = "Head";
    public const float HeadFieldOfView = 60f;

    /// <summary>The head and the gaze pointer, and the move of the menu's canvas into the world in front of the head.</summary>
    public static GameObject Menu(GameEngine engine, string canvasName)
    {
        ArgumentNullException.ThrowIfNull(engine);
        GameObject module = engine.CreateTemplate("MenuModuleVR");
        module.AddComponent<VRMenuPlacement>().canvasName = canvasName;
        Head(module, Vector3.Zero);
        GazePointer(module);
        return module;
    }

    /// <summary>
    /// The rig that hovers over the player's snake, with the head below it looking down at the world, and a
    /// gaze pointer for the dialogs a match can show; its cursor shows only on a dialog's button, not over the world.
    /// </summary>
    public static GameObject Match(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        GameObject module = engine.CreateTemplate("MatchModuleVR");
        GameObject rig = module.CreateChild("VRCameraRig");
        rig.Transform.LocalPosition = new Vector3(0f, 0f, -VRCameraController.SCALE_FACTOR * Model.SnakeState.MIN_THICKNESS);
        rig.AddComponent<VRCameraController>();
        Head(rig, Vector3.Zero);
        GazePointer(module).classicCursor = false;
        return module;
    }

    private static VREventSystem GazePointer(GameObject module)
    {
        VREventSystem pointer = module.CreateChild("GazePointer").AddComponent<VREventSystem>();
        // Its fill follows the look time, which runs on under an ad; an animated fill would wait with the paused game.
        pointer.fillAnimation = CrosshairType.Simple;
        return pointer;
    }

    private static void Head(GameObject parent, Vector3 position)
    {
        GameObject head = parent.CreateChild(HeadName);
        head.Tag = Camera.MainCameraTag;
        head.Transform.LocalPosition = position;
        // Facing +z: into the menu, or down onto the world plane, with +y up in view.
        head.Transform.LocalRotation = Rotation.LookRotation(Vector3.UnitZ, Vector3.UnitY);
        Camera camera = head.AddComponent<Camera>();
        camera.FieldOfView = HeadFieldOfView;
        camera.NearClipPlane = 0.05f;
        head.AddComponent<SimpleSmoothMouseLook>();
    }
}
