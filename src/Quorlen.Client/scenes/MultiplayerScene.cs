using Quorlen.Engine.Scene;
using Quorlen.Engine.UI;
using Quorlen.Input;
using Quorlen.Local;
using Quorlen.Model;
using Quorlen.Net;
using Quorlen.Render;
using Quorlen.UI;

namespace Quorlen.Scenes;

/// <summary>
/// "InGameMultiplayer": the world as the server describes it. The connection with its replication
/// manager, linking context, creation registry and factories; the player's input, the scoreboard record,
/// cameras, the in-match display and culling; the loading screen and the connection dialogs. With a
/// matchmaker the connection asks it for a room first, behind the loading screen.
/// </summary>
public static class MultiplayerScene
{
    public const string NetworkControllerName = "NetworkController";

    public static void Build(GameEngine engine, SceneOptions options)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(options);
        GameObject world = engine.CreateObject("World");
        world.Tag = Tags.World;
        GameWorld gameWorld = world.AddComponent<GameWorld>();
        // The server's radius is set when it answers; until then the disc waits at the local size.
        gameWorld.worldRadius = GameConfig.WORLD_RADIUS_LOCAL;
        WorldVisuals.Build(world);

        InputManager input = InputRig.Build(engine);
        if (options.Autopilot)
        {
            input.GameObject.AddComponent<WanderingAutopilot>().inputManager = input;
        }

        GameObject scoreBoard = engine.CreateObject("ScoreBoard");
        scoreBoard.Tag = Tags.ScoreBoard;
        ScoreBoardState board = scoreBoard.AddComponent<ScoreBoardState>();

        CameraRig.Module(engine);
        HudCanvas.Build(engine, board);
        HudCanvas.DirectionArrow(engine, input);
        engine.CreateObject("ObjectOptimizer").AddComponent<ObjectOptimizer>();
        engine.CreateObject("MatchSounds").AddComponent<MatchSounds>().eatsFromScore = true;

        GameObject loading = ConnectionScreens.Loading(engine, options.Matchmaker is { } matchmaker
            ? NetworkController.FindingRoomText(matchmaker)
            : NetworkController.ConnectingText(options.ServerHost, options.ServerPort));
        GameObject lost = ConnectionScreens.LostConnection(engine);
        GameObject failed = ConnectionScreens.ConnectionFailed(engine);

        // The replication parts and the templates before the connection, which says hello when it is created.
        GameObject net = engine.CreateObject(NetworkControllerName);
        LinkingContext linking = net.AddComponent<LinkingContext>();
        ObjectCreationRegistry registry = net.AddComponent<ObjectCreationRegistry>();
        registry.foodFactory = Factory<FoodFactory>(net, "FoodFactory", f => f.foodPrefab = FoodTemplate.Networked(engine));
        registry.snakeFactory = Factory<SnakeFactory>(net, "SnakeFactory", f => f.snakePrefab = NetworkTemplates.Snake(engine));
        registry.scoreBoardFactory = Factory<ScoreBoardFactory>(net, "ScoreBoardFactory", f => f.scoreBoardPrefab = NetworkTemplates.ScoreBoardCarrier(engine));
        ReplicationManager replication = net.AddComponent<ReplicationManager>();
        replication.linkingContext = linking;
        replication.objectCreationRegistry = registry;

        NetworkController connection = net.AddComponent<NetworkController>();
        connection.linkingContext = linking;
        connection.replicationManager = replication;
        connection.inputManager = input;
        connection.gameWorld = gameWorld;
        connection.loadingScreen = loading;
        connection.lostConnectionDialogue = lost;
        connection.connectionFailedDialogue = failed;
        connection.remoteHostName = options.ServerHost;
        connection.remoteHostPort = options.ServerPort;
        connection.matchmaker = options.Matchmaker;
        connection.matchmakerTimeout = options.MatchmakerTimeout;
        connection.protocol = options.Protocol;
        connection.loadingMessage = ConnectionScreens.Message(loading);
        connection.connectionFailedMessage = ConnectionScreens.Message(failed);

        GameObject dialogs = engine.CreateObject("ConnectionDialogs");
        MenuManager menus = dialogs.AddComponent<MenuManager>();
        menus.Panels = [lost, failed];
        ShowDialogueOnDisconnect watch = dialogs.AddComponent<ShowDialogueOnDisconnect>();
        watch.networkController = connection;
        watch.serverDisconnectedDiaglogue = lost;
        watch.menuManager = menus;
    }

    private static T Factory<T>(GameObject parent, string name, Action<T> setTemplate) where T : INetworkGameObjectFactory, new()
    {
        T factory = parent.CreateChild(name).AddComponent<T>();
        setTemplate(factory);
        return factory;
    }
}
