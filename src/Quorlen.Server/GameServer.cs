using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Reflection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Quorlen.Server;

/// <summary>
/// A running game server: one UDP socket and one room, ticked by a thread of its own (or by hand). Start
/// it in-process with <see cref="Start(ServerOptions, ILogger?)"/>; dispose it to stop.
/// </summary>
/// <example><code>
/// using GameServer server = GameServer.Start(new ServerOptions { Port = 0 });
/// Console.WriteLine(server.Port);
/// </code></example>
public sealed class GameServer : IDisposable
{
    private const int MaxDatagramsPerTick = 20_000;
    private const int SocketBufferBytes = 4 * 1024 * 1024;
    private const double StatusSeconds = 10.0;
    private const int MaxKnownAddresses = 65536;

    private readonly Socket _socket;
    private readonly ServerRoom _room;
    private readonly ILogger _logger;
    private readonly Thread? _thread;
    private readonly byte[] _receiveBuffer = new byte[64 * 1024];
    private readonly TickTimes _tickTimes;
    private readonly ServerMetrics _metrics;
    private readonly object _tickLock = new();
    private readonly SocketAddress _receiveAddress;
    private readonly IPEndPoint _endPointFactory;
    private readonly Dictionary<SocketAddress, IPEndPoint> _endPoints = [];
    private readonly Dictionary<IPEndPoint, SocketAddress> _sendAddresses = [];
    private volatile bool _stopping;
    private bool _disposed;
    private long _statusBytesIn;
    private long _statusBytesOut;
    private long _statusFullBytes;
    private long _statusCompactBytes;
    private long _statusCut;
    private long _receiveTicks;
    private long _sendTicks;
    private long _statusTicks;

    private GameServer(ServerOptions options, Socket socket, ILogger logger)
    {
        _logger = logger;
        _socket = socket;
        _receiveAddress = new SocketAddress(socket.AddressFamily);
        _endPointFactory = new IPEndPoint(socket.AddressFamily == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Any : IPAddress.Any, 0);
        LocalEndPoint = (IPEndPoint)_socket.LocalEndPoint!;
        _room = new ServerRoom(options, SendTo, logger);
        _tickTimes = new TickTimes(Math.Max(1, (int)(options.TickRate * StatusSeconds)));
        _metrics = new ServerMetrics(_room, LocalEndPoint.Port);
        if (options.RunTickThread)
        {
            _thread = new Thread(Run) { IsBackground = true, Name = "quorlen-room" };
            _thread.Start();
        }
    }

    /// <summary>The server's version, as the build stamped it.</summary>
    public static string Version =>
        typeof(GameServer).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";

    /// <summary>The address and port the socket is bound to (the system's choice when the port asked for was 0).</summary>
    public IPEndPoint LocalEndPoint { get; }

    public int Port => LocalEndPoint.Port;

    public ServerStats Stats => _room.Stats;

    /// <summary>Players in the room now; read from another thread, it may be a tick old.</summary>
    public int PlayerCount => _room.PlayerCount;

    /// <summary>The most players the room lets in.</summary>
    public int Capacity => _room.Options.MaxPlayers;

    internal ServerRoom Room => _room;

    internal ServerMetrics Metrics => _metrics;

    /// <summary>Called on the tick's thread after every tick with its duration in milliseconds: how the load tool reads the ticks it caused.</summary>
    internal Action<double>? TickTimed { get; set; }

    /// <summary>Binds the socket and starts the room.</summary>
    /// <exception cref="SocketException">The address or port cannot be bound.</exception>
    public static GameServer Start(ServerOptions options, ILogger? logger = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        return new GameServer(options, Listen(options), logger ?? NullLogger.Instance);
    }

    /// <summary>Starts the room on a socket from <see cref="Listen"/>, which it then owns.</summary>
    internal static GameServer Start(ServerOptions options, Socket socket, ILogger logger) => new(options, socket, logger);

