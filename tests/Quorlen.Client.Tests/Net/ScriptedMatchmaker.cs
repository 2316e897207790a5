using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Quorlen.Client.Tests.Net;

/// <summary>
/// A matchmaker played by the test: a real TCP listener on 127.0.0.1 that reads each HTTP request and
/// writes the scripted bytes back as they stand, or, with none, holds the connection open unanswered.
/// </summary>
public sealed class ScriptedMatchmaker : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly byte[]? _answer;
    private readonly Task _serving;

    public ScriptedMatchmaker(string? answer)
    {
        _answer = answer is null ? null : Encoding.UTF8.GetBytes(answer);
        _listener.Start();
        _serving = Task.Run(ServeAsync);
    }

    public Uri Address => new("http://127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture) + "/");

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>The request line of every request read so far ("POST /join HTTP/1.1").</summary>
    public ConcurrentQueue<string> Requests { get; } = new();

    /// <summary>An HTTP/1.1 answer with a JSON body and its length, the connection closed after it.</summary>
    public static string Answer(int status, string body) =>
        $"HTTP/1.1 {status.ToString(CultureInfo.InvariantCulture)} Scripted\r\nContent-Type: application/json\r\n"
        + $"Content-Length: {Encoding.UTF8.GetByteCount(body).ToString(CultureInfo.InvariantCulture)}\r\nConnection: close\r\n\r\n{body}";

    private async Task ServeAsync()
    {
        var held = new List<TcpClient>();
        try
        {
            while (true)
            {
                TcpClient client = await _listener.AcceptTcpClientAsync(_stop.Token);
                held.Add(client);
                NetworkStream stream = client.GetStream();
                Requests.Enqueue(await ReadRequestLineAsync(stream));
                if (_answer is not null)
                {
                    await stream.WriteAsync(_answer, _stop.Token);
                    client.Dispose();
                }
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or IOException or ObjectDisposedException)
        {
            // Stopped, or the game went away mid-request: either way there is no one left to answer.
        }
        finally
        {
            held.ForEach(static c => c.Dispose());
        }
    }

    /// <summary>Reads the head of a request (the game sends an empty body) and returns its first line.</summary>
    private async Task<string> ReadRequestLineAsync(NetworkStream stream)
    {
        var head = new StringBuilder();
        var one = new byte[1];
        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal) && await stream.ReadAsync(one, _stop.Token) == 1)
        {
            head.Append((char)one[0]);
        }
        return head.ToString().Split("\r\n")[0];
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        _serving.Wait(TimeSpan.FromSeconds(5));
        _stop.Dispose();
    }
}
