using System.Buffers.Binary;
using System.Numerics;
using Google.FlatBuffers;
using quorlen.flatbuffers;

namespace Quorlen.Server;

/// <summary>
/// Writes a snake's ring slots as its parts vector, byte for byte as the generated table calls would, but
/// without a StartTable and EndTable for each slot: ending a table costs a vtable search, and a snapshot
/// holds hundreds of slot tables that nearly all share one layout.
/// </summary>
/// <remarks>
/// The builder gives tables of one layout one vtable per datagram. Once it has written the common
/// layout's (a slot table on a four-byte boundary, its index set), further such tables are laid out here,
/// pointing at that vtable, and copied in together. Slot 0, whose index is the default and so left out,
/// and a table off that boundary have layouts of their own and go through the generated calls.
/// </remarks>
internal sealed class SnakePartWriter
{
    /// <summary>A table in the common layout: its vtable offset, the position, two bytes of padding, the index.</summary>
    private const int TableBytes = 16;

    private byte[] _scratch = new byte[TableBytes * 64];
    private int[] _tables = new int[64];

    /// <summary>Where the common layout's vtable lies in the datagram being built; 0 until the builder has written it.</summary>
    private int _vtable;

    /// <summary>Forgets the vtable; call whenever the builder is cleared.</summary>
    public void Reset() => _vtable = 0;

    /// <summary>Writes the tables of <paramref name="slots"/>, their points taken from <paramref name="ring"/>, and the vector of them.</summary>
    public VectorOffset Write(FlatBufferBuilder b, ReadOnlySpan<Vector2> ring, ReadOnlySpan<int> slots)
    {
        if (_tables.Length < slots.Length)
        {
            _tables = new int[slots.Length];
            _scratch = new byte[TableBytes * slots.Length];
        }
        int pending = 0;
        for (int i = 0; i < slots.Length; i++)
        {
            int slot = slots[i];
            Vector2 p = ring[slot];
            if (_vtable != 0 && slot != 0 && b.Offset % 4 == 0)
            {
                // Laid out from the scratch's end backwards, as the builder grows its buffer.
                int table = b.Offset + (TableBytes * (pending + 1));
                Span<byte> bytes = _scratch.AsSpan(_scratch.Length - (TableBytes * (pending + 1)), TableBytes);
                BinaryPrimitives.WriteInt32LittleEndian(bytes, _vtable - table);
                BinaryPrimitives.WriteSingleLittleEndian(bytes[4..], p.X);
                BinaryPrimitives.WriteSingleLittleEndian(bytes[8..], p.Y);
                BinaryPrimitives.WriteUInt16LittleEndian(bytes[12..], 0);
                BinaryPrimitives.WriteUInt16LittleEndian(bytes[14..], (ushort)slot);
                _tables[i] = table;
                pending++;
                continue;
            }
            BuilderBlocks.CopyIn(b, _scratch, TableBytes * pending);
            pending = 0;
            bool common = slot != 0 && b.Offset % 4 == 0;
            NetworkSnakePartState.StartNetworkSnakePartState(b);
            NetworkSnakePartState.AddIndex(b, (ushort)slot);
            NetworkSnakePartState.AddPosition(b, Vec2.CreateVec2(b, p.X, p.Y));
            int written = NetworkSnakePartState.EndNetworkSnakePartState(b).Value;
            _tables[i] = written;
            if (common && _vtable == 0)
            {
                _vtable = BuilderBlocks.VtableOf(b, written);
            }
        }
        BuilderBlocks.CopyIn(b, _scratch, TableBytes * pending);
        return WriteVector(b, slots.Length);
    }

    /// <summary>The vector of the tables just written, each element its table's offset from itself, as AddOffset writes it.</summary>
    private VectorOffset WriteVector(FlatBufferBuilder b, int count)
    {
        NetworkSnakeState.StartPartsVector(b, count);
        int end = b.Offset;
        int length = sizeof(int) * count;
        Span<byte> elements = _scratch.AsSpan(_scratch.Length - length);
        for (int i = 0; i < count; i++)
        {
            BinaryPrimitives.WriteInt32LittleEndian(elements[(sizeof(int) * i)..], end + (sizeof(int) * (count - i)) - _tables[i]);
        }
        BuilderBlocks.CopyIn(b, _scratch, length);
        return b.EndVector();
    }
}
