/*
 * Measures what a client spends on one world snapshot, with the full wire form as the baseline for
 * the compact one. Setup encodes each form once, taking ids, positions and names from the same
 * small helpers so that both describe one scene, and then starts a match from the compact bytes.
 * Each benchmark wraps its stored bytes in a new buffer, verifies them and applies them to that
 * match. Encoding therefore stays outside the timings, and the ids of the two encoders have to
 * stay in step.
 */
using System.Globalization;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Google.FlatBuffers;
using quorlen.flatbuffers;
using Quorlen.Net.Wire;

namespace Quorlen.Benchmarks;

/// <summary>
/// One compact-form datagram as full as the form allows (1200 bytes) of food and snakes as a view first
/// shows them (every item's point, every snake's whole ring, the names, the ranking), verified, decoded and
/// applied in an online match that holds those objects; beside it the full-form snapshot of the same
/// objects, applied the same way.
/// </summary>
[MemoryDiagnoser]
public class CompactSnapshotBenchmark
{
    private const int Food = 66;
    private const int Snakes = 2;
    private const int Ring = 50;

    private OnlineMatch _match = null!;
    private byte[] _compact = null!;
    private byte[] _full = null!;

    [GlobalSetup]
    public void StartMatch()
    {
        _compact = Compact();
        // Raising the food, snake or ring counts lengthens the datagram, so setup stops here
        // rather than time one over the form's limit.
        if (_compact.Length > CompactForm.MaxDatagramBytes)
        {
            throw new InvalidOperationException($"The compact datagram is {_compact.Length} bytes.");
        }
        _full = Full();
        // The match throws unless the first snapshot makes exactly 66 + 2 = 68 objects; the
        // ranking adds none to that count.
        _match = new OnlineMatch(_compact, Food + Snakes);
    }

    [GlobalCleanup]
    public void EndMatch() => _match.Dispose();

    [Benchmark]
    public bool CompactVerifyAndApply()
    {
        var buffer = new ByteBuffer(_compact);
        // The short circuit keeps unverified bytes from being applied, and false means that either
        // step refused them.
        return WireVerifier.VerifyServerMessage(buffer) && _match.ApplyCompact(buffer);
    }

    [Benchmark(Baseline = true)]
    public bool FullVerifyAndApply()
    {
        var buffer = new ByteBuffer(_full);
        if (!WireVerifier.VerifyServerMessage(buffer))
        {
            return false;
        }
        // Apply returns nothing, so true here says only that verification passed and the call
        // returned.
        _match.Apply(buffer);
        return true;
    }

    /// <summary>
    /// Gives 4096 to 4161, clear of the snake ids 1 and 2.
    /// </summary>
    private static ushort FoodId(int f) => (ushort)(4096 + f);

    /// <summary>
    /// Ten items to a row; the integer division picks the row, so item 23 lies at (-2, -2).
    /// </summary>
    private static Vector2 FoodAt(int f) => new((f % 10) - 5f, (f / 10) - 4f);

    /// <summary>
    /// Slots run towards negative x in steps of 0.15 from the head at slot 0: snake 1 starts at x =
    /// 2 and its slot 10 lies at x = 0.5.
    /// </summary>
    private static Vector2 SlotAt(int s, int slot) => new((s * 4f) - 2f - (0.15f * slot), 6f);

    private static string Name(int s) => "player " + s.ToString(CultureInfo.InvariantCulture);

