using System.Numerics;
using Quorlen.Content;
using Quorlen.Engine.Rendering;
using Quorlen.Engine.Scene;
using Quorlen.Model;
using Quorlen.Render;
using Quorlen.UI;

namespace Quorlen.Scenes;

/// <summary>The phone camera that follows the player's snake, and the fog mask around the snake.</summary>
public static class CameraRig
{
    /// <summary>Above the world, in front of food, disc and snakes.</summary>
    public const int FogMaskSortingOrder = 100;

    /// <summary>Where the camera's z settles: 1 ÷ the lerp amount in front of the world plane.</summary>
    public const float SettledDistance = 10f;

    /// <summary>The camera rig as the scene's module: the phone camera and fog mask, or in VR the hovering head.</summary>
    public static void Module(GameEngine engine)
    {
        GameModuleGenerator modules = engine.CreateObject("CameraModule").AddComponent<GameModuleGenerator>();
        GameObject flat = engine.CreateTemplate("CameraModule2D");
        Build(engine, flat);
        modules.module2DPrefab = flat;
        modules.moduleVRPrefab = VRModules.Match(engine);
    }

    public static CameraController Build(GameEngine engine, GameObject? module = null)
    {
        // The thinnest snake's view, so the first frames do not zoom before the player's snake exists.
        float initialView = SnakeState.MIN_THICKNESS * GameConfig.SNAKE_FOG_MULTIPLIER;

        GameObject cameraObject = module?.CreateChild("MainCamera") ?? engine.CreateObject("MainCamera");
        cameraObject.Tag = Camera.MainCameraTag;
        cameraObject.Transform.Position = new Vector3(0f, 0f, -SettledDistance);
        cameraObject.Transform.Rotation = Rotation.LookRotation(new Vector3(0f, 0f, 1f), new Vector3(0f, 1f, 0f));
        Camera camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = CameraController.TargetHalfHeight(initialView, engine.Input.ScreenWidth, engine.Input.ScreenHeight);
        CameraController controller = cameraObject.AddComponent<CameraController>();
        controller.camera = camera;
        controller.maxViewportDimension = initialView;

        GameObject mask = module?.CreateChild("FogMask") ?? engine.CreateObject("FogMask");
        mask.Transform.LocalScale = Vector3.One * (0.2f * initialView);
        mask.AddComponent<FogMaskController>();
        // The controller scales the mask object by 0.2 × fog distance; the picture's own scale fits its clear area to the view.
        GameObject picture = mask.CreateChild("FogMaskPicture");
        picture.Transform.LocalScale = new Vector3(HudContent.FogMaskSpriteScale, HudContent.FogMaskSpriteScale, 1f);
        SpriteRenderer sprite = picture.AddComponent<SpriteRenderer>();
        sprite.Sprite = HudContent.FogMask;
        sprite.SortingOrder = FogMaskSortingOrder;
        return controller;
    }
}
