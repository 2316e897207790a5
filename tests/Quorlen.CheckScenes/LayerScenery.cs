using System.Numerics;
using Quorlen.Content;
using Quorlen.Engine.Rendering;
using Quorlen.Engine.Scene;
using Quorlen.Model;
using Quorlen.Render;
using Quorlen.Scenes;

namespace Quorlen.CheckScenes;

/// <summary>The match's full-screen layers, put together as the match's scene and camera rig do, for the check scenes that draw only those.</summary>
public static class LayerScenery
{
    /// <summary>The single-player world's object, scaled to its diameter: disc, rim and backdrop.</summary>
    public static GameObject World(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        GameObject world = engine.CreateObject("World");
        world.Transform.LocalScale = Vector3.One * GameConfig.WORLD_RADIUS_LOCAL * 2f;
        WorldVisuals.Build(world);
        return world;
    }

    /// <summary>The match's orthographic camera, sized for a view of <paramref name="view"/> as the camera controller sizes it.</summary>
    public static Camera Camera(GameEngine engine, Vector3 position, float view)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return CheckCamera.Orthographic(engine, position, CameraController.TargetHalfHeight(view, engine.Input.ScreenWidth, engine.Input.ScreenHeight));
    }

    /// <summary>The fog mask for a fog distance of <paramref name="view"/>, its picture on a child as the camera rig has it.</summary>
    public static GameObject FogMask(GameEngine engine, Vector3 position, float view)
    {
        ArgumentNullException.ThrowIfNull(engine);
        GameObject mask = engine.CreateObject("FogMask");
        mask.Transform.LocalScale = Vector3.One * (0.2f * view);
        mask.Transform.Position = position;
        GameObject picture = mask.CreateChild("FogMaskPicture");
        picture.Transform.LocalScale = new Vector3(HudContent.FogMaskSpriteScale, HudContent.FogMaskSpriteScale, 1f);
        SpriteRenderer sprite = picture.AddComponent<SpriteRenderer>();
        sprite.Sprite = HudContent.FogMask;
        sprite.SortingOrder = CameraRig.FogMaskSortingOrder;
        return mask;
    }
}
