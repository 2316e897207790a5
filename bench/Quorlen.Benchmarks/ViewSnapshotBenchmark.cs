using System.Globalization;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Google.FlatBuffers;
using quorlen.flatbuffers;
using Quorlen.Net.Wire;

namespace Quorlen.Benchmarks;

/// <summary>
/// The snapshot a score-10000 player gets in a steady match: its whole view of 550 food items, most of
/// which it has already (id, kind and weight only), 20 snakes with the ring slots that changed lately,
/// and the scoreboard. Verified and applied as the client does on receipt, to the objects that the
/// first snapshot of the view (every position, every whole ring) made.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class ViewSnapshotBenchmark
{
    private const int Food = 550;
    private const int Snakes = 20;
    private const int Ring = 1000;

    /// <summary>One item in this many comes with its position: the newly seen and those whose refresh is due.</summary>
    private const int PositionEvery = 8;

    /// <summary>Slots changed within the repeat window, the head's among them.</summary>
    private const int WindowSlots = 12;

    private OnlineMatch _match = null!;
    private byte[] _datagram = null!;

    [GlobalSetup]
    public void StartMatch()
    {
        _match = new OnlineMatch(Snapshot(first: true), Food + Snakes + 1);
        _datagram = Snapshot(first: false);
    }

    [GlobalCleanup]
    public void EndMatch() => _match.Dispose();

    [Benchmark]
    public bool VerifyAndApply()
    {
        var buffer = new ByteBuffer(_datagram);
        if (!WireVerifier.VerifyServerMessage(buffer))
        {
            return false;
        }
        _match.Apply(buffer);
        return true;
    }

    /// <summary>The two halves apart, to see which one a change moves.</summary>
    [Benchmark]
    public bool Verify() => WireVerifier.VerifyServerMessage(new ByteBuffer(_datagram));

    [Benchmark]
    public void Apply() => _match.Apply(new ByteBuffer(_datagram));

    /// <summary>Laid out as the server lays a view: snakes (the player's first), the scoreboard, then the food.</summary>
    private static byte[] Snapshot(bool first)
    {
        var b = new FlatBufferBuilder(64 * 1024);
        var objects = new List<Offset<NetworkObjectState>>(Food + Snakes + 1);
        var skins = new StringOffset[8];
        var names = new StringOffset[Snakes];
        for (int s = 0; s < Snakes; s++)
        {
            names[s] = b.CreateString("player " + s.ToString(CultureInfo.InvariantCulture));
        }
        for (int s = 0; s < Snakes; s++)
        {
            int length = s == 0 ? 420 : 30 + (8 * s);
            int head = (s * 97) % Ring;
            int slots = first ? length : WindowSlots + (s % 4 == 0 ? 1 : 0);
            var parts = new Offset<NetworkSnakePartState>[slots];
            for (int p = 0; p < slots; p++)
            {
                // The window's slots lie behind the head; a sweep slot further back.
                int logical = p < WindowSlots || first ? p : length / 2;
                Vector2 at = new Vector2(s * 3f, -s * 2f) - new Vector2(0.15f * logical, 0f);
                NetworkSnakePartState.StartNetworkSnakePartState(b);
                NetworkSnakePartState.AddIndex(b, (ushort)((head + logical) % Ring));
                NetworkSnakePartState.AddPosition(b, Vec2.CreateVec2(b, at.X, at.Y));
                parts[p] = NetworkSnakePartState.EndNetworkSnakePartState(b);
            }
            VectorOffset partsVector = NetworkSnakeState.CreatePartsVector(b, parts);
            int skin = s % skins.Length;
            if (skins[skin].Value == 0)
            {
                skins[skin] = b.CreateString(skin.ToString(CultureInfo.InvariantCulture));
            }
            Offset<NetworkSnakeState> snake = NetworkSnakeState.CreateNetworkSnakeState(
                b, names[s], skins[skin], s == 0 ? 10_000u : (uint)(200 * s), false, s % 5 == 1, partsVector,
                (ushort)head, (ushort)((head + length) % Ring));
            objects.Add(NetworkObjectState.CreateNetworkObjectState(b, (ushort)(2 + s), NetworkObjectStateType.NetworkSnakeState, snake.Value));
        }
        var rows = new Offset<ScoreboardEntry>[10];
        for (int r = 0; r < rows.Length; r++)
        {
            rows[r] = ScoreboardEntry.CreateScoreboardEntry(b, names[r], 10_000 - (500 * r));
        }
        Offset<NetworkScoreBoardState> board = NetworkScoreBoardState.CreateNetworkScoreBoardState(b, NetworkScoreBoardState.CreateEntriesVector(b, rows));
        objects.Add(NetworkObjectState.CreateNetworkObjectState(b, 1, NetworkObjectStateType.NetworkScoreBoardState, board.Value));
        for (int f = 0; f < Food; f++)
        {
            NetworkFoodState.StartNetworkFoodState(b);
            if (first || f % PositionEvery == 0)
            {
                float angle = f * 2.39996f;
                float radius = 2f + (f * 0.05f);
                NetworkFoodState.AddPosition(b, Vec2.CreateVec2(b, radius * MathF.Cos(angle), radius * MathF.Sin(angle)));
            }
            NetworkFoodState.AddWeight(b, (byte)(1 + (f % 9)));
            Offset<NetworkFoodState> food = NetworkFoodState.EndNetworkFoodState(b);
            objects.Add(NetworkObjectState.CreateNetworkObjectState(b, (ushort)(4096 + f), NetworkObjectStateType.NetworkFoodState, food.Value));
        }
        Offset<ServerWorldState> world = ServerWorldState.CreateServerWorldState(b, 1000, ServerWorldState.CreateObjectStatesVector(b, [.. objects]));
        b.Finish(ServerMessage.CreateServerMessage(b, ServerMessageType.ServerWorldState, world.Value).Value);
        return b.SizedByteArray();
    }
}
