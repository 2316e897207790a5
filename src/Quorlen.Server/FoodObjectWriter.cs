using System.Buffers.Binary;
using Google.FlatBuffers;
using quorlen.flatbuffers;

namespace Quorlen.Server;

/// <summary>
/// Writes food items as snapshot objects (a food table, then the object table pointing at it), byte for byte
/// as the generated calls would, without their two EndTable vtable searches per item once the builder
/// has written both vtables of the common layout. See <see cref="SnakePartWriter"/> for the approach.
/// </summary>
/// <remarks>
/// The common layout: an item starting on a four-byte boundary, with a weight and an id (neither the
/// default, so both written). Any other item goes through the generated calls.
/// </remarks>
internal sealed class FoodObjectWriter
{
    /// <summary>
    /// An item in the common layout, lowest address first: the object table (vtable offset, padding, state
    /// type, id, offset to the food table), then the food table (vtable offset, padding, weight, position).
    /// </summary>
    private const int ItemBytes = 28;

    private const int ObjectBytes = 12;

    private readonly byte[] _scratch = new byte[ItemBytes * SnapshotWriter.MaxFood];
    private int _foodVtable;
    private int _objectVtable;

    /// <summary>Forgets the vtables; call whenever the builder is cleared.</summary>
    public void Reset()
    {
        _foodVtable = 0;
        _objectVtable = 0;
    }

    /// <summary>Writes the first <paramref name="count"/> items of <paramref name="food"/>, adding their objects to <paramref name="objects"/>.</summary>
    public void Write(FlatBufferBuilder b, List<(float DistanceSquared, ServerFood Food)> food, int count, List<Offset<NetworkObjectState>> objects)
    {
        int pending = 0;
        for (int i = 0; i < count; i++)
        {
            ServerFood item = food[i].Food;
            byte weight = (byte)Math.Clamp(item.Weight, 0, byte.MaxValue);
            bool common = weight != 0 && item.NetworkId != 0 && b.Offset % 4 == 0;
            if (common && _foodVtable != 0)
            {
                // Laid out from the scratch's end backwards, as the builder grows its buffer.
                int foodTable = b.Offset + (ItemBytes * pending) + (ItemBytes - ObjectBytes);
                int objectTable = foodTable + ObjectBytes;
                Span<byte> bytes = _scratch.AsSpan(_scratch.Length - (ItemBytes * (pending + 1)), ItemBytes);
                BinaryPrimitives.WriteInt32LittleEndian(bytes, _objectVtable - objectTable);
                bytes[4] = 0;
                bytes[5] = (byte)NetworkObjectStateType.NetworkFoodState;
                BinaryPrimitives.WriteUInt16LittleEndian(bytes[6..], item.NetworkId);
                BinaryPrimitives.WriteInt32LittleEndian(bytes[8..], sizeof(int));
                BinaryPrimitives.WriteInt32LittleEndian(bytes[12..], _foodVtable - foodTable);
                bytes[16..19].Clear();
                bytes[19] = weight;
                BinaryPrimitives.WriteSingleLittleEndian(bytes[20..], item.Position.X);
                BinaryPrimitives.WriteSingleLittleEndian(bytes[24..], item.Position.Y);
                objects.Add(new Offset<NetworkObjectState>(objectTable));
                pending++;
                continue;
            }
            BuilderBlocks.CopyIn(b, _scratch, ItemBytes * pending);
            pending = 0;
            NetworkFoodState.StartNetworkFoodState(b);
            NetworkFoodState.AddPosition(b, Vec2.CreateVec2(b, item.Position.X, item.Position.Y));
            NetworkFoodState.AddWeight(b, weight);
            Offset<NetworkFoodState> state = NetworkFoodState.EndNetworkFoodState(b);
            // A vtable written just now lies between the two tables and shifts the object table's layout.
            bool adjacent = b.Offset == state.Value;
            Offset<NetworkObjectState> written = NetworkObjectState.CreateNetworkObjectState(b, item.NetworkId, NetworkObjectStateType.NetworkFoodState, state.Value);
            objects.Add(written);
            if (common && adjacent)
            {
                _foodVtable = BuilderBlocks.VtableOf(b, state.Value);
                _objectVtable = BuilderBlocks.VtableOf(b, written.Value);
            }
        }
        BuilderBlocks.CopyIn(b, _scratch, ItemBytes * pending);
    }
}
