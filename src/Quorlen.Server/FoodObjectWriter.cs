using System.Buffers.Binary;
using Google.FlatBuffers;
using quorlen.flatbuffers;

namespace Quorlen.Server;

/// <summary>
/// Writes food items as snapshot objects (a food table, then the object table pointing at it), byte for byte
/// as the generated calls would, without their two EndTable vtable searches per item once the builder
/// has written both vtables of a common layout. See <see cref="SnakePartWriter"/> for the approach.
/// </summary>
/// <remarks>
/// The two common layouts: an item starting on a four-byte boundary, with a weight and an id (neither the
/// default, so both written), with its position or without. Any other item goes through the generated calls.
/// </remarks>
internal sealed class FoodObjectWriter
{
    /// <summary>The object table: vtable offset, padding, state type, id, offset to the food table.</summary>
    private const int ObjectBytes = 12;

    /// <summary>The food table: vtable offset, padding, weight, then the position when it has one.</summary>
    private const int FoodBytesWithoutPosition = 8;
    private const int FoodBytesWithPosition = 16;

    private const int MostItemBytes = ObjectBytes + FoodBytesWithPosition;

    // Per layout, 0 without the position and 1 with it.
    private readonly int[] _foodVtable = new int[2];
    private readonly int[] _objectVtable = new int[2];
    private byte[] _scratch = new byte[MostItemBytes * 256];

    /// <summary>Forgets the vtables; call whenever the builder is cleared.</summary>
    public void Reset()
    {
        Array.Clear(_foodVtable);
        Array.Clear(_objectVtable);
    }

    /// <summary>Writes the items of <paramref name="food"/> in order, adding their objects to <paramref name="objects"/>.</summary>
    public void Write(FlatBufferBuilder b, List<ListedFood> food, List<Offset<NetworkObjectState>> objects)
    {
        if (_scratch.Length < MostItemBytes * food.Count)
        {
            _scratch = new byte[MostItemBytes * food.Count];
        }
        int pending = 0;
        foreach ((ServerFood item, bool withPosition) in food)
        {
            int layout = withPosition ? 1 : 0;
            byte weight = (byte)Math.Clamp(item.Weight, 0, byte.MaxValue);
            bool common = weight != 0 && item.NetworkId != 0 && b.Offset % 4 == 0;
            if (common && _foodVtable[layout] != 0)
            {
                int foodBytes = withPosition ? FoodBytesWithPosition : FoodBytesWithoutPosition;
                // Laid out from the scratch's end backwards, as the builder grows its buffer.
                int foodTable = b.Offset + pending + foodBytes;
                int objectTable = foodTable + ObjectBytes;
                Span<byte> bytes = _scratch.AsSpan(_scratch.Length - pending - ObjectBytes - foodBytes, ObjectBytes + foodBytes);
                BinaryPrimitives.WriteInt32LittleEndian(bytes, _objectVtable[layout] - objectTable);
                bytes[4] = 0;
                bytes[5] = (byte)NetworkObjectStateType.NetworkFoodState;
                BinaryPrimitives.WriteUInt16LittleEndian(bytes[6..], item.NetworkId);
                BinaryPrimitives.WriteInt32LittleEndian(bytes[8..], sizeof(int));
                BinaryPrimitives.WriteInt32LittleEndian(bytes[12..], _foodVtable[layout] - foodTable);
                bytes[16..19].Clear();
                bytes[19] = weight;
                if (withPosition)
                {
                    BinaryPrimitives.WriteSingleLittleEndian(bytes[20..], item.Position.X);
                    BinaryPrimitives.WriteSingleLittleEndian(bytes[24..], item.Position.Y);
                }
                objects.Add(new Offset<NetworkObjectState>(objectTable));
                pending += ObjectBytes + foodBytes;
                continue;
            }
            BuilderBlocks.CopyIn(b, _scratch, pending);
            pending = 0;
            NetworkFoodState.StartNetworkFoodState(b);
            if (withPosition)
            {
                NetworkFoodState.AddPosition(b, Vec2.CreateVec2(b, item.Position.X, item.Position.Y));
            }
            NetworkFoodState.AddWeight(b, weight);
            Offset<NetworkFoodState> state = NetworkFoodState.EndNetworkFoodState(b);
            // A vtable written just now lies between the two tables and shifts the object table's layout.
            bool adjacent = b.Offset == state.Value;
            Offset<NetworkObjectState> written = NetworkObjectState.CreateNetworkObjectState(b, item.NetworkId, NetworkObjectStateType.NetworkFoodState, state.Value);
            objects.Add(written);
            if (common && adjacent)
            {
                _foodVtable[layout] = BuilderBlocks.VtableOf(b, state.Value);
                _objectVtable[layout] = BuilderBlocks.VtableOf(b, written.Value);
            }
        }
        BuilderBlocks.CopyIn(b, _scratch, pending);
    }
}
