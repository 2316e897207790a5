using System.Net;
using System.Numerics;
using Microsoft.Extensions.Logging.Abstractions;
using Quorlen.Net.Wire;

namespace Quorlen.Server.Tests;

/// <summary>
/// A server room and real game clients on one thread, joined by in-memory datagrams and stepped together:
/// every client runs a frame of 1/60 s per step, and the room ticks before the clients' frame whenever its
/// tick is due, after taking what the clients sent, as the server's socket loop does. No wall clock runs
/// anything. Datagrams can be dropped both ways, chosen by a seeded generator.
/// </summary>
internal sealed class LockstepMatch : IDisposable
{
    /// <summary>The client's frame rate, which the room's tick rate must divide.</summary>
    public const float ClientFrameRate = 60f;

    private readonly List<LockstepClient> _clients = [];
    private readonly Dictionary<IPEndPoint, LockstepClient> _byEndPoint = [];
    private readonly Queue<(byte[] Datagram, IPEndPoint From)> _toServer = new();
    private readonly Random _uplinkLoss;
    private readonly Random _downlinkLoss;
    private readonly byte _protocol;
    private readonly int _framesPerTick;
    private long _frame;

    /// <param name="options">The room's options; its tick thread is never run.</param>
    /// <param name="lossSeed">Seeds the choice of datagrams lost.</param>
    /// <param name="protocol">The form of the protocol every client asks for.</param>
    /// <param name="downlinkLossSeed">Seeds the choice of datagrams from the room lost, when it should differ from the other way's.</param>
    /// <remarks>
    /// Each way has a loss generator of its own, so two matches with the same seed whose clients send alike
    /// lose the same input, whatever the server sends back.
    /// </remarks>
    public LockstepMatch(ServerOptions options, int lossSeed = 11, byte protocol = CompactForm.Version, int? downlinkLossSeed = null)
    {
        _uplinkLoss = new Random(lossSeed);
        _downlinkLoss = new Random(downlinkLossSeed ?? (lossSeed ^ 0x5EED));
        _protocol = protocol;
        Room = new ServerRoom(options with { RunTickThread = false }, Deliver, NullLogger.Instance);
        _framesPerTick = (int)MathF.Round(ClientFrameRate / options.TickRate);
    }

    public ServerRoom Room { get; }

    public IReadOnlyList<LockstepClient> Clients => _clients;

    /// <summary>The chance that any one datagram, either way, is lost.</summary>
    public double Loss { get; set; }

    public int Dropped { get; private set; }

    /// <summary>A client that says hello from an endpoint of its own and runs until its snake is listed to it.</summary>
    public LockstepClient Join(string name)
    {
        int n = _clients.Count + 1;
        var endPoint = new IPEndPoint(new IPAddress([10, 0, 0, (byte)n]), 40_000 + n);
        var client = new LockstepClient(endPoint, name, seed: (ulong)(100 + n), Send, _protocol);
        _clients.Add(client);
        _byEndPoint.Add(endPoint, client);
        if (!StepUntil(() => client.OwnSnake is not null, frames: 60))
        {
            throw new InvalidOperationException($"'{name}' was never shown its snake: {Room.Stats.Hellos} hellos, {Room.Stats.Snapshots} snapshots; " + string.Join(" | ", client.Log.DebugLines.Concat(client.Log.Errors)));
        }
        return client;
    }

    /// <summary>The room's record of the client's session.</summary>
    public ServerSession Session(LockstepClient client) => Room.FindSession(client.EndPoint) ?? throw new InvalidOperationException("No session.");

    public SnakeEntry Snake(LockstepClient client) => Session(client).Snake ?? throw new InvalidOperationException("No snake.");

    /// <summary>Lays the client's snake from <paramref name="tail"/> heading along <paramref name="direction"/>.</summary>
    public void Place(LockstepClient client, Vector2 tail, Vector2 direction) => Room.PlaceSnake(Snake(client), tail, Vector2.Normalize(direction));

    /// <summary>
    /// True when the client's last frame applied a snapshot the room built in its current tick: what the
    /// client holds now is then to be the room's view as it stands.
    /// </summary>
    public bool IsFresh(LockstepClient client) =>
        client.LastDeliveredTick == Room.TickNumber && client.FramesSinceDelivery == 1 && Session(client).LastSnapshotTick == Room.TickNumber;

    /// <summary>Client frames run so far.</summary>
    public long Frame => _frame;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            if (_frame++ % _framesPerTick == 0)
            {
                while (_toServer.TryDequeue(out (byte[] Datagram, IPEndPoint From) sent))
                {
                    Room.HandleDatagram(sent.Datagram, sent.From);
                }
                Room.Step();
            }
            foreach (LockstepClient client in _clients)
            {
                if (client.Steering is { } steering)
                {
                    client.Steer(steering(_frame));
                }
                client.Driver.Step();
                client.FramesSinceDelivery++;
            }
        }
    }

    /// <summary>Steps <paramref name="frames"/> frames, calling <paramref name="whenFresh"/> for each client in each frame where it <see cref="IsFresh"/>.</summary>
    public void Step(int frames, Action<LockstepClient> whenFresh)
    {
        for (int i = 0; i < frames; i++)
        {
            Step();
            foreach (LockstepClient client in _clients)
            {
                if (IsFresh(client))
                {
                    whenFresh(client);
                }
            }
        }
    }

    /// <summary>Steps until <paramref name="condition"/> holds, at most <paramref name="frames"/> frames; true if it held.</summary>
    public bool StepUntil(Func<bool> condition, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            if (condition())
            {
                return true;
            }
            Step();
        }
        return condition();
    }

    public void Dispose()
    {
        foreach (LockstepClient client in _clients)
        {
            client.Dispose();
        }
        Room.Dispose();
    }

    private bool Lost(Random loss)
    {
        if (Loss > 0 && loss.NextDouble() < Loss)
        {
            Dropped++;
            return true;
        }
        return false;
    }

    private void Send(byte[] datagram, IPEndPoint from)
    {
        if (!Lost(_uplinkLoss))
        {
            _toServer.Enqueue((datagram, from));
        }
    }

    private void Deliver(ReadOnlySpan<byte> datagram, IPEndPoint to)
    {
        // The room reuses its buffer: the copy is what a socket would have received.
        if (_byEndPoint.TryGetValue(to, out LockstepClient? client) && !Lost(_downlinkLoss))
        {
            client.Socket.Deliver(datagram.ToArray());
            client.LastDeliveredTick = Room.TickNumber;
            client.FramesSinceDelivery = 0;
        }
    }
}