    private static byte[] Compact()
    {
        var b = new FlatBufferBuilder(2048);
        short[] foodPoints = new short[2 * Food];
        short[] points = new short[2 * Snakes * Ring];
        for (int f = 0; f < Food; f++)
        {
            foodPoints[2 * f] = CompactForm.Quantise(FoodAt(f).X);
            foodPoints[(2 * f) + 1] = CompactForm.Quantise(FoodAt(f).Y);
        }
        for (int s = 0; s < Snakes; s++)
        {
            for (int slot = 0; slot < Ring; slot++)
            {
                // All rings share one array, snake after snake, with x and y interleaved: slot 3
                // of snake 1 is point 53, elements 106 and 107.
                int p = (s * Ring) + slot;
                points[2 * p] = CompactForm.Quantise(SlotAt(s, slot).X);
                points[(2 * p) + 1] = CompactForm.Quantise(SlotAt(s, slot).Y);
            }
        }
        ushort[] snakeIds = [.. Enumerable.Range(1, Snakes).Select(s => (ushort)s)];
        // A FlatBuffers table can't be begun while another is open, so strings, vectors and the
        // board are finished before the state that refers to them.
        VectorOffset names = CompactWorldState.CreateNamesVector(b, [.. Enumerable.Range(0, Snakes).Select(s => b.CreateString(Name(s)))]);
        Offset<CompactBoard> board = CompactBoard.CreateCompactBoard(
            b, CompactBoard.CreateIdsVector(b, snakeIds), CompactBoard.CreateScoresVector(b, [.. Enumerable.Range(0, Snakes).Select(s => 500 - s)]), 1, Snakes);
        // The arguments are evaluated before the call opens the table, so the vectors can be built
        // in place. Entries with the same index belong to the same food item or snake, which means
        // a changed count must reach every vector of its group. Each snake has head 0, tail 50 and
        // a single run, the pair 0 and 50.
        Offset<CompactWorldState> state = CompactWorldState.CreateCompactWorldState(
            b, tick: 1000, sequence: 1,
            foodIdsOffset: CompactWorldState.CreateFoodIdsVector(b, [.. Enumerable.Range(0, Food).Select(FoodId)]),
            foodPointsOffset: CompactWorldState.CreateFoodPointsVector(b, foodPoints),
            foodWeightsOffset: CompactWorldState.CreateFoodWeightsVector(b, [.. Enumerable.Range(0, Food).Select(f => (byte)(1 + (f % 9)))]),
            snakeIdsOffset: CompactWorldState.CreateSnakeIdsVector(b, snakeIds),
            snakeHeadsOffset: CompactWorldState.CreateSnakeHeadsVector(b, new ushort[Snakes]),
            snakeTailsOffset: CompactWorldState.CreateSnakeTailsVector(b, [.. Enumerable.Repeat((ushort)Ring, Snakes)]),
            snakeScoresOffset: CompactWorldState.CreateSnakeScoresVector(b, [.. Enumerable.Range(0, Snakes).Select(s => (uint)(500 - s))]),
            snakeFlagsOffset: CompactWorldState.CreateSnakeFlagsVector(b, new byte[Snakes]),
            snakeSkinsOffset: CompactWorldState.CreateSnakeSkinsVector(b, [.. Enumerable.Range(0, Snakes).Select(s => (byte)s)]),
            snakeRunsOffset: CompactWorldState.CreateSnakeRunsVector(b, [.. Enumerable.Repeat((ushort)1, Snakes)]),
            runsOffset: CompactWorldState.CreateRunsVector(b, [.. Enumerable.Range(0, Snakes).SelectMany(_ => new ushort[] { 0, Ring })]),
            pointsOffset: CompactWorldState.CreatePointsVector(b, points),
            nameIdsOffset: CompactWorldState.CreateNameIdsVector(b, snakeIds),
            namesOffset: names,
            boardOffset: board);
        // The union takes a bare offset, so the compiler can't check that the type tag matches the
        // table; the two must be changed together.
        b.Finish(ServerMessage.CreateServerMessage(b, ServerMessageType.CompactWorldState, state.Value).Value);
        // Copies out only the finished bytes, not the builder's spare room, so the length checked
        // in setup is the true datagram size.
        return b.SizedByteArray();
    }

    /// <summary>The same food and snakes as a full-form snapshot (no ranking: the compact form's has no object of its own).</summary>
    private static byte[] Full()
    {
        var b = new FlatBufferBuilder(8192);
        var objects = new List<Offset<NetworkObjectState>>(Food + Snakes);
        for (int s = 0; s < Snakes; s++)
        {
            var parts = new Offset<NetworkSnakePartState>[Ring];
            for (int slot = 0; slot < Ring; slot++)
            {
                NetworkSnakePartState.StartNetworkSnakePartState(b);
                NetworkSnakePartState.AddIndex(b, (ushort)slot);
                // Vec2 is a struct stored inline, so it has to be created while its table is open,
                // unlike strings and vectors.
                NetworkSnakePartState.AddPosition(b, Vec2.CreateVec2(b, SlotAt(s, slot).X, SlotAt(s, slot).Y));
                parts[slot] = NetworkSnakePartState.EndNetworkSnakePartState(b);
            }
            Offset<NetworkSnakeState> snake = NetworkSnakeState.CreateNetworkSnakeState(
                b, b.CreateString(Name(s)), b.CreateString(s.ToString(CultureInfo.InvariantCulture)), (uint)(500 - s), false, false,
                NetworkSnakeState.CreatePartsVector(b, parts), 0, Ring);
            // Adding one gives the ids 1 and 2 of the compact form, so this snapshot addresses the
            // snakes the match already holds.
            objects.Add(NetworkObjectState.CreateNetworkObjectState(b, (ushort)(s + 1), NetworkObjectStateType.NetworkSnakeState, snake.Value));
        }
        for (int f = 0; f < Food; f++)
        {
            NetworkFoodState.StartNetworkFoodState(b);
            NetworkFoodState.AddPosition(b, Vec2.CreateVec2(b, FoodAt(f).X, FoodAt(f).Y));
            NetworkFoodState.AddWeight(b, (byte)(1 + (f % 9)));
            objects.Add(NetworkObjectState.CreateNetworkObjectState(b, FoodId(f), NetworkObjectStateType.NetworkFoodState, NetworkFoodState.EndNetworkFoodState(b).Value));
        }
        Offset<ServerWorldState> world = ServerWorldState.CreateServerWorldState(b, 1000, ServerWorldState.CreateObjectStatesVector(b, [.. objects]));
        b.Finish(ServerMessage.CreateServerMessage(b, ServerMessageType.ServerWorldState, world.Value).Value);
        return b.SizedByteArray();
    }
}
