/*
 * Turns the datagrams that reach a room into sessions and steering. HandleDatagram filters by
 * size, allowance and form, then passes a hello to HandleHello, which makes or finds the session,
 * gives it a snake through RoomPopulation and answers, or an input to HandleInput, which sets the
 * wish that RemoteSnakeInput applies at its next update. ExpireSessions ends the sessions whose
 * accepted input has stopped. Times are measured in the room's ticks. Nothing here locks, and the
 * receive buffers are reused, so calls must come one at a time.
 */
using System.Net;
using System.Numerics;
using Google.FlatBuffers;
using Microsoft.Extensions.Logging;
using Quorlen.Engine.Scene;
using quorlen.flatbuffers;
using Quorlen.Net.Wire;

namespace Quorlen.Server;

/// <summary>
/// A room's players: the endpoints that said hello, what each may send (its own allowance, or its
/// address's while it is a stranger, and how many players an address may have), their input, and their
/// silence, which alone ends a session.
/// </summary>
internal sealed class RoomSessions
{
    private const int MinClientDatagram = 8;

    private readonly ServerRoom _room;
    private readonly RoomPopulation _population;
    private readonly SnapshotWriter _helloWriter;
    private readonly DatagramSender _send;
    private readonly ILogger _logger;
    private readonly ServerOptions _options;
    /// <summary>
    /// Holds the same sessions as _list: this one finds a sender, the list is for walking.
    /// HandleHello adds to both and EndSession removes from both, so they must change together.
    /// </summary>
    private readonly Dictionary<IPEndPoint, ServerSession> _byEndPoint = [];
    private readonly List<ServerSession> _list = [];
    /// <summary>
    /// Sessions per address. An address without players has no entry, so a missing key reads as 0.
    /// </summary>
    private readonly Dictionary<IPAddress, int> _playersPerAddress = [];
    private readonly AddressRateLimiter _limiter;
    /// <summary>
    /// Indexed by exact datagram length, hence the extra slot: lengths run from 0 to
    /// MaxClientDatagram inclusive. HandleDatagram must refuse longer ones before ReusedBuffer
    /// indexes with them.
    /// </summary>
    private readonly byte[]?[] _datagramCopies = new byte[]?[ServerRoom.MaxClientDatagram + 1];
    private readonly ByteBuffer?[] _datagramBuffers = new ByteBuffer?[ServerRoom.MaxClientDatagram + 1];
    private readonly LoggedEvents _joinLog;
    private readonly LoggedEvents _timeOutLog;
    private readonly LoggedEvents _roomFullLog;
    private readonly LoggedEvents _addressFullLog;
    private readonly LoggedEvents _formLog;
    /// <summary>
    /// Goes round from 0 to SnapshotInterval - 1: with an interval of 3, newcomers get phases 0, 1,
    /// 2, 0.
    /// </summary>
    private int _nextSnapshotPhase;

    public RoomSessions(ServerRoom room, RoomPopulation population, SnapshotWriter helloWriter, DatagramSender send, ILogger logger)
    {
        _room = room;
        _population = population;
        _helloWriter = helloWriter;
        _send = send;
        _logger = logger;
        _options = room.Options;
        uint second = (uint)_options.TickRate;
        // A window in ticks, as LoggedEvents is asked about ticks. Three messages below spell out
        // ten seconds as plain text, so a change to FullLogSeconds has to be made there too.
        uint often = (uint)(ServerRoom.FullLogSeconds * _options.TickRate);
        _joinLog = new LoggedEvents(logger, LogLevel.Information, second, "{Count} more players joined in that second");
        _timeOutLog = new LoggedEvents(logger, LogLevel.Information, second, "{Count} more players timed out in that second");
        _roomFullLog = new LoggedEvents(logger, LogLevel.Warning, often, "{Count} more hellos not answered in those ten seconds: the room was full");
        _addressFullLog = new LoggedEvents(logger, LogLevel.Warning, often, "{Count} more hellos not answered in those ten seconds: their address had as many players as one may");
        _formLog = new LoggedEvents(logger, LogLevel.Warning, often, "{Count} more hellos not answered in those ten seconds: they did not ask for the compact form");
        _limiter = new AddressRateLimiter(_options.TickRate, _options.HellosPerSecondPerAddress, _options.DatagramsPerSecondPerAddress);
    }

    /// <summary>
    /// The live list, not a copy: a caller that walks it must not let a session join or end
    /// meanwhile, or the enumeration throws.
    /// </summary>
    public List<ServerSession> List => _list;

