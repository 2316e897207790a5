/*
 * Holds SnakePartWriter to the exact bytes that the generated FlatBuffers calls produce for the
 * same snakes. Build assembles a buffer around whichever writer it is handed, so any difference
 * between two results comes from the parts alone. WithGeneratedCalls is the reference side of the
 * comparison.
 */
using System.Numerics;
using Google.FlatBuffers;
using quorlen.flatbuffers;

namespace Quorlen.Server.Tests;

public sealed class SnakePartWriterTests
{
    /// <summary>
    /// Every slot has a point of its own, so a part read from the wrong slot changes the bytes.
    /// </summary>
    private static readonly Vector2[] s_ring = [.. Enumerable.Range(0, 1000).Select(i => new Vector2(i * 0.5f, -i * 0.25f))];

    /// <summary>
    /// Each inner array is one snake's slots, head first, and must not be empty. Some runs cross
    /// the end of the ring (999, 0, 1). Slot 0 matters because FlatBuffers omits a scalar equal to
    /// its default, which is 0 unless the schema sets another.
    /// </summary>
    public static TheoryData<string, int[][]> Runs => new()
    {
        { "", [[5, 6, 7, 8]] },
        { "a", [[1, 2, 3]] },
        { "ab", [[0, 1, 2, 0, 3], [999, 0, 1]] },
        { "abc", [[4], [0], [10, 11, 12, 13, 14, 15, 16, 17]] },
        { "abcde", [[0], [2, 3], [998, 999, 0, 1, 2]] },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void Writes_the_bytes_of_the_generated_calls(string leadIn, int[][] snakes)
    {
        Assert.Equal(Build(leadIn, snakes, WithGeneratedCalls), Build(leadIn, snakes, new SnakePartWriter().Write));
    }

    [Fact]
    public void Forgets_the_last_datagram_s_vtable_when_reset()
    {
        // Every Build makes a new builder, so a vtable position kept from the first one would
        // point at unrelated bytes in the second.
        var writer = new SnakePartWriter();
        Build("", [[1, 2, 3]], writer.Write);
        writer.Reset();
        Assert.Equal(Build("abc", [[7, 8, 9]], WithGeneratedCalls), Build("abc", [[7, 8, 9]], writer.Write));
    }

    private delegate VectorOffset PartsWriter(FlatBufferBuilder b, ReadOnlySpan<Vector2> ring, ReadOnlySpan<int> slots);

    /// <summary>Each snake's parts as a snake table, after a string that shifts the alignment, as a datagram would hold them.</summary>
    private static byte[] Build(string leadIn, int[][] snakes, PartsWriter write)
    {
        var b = new FlatBufferBuilder(16);
        StringOffset name = b.CreateString(leadIn);
        int state = 0;
        foreach (int[] slots in snakes)
        {
            // The parts must be finished before the snake's table is started, as FlatBuffers does
            // not allow one object to be built inside another.
            VectorOffset parts = write(b, s_ring, slots);
            NetworkSnakeState.StartNetworkSnakeState(b);
            NetworkSnakeState.AddName(b, name);
            NetworkSnakeState.AddParts(b, parts);
            NetworkSnakeState.AddHead(b, (ushort)slots[0]);
            state = NetworkSnakeState.EndNetworkSnakeState(b).Value;
        }
        // Only the last snake becomes the root, but the earlier ones stay in the buffer and are
        // compared too.
        b.Finish(state);
        return b.SizedByteArray();
    }

    private static VectorOffset WithGeneratedCalls(FlatBufferBuilder b, ReadOnlySpan<Vector2> ring, ReadOnlySpan<int> slots)
    {
        var tables = new int[slots.Length];
        for (int i = 0; i < slots.Length; i++)
        {
            NetworkSnakePartState.StartNetworkSnakePartState(b);
            NetworkSnakePartState.AddIndex(b, (ushort)slots[i]);
            NetworkSnakePartState.AddPosition(b, Vec2.CreateVec2(b, ring[slots[i]].X, ring[slots[i]].Y));
            tables[i] = NetworkSnakePartState.EndNetworkSnakePartState(b).Value;
        }
        NetworkSnakeState.StartPartsVector(b, tables.Length);
        // FlatBuffers fills a vector from its end, so adding 7, 6, 5 is what makes it read 5, 6,
        // 7.
        for (int i = tables.Length - 1; i >= 0; i--)
        {
            b.AddOffset(tables[i]);
        }
        return b.EndVector();
    }
}
