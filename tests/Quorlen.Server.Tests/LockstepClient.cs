using System.Net;
using System.Numerics;
using Quorlen.Engine.Platform;
using Quorlen.Engine.Scene;
using Quorlen.Model;
using Quorlen.Net;
using Quorlen.Profile;
using Quorlen.Scenes;
using Quorlen.UI;

namespace Quorlen.Server.Tests;

/// <summary>
/// The real game in an engine of its own, in the online match scene, talking through an in-memory socket
/// that <see cref="LockstepMatch"/> wires to the room; its frames run only when the match steps them.
/// </summary>
internal sealed class LockstepClient : IDisposable
{
    private const float PointerReach = 200f;

    private readonly string _dataDirectory = Directory.CreateTempSubdirectory("quorlen-lockstep-").FullName;
    private readonly ScriptedInput _input = new();

    /// <summary>Opens the match scene at once, whose connection says hello to <paramref name="send"/> as it is built, asking for <paramref name="protocol"/>.</summary>
    public LockstepClient(IPEndPoint endPoint, string name, ulong seed, Action<byte[], IPEndPoint> send, byte protocol)
    {
        EndPoint = endPoint;
        Socket.Sending = datagram => send(datagram, endPoint);
        Engine = new GameEngine(seed);
        Log = Engine.Log.Capture();
        Driver = new FrameDriver(Engine);
        Engine.PersistentDataDirectory = _dataDirectory;
        Engine.Input = _input;
        Engine.OpenUdpClient = (_, _) => Socket;
        GameScenes.Register(Engine, new SceneOptions { Protocol = protocol });
        Engine.Scenes.LoadScene(SceneNames.Opening);
        using (Engine.MakeCurrent())
        {
            PlayerProfile.Instance!.nickname = name;
        }
        Engine.Scenes.LoadScene(SceneNames.InGameMultiplayer);
        Connection = Engine.FindComponent<NetworkController>()!;
        Replication = Engine.FindComponent<ReplicationManager>()!;
        Linking = Engine.FindComponent<LinkingContext>()!;
    }

    public IPEndPoint EndPoint { get; }

    public InMemoryUdpClient Socket { get; } = new();

    public GameEngine Engine { get; }

    public LogCapture Log { get; }

    public FrameDriver Driver { get; }

    public NetworkController Connection { get; }

    public ReplicationManager Replication { get; }

    public LinkingContext Linking { get; }

    /// <summary>The snake id the server gave, or -1 before its answer.</summary>
    public int Id => Connection.playerID;

    /// <summary>The room's tick when a datagram was last handed to this client's socket.</summary>
    public uint LastDeliveredTick { get; set; }

    /// <summary>Client frames run since the last delivery.</summary>
    public int FramesSinceDelivery { get; set; }

    /// <summary>The direction to steer in at a given frame of the match; none leaves the pointer where it is.</summary>
    public Func<long, Vector2>? Steering { get; set; }

    /// <summary>Points the pointer from the screen's centre along <paramref name="direction"/>, which the follow-finger scheme steers by.</summary>
    public void Steer(Vector2 direction) =>
        _input.PointerPosition = new Vector2(_input.ScreenWidth * 0.5f, _input.ScreenHeight * 0.5f) + (direction * PointerReach);

    /// <summary>The food items the last snapshot listed, by network id.</summary>
    public Dictionary<int, FoodNetworkGameObject> Food() => Listed<FoodNetworkGameObject>();

    /// <summary>The snakes the last snapshot listed, by network id.</summary>
    public Dictionary<int, SnakeNetworkGameObject> Snakes() => Listed<SnakeNetworkGameObject>();

    public SnakeState? OwnSnake => GetLinked<SnakeNetworkGameObject>(Id)?.snake;

    public void Dispose()
    {
        if (!Engine.HasQuit)
        {
            Engine.Quit();
        }
        Log.Dispose();
        Directory.Delete(_dataDirectory, recursive: true);
    }

    private T? GetLinked<T>(int id) where T : INetworkGameObject => Linking.GetGameObject(id) as T;

    private Dictionary<int, T> Listed<T>() where T : INetworkGameObject
    {
        var listed = new Dictionary<int, T>();
        foreach (INetworkGameObject go in Replication.Replicated)
        {
            if (go is T item)
            {
                listed.Add(Linking.GetNetworkId(item, shouldCreateIfNotFound: false), item);
            }
        }
        return listed;
    }
}
