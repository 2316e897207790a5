/*
 * Assembles a local match by creating its objects in order and handing each the references it
 * needs. The world goes to the match controller, the input manager to the direction arrow and the
 * scoreboard record to the in-match display, so those three must be built first.
 */
using Quorlen.Engine.Scene;
using Quorlen.Input;
using Quorlen.Local;
using Quorlen.Model;
using Quorlen.Render;
using Quorlen.UI;

namespace Quorlen.Scenes;

/// <summary>
/// "InGameSingleplayer": the world, the player's input, the match, the scoreboard and their templates;
/// the camera and fog, the in-match display, the culling of distant food and the match's sounds.
/// </summary>
public static class SingleplayerScene
{
    public static void Build(GameEngine engine, SceneOptions options)
    {
        GameObject world = engine.CreateObject("World");
        world.Tag = Tags.World;
        GameWorld gameWorld = world.AddComponent<GameWorld>();
        gameWorld.worldRadius = GameConfig.WORLD_RADIUS_LOCAL;
        WorldVisuals.Build(world);

        InputManager input = InputRig.Build(engine);

        GameObject scoreBoard = engine.CreateObject("ScoreBoard");
        scoreBoard.Tag = Tags.ScoreBoard;
        ScoreBoardState board = scoreBoard.AddComponent<ScoreBoardState>();
        scoreBoard.AddComponent<LocalScoreBoardController>();

        // One food template serves three users: the match itself and the bodies of both snake
        // templates below.
        FoodState food = FoodTemplate.Local(engine);
        LocalController match = engine.CreateObject("LocalController").AddComponent<LocalController>();
        match.gameWorld = gameWorld;
        match.localFoodPrefab = food;
        // Only the player's template depends on the options: with Autopilot set it gets an
        // AISnakeController, as the rival does, instead of SnakePlayerInput.
        match.localSnakePrefab = SnakeTemplates.Player(engine, food, options.Autopilot);
        match.localAISnakePrefab = SnakeTemplates.Rival(engine, food);

        CameraRig.Module(engine);
        HudCanvas.Build(engine, board);
        HudCanvas.DirectionArrow(engine, input);
        engine.CreateObject("ObjectOptimizer").AddComponent<ObjectOptimizer>();
        engine.CreateObject("MatchSounds").AddComponent<MatchSounds>();
    }
}
