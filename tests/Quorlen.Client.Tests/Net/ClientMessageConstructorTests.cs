/*
 * Builds client datagrams with a ClientMessageConstructor and checks them on two levels. The
 * generated readers, reached through Read, show the values a peer would get, while Layout walks
 * the raw bytes to tell a field that was written from one left out, which the readers report alike
 * as the default. Fixed hex strings pin the whole output where the compact form's fields are zero.
 * xUnit makes a new instance of the class for each test case, so no builder state passes from one
 * to the next.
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
    [InlineData(5, true, 0)]
    [InlineData(0, false, 0)]
    [InlineData(5, true, CompactForm.Version)]
    public void A_hello_carries_the_skin_as_client_id_and_the_form_asked_for_each_left_out_at_its_default(ushort skin, bool clientIdWritten, byte protocol)
    {
        byte[] datagram = _constructor.ConstructClientHello(ClientMessageType.ClientHello, skin, "Sidewinder", protocol);

        ClientMessage message = Read(datagram);
        ClientHello hello = message.Msg<ClientHello>()!.Value;
        Assert.Equal((skin, ClientMessageType.ClientHello, "Sidewinder", protocol), (message.ClientId, message.MsgType, hello.PlayerName, hello.Protocol));
        // Root field 0 is the client id. With skin 0 it is left out and the reader still returns
        // 0, so comparing values cannot show the difference.
        Assert.Equal(clientIdWritten, Layout.Has(datagram, Layout.Root(datagram), field: 0));
        // Root field 2 leads to the hello's own table, where field 1 is the protocol, written just
        // when it is not 0.
        Assert.Equal(protocol != 0, Layout.Has(datagram, Layout.Child(datagram, Layout.Root(datagram), field: 2), field: 1));
        Assert.True(WireVerifier.VerifyClientMessage(new ByteBuffer(datagram)));
    }

    [Fact]
    public void An_input_at_tick_0_without_turbo_carries_only_its_direction_written_inline()
    {
        byte[] datagram = _constructor.ConstructClientInputState(ClientMessageType.ClientInputState, 7, 0, new Vector3(1f, 2f, 9f), false, 0, 0, 0);

        int body = Layout.Child(datagram, Layout.Root(datagram), field: 2);
        // Slot 1, the direction, is a struct and is present; the other four hold 0 or false and
        // are left out.
        Assert.Equal([false, true, false, false, false], [.. Enumerable.Range(0, 5).Select(field => Layout.Has(datagram, body, field))]);
        Assert.False(Layout.Has(datagram, Layout.Root(datagram), field: 3));
        int move = Layout.Field(datagram, body, 1);
        // A struct lies in the table itself, so Field gives its bytes with no offset to follow.
        // The eight little-endian bytes are the floats 1 and 2; the Z of 9 is not sent.
        Assert.Equal(new byte[] { 0x00, 0x00, 0x80, 0x3F, 0x00, 0x00, 0x00, 0x40 }, datagram[move..(move + 8)]);
        ClientInputState input = Read(datagram).Msg<ClientInputState>()!.Value;
        Assert.Equal((0u, 1f, 2f, false), (input.Tick, input.DesiredMove!.Value.X, input.DesiredMove!.Value.Y, input.IsTurbo));
    }

    [Fact]
    public void An_input_of_the_compact_form_carries_its_acknowledgement_and_the_sessions_secret()
    {
        // The ack bits and the secret both use the top bit of 64, so a cut to 32 bits on the way
        // would fail the comparisons below.
        byte[] datagram = _constructor.ConstructClientInputState(ClientMessageType.ClientInputState, 7, 3, new Vector3(0.6f, -0.8f, 0f), true, 70, 0x8000_0000_0000_0005, 0xFEED_F00D_0000_0001);

        Assert.True(WireVerifier.VerifyClientMessage(new ByteBuffer(datagram)));
        ClientMessage message = Read(datagram);
        ClientInputState input = message.Msg<ClientInputState>()!.Value;
        Assert.Equal((7, 0xFEED_F00D_0000_0001ul), (message.ClientId, message.Secret));
        Assert.Equal((3u, true, 70u, 0x8000_0000_0000_0005ul), (input.Tick, input.IsTurbo, input.Ack, input.AckBits));
    }

    // What this constructor wrote before the compact form's fields existed: a peer of the full form alone sees the same bytes.
    public static TheoryData<string, Func<ClientMessageConstructor, byte[]>> FullFormDatagrams => new()
    {
        { "1000000000000A000E000C000B0004000A000000140000000000000207000A0010000000080007000A000000000000019A99193FCDCC4CBF", c => c.ConstructClientInputState(ClientMessageType.ClientInputState, 7, 0, new Vector3(0.6f, -0.8f, 0f), true, 0, 0, 0) },
        { "1000000000000A000C0000000B0004000A0000001000000000000002080010000C000400080000000000803F000000000C000000", c => c.ConstructClientInputState(ClientMessageType.ClientInputState, 0, 12, Vector3.UnitX, false, 0, 0, 0) },
        { "1000000000000A000E000C000B0004000A0000001000000000000001050006000800040006000000040000000A0000005369646577696E6465720000", c => c.ConstructClientHello(ClientMessageType.ClientHello, 5, "Sidewinder", 0) },
        { "1000000000000A000A000000090004000A0000000C000000000106000800040006000000040000000000000000000000", c => c.ConstructClientHello(ClientMessageType.ClientHello, 0, "", 0) },
    };

    /// <summary>
    /// Comparing whole datagrams catches a change of field order or padding that the readers would
    /// hide. ToHexString writes upper case, so the expected strings must too.
    /// </summary>
    [Theory]
    [MemberData(nameof(FullFormDatagrams))]
    public void Without_the_compact_forms_fields_a_datagram_is_byte_for_byte_the_full_forms(string hex, Func<ClientMessageConstructor, byte[]> construct) =>
        Assert.Equal(hex, Convert.ToHexString(construct(_constructor)));

    [Fact]
    public void Each_datagram_is_an_array_of_its_own_from_one_reused_builder()
    {
        byte[] first = _constructor.ConstructTickAck(ClientMessageType.TickAck, 1, 10);
        // Copied before the second build: if the constructor handed out its builder's memory, that
        // build would overwrite the first array and the comparison would fail.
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
            // A table begins with the signed distance back to its vtable, hence the subtraction.
            int vtable = table - BinaryPrimitives.ReadInt32LittleEndian(d.AsSpan(table));
            int size = BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(vtable));
            int entry = 4 + (2 * field);
            // The vtable opens with two 16-bit sizes, then has one 16-bit entry per field, so
            // field 2 is at 4 + 2 * 2 = 8. An entry beyond the vtable's size means the field was
            // left out, as does an entry of 0.
            int at = entry < size ? BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(vtable + entry)) : 0;
            return at == 0 ? 0 : table + at;
        }

        public static bool Has(byte[] d, int table, int field) => Field(d, table, field) != 0;

        /// <summary>
        /// Expects the field to be written. Its stored offset counts from the field's own position,
        /// not from the table's start.
        /// </summary>
        public static int Child(byte[] d, int table, int field)
        {
            int at = Field(d, table, field);
            return at + (int)BinaryPrimitives.ReadUInt32LittleEndian(d.AsSpan(at));
        }
    }
}
