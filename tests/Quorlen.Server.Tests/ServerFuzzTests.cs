/*
 * Floods a room with broken datagrams and checks that one well-behaved player is still served,
 * once in the full form and once in the compact form. The room is driven without sockets:
 * HandleDatagram takes what arrives, Step moves the world, and a callback collects what is sent.
 * In each tick the hostile datagrams go in first, then the good player's input, then the step.
 * Hostile makes the broken datagrams out of valid samples, and fixed seeds let a run be repeated.
 */
using System.Net;
using Google.FlatBuffers;
using Microsoft.Extensions.Logging.Abstractions;
using quorlen.flatbuffers;
using Quorlen.Net.Wire;

namespace Quorlen.Server.Tests;

public sealed class ServerFuzzTests
{
    [Fact]
    public void Two_hundred_thousand_random_truncated_flipped_and_mutated_datagrams_leave_a_good_player_served()
    {
        // IPEndPoint compares by address and port, so equal endpoints share one list even when
        // they are different objects.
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
                // Copied, so that what is kept does not depend on the room's buffer after the
                // callback returns.
                list.Add(datagram.ToArray());
            },
            NullLogger.Instance);
        room.HandleDatagram(ClientDatagrams.Hello("good", 2), good);
        room.Step();
        // The step above answers the hello, and that answer carries the id that the samples and
        // the player's inputs need.
        ushort id = Snapshot.Read(sent[good][^1]).HelloId!.Value;
        // Two of the samples carry the good player's real id, an input and a goodbye, so other
        // endpoints keep claiming to be that player.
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
            // A steady input in every tick, turning 0.05 radians each time, which makes a full
            // circle in about 126 ticks.
            room.HandleDatagram(ClientDatagrams.Input(id, MathF.Cos(tick * 0.05f), MathF.Sin(tick * 0.05f), false), good);
            room.Step();
        }

        Assert.Equal(0, room.Stats.TickErrors);
        Assert.NotNull(room.FindSession(good));
        // One snapshot every other tick, each a datagram a client can read.
        List<byte[]> snapshots = sent[good];
        // With 400 ticks this allows 195 to 205 datagrams; the answer to the hello is in the list
        // too.
        Assert.InRange(snapshots.Count, (Ticks / 2) - 5, (Ticks / 2) + 5);
        Assert.All(snapshots.TakeLast(20), datagram => Assert.NotNull(Snapshot.Read(datagram).Snake(id)));
        // Half of the 200,000 must have been refused, which shows that the flood really tested the
        // checks on arrival.
        Assert.True(room.Stats.DroppedTotal > 100_000, $"{room.Stats.DroppedTotal} dropped");
    }

    /// <summary>
    /// Here the samples carry the player's secret, one of them with a single bit of it changed.
    /// Each tick also sends one broken datagram from the player's own endpoint, picked from the
    /// samples without the hello.
    /// </summary>
    [Fact]
    public void Hostile_datagrams_among_a_compact_players_own_with_its_secret_and_wild_acknowledgements_leave_it_served()
    {
        var good = new CompactPlayer(new IPEndPoint(IPAddress.Parse("10.0.0.1"), 5000));
        using var room = new ServerRoom(
            new ServerOptions { Bots = 4, Food = 300, Seed = 9, RunTickThread = false },
            (datagram, to) =>
            {
                if (to.Equals(good.EndPoint))
                {
                    good.Inbox.Add(datagram.ToArray());
                }
            },
            NullLogger.Instance);
        room.HandleDatagram(ClientDatagrams.Hello("good", 2, CompactForm.Version), good.EndPoint);
        room.Step();
        ServerHello hello = ServerMessage.GetRootAsServerMessage(new ByteBuffer(good.Inbox[^1])).Msg<ServerHello>()!.Value;
        (good.Id, good.Secret) = (hello.ClientId, hello.Secret);
        // Leaves in the inbox only what comes after the hello's answer, which has already been
        // read by hand.
        good.Inbox.Clear();
        // Whoever knows the secret may still send nonsense: sequences never sent, from the far future or long gone.
        byte[][] samples =
        [
            ClientDatagrams.Hello("hostile", 3, CompactForm.Version),
            ClientDatagrams.Input(good.Id, 1f, 0f, true, good.Secret, ack: uint.MaxValue, ackBits: ulong.MaxValue),
            ClientDatagrams.Input(good.Id, 0f, 1f, false, good.Secret, ack: 3, ackBits: 0x5555_5555_5555_5555),
            ClientDatagrams.Input(good.Id, 0f, 1f, false, secret: good.Secret ^ 1, ack: 1, ackBits: 1),
        ];
        var random = new Random(23);

        for (int tick = 0; tick < 300; tick++)
        {
            for (int i = 0; i < 300; i++)
            {
                var from = new IPEndPoint(new IPAddress([10, 0, (byte)random.Next(2), (byte)random.Next(1, 4)]), random.Next(1, 65536));
                room.HandleDatagram(Hostile(random, samples), from);
            }
            // From the player's own endpoint too: its inputs mangled, still carrying its secret.
            room.HandleDatagram(Hostile(random, samples[1..]), good.EndPoint);
            good.Steering = new System.Numerics.Vector2(MathF.Cos(tick * 0.05f), MathF.Sin(tick * 0.05f));
            room.HandleDatagram(good.Input(), good.EndPoint);
            room.Step();
            // Takes in what this step sent before the next input is built.
            good.Receive();
        }
        // A quiet second, so that what nonsense acknowledged falsely is found lost and sent again.
        for (int tick = 0; tick < 45; tick++)
        {
            room.HandleDatagram(good.Input(), good.EndPoint);
            room.Step();
            good.Receive();
        }

        Assert.Equal(0, room.Stats.TickErrors);
        Assert.Equal(0, room.Stats.SendErrors);
        Assert.NotNull(room.FindSession(good.EndPoint));
        Assert.All(good.Received, d => Assert.InRange(d.Length, 1, CompactForm.MaxDatagramBytes));
        // Beyond keeping its session, the player must still have a usable picture of the world,
        // with its own snake in it.
        Assert.True(good.Picture.Snakes.ContainsKey(good.Id), "the player's own snake is not held");
        Assert.True(room.Stats.DroppedTotal > 50_000, $"{room.Stats.DroppedTotal} dropped");
    }

    /// <summary>Random bytes, or a valid datagram cut short, with bits flipped, or with bytes overwritten.</summary>
    private static byte[] Hostile(Random random, byte[][] samples)
    {
        // Drawn even when case 0 makes no use of it. The order of the draws decides every later
        // datagram of a seeded run, so adding or moving one changes the whole flood.
        byte[] sample = samples[random.Next(samples.Length)];
        switch (random.Next(4))
        {
            case 0:
                {
                    // From 0 to 199 bytes, so empty datagrams are among them.
                    var bytes = new byte[random.Next(0, 200)];
                    random.NextBytes(bytes);
                    return bytes;
                }
            case 1:
                // The length drawn is below the sample's own, so at least one byte is missing, and
                // possibly all of them.
                return sample[..random.Next(sample.Length)];
            case 2:
                {
                    // Works on a clone, because the samples are shared and must stay valid for
                    // later draws.
                    byte[] flipped = (byte[])sample.Clone();
                    // One to three flips of a single bit each. Two can hit the same bit and cancel
                    // out, so now and then a sample goes out whole.
                    for (int k = random.Next(1, 4); k > 0; k--)
                    {
                        flipped[random.Next(flipped.Length)] ^= (byte)(1 << random.Next(8));
                    }
                    return flipped;
                }
            default:
                {
                    byte[] mutated = (byte[])sample.Clone();
                    // One to five bytes are overwritten, and a new value may happen to equal the
                    // old one.
                    for (int k = random.Next(1, 6); k > 0; k--)
                    {
                        mutated[random.Next(mutated.Length)] = (byte)random.Next(256);
                    }
                    return mutated;
                }
        }
    }
}
