using System.Numerics;
using CsCheck;
using Google.FlatBuffers;
using Quorlen.Ads;
using Quorlen.Engine.Platform;
using Quorlen.Client.Tests.Scenes;
using Quorlen.Net;
using Quorlen.Net.Wire;
using Quorlen.Shared.Tests.Net;
using Quorlen.UI;

namespace Quorlen.Client.Tests.Net;

/// <summary>
/// Tens of thousands of random and mutated datagrams through the client's whole receive path, one a frame:
/// no frame fails, nothing hangs, only a datagram that passes verification changes the scene, and nothing
/// in the scene ever stands at a point that is not a number or far outside the world.
/// </summary>
public sealed class ReceivePathFuzzTests : IDisposable
{
    private static readonly byte[] BaseWorld = ServerDatagrams.World(
        ServerDatagrams.Snake(7, "me", 2, 300, 990, 20, new Vector2(1f, 1f)),
        ServerDatagrams.Snake(8, "other", 3, 100, 0, 10, new Vector2(-5f, 2f)),
        ServerDatagrams.Food(100, 4f, 4f),
        ServerDatagrams.Food(101, 0.9f, 1f),
        ServerDatagrams.ScoreBoard(300, ("me", 300), ("other", 100)));

    // Mutation turns the floats of these into anything, NaN and infinities among them.
    private static readonly byte[][] Samples =
    [
        BaseWorld, ServerDatagrams.Hello(7), WireSamples.World(5, 3, 4), ServerDatagrams.Bare(3), WireSamples.CompactWorld(),
        ServerDatagrams.World(ServerDatagrams.Snake(7, "me", 2, 300, 0, 6, new Vector2(float.NaN, 1f)), ServerDatagrams.Food(102, float.PositiveInfinity, 0f)),
    ];

    private readonly string _data = Directory.CreateTempSubdirectory("quorlen-fuzz-").FullName;
    private readonly InMemoryUdpClient _socket = new();
    private readonly GameLaunch _launch;

    public ReceivePathFuzzTests()
    {
        _launch = new GameLaunch(_data);
        _launch.Engine.OpenUdpClient = (_, _) => _socket;
        _launch.Engine.Scenes.LoadScene(SceneNames.InGameMultiplayer);
        // A snapshot without the player's snake is a valid way to end the match; the fuzzing stays in it.
        _launch.Engine.Destroy(_launch.Engine.FindComponent<ShowAd>()!);
        _socket.Deliver(ServerDatagrams.Hello(7));
        _socket.Deliver(BaseWorld);
        _launch.Step(2);
    }

    public void Dispose()
    {
        _launch.Dispose();
        Directory.Delete(_data, recursive: true);
    }

    [Fact]
    public async Task Random_and_mutated_datagrams_never_fail_a_frame_and_only_valid_ones_change_the_scene()
    {
        Gen<byte[]> random = Gen.Byte.Array[0, 400];
        Gen<byte[]> mutated =
            from sample in Gen.Int[0, Samples.Length - 1]
            from edits in Gen.Select(Gen.Int[0, Samples[sample].Length - 1], Gen.Byte).Array[1, 6]
            from cut in Gen.Int[0, 3]
            select Mutate(Samples[sample], edits, cut);
        NetworkController connection = _launch.Engine.FindComponent<NetworkController>()!;
        ReplicationManager replication = _launch.Engine.FindComponent<ReplicationManager>()!;
        int errorsBefore = _launch.World.Log.Errors.Count();

        var run = Task.Run(() => Gen.OneOf(random, mutated).Sample(datagram =>
        {
            bool valid = WireVerifier.VerifyServerMessage(new ByteBuffer((byte[])datagram.Clone()));
            int objects = _launch.Engine.Objects.Count;
            int replicated = replication.Replicated.Count;
            long dropped = connection.DatagramsDropped;

            _socket.Deliver(datagram);
            _launch.Step();

            Assert.Equal(SceneNames.InGameMultiplayer, _launch.Scene);
            if (!valid)
            {
                Assert.Equal(dropped + 1, connection.DatagramsDropped);
                Assert.Equal(replicated, replication.Replicated.Count);
                // Eaten food may finish flying into a snake in this frame; nothing is added.
                Assert.True(_launch.Engine.Objects.Count <= objects);
            }
            AssertNothingStandsOutsideTheWorld();
        }, iter: 30_000, threads: 1));

        Task first = await Task.WhenAny(run, Task.Delay(TimeSpan.FromMinutes(3)));
        Assert.True(first == run, "the receive path hung");
        await run;
        string[] errors = [.. _launch.World.Log.Errors.Skip(errorsBefore)];
        Assert.True(errors.Length == 0, string.Join("\n", errors));
    }

    /// <summary>Nothing received may put a point that is not a number, or far beyond the rim, into the scene.</summary>
    private void AssertNothingStandsOutsideTheWorld()
    {
        foreach (Quorlen.Engine.Scene.GameObject obj in _launch.Engine.Objects)
        {
            Vector3 p = obj.Transform.Position;
            Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"{obj.Name} stands at {p}");
            if (obj.GetComponent<Quorlen.Model.SnakeState>() is { } snake)
            {
                for (int i = 0; i < snake.GetBackboneLength(); i++)
                {
                    Assert.True(WorldBounds.Holds(snake.GetBackbonePoint(i)), $"{obj.Name}'s point {i} is {snake.GetBackbonePoint(i)}");
                }
            }
        }
    }

    private static byte[] Mutate(byte[] sample, (int At, byte Value)[] edits, int cut)
    {
        byte[] copy = (byte[])sample.Clone();
        foreach ((int at, byte value) in edits)
        {
            copy[at] = value;
        }
        // Now and then a truncated one.
        return cut == 0 ? copy[..(copy.Length / 2)] : copy;
    }
}