    public int Count => _byEndPoint.Count;

    public ServerSession? Find(IPEndPoint endPoint) => _byEndPoint.GetValueOrDefault(endPoint);

    /// <summary>
    /// Every datagram is counted as received, and a dropped one also under its reason. The order of
    /// the checks matters: the length bounds the buffer index, and the verifier must pass before
    /// any field is read.
    /// </summary>
    public void HandleDatagram(ReadOnlySpan<byte> data, IPEndPoint from)
    {
        ServerStats stats = _room.Stats;
        stats.DatagramsIn++;
        stats.BytesIn += data.Length;
        if (data.Length > ServerRoom.MaxClientDatagram)
        {
            stats.DroppedOversized++;
            return;
        }
        ServerSession? session = _byEndPoint.GetValueOrDefault(from);
        // A player's endpoint spends its own allowance; others from its address, however many, share the address's.
        bool allowed = session is not null
            ? session.Datagrams.TryTake(_room.TickNumber, _options.TickRate)
            : _limiter.TryTakeDatagram(from.Address, _playersPerAddress.GetValueOrDefault(from.Address), _room.TickNumber);
        // Decided before the bytes are copied or verified, so traffic over its allowance costs
        // little work. A datagram found malformed further down has spent its allowance all the
        // same.
        if (!allowed)
        {
            stats.DroppedRateLimited++;
            return;
        }
        if (data.Length < MinClientDatagram)
        {
            stats.DroppedMalformed++;
            return;
        }
        // The message reads straight from this reused buffer, which the next datagram of the same
        // length overwrites. Handlers must take what they need before they return and keep no
        // table from it.
        ByteBuffer buffer = ReusedBuffer(data);
        if (!WireVerifier.VerifyClientMessage(buffer))
        {
            stats.DroppedMalformed++;
            return;
        }
        ClientMessage message = ClientMessage.GetRootAsClientMessage(buffer);
        // Both the tag and the body must fit: a hello tag without a hello body fails its when
        // clause and is counted as an unknown type.
        switch (message.MsgType)
        {
            case ClientMessageType.ClientHello when message.Msg<ClientHello>() is { } hello:
                HandleHello(from, session, message.ClientId, hello);
                break;
            case ClientMessageType.ClientInputState when message.Msg<ClientInputState>() is { } input:
                HandleInput(session, message, input);
                break;
            // The game never says goodbye, and a goodbye with a forged source would end someone else's
            // session: a session ends by silence alone. Like every tag given no meaning, it is dropped.
            default:
                stats.DroppedUnknownType++;
                break;
        }
    }

    public void ExpireSessions()
    {
        uint tick = _room.TickNumber;
        foreach (LoggedEvents kind in (ReadOnlySpan<LoggedEvents>)[_joinLog, _timeOutLog, _roomFullLog, _addressFullLog, _formLog])
        {
            kind.Flush(tick);
        }
        int timeout = _options.TimeoutTicks;
        // Backwards, because EndSession removes from this list: the items that move down have been
        // visited already.
        for (int i = _list.Count - 1; i >= 0; i--)
        {
            ServerSession session = _list[i];
            // Unsigned subtraction gives the right age even when the tick counter has wrapped.
            // With a timeout of 50, a session last heard at tick 100 survives tick 150 and ends at
            // 151.
            if (_room.TickNumber - session.LastHeardTick > timeout)
            {
                _room.Stats.TimedOut++;
                if (_timeOutLog.Take(_room.TickNumber))
                {
                    _logger.LogInformation("Player '{Name}' at {EndPoint} timed out", session.Name, session.EndPoint);
                }
                EndSession(session);
            }
        }
    }

    /// <summary>Forgets the allowances of addresses that have been quiet a while.</summary>
    public void PurgeLimits() => _limiter.Purge(_room.TickNumber);

    /// <summary>
    /// The datagram copied into a buffer kept for its exact length: the verifier bounds every read by the
    /// buffer's length, and a buffer per length costs nothing per datagram once the sizes in use are met.
    /// </summary>
    private ByteBuffer ReusedBuffer(ReadOnlySpan<byte> data)
    {
        byte[] copy = _datagramCopies[data.Length] ??= new byte[data.Length];
        data.CopyTo(copy);
        // The ByteBuffer wraps the kept array rather than copying it, so refilling the array is
        // enough to renew its contents; only the read position has to be put back.
        ByteBuffer buffer = _datagramBuffers[data.Length] ??= new ByteBuffer(copy);
        buffer.Position = 0;
        return buffer;
    }

