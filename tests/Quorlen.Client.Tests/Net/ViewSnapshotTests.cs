/*
 * Checks how the client applies world snapshots whose food items carry a new weight but no
 * position. The constructor starts the game on an in-memory socket, loads the multiplayer scene
 * and delivers a greeting and a full view with positions, so each test begins with every item in
 * place. One test then sends a snapshot through the socket and a frame, while the other hands it
 * straight to the replication manager to count allocations. ItemAt supplies both the positions
 * sent and the positions expected.
 */
using System.Numerics;
using Google.FlatBuffers;
using quorlen.flatbuffers;
using Quorlen.Engine.Platform;
using Quorlen.Engine.Scene;
using Quorlen.Client.Tests.Scenes;
using Quorlen.Local;
using Quorlen.Net;
using Quorlen.Net.Wire;
using Quorlen.Shared.Tests.Net;
using Quorlen.UI;
using static Quorlen.Shared.Tests.Net.ServerDatagrams;

namespace Quorlen.Client.Tests.Net;

/// <summary>
/// A player's whole view in the online match scene: hundreds of items it already has, sent without their
/// positions, and the snakes around it, applied snapshot after snapshot.
/// </summary>
public sealed class ViewSnapshotTests : IDisposable
{
    private const int Food = 300;
    private const ushort Me = 7;

    private readonly string _data = Directory.CreateTempSubdirectory("quorlen-view-").FullName;
    private readonly InMemoryUdpClient _socket = new();
    private readonly GameLaunch _launch;

    public ViewSnapshotTests()
    {
        _launch = new GameLaunch(_data);
        // Set before the scene loads, so that a connection opened by the scene gets the in-memory
        // socket.
        _launch.Engine.OpenUdpClient = (_, _) => _socket;
        _launch.Engine.Scenes.LoadScene(SceneNames.InGameMultiplayer);
        _socket.Deliver(Hello(Me));
        _socket.Deliver(View(withPositions: true));
        // One frame for each of the two datagrams queued above.
        _launch.Step(2);
    }

    private ReplicationManager Replication => _launch.Engine.FindComponent<ReplicationManager>()!;

    public void Dispose()
    {
        _launch.Dispose();
        Directory.Delete(_data, recursive: true);
    }

    [Fact]
    public void Items_sent_without_positions_keep_theirs_and_take_their_new_weights()
    {
        // Weight 6 differs from the 3 delivered by the constructor, so an item that missed the
        // update shows.
        _socket.Deliver(View(withPositions: false, weight: 6));
        _launch.Step();

        FoodState[] items = [.. Replication.Replicated.OfType<FoodNetworkGameObject>().Select(f => f.food)];
        Assert.Equal(Food, items.Length);
        Assert.All(items, item =>
        {
            Assert.Equal(6, item.weight);
            Assert.True(item.GameObject.ActiveSelf);
        });
        // ItemAt already counts along X and then up Y, so only the actual positions need sorting.
        Assert.Equal(Enumerable.Range(0, Food).Select(ItemAt), items.Select(i => new Vector2(i.Transform.Position.X, i.Transform.Position.Y)).Order(Vector2Order.Instance));
    }

    // The budget asks for no allocation per object: a steady view must allocate nothing at all.
    [Fact]
    public void Applying_a_steady_view_allocates_nothing()
    {
        var datagram = new ByteBuffer(View(withPositions: false));
        Assert.True(WireVerifier.VerifyServerMessage(datagram));
        ServerWorldState state = ServerMessage.GetRootAsServerMessage(datagram).Msg<ServerWorldState>()!.Value;
        ReplicationManager replication = Replication;
        using CurrentScope scope = _launch.Engine.MakeCurrent();
        // Two unmeasured rounds let one-time allocations happen before the count starts.
        replication.ReceiveReplicatedGameObjects(state);
        replication.ReceiveReplicatedGameObjects(state);

        long before = GC.GetAllocatedBytesForCurrentThread();
        replication.ReceiveReplicatedGameObjects(state);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // 300 items, three snakes and the scoreboard: repeated snapshots add no duplicates.
        Assert.Equal(Food + 4, replication.Replicated.Count);
    }

    /// <summary>
    /// Rows of 20, by integer division: item 0 is at (-10, -7), item 19 at (9, -7), item 20 at
    /// (-10, -6).
    /// </summary>
    private static Vector2 ItemAt(int i) => new((i % 20) - 10f, (i / 20) - 7f);

    /// <summary>The player's snake, two others, the scoreboard and the items, weight 3 unless told.</summary>
    private static byte[] View(bool withPositions, byte weight = 3)
    {
        var objects = new List<WireObject>
        {
            Snake(Me, "me", 2, 300, 990, 20, new Vector2(1f, 1f)),
            Snake(8, "other", 3, 100, 0, 10, new Vector2(-5f, 2f)),
            Snake(9, "third", 4, 50, 500, 530, new Vector2(5f, -2f)),
            ScoreBoard(1, ("me", 300), ("other", 100), ("third", 50)),
        };
        for (int i = 0; i < Food; i++)
        {
            // Ids 4096 to 4395 stay clear of the snakes' and the scoreboard's.
            ushort id = (ushort)(4096 + i);
            // The constant Food hides the imported method of that name, hence the qualified call.
            objects.Add(withPositions ? ServerDatagrams.Food(id, ItemAt(i).X, ItemAt(i).Y, weight) : FoodWeightOnly(id, weight));
        }
        return World([.. objects]);
    }

    private sealed class Vector2Order : IComparer<Vector2>
    {
        public static readonly Vector2Order Instance = new();

        public int Compare(Vector2 a, Vector2 b) => a.Y != b.Y ? a.Y.CompareTo(b.Y) : a.X.CompareTo(b.X);
    }
}
