using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Logging;

namespace Quorlen.Server;

/// <summary>
/// The rooms of one process. Each is a <see cref="GameServer"/> with its own socket, tick thread and
/// engine, so that one room's fault or load holds up no other; they share nothing but the process. The
/// first rooms take consecutive ports from the options' port, a room opened later the next free one.
/// </summary>
public sealed class RoomHost : IDisposable
{
    /// <summary>Ports tried, one after another, for a room opened while the process runs.</summary>
    private const int PortsTried = 100;

    private readonly ServerOptions _options;
    private readonly List<GameServer> _rooms = [];
    private readonly Lock _lock = new();
    private List<Socket>? _bound;
    private ILoggerFactory? _loggers;
    private int _nextPort;
    private bool _disposed;

    private RoomHost(ServerOptions options, int maxRooms, List<Socket> bound)
    {
        _options = options;
        MaxRooms = maxRooms;
        _bound = bound;
        _nextPort = options.Port + bound.Count;
    }

    /// <summary>The most rooms this process opens.</summary>
    public int MaxRooms { get; }

    /// <summary>The rooms open now, oldest first.</summary>
    public IReadOnlyList<GameServer> Rooms
    {
        get
        {
            lock (_lock)
            {
                return [.. _rooms];
            }
        }
    }

    /// <summary>
    /// Binds the ports of <paramref name="count"/> rooms, from the options' port up (with port 0, each a port
    /// of the system's choice), so that a port in use is told before anything starts; <see cref="Start"/> opens them.
    /// </summary>
    /// <exception cref="IOException">A port cannot be bound, named in the message; nothing is left bound.</exception>
    public static RoomHost Bind(ServerOptions options, int count, int maxRooms)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentOutOfRangeException.ThrowIfLessThan(count, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxRooms, count);
        var sockets = new List<Socket>();
        try
        {
            for (int i = 0; i < count; i++)
            {
                sockets.Add(Listen(options, options.Port == 0 ? 0 : options.Port + i));
            }
        }
        catch (SocketException e)
        {
            int port = options.Port == 0 ? 0 : options.Port + sockets.Count;
            sockets.ForEach(s => s.Dispose());
            throw new IOException($"cannot listen on udp://{new IPEndPoint(options.Bind, port)}: {e.Message}", e);
        }
        return new RoomHost(options, maxRooms, sockets);
    }

    /// <summary>Starts the bound rooms, each logging through <paramref name="loggers"/>; the rooms opened later too.</summary>
    public void Start(ILoggerFactory loggers)
    {
        ArgumentNullException.ThrowIfNull(loggers);
        lock (_lock)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (_bound is null)
            {
                throw new InvalidOperationException("The rooms are started already.");
            }
            _loggers = loggers;
            _bound.ForEach(s => Add(s));
            _bound = null;
        }
    }

    /// <summary>Opens one more room on the next free port; none when the process has all it may, or no port near is free.</summary>
    public GameServer? OpenRoom()
    {
        lock (_lock)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (_loggers is null)
            {
                throw new InvalidOperationException("The rooms are not started yet.");
            }
            if (_rooms.Count >= MaxRooms)
            {
                return null;
            }
            for (int i = 0; i < PortsTried && _nextPort <= IPEndPoint.MaxPort; i++)
            {
                try
                {
                    return Add(Listen(_options, _options.Port == 0 ? 0 : _nextPort++));
                }
                catch (SocketException e) when (e.SocketErrorCode == SocketError.AddressAlreadyInUse)
                {
                    // Someone else's port: the next one may be free.
                }
            }
            return null;
        }
    }

    public void Dispose()
    {
        GameServer[] rooms;
        lock (_lock)
        {
            if (_disposed)
            {
                return;
            }
            _disposed = true;
            rooms = [.. _rooms];
            _rooms.Clear();
            _bound?.ForEach(s => s.Dispose());
            _bound = null;
        }
        // Each room stops its own thread; together they stop in the time of one.
        Parallel.ForEach(rooms, room => room.Dispose());
    }

    private static Socket Listen(ServerOptions options, int port) => GameServer.Listen(options with { Port = port });

    /// <summary>Starts a room on a bound socket; under the lock.</summary>
    private GameServer Add(Socket socket)
    {
        int port = ((IPEndPoint)socket.LocalEndPoint!).Port;
        // A process of one room logs as it always has; among several, each room's lines say which it is.
        string category = MaxRooms == 1 ? typeof(GameServer).FullName! : $"{typeof(GameServer).FullName}[{port}]";
        GameServer room = GameServer.Start(_options with { Port = port }, socket, _loggers!.CreateLogger(category));
        _rooms.Add(room);
        return room;
    }
}
