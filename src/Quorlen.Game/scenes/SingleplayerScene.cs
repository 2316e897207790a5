/*
 * Builds the single-player scene in one pass, making the world and the food template before the
 * match controller, which is handed references to both.
 */
using Quorlen.Engine.Scene;
using Quorlen.Local;
using Quorlen.Model;

namespace Quorlen.Scenes;

/// <summary>"InGameSingleplayer": the world, the player's input, the match, the scoreboard and their templates.</summary>
public static class SingleplayerScene
{
    public static void Build(GameEngine engine, SceneOptions options)
    {
        GameObject world = engine.CreateObject("World");
        world.Tag = Tags.World;
        GameWorld gameWorld = world.AddComponent<GameWorld>();
        gameWorld.worldRadius = GameConfig.WORLD_RADIUS_LOCAL;

        InputRig.Build(engine);

        GameObject scoreBoard = engine.CreateObject("ScoreBoard");
        scoreBoard.Tag = Tags.ScoreBoard;
        scoreBoard.AddComponent<ScoreBoardState>();
        scoreBoard.AddComponent<LocalScoreBoardController>();

        // The match and both snake templates share this one food record, so it has to be built
        // before any of them is set up.
        FoodState food = FoodTemplate.Local(engine);
        LocalController match = engine.CreateObject("LocalController").AddComponent<LocalController>();
        match.gameWorld = gameWorld;
        match.localFoodPrefab = food;
        // The autopilot option reaches the player's template alone; the rival's is built the same
        // way whatever the options say.
        match.localSnakePrefab = SnakeTemplates.Player(engine, food, options.Autopilot);
        match.localAISnakePrefab = SnakeTemplates.Rival(engine, food);
    }
}
