/*
 * Checks the bytes that ClientMessageConstructor builds for messages from client to server. Read
 * decodes a datagram through the generated FlatBuffers classes, which return the default for a
 * field that was left out. Layout therefore walks the raw bytes as well, to tell a field that is
 * missing from one written with its default value.
 */
using System.Buffers.Binary;
using System.Numerics;
using Google.FlatBuffers;
using quorlen.flatbuffers;
using Quorlen.Net;
using Quorlen.Net.Wire;

namespace Quorlen.Client.Tests.Net;

public sealed class ClientMessageConstructorTests
{
    private readonly ClientMessageConstructor _constructor = new();

    [Theory]
    [InlineData(5, true)]
    [InlineData(0, false)]
    public void A_hello_carries_the_skin_as_client_id_which_is_left_out_at_its_default(ushort skin, bool clientIdWritten)
    {
        byte[] datagram = _constructor.ConstructClientHello(ClientMessageType.ClientHello, skin, "Sidewinder");

        ClientMessage message = Read(datagram);
        Assert.Equal((skin, ClientMessageType.ClientHello, "Sidewinder"), (message.ClientId, message.MsgType, message.Msg<ClientHello>()!.Value.PlayerName));
        // ClientId reads as 0 whether it was written or not, so only the raw table shows that skin
        // 0 takes no space.
        Assert.Equal(clientIdWritten, Layout.Has(datagram, Layout.Root(datagram), field: 0));
        Assert.True(WireVerifier.VerifyClientMessage(new ByteBuffer(datagram)));
    }

    [Fact]
    public void An_input_at_tick_0_without_turbo_carries_only_its_direction_written_inline()
    {
        byte[] datagram = _constructor.ConstructClientInputState(ClientMessageType.ClientInputState, 7, 0, new Vector3(1f, 2f, 9f), false);

        // Field 2 of the root holds the message body as an offset, which Child follows.
        int body = Layout.Child(datagram, Layout.Root(datagram), field: 2);
        Assert.Equal([false, true, false], [Layout.Has(datagram, body, 0), Layout.Has(datagram, body, 1), Layout.Has(datagram, body, 2)]);
        // A struct lies inside the table with no offset to follow, so its bytes start right here:
        // 1f and 2f as little-endian floats, X then Y.
        int move = Layout.Field(datagram, body, 1);
        Assert.Equal(new byte[] { 0x00, 0x00, 0x80, 0x3F, 0x00, 0x00, 0x00, 0x40 }, datagram[move..(move + 8)]);
        ClientInputState input = Read(datagram).Msg<ClientInputState>()!.Value;
        Assert.Equal((0u, 1f, 2f, false), (input.Tick, input.DesiredMove!.Value.X, input.DesiredMove!.Value.Y, input.IsTurbo));
    }

    [Fact]
    public void Each_datagram_is_an_array_of_its_own_from_one_reused_builder()
    {
        byte[] first = _constructor.ConstructTickAck(ClientMessageType.TickAck, 1, 10);
        // The copy is made before the builder is used again, so a second message written over the
        // first array would show up as a difference.
        byte[] kept = [.. first];
        byte[] second = _constructor.ConstructClientGoodbye(ClientMessageType.ClientGoodbye, 1);

        Assert.Equal(kept, first);
        Assert.NotSame(first, second);
        Assert.Equal(10u, Read(first).Msg<TickAck>()!.Value.Tick);
        ClientMessage goodbye = Read(second);
        Assert.Equal(ClientMessageType.ClientGoodbye, goodbye.MsgType);
        Assert.NotNull(goodbye.Msg<ClientGoodbye>());
    }

    private static ClientMessage Read(byte[] datagram) => ClientMessage.GetRootAsClientMessage(new ByteBuffer(datagram));

    /// <summary>Walks a finished buffer as the wire format lays it out, to see which fields were written.</summary>
    private static class Layout
    {
        public static int Root(byte[] d) => (int)BinaryPrimitives.ReadUInt32LittleEndian(d);

        /// <summary>Where a field's value lies, or 0 when the table does not carry it.</summary>
        public static int Field(byte[] d, int table, int field)
        {
            // A table starts with a signed distance that is subtracted to reach its vtable: a
            // table at 20 holding 12 has its vtable at 8.
            int vtable = table - BinaryPrimitives.ReadInt32LittleEndian(d.AsSpan(table));
            int size = BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(vtable));
            // Two 16-bit sizes come first, then one 16-bit entry per field, so field 2 is at 4 + 2
            // * 2 = 8. A vtable of 8 bytes ends before that entry, which means the field is
            // absent, just as a stored 0 does.
            int entry = 4 + (2 * field);
            int at = entry < size ? BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(vtable + entry)) : 0;
            return at == 0 ? 0 : table + at;
        }

        public static bool Has(byte[] d, int table, int field) => Field(d, table, field) != 0;

        public static int Child(byte[] d, int table, int field)
        {
            // The field must be present. The offset counts from the place where it is stored, not
            // from the start of the table.
            int at = Field(d, table, field);
            return at + (int)BinaryPrimitives.ReadUInt32LittleEndian(d.AsSpan(at));
        }
    }
}
