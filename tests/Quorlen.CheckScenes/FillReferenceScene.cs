using System.Numerics;
using Quorlen.Engine.Rendering;
using Quorlen.Engine.Scene;
using Quorlen.Model;
using Quorlen.Scenes;

namespace Quorlen.CheckScenes;

/// <summary>
/// "FillReference": the yardstick of the match's drawing. The window is cleared and the four full-screen
/// layers of a match are drawn, every one of them every frame, and nothing else: the backdrop, the world
/// disc and its rim as the match's world object has them, and the fog mask as the camera rig has it, with
/// the same textures, scales, sorting and blending, through the camera of a match's first frames.
/// </summary>
/// <remarks>
/// Its frame rate with <c>--max-fps 0 --stats</c> is what this machine's GL does with a match's layers;
/// the camera's occlusion culling is off, so that no layer is left out.
/// </remarks>
public static class FillReferenceScene
{
    public const string Name = "FillReference";

    /// <summary>Where the camera looks: inside the disc, as at a match's start.</summary>
    public static readonly Vector2 ViewCentre = new(3f, -2f);

    public static void Build(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        float view = SnakeState.MIN_THICKNESS * GameConfig.SNAKE_FOG_MULTIPLIER;
        LayerScenery.World(engine);
        Camera camera = LayerScenery.Camera(engine, new Vector3(ViewCentre, -CameraRig.SettledDistance), view);
        camera.UseOcclusionCulling = false;
        LayerScenery.FogMask(engine, new Vector3(ViewCentre, -0.5f), view);
    }
}
