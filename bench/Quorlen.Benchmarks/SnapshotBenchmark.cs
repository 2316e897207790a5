/*
 * Measures verifying and applying one prebuilt world snapshot. StartMatch builds the bytes once
 * and hands them to an OnlineMatch, which checks that they produced the expected number of
 * objects. Verify and Apply then reuse the same bytes, wrapped in a new ByteBuffer on every call,
 * so neither includes the cost of building the message.
 */
using System.Globalization;
using BenchmarkDotNet.Attributes;
using Google.FlatBuffers;
using quorlen.flatbuffers;
using Quorlen.Net.Wire;

namespace Quorlen.Benchmarks;

/// <summary>
/// A received snapshot of 1000 food items and 20 snakes (50 ring slots each) and a scoreboard, in an
/// online match that already holds those objects: verifying the datagram, and applying it in place.
/// </summary>
[MemoryDiagnoser]
public class SnapshotBenchmark
{
    private const int Food = 1000;
    private const int Snakes = 20;
    private const int PartsPerSnake = 50;

    private OnlineMatch _match = null!;
    private byte[] _datagram = null!;

    [GlobalSetup]
    public void StartMatch()
    {
        _datagram = Snapshot();
        // The extra one is the scoreboard, making 1021 objects; the constructor throws on any
        // other count.
        _match = new OnlineMatch(_datagram, Food + Snakes + 1);
    }

    [GlobalCleanup]
    public void EndMatch() => _match.Dispose();

    [Benchmark]
    public bool Verify() => WireVerifier.VerifyServerMessage(new ByteBuffer(_datagram));

    [Benchmark]
    public void Apply() => _match.Apply(new ByteBuffer(_datagram));

    /// <summary>
    /// FlatBuffers are built from the inside out: strings, vectors and child tables must be
    /// finished before the table that refers to them is started.
    /// </summary>
    private static byte[] Snapshot()
    {
        var b = new FlatBufferBuilder(64 * 1024);
        var objects = new Offset<NetworkObjectState>[Food + Snakes + 1];
        int n = 0;
        for (int s = 0; s < Snakes; s++)
        {
            var parts = new Offset<NetworkSnakePartState>[PartsPerSnake];
            for (int p = 0; p < PartsPerSnake; p++)
            {
                NetworkSnakePartState.StartNetworkSnakePartState(b);
                NetworkSnakePartState.AddIndex(b, (ushort)p);
                // The position is a struct stored inline, so it has to be created while its table
                // is open.
                NetworkSnakePartState.AddPosition(b, Vec2.CreateVec2(b, (s * 2f) - 20f, p * -0.2f));
                parts[p] = NetworkSnakePartState.EndNetworkSnakePartState(b);
            }
            // The strings and the parts vector are arguments, so they are complete before the call
            // opens the snake's table. The closing 0 and 50 match the part indices 0 to 49 written
            // above.
            Offset<NetworkSnakeState> snake = NetworkSnakeState.CreateNetworkSnakeState(
                b, b.CreateString("snake " + s.ToString(CultureInfo.InvariantCulture)), b.CreateString((s % 8).ToString(CultureInfo.InvariantCulture)),
                (uint)(100 + s), false, false, NetworkSnakeState.CreatePartsVector(b, parts), 0, PartsPerSnake);
            // Snakes take ids 1 to 20, food 1000 to 1999 and the scoreboard 3000, so no two
            // objects share one.
            objects[n++] = NetworkObjectState.CreateNetworkObjectState(b, (ushort)(s + 1), NetworkObjectStateType.NetworkSnakeState, snake.Value);
        }
        for (int f = 0; f < Food; f++)
        {
            NetworkFoodState.StartNetworkFoodState(b);
            // Lays food on a grid of 40 columns and 25 rows, one unit apart; the integer division
            // picks the row. Item 85 is column 5, row 2, at (-15, -10).
            NetworkFoodState.AddPosition(b, Vec2.CreateVec2(b, (f % 40) - 20f, (f / 40) - 12f));
            NetworkFoodState.AddWeight(b, (byte)(1 + (f % 9)));
            objects[n++] = NetworkObjectState.CreateNetworkObjectState(b, (ushort)(1000 + f), NetworkObjectStateType.NetworkFoodState, NetworkFoodState.EndNetworkFoodState(b).Value);
        }
        var rows = new Offset<ScoreboardEntry>[10];
        for (int r = 0; r < rows.Length; r++)
        {
            rows[r] = ScoreboardEntry.CreateScoreboardEntry(b, b.CreateString("snake " + r.ToString(CultureInfo.InvariantCulture)), 1000 - r);
        }
        Offset<NetworkScoreBoardState> board = NetworkScoreBoardState.CreateNetworkScoreBoardState(b, NetworkScoreBoardState.CreateEntriesVector(b, rows));
        // After both loops n is 1020, the last free slot.
        objects[n] = NetworkObjectState.CreateNetworkObjectState(b, 3000, NetworkObjectStateType.NetworkScoreBoardState, board.Value);
        Offset<ServerWorldState> world = ServerWorldState.CreateServerWorldState(b, 1, ServerWorldState.CreateObjectStatesVector(b, objects));
        b.Finish(ServerMessage.CreateServerMessage(b, ServerMessageType.ServerWorldState, world.Value).Value);
        // Copies out just the finished message, without the builder's unused space.
        return b.SizedByteArray();
    }
}
