using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;
using Google.FlatBuffers;

namespace Quorlen.Net.Wire;

/// <summary>
/// A table of a received datagram, read straight from its bytes at the offsets its vtable gives, as the
/// generated readers read it but without the runtime's byte-at-a-time accessors. Only for datagrams that
/// <see cref="WireVerifier"/> passed: every read is still bounds-checked, so anything else throws rather
/// than reads outside the bytes.
/// </summary>
public readonly struct WireTable
{
    private const int UOffsetSize = 4;

    private readonly byte[] _bytes;

    // Looked up once: a table's fields are read one after another.
    private readonly int _vtable;
    private readonly int _vtableSize;

    public WireTable(byte[] bytes, int position)
    {
        _bytes = bytes;
        Position = position;
        _vtable = position - BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(position));
        _vtableSize = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(_vtable));
    }

    /// <summary>Where the table starts in the datagram.</summary>
    public int Position { get; }

    /// <summary>The same table as a generated one refers to, in the bytes it reads.</summary>
    public static WireTable Of<T>(T table)
        where T : struct, IFlatbufferObject
    {
        // A generated table is its Table and nothing else; the check keeps that assumption honest.
        if (Unsafe.SizeOf<T>() != Unsafe.SizeOf<Table>())
        {
            throw new ArgumentException($"{typeof(T).Name} is not a generated table.", nameof(table));
        }
        Table t = Unsafe.As<T, Table>(ref table);
        return new WireTable(BytesOf(t.bb), t.bb_pos);
    }

    /// <summary>The whole array behind a buffer, as its readers index it.</summary>
    public static byte[] BytesOf(ByteBuffer buffer) => buffer.ToArraySegment(0, buffer.Length).Array!;

    /// <summary>The absolute position of the field at vtable <paramref name="entry"/>, 0 when it is absent.</summary>
    public int Field(int entry)
    {
        if (entry >= _vtableSize)
        {
            return 0;
        }
        int offset = BinaryPrimitives.ReadInt16LittleEndian(_bytes.AsSpan(_vtable + entry));
        return offset == 0 ? 0 : Position + offset;
    }

    public byte GetByte(int entry)
    {
        int at = Field(entry);
        return at == 0 ? (byte)0 : _bytes[at];
    }

    public bool GetBool(int entry) => GetByte(entry) != 0;

    public ushort GetUshort(int entry)
    {
        int at = Field(entry);
        return at == 0 ? (ushort)0 : BinaryPrimitives.ReadUInt16LittleEndian(_bytes.AsSpan(at));
    }

    public uint GetUint(int entry)
    {
        int at = Field(entry);
        return at == 0 ? 0u : BinaryPrimitives.ReadUInt32LittleEndian(_bytes.AsSpan(at));
    }

    public int GetInt(int entry) => unchecked((int)GetUint(entry));

    /// <summary>A <c>Vec2</c> struct field; false when it is absent.</summary>
    public bool TryGetVec2(int entry, out Vector2 value)
    {
        int at = Field(entry);
        if (at == 0)
        {
            value = default;
            return false;
        }
        ReadOnlySpan<byte> bytes = _bytes.AsSpan(at, 2 * sizeof(float));
        value = new Vector2(BinaryPrimitives.ReadSingleLittleEndian(bytes), BinaryPrimitives.ReadSingleLittleEndian(bytes[sizeof(float)..]));
        return true;
    }

    /// <summary>The table a table or union field refers to; false when it is absent.</summary>
    public bool TryGetTable(int entry, out WireTable table)
    {
        int at = Field(entry);
        table = at == 0 ? default : new WireTable(_bytes, Follow(at));
        return at != 0;
    }

    /// <summary>A string field's bytes, without the terminator; false when it is absent.</summary>
    public bool TryGetString(int entry, out ReadOnlySpan<byte> utf8)
    {
        int at = Field(entry);
        if (at == 0)
        {
            utf8 = default;
            return false;
        }
        int start = Follow(at);
        utf8 = _bytes.AsSpan(start + UOffsetSize, BinaryPrimitives.ReadInt32LittleEndian(_bytes.AsSpan(start)));
        return true;
    }

    /// <summary>The elements of a vector of scalars, <paramref name="elementSize"/> bytes each, little-endian; an absent one reads as empty.</summary>
    public ReadOnlySpan<byte> GetScalars(int entry, int elementSize)
    {
        int at = Field(entry);
        if (at == 0)
        {
            return default;
        }
        int start = Follow(at);
        return _bytes.AsSpan(start + UOffsetSize, BinaryPrimitives.ReadInt32LittleEndian(_bytes.AsSpan(start)) * elementSize);
    }

    /// <summary>A vector of tables or of strings; an absent one reads as empty.</summary>
    public WireVector GetVector(int entry)
    {
        int at = Field(entry);
        return at == 0 ? default : new WireVector(_bytes, Follow(at));
    }

    private int Follow(int at) => at + BinaryPrimitives.ReadInt32LittleEndian(_bytes.AsSpan(at));
}