    /// <summary>The server's socket, bound to <see cref="ServerOptions.Bind"/>; on <c>::</c> it takes IPv4 too.</summary>
    /// <exception cref="SocketException">The address or port cannot be bound.</exception>
    internal static Socket Listen(ServerOptions options)
    {
        var socket = new Socket(options.Bind.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
        try
        {
            if (options.Bind.Equals(IPAddress.IPv6Any))
            {
                socket.DualMode = true;
            }
            socket.ReceiveBufferSize = SocketBufferBytes;
            socket.SendBufferSize = SocketBufferBytes;
            socket.Bind(new IPEndPoint(options.Bind, options.Port));
        }
        catch
        {
            socket.Dispose();
            throw;
        }
        return socket;
    }

    /// <summary>Runs one tick now: every datagram waiting, one step, the snapshots. Only for a server without its own tick thread.</summary>
    public void Tick()
    {
        if (_thread is not null)
        {
            throw new InvalidOperationException("This server ticks on its own thread.");
        }
        ObjectDisposedException.ThrowIf(_disposed, this);
        RunTick();
    }

    /// <summary>Runs <paramref name="action"/> on the room between two ticks, from any thread.</summary>
    internal void BetweenTicks(Action<ServerRoom> action)
    {
        lock (_tickLock)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            action(_room);
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        _stopping = true;
        _thread?.Join();
        lock (_tickLock)
        {
            _metrics.Dispose();
            _socket.Dispose();
            _room.Dispose();
        }
    }

    private void Run()
    {
        long period = Stopwatch.Frequency / _room.Options.TickRate;
        long statusPeriod = (long)(Stopwatch.Frequency * StatusSeconds);
        long next = Stopwatch.GetTimestamp();
        long nextStatus = next + statusPeriod;
        while (!_stopping)
        {
            RunTick();
            long now = Stopwatch.GetTimestamp();
            next += period;
            if (now - next > period * 5)
            {
                // Far behind (a paused process, an overloaded machine): carry on from now rather than race.
                next = now;
            }
            if (now >= nextStatus)
            {
                LogStatus((now - nextStatus + statusPeriod) / (double)Stopwatch.Frequency);
                nextStatus = now + statusPeriod;
            }
            while (!_stopping)
            {
                long wait = next - Stopwatch.GetTimestamp();
                if (wait <= 0)
                {
                    break;
                }
                if (wait > Stopwatch.Frequency / 500)
                {
                    Thread.Sleep(1);
                }
                else
                {
                    Thread.Yield();
                }
            }
        }
    }

    private void RunTick()
    {
        lock (_tickLock)
        {
            long start = Stopwatch.GetTimestamp();
            try
            {
                Receive();
                _receiveTicks += Stopwatch.GetTimestamp() - start;
                _room.Step();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // One bad tick must not end the match for everyone; the room carries on with the next.
                _room.Stats.TickErrors++;
                if (_room.Stats.TickErrors < 10 || _room.Stats.TickErrors % 1000 == 0)
                {
                    _logger.LogError(e, "Tick {Tick} failed", _room.TickNumber);
                }
            }
            double milliseconds = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            _tickTimes.Add(milliseconds);
            _metrics.RecordTick(milliseconds);
            TickTimed?.Invoke(milliseconds);
        }
    }

    private void Receive()
    {
        // Poll, not Available: an empty datagram reports 0 bytes waiting and would hold up the queue behind it.
        for (int i = 0; i < MaxDatagramsPerTick && _socket.Poll(0, SelectMode.SelectRead); i++)
        {
            int received;
            try
            {
                // The span overload fills one reused address instead of allocating an endpoint per datagram.
                received = _socket.ReceiveFrom(_receiveBuffer, SocketFlags.None, _receiveAddress);
            }
            catch (SocketException)
            {
                // A peer's unreachable port reported back, or a datagram larger than the buffer: neither is ours to read.
                continue;
            }
            _room.HandleDatagram(_receiveBuffer.AsSpan(0, received), EndPointOf(_receiveAddress));
        }
    }

    /// <summary>The one endpoint object kept for a sender's address, so that the room sees the same key every time without a new one per datagram.</summary>
    private IPEndPoint EndPointOf(SocketAddress address)
    {
        if (_endPoints.TryGetValue(address, out IPEndPoint? known))
        {
            return known;
        }
        if (_endPoints.Count >= MaxKnownAddresses)
        {
            // Spoofed floods must not grow the cache without bound; live players are simply looked up again.
            _endPoints.Clear();
            _sendAddresses.Clear();
        }
        var endPoint = (IPEndPoint)_endPointFactory.Create(address);
        if (endPoint.Address.IsIPv4MappedToIPv6)
        {
            // An IPv4 sender on a dual-mode socket: the room keys it, and its address's limits, as an IPv4 socket would.
            endPoint = new IPEndPoint(endPoint.Address.MapToIPv4(), endPoint.Port);
        }
        var copy = new SocketAddress(address.Family, address.Size);
        address.Buffer.Span[..address.Size].CopyTo(copy.Buffer.Span);
        _endPoints[copy] = endPoint;
        _sendAddresses[endPoint] = copy;
        return endPoint;
    }

    /// <summary>Sends one datagram; called by the snapshot threads at once, so it only reads the address cache, which receiving fills.</summary>
    private void SendTo(ReadOnlySpan<byte> datagram, IPEndPoint to)
    {
        long start = Stopwatch.GetTimestamp();
        // Missing only after a flood emptied the cache: the player's next datagram puts it back.
        SocketAddress address = _sendAddresses.GetValueOrDefault(to) ?? SocketAddressOf(to);
        try
        {
            _socket.SendTo(datagram, SocketFlags.None, address);
        }
        catch (SocketException)
        {
            _room.Stats.CountSendError();
        }
        Interlocked.Add(ref _sendTicks, Stopwatch.GetTimestamp() - start);
    }

    private SocketAddress SocketAddressOf(IPEndPoint to) =>
        _socket.AddressFamily == AddressFamily.InterNetworkV6 && to.AddressFamily == AddressFamily.InterNetwork
            ? new IPEndPoint(to.Address.MapToIPv6(), to.Port).Serialize()
            : to.Serialize();

    private void LogStatus(double seconds)
    {
        ServerStats stats = _room.Stats;
        (double median, double p99) = _tickTimes.Percentiles();
        List<int> sizes = _room.SnapshotSizes;
        sizes.Sort();
        int medianSize = sizes.Count == 0 ? 0 : sizes[(sizes.Count - 1) / 2];
        sizes.Clear();
        double inRate = (stats.BytesIn - _statusBytesIn) / seconds;
        double outRate = (stats.BytesOut - _statusBytesOut) / seconds;
        double fullRate = (stats.Full.Bytes - _statusFullBytes) / seconds;
        double compactRate = (stats.Compact.Bytes - _statusCompactBytes) / seconds;
        _statusBytesIn = stats.BytesIn;
        _statusBytesOut = stats.BytesOut;
        _statusFullBytes = stats.Full.Bytes;
        _statusCompactBytes = stats.Compact.Bytes;
        long cut = stats.SnapshotsCut - _statusCut;
        _statusCut = stats.SnapshotsCut;
        // Where a tick's time goes, on average: reading the socket, and sending (part of the step, summed over the snapshot threads).
        double ticks = Math.Max(1, _room.TickNumber - _statusTicks);
        double receiveMs = _receiveTicks * 1000.0 / Stopwatch.Frequency / ticks;
        double sendMs = _sendTicks * 1000.0 / Stopwatch.Frequency / ticks;
        _receiveTicks = 0;
        _sendTicks = 0;
        _statusTicks = _room.TickNumber;
        _logger.LogInformation(
            "players {Players}, bots {Bots}, food {Food}; tick median {Median:F2} ms, p99 {P99:F2} ms (receive {Receive:F2}, send {Send:F2} ms a tick); in {In:F0} B/s, out {Out:F0} B/s (snapshots of the full form {Full:F0} B/s, of the compact form {Compact:F0} B/s); full snapshot median {Snapshot} B, {Cut} cut to fit a datagram; dropped {Dropped}",
            _room.PlayerCount, _room.BotCount, _room.Food.Count, median, p99, receiveMs, sendMs, inRate, outRate, fullRate, compactRate, medianSize, cut, stats.DroppedTotal);
    }
}
