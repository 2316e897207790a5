using System.Numerics;
using Google.FlatBuffers;
using quorlen.flatbuffers;
using Quorlen.Net.Wire;

namespace Quorlen.Shared.Tests.Net;

/// <summary>
/// A compact-form datagram laid out vector by vector, as a server lays one; a test may break any vector
/// before <see cref="Build"/> turns it into a <c>ServerMessage</c> with the generated builders.
/// </summary>
public sealed class CompactDatagram
{
    public uint Tick { get; set; } = 1;

    public uint Sequence { get; set; } = 1;

    public List<ushort> Removed { get; } = [];

    public List<ushort> FoodIds { get; } = [];

    public List<short> FoodPoints { get; } = [];

    public List<byte> FoodWeights { get; } = [];

    public List<ushort> SnakeIds { get; } = [];

    public List<ushort> SnakeHeads { get; } = [];

    public List<ushort> SnakeTails { get; } = [];

    public List<uint> SnakeScores { get; } = [];

    public List<byte> SnakeFlags { get; } = [];

    public List<byte> SnakeSkins { get; } = [];

    public List<ushort> SnakeRuns { get; } = [];

    public List<ushort> Runs { get; } = [];

    public List<short> Points { get; } = [];

    public List<ushort> NameIds { get; } = [];

    public List<string> Names { get; } = [];

    /// <summary>The ranking, when the datagram carries one.</summary>
    public bool HasBoard { get; set; }

    public List<ushort> BoardIds { get; } = [];

    public List<int> BoardScores { get; } = [];

    public ushort BoardRank { get; set; }

    public ushort BoardSnakes { get; set; }

    /// <summary>Where <see cref="Snake(ushort, ushort, ushort, Vector2, uint, byte, byte)"/> puts slot <paramref name="i"/> of a body from its head.</summary>
    public static Vector2 Along(Vector2 headAt, int i) => headAt - new Vector2(0.1f * i, 0f);

    public CompactDatagram Food(ushort id, float x, float y, byte weight = 3)
    {
        FoodIds.Add(id);
        FoodPoints.Add(CompactForm.Quantise(x));
        FoodPoints.Add(CompactForm.Quantise(y));
        FoodWeights.Add(weight);
        return this;
    }

    /// <summary>A snake with every live slot from head to tail, in a line from <paramref name="headAt"/> along −x, in one run or two where the ring ends.</summary>
    public CompactDatagram Snake(ushort id, ushort head, ushort tail, Vector2 headAt, uint score = 10, byte flags = 0, byte skin = 2)
    {
        int length = tail > head ? tail - head : tail + SnakePart.RingSlots - head;
        var points = new Vector2[length];
        for (int i = 0; i < length; i++)
        {
            points[i] = Along(headAt, i);
        }
        int beforeEnd = Math.Min(length, SnakePart.RingSlots - head);
        (ushort, Vector2[])[] runs = beforeEnd == length
            ? [(head, points)]
            : [(head, points[..beforeEnd]), (0, points[beforeEnd..])];
        return SnakeRunsOf(id, head, tail, score, flags, skin, runs);
    }

    /// <summary>A snake with the runs of slots given, each from its first slot on.</summary>
    public CompactDatagram SnakeRunsOf(ushort id, ushort head, ushort tail, uint score, byte flags, byte skin, params (ushort First, Vector2[] Points)[] runs)
    {
        SnakeIds.Add(id);
        SnakeHeads.Add(head);
        SnakeTails.Add(tail);
        SnakeScores.Add(score);
        SnakeFlags.Add(flags);
        SnakeSkins.Add(skin);
        SnakeRuns.Add((ushort)runs.Length);
        foreach ((ushort first, Vector2[] points) in runs)
        {
            Runs.Add(first);
            Runs.Add((ushort)points.Length);
            foreach (Vector2 p in points)
            {
                Points.Add(CompactForm.Quantise(p.X));
                Points.Add(CompactForm.Quantise(p.Y));
            }
        }
        return this;
    }

    public CompactDatagram Name(ushort id, string name)
    {
        NameIds.Add(id);
        Names.Add(name);
        return this;
    }

    public CompactDatagram Remove(params ushort[] ids)
    {
        Removed.AddRange(ids);
        return this;
    }

    public CompactDatagram Board(ushort rank, ushort snakes, params (ushort Id, int Score)[] rows)
    {
        HasBoard = true;
        BoardRank = rank;
        BoardSnakes = snakes;
        foreach ((ushort id, int score) in rows)
        {
            BoardIds.Add(id);
            BoardScores.Add(score);
        }
        return this;
    }

    public byte[] Build()
    {
        var b = new FlatBufferBuilder(256);
        VectorOffset names = Names.Count == 0 ? default : CompactWorldState.CreateNamesVector(b, [.. Names.Select(n => b.CreateString(n))]);
        Offset<CompactBoard> board = HasBoard
            ? CompactBoard.CreateCompactBoard(b, Vector(b, BoardIds, CompactBoard.CreateIdsVector), Vector(b, BoardScores, CompactBoard.CreateScoresVector), BoardRank, BoardSnakes)
            : default;
        Offset<CompactWorldState> state = CompactWorldState.CreateCompactWorldState(
            b, Tick, Sequence,
            Vector(b, Removed, CompactWorldState.CreateRemovedVector),
            Vector(b, FoodIds, CompactWorldState.CreateFoodIdsVector),
            Vector(b, FoodPoints, CompactWorldState.CreateFoodPointsVector),
            Vector(b, FoodWeights, CompactWorldState.CreateFoodWeightsVector),
            Vector(b, SnakeIds, CompactWorldState.CreateSnakeIdsVector),
            Vector(b, SnakeHeads, CompactWorldState.CreateSnakeHeadsVector),
            Vector(b, SnakeTails, CompactWorldState.CreateSnakeTailsVector),
            Vector(b, SnakeScores, CompactWorldState.CreateSnakeScoresVector),
            Vector(b, SnakeFlags, CompactWorldState.CreateSnakeFlagsVector),
            Vector(b, SnakeSkins, CompactWorldState.CreateSnakeSkinsVector),
            Vector(b, SnakeRuns, CompactWorldState.CreateSnakeRunsVector),
            Vector(b, Runs, CompactWorldState.CreateRunsVector),
            Vector(b, Points, CompactWorldState.CreatePointsVector),
            Vector(b, NameIds, CompactWorldState.CreateNameIdsVector),
            names,
            board);
        return WireSamples.Finish(b, ServerMessage.CreateServerMessage(b, ServerMessageType.CompactWorldState, state.Value));
    }

    /// <summary>The generated reader's view of a built datagram.</summary>
    public static CompactWorldState Read(byte[] datagram) =>
        ServerMessage.GetRootAsServerMessage(new ByteBuffer(datagram)).Msg<CompactWorldState>()!.Value;

    // An empty vector is left out, as a server leaves it: absent reads as empty.
    private static VectorOffset Vector<T>(FlatBufferBuilder b, List<T> values, Func<FlatBufferBuilder, T[], VectorOffset> create) =>
        values.Count == 0 ? default : create(b, [.. values]);
}