    /// <summary>
    /// Serves newcomers, players back after a death, and repeated hellos. A player whose snake
    /// still lives keeps it and is just answered again, which covers a lost answer. Name and skin
    /// are taken from the first hello only, and a later hello does not renew LastHeardTick.
    /// </summary>
    private void HandleHello(IPEndPoint from, ServerSession? session, ushort clientId, ClientHello hello)
    {
        uint tick = _room.TickNumber;
        ServerStats stats = _room.Stats;
        // A player's own hello (to come back after a death) is paid for from its own allowance; newcomers share their address's.
        if (session is not null ? !session.Hellos.TryTake(tick, _options.TickRate) : !_limiter.TryTakeHello(from.Address))
        {
            stats.DroppedRateLimited++;
            return;
        }
        stats.Hellos++;
        // A compact request to a server that speaks only the full form is served in full; any
        // other request to a server that speaks only the compact form is refused.
        bool compact = hello.Protocol == CompactForm.Version && (_options.Protocols & ServerProtocols.Compact) != 0;
        if (!compact && (_options.Protocols & ServerProtocols.Full) == 0)
        {
            stats.DroppedFormRefused++;
            LogFormRefused(from);
            return;
        }
        bool isNew = session is null;
        if (session is null)
        {
            if (_byEndPoint.Count >= _options.MaxPlayers)
            {
                stats.DroppedRoomFull++;
                LogRoomFull(from);
                return;
            }
            if (_playersPerAddress.GetValueOrDefault(from.Address) >= _options.MaxPlayersPerAddress)
            {
                stats.DroppedAddressFull++;
                LogAddressFull(from);
                return;
            }
            // Not registered yet: the session enters the collections only once it has a snake, so
            // a failed spawn leaves no player behind.
            session = new ServerSession(from, tick)
            {
                Datagrams = new TokenBucket(_options.DatagramsPerSecondPerSession, tick),
                Hellos = new TokenBucket(ServerRoom.HellosPerSecondPerSession, tick),
                Name = PlayerNames.Sanitize(hello.PlayerName),
                Skin = PlayerNames.Skin(clientId),
                SnapshotPhase = _nextSnapshotPhase,
            };
            _nextSnapshotPhase = (_nextSnapshotPhase + 1) % _room.SnapshotInterval;
        }
        if (session.Snake is null || session.Snake.IsDead)
        {
            bool respawn = !isNew;
            using CurrentScope scope = _room.Engine.MakeCurrent();
            // SpawnPlayer, unlike SpawnBot, does not make the engine current itself, so the scope
            // above is needed. It returns null when no snake id is free; a known session then
            // stays and may try again with its next hello.
            SnakeEntry? entry = _population.SpawnPlayer(session);
            if (entry is null)
            {
                stats.DroppedRoomFull++;
                LogRoomFull(from);
                return;
            }
            if (respawn)
            {
                stats.Respawns++;
            }
            // The dead entry may still be lingering in the population. RetireDead clears the
            // owner's Snake only if it is that same entry, so this new one is not lost.
            session.Snake = entry;
            // Stays false until an input naming the new snake's id arrives.
            session.Confirmed = false;
            session.ViewCentre = entry.HeadPosition;
        }
        if (isNew)
        {
            _byEndPoint[from] = session;
            _list.Add(session);
            _playersPerAddress[from.Address] = _playersPerAddress.GetValueOrDefault(from.Address) + 1;
            stats.Joined++;
            if (_joinLog.Take(_room.TickNumber))
            {
                _logger.LogInformation("Player '{Name}' joined from {EndPoint} as snake {Id}", session.Name, from, session.Snake.Id);
            }
        }
        // Before the answer is written, because the answer carries the secret that this may
        // create; in the full form it carries 0. The tick rate goes out as one byte, so 300 would
        // be sent as 255.
        SpeakForm(session, compact);
        Send(_helloWriter.WriteHello(session.Snake.Id, (byte)Math.Min(_options.TickRate, byte.MaxValue), session.Compact?.Secret ?? 0), from);
    }

