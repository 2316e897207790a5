using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Quorlen.Server.Tests;

/// <summary>
/// A matchmaker on 127.0.0.1 that answers raw HTTP: <c>POST /join</c> gets whatever <see cref="Answer"/>
/// says for the call's number (0 first), every call on a connection of its own. It remembers what it
/// answered and where each call came from.
/// </summary>
internal sealed class FakeMatchmaker : IDisposable
{
    private const int MaxRequestBytes = 8192;

    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Lock _lock = new();
    private readonly List<(int Status, string Body)> _answered = [];
    private readonly HashSet<IPAddress> _callers = [];
    private readonly Task _accepting;

    public FakeMatchmaker(Func<int, (int Status, string Body)> answer)
    {
        Answer = answer;
        _listener.Start();
        _accepting = AcceptAsync();
    }

    public Func<int, (int Status, string Body)> Answer { get; }

    public Uri Url => new($"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}");

    public IReadOnlyList<(int Status, string Body)> Answered
    {
        get
        {
            lock (_lock)
            {
                return [.. _answered];
            }
        }
    }

    public IReadOnlySet<IPAddress> Callers
    {
        get
        {
            lock (_lock)
            {
                return new HashSet<IPAddress>(_callers);
            }
        }
    }

    public static string Room(int port) => $"{{\"host\":\"127.0.0.1\",\"port\":{port}}}";

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        try
        {
            _accepting.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
            // The listener stopped under the accept.
        }
        _stop.Dispose();
    }

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            _ = Task.Run(() => ServeAsync(client));
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                NetworkStream stream = client.GetStream();
                string head = await ReadHeadAsync(stream);
                (int status, string body) = (404, "{\"error\":\"not here\"}");
                if (head.StartsWith("POST /join ", StringComparison.Ordinal))
                {
                    lock (_lock)
                    {
                        (status, body) = Answer(_answered.Count);
                        _answered.Add((status, body));
                        _callers.Add(((IPEndPoint)client.Client.RemoteEndPoint!).Address);
                    }
                }
                byte[] content = Encoding.UTF8.GetBytes(body);
                byte[] header = Encoding.ASCII.GetBytes($"HTTP/1.1 {status} Answer\r\nContent-Type: application/json\r\nContent-Length: {content.Length}\r\nConnection: close\r\n\r\n");
                // One write: a second small one would wait for the caller's delayed acknowledgement, and the latency measured would be the fake's.
                await stream.WriteAsync((byte[])[.. header, .. content], _stop.Token);
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException)
            {
                // The caller went away (or gave up waiting).
            }
        }
    }

    /// <summary>The request line and headers; the join's body is empty, and anything after them is left unread.</summary>
    private async Task<string> ReadHeadAsync(NetworkStream stream)
    {
        byte[] buffer = new byte[MaxRequestBytes];
        int length = 0;
        while (length < buffer.Length)
        {
            int n = await stream.ReadAsync(buffer.AsMemory(length), _stop.Token);
            if (n == 0)
            {
                break;
            }
            length += n;
            if (buffer.AsSpan(0, length).IndexOf("\r\n\r\n"u8) >= 0)
            {
                break;
            }
        }
        return Encoding.ASCII.GetString(buffer, 0, length);
    }
}
