/*
 * Sends one bad or unexpected datagram to a running room and checks that it costs nothing but a
 * counter. The cases pair a datagram factory with the ServerStats counter that has to rise by one.
 * The test joins a player, lets a second client that never said hello send the datagram, then
 * ticks until the player's next snapshot. The helpers below spoil valid messages in one place, or
 * build well-formed ones with a tag the server does not take.
 */
using Google.FlatBuffers;
using quorlen.flatbuffers;

namespace Quorlen.Server.Tests;

public sealed class HostileDatagramTests
{
    /// <summary>
    /// Only the names go to the theory; the test looks the delegates up again in the dictionary.
    /// </summary>
    public static TheoryData<string> Cases => [.. s_cases.Keys];

    private static readonly Dictionary<string, (Func<byte[]> Datagram, Func<ServerStats, long> Counter)> s_cases = new()
    {
        ["empty"] = (() => [], s => s.DroppedMalformed),
        ["three bytes"] = (() => [1, 2, 3], s => s.DroppedMalformed),
        ["noise"] = (Noise, s => s.DroppedMalformed),
        ["truncated hello"] = (() => ClientDatagrams.Hello("truncated", 1)[..^3], s => s.DroppedMalformed),
        ["root offset out of the buffer"] = (() => WithRootOffset(ClientDatagrams.Hello("x", 1), 0x7FFF_FFF0), s => s.DroppedMalformed),
        ["string running past the end"] = (StringPastTheEnd, s => s.DroppedMalformed),
        ["oversized"] = (() => new byte[2000], s => s.DroppedOversized),
        ["tick acknowledgement"] = (TickAck, s => s.DroppedUnknownType),
        ["unknown tag"] = (() => Tagged((ClientMessageType)9), s => s.DroppedUnknownType),
        ["input from a stranger"] = (() => ClientDatagrams.Input(2, 1f, 0f, false), s => s.DroppedUnsolicited),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_hostile_datagram_is_dropped_and_counted_while_the_room_ticks_on(string name)
    {
        (Func<byte[]> datagram, Func<ServerStats, long> counter) = s_cases[name];
        using var harness = new ServerHarness();
        TestClient player = harness.Join();
        TestClient stranger = harness.NewClient();
        uint tick = harness.Room.TickNumber;
        // Read after the join, so that the comparison covers the stranger's datagram and not the
        // setup.
        long before = counter(harness.Stats);

        stranger.Send(datagram());
        player.Input(1f, 0f);
        // Long enough for the player's next snapshot.
        int interval = harness.Room.SnapshotInterval;
        harness.Tick(interval);

        Assert.Equal(before + 1, counter(harness.Stats));
        Assert.Equal(tick + (uint)interval, harness.Room.TickNumber);
        // The sender gets no answer at all, not even an error.
        Assert.Empty(stranger.Drain());
        Assert.NotNull(Assert.Single(player.DrainSnapshots()).Snake(player.Id));
        Assert.Equal(1, harness.Room.PlayerCount);
    }

    private static byte[] Noise()
    {
        byte[] bytes = new byte[64];
        // The fixed seed gives the same 64 bytes in every run.
        new Random(11).NextBytes(bytes);
        return bytes;
    }

    private static byte[] WithRootOffset(byte[] datagram, int offset)
    {
        // A FlatBuffer begins with the four-byte offset of its root table; this one points far
        // beyond the datagram.
        BitConverter.TryWriteBytes(datagram.AsSpan(0, 4), offset);
        return datagram;
    }

    /// <summary>A hello whose name claims more bytes than the datagram holds.</summary>
    private static byte[] StringPastTheEnd()
    {
        byte[] datagram = ClientDatagrams.Hello("abcd", 1);
        // FlatBuffers stores a string's length in the four bytes before its text, so stepping back
        // 4 from "abcd" finds the length, which then claims 5000 instead of 4.
        int at = datagram.AsSpan().IndexOf("abcd"u8) - 4;
        BitConverter.TryWriteBytes(datagram.AsSpan(at, 4), 5000);
        return datagram;
    }

    private static byte[] TickAck()
    {
        var b = new FlatBufferBuilder(32);
        quorlen.flatbuffers.TickAck.StartTickAck(b);
        quorlen.flatbuffers.TickAck.AddTick(b, 9);
        return ClientDatagrams.Envelope(b, 2, ClientMessageType.TickAck, quorlen.flatbuffers.TickAck.EndTickAck(b).Value);
    }

    private static byte[] Tagged(ClientMessageType type)
    {
        // The body is a proper empty goodbye, which leaves the tag as the thing under test.
        var b = new FlatBufferBuilder(32);
        ClientGoodbye.StartClientGoodbye(b);
        return ClientDatagrams.Envelope(b, 2, type, ClientGoodbye.EndClientGoodbye(b).Value);
    }
}
