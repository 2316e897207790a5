/*
 * Builds small FlatBuffers worlds for tests that need a table to read, not a datagram: the root is
 * the ServerWorldState itself, without a ServerMessage envelope. Each builder method uses a
 * FlatBufferBuilder of its own, writes the body and passes its offset to Finish, which adds the
 * object and the world around it. Strings, vectors and child tables have to be written before the
 * table that refers to them is started, because FlatBuffers tables cannot be nested while under
 * construction.
 */
using System.Globalization;
using Google.FlatBuffers;
using quorlen.flatbuffers;

namespace Quorlen.Shared.Tests.Net;

/// <summary>Object states one at a time, each as a snapshot that lists it alone under id 1, built with the generated builders.</summary>
public static class ObjectStates
{
    /// <summary>Parts for the slots <paramref name="first"/> to <paramref name="last"/>, each at <see cref="At"/> of its slot.</summary>
    public static (int Index, float X, float Y)[] Slots(int first, int last) =>
        [.. Enumerable.Range(first, last - first + 1).Select(i => (i, At(i).X, At(i).Y))];

    /// <summary>The position that <see cref="Slots"/> sends for a slot.</summary>
    public static System.Numerics.Vector2 At(int slot) => new(slot * 0.01f, 1f);

    /// <summary>
    /// Head, tail and parts are written as given and not checked against each other, so a test can
    /// send a head and tail that its parts do not fill.
    /// </summary>
    public static ServerWorldState Snake(
        int head, int tail, (int Index, float X, float Y)[] parts, string? skin = "3", string? name = "snake",
        uint score = 0, bool isDead = false, bool isTurbo = false)
    {
        var b = new FlatBufferBuilder(256);
        var offsets = new Offset<NetworkSnakePartState>[parts.Length];
        for (int p = 0; p < parts.Length; p++)
        {
            NetworkSnakePartState.StartNetworkSnakePartState(b);
            NetworkSnakePartState.AddIndex(b, (ushort)parts[p].Index);
            // A Vec2 is a struct stored inside the table, so it must be created between Start and
            // End, right where it is added.
            NetworkSnakePartState.AddPosition(b, Vec2.CreateVec2(b, parts[p].X, parts[p].Y));
            offsets[p] = NetworkSnakePartState.EndNetworkSnakePartState(b);
        }
        // A null leaves the offset at zero and the field out of the table, whereas an empty string
        // is written and reads back as present.
        StringOffset nameOffset = name is null ? default : b.CreateString(name);
        StringOffset skinOffset = skin is null ? default : b.CreateString(skin);
        Offset<NetworkSnakeState> state = NetworkSnakeState.CreateNetworkSnakeState(
            b, nameOffset, skinOffset, score, isDead, isTurbo, NetworkSnakeState.CreatePartsVector(b, offsets),
            (ushort)head, (ushort)tail);
        return Finish(b, NetworkObjectStateType.NetworkSnakeState, state.Value);
    }

    public static ServerWorldState FoodAt(float x, float y, byte weight)
    {
        var b = new FlatBufferBuilder(64);
        NetworkFoodState.StartNetworkFoodState(b);
        NetworkFoodState.AddPosition(b, Vec2.CreateVec2(b, x, y));
        NetworkFoodState.AddWeight(b, weight);
        return Finish(b, NetworkObjectStateType.NetworkFoodState, NetworkFoodState.EndNetworkFoodState(b).Value);
    }

    /// <summary>An item the player already has: its weight, without a position.</summary>
    public static ServerWorldState FoodWeightOnly(byte weight)
    {
        // Without AddPosition the position reads back as null, not as (0, 0).
        var b = new FlatBufferBuilder(64);
        NetworkFoodState.StartNetworkFoodState(b);
        NetworkFoodState.AddWeight(b, weight);
        return Finish(b, NetworkObjectStateType.NetworkFoodState, NetworkFoodState.EndNetworkFoodState(b).Value);
    }

    /// <summary>A ranking of <paramref name="count"/> rows: "p0" with score 100, "p1" with 99, and so on.</summary>
    public static ServerWorldState Ranking(int count)
    {
        var b = new FlatBufferBuilder(256);
        var rows = new Offset<ScoreboardEntry>[count];
        for (int r = 0; r < count; r++)
        {
            // The name is an argument, so it is written before the entry's table starts. There is
            // no cap on rows: from the 102nd on, scores are negative.
            rows[r] = ScoreboardEntry.CreateScoreboardEntry(b, b.CreateString("p" + r.ToString(CultureInfo.InvariantCulture)), 100 - r);
        }
        Offset<NetworkScoreBoardState> board = NetworkScoreBoardState.CreateNetworkScoreBoardState(
            b, NetworkScoreBoardState.CreateEntriesVector(b, rows));
        return Finish(b, NetworkObjectStateType.NetworkScoreBoardState, board.Value);
    }

    private static ServerWorldState Finish(FlatBufferBuilder b, NetworkObjectStateType type, int state)
    {
        // The body arrives as a bare offset, so nothing checks that it fits the tag; the caller
        // must pass a matching pair.
        Offset<NetworkObjectState> listed = NetworkObjectState.CreateNetworkObjectState(b, 1, type, state);
        b.Finish(ServerWorldState.CreateServerWorldState(b, 1, ServerWorldState.CreateObjectStatesVector(b, [listed])).Value);
        // SizedByteArray copies out the written bytes, so the returned table does not depend on
        // the builder.
        return ServerWorldState.GetRootAsServerWorldState(new ByteBuffer(b.SizedByteArray()));
    }
}
