using System.Net;
using System.Numerics;

namespace Quorlen.Server.Tests;

/// <summary>A player of a <see cref="CompactMatch"/>: its endpoint, what the room's hello gave it, and its picture of the room.</summary>
internal sealed class CompactPlayer(IPEndPoint endPoint)
{
    public IPEndPoint EndPoint { get; } = endPoint;

    public ushort Id { get; set; }

    public ulong Secret { get; set; }

    public CompactPicture Picture { get; } = new();

    /// <summary>What the room sent since the last tick, hellos aside.</summary>
    public List<byte[]> Inbox { get; } = [];

    /// <summary>The datagrams of the last tick, as the room sent them, lost or not.</summary>
    public List<byte[]> LastTick { get; } = [];

    /// <summary>Every datagram the room sent in a tick of the match, lost or not.</summary>
    public List<byte[]> Received { get; } = [];

    /// <summary>The datagrams the network loses on the way to the player; none unless set.</summary>
    public Func<byte[], bool> Loses { get; set; } = static _ => false;

    /// <summary>False: its inputs carry no acknowledgements, as if every datagram were lost.</summary>
    public bool Acknowledges { get; set; } = true;

    public Vector2 Steering { get; set; } = Vector2.UnitY;

    public byte[] Input() => Acknowledges
        ? ClientDatagrams.Input(Id, Steering.X, Steering.Y, turbo: false, Secret, Picture.Ack, Picture.AckBits)
        : ClientDatagrams.Input(Id, Steering.X, Steering.Y, turbo: false, Secret);

    /// <summary>Applies what came in the tick, but for what the network lost.</summary>
    public void Receive()
    {
        LastTick.Clear();
        LastTick.AddRange(Inbox);
        Received.AddRange(Inbox);
        Inbox.Clear();
        foreach (byte[] datagram in LastTick)
        {
            if (!Loses(datagram))
            {
                Picture.Apply(datagram);
            }
        }
    }
}
