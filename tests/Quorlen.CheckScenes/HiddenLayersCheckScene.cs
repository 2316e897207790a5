using System.Numerics;
using Quorlen.Engine.Scene;
using Quorlen.Model;
using Quorlen.Scenes;

namespace Quorlen.CheckScenes;

/// <summary>
/// "HiddenLayersCheck": the match's full-screen layers under a camera that travels from well inside the
/// disc out across its rim, one step a frame, so that pictures of the same frame with the occlusion
/// culling on and ("HiddenLayersCheckEveryLayer") off can be compared: the backdrop and the rim are left
/// out of the first frames, and every picture must be the same.
/// </summary>
/// <remarks>
/// On frame k (from 1) the view's centre lies <see cref="StartDistance"/> + (k − 1) × <see cref="Step"/>
/// from the world's centre along <see cref="Direction"/>, the fog mask with it.
/// </remarks>
public static class HiddenLayersCheckScene
{
    public const string Name = "HiddenLayersCheck";

    public const string EveryLayerName = "HiddenLayersCheckEveryLayer";

    public const float StartDistance = 19f;

    public const float Step = 0.6f;

    public static readonly Vector2 Direction = Vector2.Normalize(new Vector2(0.8f, 0.6f));

    public static void Build(GameEngine engine) => Build(engine, everyLayer: false);

    public static void BuildEveryLayer(GameEngine engine) => Build(engine, everyLayer: true);

    private static void Build(GameEngine engine, bool everyLayer)
    {
        ArgumentNullException.ThrowIfNull(engine);
        float view = SnakeState.MIN_THICKNESS * GameConfig.SNAKE_FOG_MULTIPLIER;
        LayerScenery.World(engine);
        Vector2 start = Direction * StartDistance;
        Engine.Rendering.Camera camera = LayerScenery.Camera(engine, new Vector3(start, -CameraRig.SettledDistance), view);
        camera.UseOcclusionCulling = !everyLayer;
        GameObject mask = LayerScenery.FogMask(engine, new Vector3(start, -0.5f), view);
        CameraWalk walk = camera.GameObject.AddComponent<CameraWalk>();
        walk.mask = mask;
    }
}
