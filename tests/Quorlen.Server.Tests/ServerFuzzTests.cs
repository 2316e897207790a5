/*
 * Feeds a room 200,000 hostile datagrams, 500 before each of 400 ticks, while one well-behaved
 * player keeps sending input. The room runs without a socket or a tick thread: datagrams are
 * handed to it directly, and what it sends is collected by address. At the end the player must
 * still have a session and readable snapshots. Both seeds are fixed, so the hostile input is the
 * same on each run.
 */
using System.Net;
using Microsoft.Extensions.Logging.Abstractions;

namespace Quorlen.Server.Tests;

public sealed class ServerFuzzTests
{
    [Fact]
    public void Two_hundred_thousand_random_truncated_flipped_and_mutated_datagrams_leave_a_good_player_served()
    {
        var sent = new Dictionary<IPEndPoint, List<byte[]>>();
        var good = new IPEndPoint(IPAddress.Parse("10.0.0.1"), 5000);
        using var room = new ServerRoom(
            new ServerOptions { Bots = 4, Food = 300, Seed = 9, RunTickThread = false },
            (datagram, to) =>
            {
                if (!sent.TryGetValue(to, out List<byte[]>? list))
                {
                    sent[to] = list = [];
                }
                // The bytes are read long after this callback returns, so the list keeps its own
                // copy.
                list.Add(datagram.ToArray());
            },
            NullLogger.Instance);
        room.HandleDatagram(ClientDatagrams.Hello("good", 2), good);
        room.Step();
        // The step answers the hello, and the answer carries the id that the player's input needs.
        ushort id = Snapshot.Read(sent[good][^1]).HelloId!.Value;
        // Two samples carry the good player's own id, so strangers will send input and goodbyes in
        // its name.
        byte[][] samples = [ClientDatagrams.Hello("hostile", 3), ClientDatagrams.Input(id, 1f, 0f, true), ClientDatagrams.Goodbye(id), ClientDatagrams.Input(4000, 0f, 1f, false)];
        var random = new Random(17);

        const int Ticks = 400;
        for (int tick = 0; tick < Ticks; tick++)
        {
            for (int i = 0; i < 500; i++)
            {
                // From a few addresses, any port, some the good player's own address.
                var from = new IPEndPoint(new IPAddress([10, 0, (byte)random.Next(2), (byte)random.Next(1, 4)]), random.Next(1, 65536));
                room.HandleDatagram(Hostile(random, samples), from);
            }
            room.HandleDatagram(ClientDatagrams.Input(id, MathF.Cos(tick * 0.05f), MathF.Sin(tick * 0.05f), false), good);
            room.Step();
        }

        Assert.Equal(0, room.Stats.TickErrors);
        Assert.NotNull(room.FindSession(good));
        // One snapshot every other tick, each a datagram a client can read.
        List<byte[]> snapshots = sent[good];
        // Between 195 and 205 snapshots: the flood may neither starve the player nor draw extra
        // ones.
        Assert.InRange(snapshots.Count, (Ticks / 2) - 5, (Ticks / 2) + 5);
        Assert.All(snapshots.TakeLast(20), datagram => Assert.NotNull(Snapshot.Read(datagram).Snake(id)));
        // More than half of the flood must be counted as dropped, which shows that it reached the
        // room's checks.
        Assert.True(room.Stats.DroppedTotal > 100_000, $"{room.Stats.DroppedTotal} dropped");
    }

    /// <summary>Random bytes, or a valid datagram cut short, with bits flipped, or with bytes overwritten.</summary>
    private static byte[] Hostile(Random random, byte[][] samples)
    {
        // Drawn even when random bytes are made below. Adding or moving a draw changes each
        // datagram that follows.
        byte[] sample = samples[random.Next(samples.Length)];
        switch (random.Next(4))
        {
            case 0:
                {
                    var bytes = new byte[random.Next(0, 200)];
                    random.NextBytes(bytes);
                    return bytes;
                }
            case 1:
                // The end is exclusive, so at least one byte is missing, and the result may be
                // empty.
                return sample[..random.Next(sample.Length)];
            case 2:
                {
                    // The samples are shared by all the calls, so the change is made to a copy.
                    byte[] flipped = (byte[])sample.Clone();
                    // One to three flips. Two may hit the same bit and undo each other, so a valid
                    // datagram can come out.
                    for (int k = random.Next(1, 4); k > 0; k--)
                    {
                        flipped[random.Next(flipped.Length)] ^= (byte)(1 << random.Next(8));
                    }
                    return flipped;
                }
            default:
                {
                    byte[] mutated = (byte[])sample.Clone();
                    for (int k = random.Next(1, 6); k > 0; k--)
                    {
                        mutated[random.Next(mutated.Length)] = (byte)random.Next(256);
                    }
                    return mutated;
                }
        }
    }
}
