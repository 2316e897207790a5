using System.Buffers.Binary;

namespace Quorlen.Net.Wire;

/// <summary>A vector of tables or of strings in a verified datagram, read as <see cref="WireTable"/> reads its fields.</summary>
public readonly struct WireVector
{
    private const int UOffsetSize = 4;

    private readonly byte[]? _bytes;
    private readonly int _position;

    public WireVector(byte[] bytes, int position)
    {
        _bytes = bytes;
        _position = position;
        Length = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(position));
    }

    public int Length { get; }

    /// <summary>The table of element <paramref name="index"/>.</summary>
    public WireTable Table(int index) => new(_bytes!, Element(index));

    /// <summary>The bytes of string element <paramref name="index"/>, without the terminator.</summary>
    public ReadOnlySpan<byte> String(int index)
    {
        int start = Element(index);
        return _bytes.AsSpan(start + UOffsetSize, BinaryPrimitives.ReadInt32LittleEndian(_bytes.AsSpan(start)));
    }

    private int Element(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, Length);
        int element = _position + UOffsetSize + (UOffsetSize * index);
        return element + BinaryPrimitives.ReadInt32LittleEndian(_bytes.AsSpan(element));
    }
}
