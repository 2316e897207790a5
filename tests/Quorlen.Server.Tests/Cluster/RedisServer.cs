/*
 * Runs a redis-server process for as long as the instance lives. The constructor picks a port,
 * starts the process and polls Answers until a ping is answered, so a constructed instance is
 * ready for connections. Dispose ends the process and removes its directory.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Quorlen.Server.Tests.Cluster;

/// <summary>A redis-server of the test's own, on a free port of 127.0.0.1, keeping nothing on disk.</summary>
internal sealed class RedisServer : IDisposable
{
    private readonly Process _process;
    private readonly string _directory = Directory.CreateTempSubdirectory("quorlen-redis-").FullName;

    public RedisServer()
    {
        Port = FreePorts.Tcp();
        var start = new ProcessStartInfo("redis-server") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = _directory };
        foreach (string arg in new[] { "--port", Port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no", "--dir", _directory })
        {
            start.ArgumentList.Add(arg);
        }
        try
        {
            _process = Process.Start(start)!;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException("The cluster tests need redis-server (Debian's redis-server package; tools/test installs it).", e);
        }
        // The redirected pipes must be drained or a full one would block the server; with no
        // handler attached, the lines are dropped.
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        // A guard against a server that never comes up, not a measure.
        if (!SpinWait.SpinUntil(Answers, 10_000))
        {
            // A caller gets no instance from a constructor that throws, so the process and
            // directory are cleaned up here.
            Dispose();
            throw new InvalidOperationException("redis-server did not come up.");
        }
    }

    public int Port { get; }

    public string Address => $"127.0.0.1:{Port}";

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill();
            // Waits for the process to be gone before its working directory is deleted.
            _process.WaitForExit();
        }
        _process.Dispose();
        Directory.Delete(_directory, recursive: true);
    }

    private bool Answers()
    {
        try
        {
            using var client = new TcpClient();
            // Refused while the server is not yet listening; the exception becomes false and
            // SpinUntil tries again on a new connection.
            client.Connect(IPAddress.Loopback, Port);
            using NetworkStream stream = client.GetStream();
            stream.Write("PING\r\n"u8);
            // The full reply, +PONG with its line end, is seven bytes. A shorter read fails the
            // prefix check and counts as no answer yet.
            var reply = new byte[7];
            return stream.Read(reply) > 0 && reply.AsSpan().StartsWith("+PONG"u8);
        }
        catch (SocketException)
        {
            return false;
        }
    }
}
