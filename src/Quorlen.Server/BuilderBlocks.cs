using Google.FlatBuffers;

namespace Quorlen.Server;

/// <summary>
/// For writing runs of tables whose bytes are laid out by hand: where the builder put a table's vtable,
/// and copying a prepared block in as if written piece by piece.
/// </summary>
internal static class BuilderBlocks
{
    /// <summary>The offset, as the builder counts them, of the vtable the table at <paramref name="table"/> points at.</summary>
    public static int VtableOf(FlatBufferBuilder b, int table) => table + b.DataBuffer.GetInt(b.DataBuffer.Length - table);

    /// <summary>Copies in the last <paramref name="length"/> bytes of <paramref name="scratch"/>; the builder is already four-byte aligned.</summary>
    public static void CopyIn(FlatBufferBuilder b, byte[] scratch, int length)
    {
        if (length == 0)
        {
            return;
        }
        b.Prep(sizeof(int), length);
        b.Put(new ArraySegment<byte>(scratch, scratch.Length - length, length));
    }
}
