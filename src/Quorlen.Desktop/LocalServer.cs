using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Quorlen.Engine.Platform;
using Quorlen.Server;

namespace Quorlen.Desktop;

/// <summary>
/// A game server in this process on 127.0.0.1, started the first time an online match opens when the
/// game is set to the default loopback server and nothing serves that port yet; so online play works on
/// a fresh machine. It runs until the game ends.
/// </summary>
public sealed class LocalServer : IDisposable
{
    private GameServer? _server;

    public bool IsRunning => _server is not null;

    /// <summary>Starts the server unless one runs here already or the port is taken (a server of its own, most likely).</summary>
    public void EnsureRunning(int port, Log log)
    {
        ArgumentNullException.ThrowIfNull(log);
        if (_server is not null)
        {
            return;
        }
        try
        {
            _server = GameServer.Start(new ServerOptions { Port = port, Bind = IPAddress.Loopback });
            log.Debug("Started a game server in this process on 127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture) + ".");
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.AddressAlreadyInUse)
        {
            log.Debug("Port " + port.ToString(CultureInfo.InvariantCulture) + " on 127.0.0.1 is taken: playing on the server there.");
        }
    }

    public void Dispose()
    {
        _server?.Dispose();
        _server = null;
    }
}
