using System.Net;
using System.Net.Sockets;

namespace Quorlen.Server.Tests;

/// <summary>Ports on 127.0.0.1 that are free now, for the servers a test starts.</summary>
internal static class FreePorts
{
    public static int Tcp()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    public static Socket BindUdp(int port)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, port));
        return socket;
    }

    /// <summary>The first of <paramref name="count"/> consecutive UDP ports that are free now.</summary>
    public static int UdpRun(int count)
    {
        for (int attempt = 0; attempt < 50; attempt++)
        {
            int first;
            using (Socket probe = BindUdp(0))
            {
                first = ((IPEndPoint)probe.LocalEndPoint!).Port;
            }
            if (first + count > IPEndPoint.MaxPort)
            {
                continue;
            }
            try
            {
                Enumerable.Range(first, count).Select(BindUdp).ToList().ForEach(s => s.Dispose());
                return first;
            }
            catch (SocketException)
            {
                // One of the run is in use; try another.
            }
        }
        throw new InvalidOperationException("No run of free ports found.");
    }
}