    /// <summary>
    /// The form the hello asked for, from now on. A compact client that says hello holds nothing, whatever
    /// was sent to it before; one that goes back to the full form is sent whole rings again.
    /// </summary>
    private static void SpeakForm(ServerSession session, bool compact)
    {
        if (compact)
        {
            // The secret is made once and survives repeated hellos, so inputs already on their way
            // with it are still accepted.
            session.Compact ??= new CompactView(CompactView.NewSecret());
            session.Compact.Reset();
        }
        else if (session.Compact is not null)
        {
            // With the view goes its secret, so HandleInput stops checking one for this session.
            session.Compact = null;
            session.ResyncPending = true;
        }
    }

    private void HandleInput(ServerSession? session, ClientMessage message, ClientInputState input)
    {
        if (session is null)
        {
            _room.Stats.DroppedUnsolicited++;
            return;
        }
        // Before anything else of it is read: an endpoint's address can be forged, its secret cannot be guessed.
        if (session.Compact is { } compact && message.Secret != compact.Secret)
        {
            _room.Stats.DroppedWrongSecret++;
            return;
        }
        SnakeEntry? snake = session.Snake;
        // The id must be that of the current snake, so a late input meant for the snake before a
        // respawn is dropped here, as is one sent after RetireDead has cleared the snake.
        if (snake is null || message.ClientId != snake.Id)
        {
            _room.Stats.DroppedForged++;
            return;
        }
        _room.Stats.Inputs++;
        // A client sends input 20 to 30 times a second: a longer silence is an outage, which has likely
        // taken snapshots with it too.
        if (_room.TickNumber - session.LastHeardTick > _room.RepeatTicks && session.LastSnapshotTick != 0)
        {
            session.ResyncPending = true;
        }
        // Must follow the silence test above, which needs the previous value. Only accepted input
        // gets this far, so dropped datagrams do not keep a session alive.
        session.LastHeardTick = _room.TickNumber;
        session.Confirmed = true;
        // Done for a dead snake's input too; only the steering below needs a living one.
        session.Compact?.Acknowledge(input.Ack, input.AckBits, _room.Stats);
        if (!snake.IsDead && snake.Snake.GetComponent<RemoteSnakeInput>() is { } steering)
        {
            // An input without a move becomes zero, which keeps the heading, while its turbo wish
            // still counts.
            Vec2? move = input.DesiredMove;
            steering.SetInput(move is { } m ? new Vector2(m.X, m.Y) : Vector2.Zero, input.IsTurbo);
        }
    }

    private void EndSession(ServerSession session)
    {
        _byEndPoint.Remove(session.EndPoint);
        _list.Remove(session);
        // Undoes the count made at joining: 3 becomes 2, and 1 removes the entry, so the
        // dictionary does not grow with addresses that have left.
        int left = _playersPerAddress.GetValueOrDefault(session.EndPoint.Address) - 1;
        if (left > 0)
        {
            _playersPerAddress[session.EndPoint.Address] = left;
        }
        else
        {
            _playersPerAddress.Remove(session.EndPoint.Address);
        }
        if (session.Snake is { IsDead: false } snake)
        {
            // Only the game object goes here; the population keeps the entry, and its id, until
            // RetireDead finds it dead long enough.
            _room.Engine.Destroy(snake.Snake.GameObject);
        }
    }

    private void Send(ArraySegment<byte> datagram, IPEndPoint to)
    {
        _room.Stats.DatagramsOut++;
        _room.Stats.BytesOut += datagram.Count;
        _send(datagram, to);
    }

    /// <summary>
    /// Also reached when no snake id was free, so the logged player count can be below MaxPlayers.
    /// The caller has counted the drop already, so a line that Take holds back loses no figure.
    /// </summary>
    private void LogRoomFull(IPEndPoint from)
    {
        if (_roomFullLog.Take(_room.TickNumber))
        {
            _logger.LogWarning("Room full ({Players} players): hello from {EndPoint} not answered", _byEndPoint.Count, from);
        }
    }

    private void LogAddressFull(IPEndPoint from)
    {
        if (_addressFullLog.Take(_room.TickNumber))
        {
            // The limit can stand for the count: an address gains one player at a time and only
            // while below the limit, so at refusal the two are equal.
            _logger.LogWarning("{Address} has {Players} players, the most one address may have: hello from {EndPoint} not answered", from.Address, _options.MaxPlayersPerAddress, from);
        }
    }

    private void LogFormRefused(IPEndPoint from)
    {
        if (_formLog.Take(_room.TickNumber))
        {
            _logger.LogWarning("Hello from {EndPoint} does not ask for the compact form, the only one this server speaks: not answered", from);
        }
    }
}
