using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using System.Text.Json;

namespace Quorlen.LoadTest;

/// <summary>
/// Asks a matchmaker for rooms: each <c>POST /join</c> hands out one seat, answered with a room's UDP
/// endpoint. A few calls are in flight at once, so that hundreds of players join within seconds without
/// a wall of connections; a failed call is counted and tried again after a pause. Every answer is
/// untrusted: it is read up to a small limit, and a room is taken only on this machine. Safe to use
/// from many threads.
/// </summary>
public sealed class Matchmaker : IDisposable
{
    public const int InFlight = 16;

    /// <summary>Calls for one seat before the player gives up.</summary>
    public const int Attempts = 5;

    public static readonly TimeSpan CallTimeout = TimeSpan.FromSeconds(5);

    public static readonly TimeSpan RetryPause = TimeSpan.FromSeconds(1);

    private const int MaxAnswerBytes = 4096;
    private const int MaxErrorChars = 80;

    private static readonly HttpRequestOptionsKey<IPAddress> From = new("quorlen.loadtest.from");
    private static readonly Lazy<HashSet<IPAddress>> LocalAddresses = new(FindLocalAddresses);

    private readonly HttpClient _http;
    private readonly SemaphoreSlim _slots = new(InFlight);
    private readonly Lock _lock = new();
    private readonly List<double> _latencies = [];
    private readonly Dictionary<string, int> _failures = [];
    private readonly Dictionary<IPEndPoint, int> _sent = [];
    private int _gaveUp;
    private string? _lastError;

    /// <param name="url">The matchmaker's base URL, http or https; joins go to its <c>/join</c>.</param>
    public Matchmaker(Uri url)
    {
        ArgumentNullException.ThrowIfNull(url);
        JoinUrl = new Uri(url.GetLeftPart(UriPartial.Path).TrimEnd('/') + "/join");
        _http = new HttpClient(new SocketsHttpHandler
        {
            // A proxy or a redirect would put someone else between the players and the matchmaker.
            UseProxy = false,
            AllowAutoRedirect = false,
            UseCookies = false,
            MaxResponseHeadersLength = 16,
            ConnectCallback = ConnectAsync,
        })
        {
            Timeout = Timeout.InfiniteTimeSpan,
        };
    }

    public Uri JoinUrl { get; }

    /// <summary>Seats handed out.</summary>
    public int Joins
    {
        get
        {
            lock (_lock)
            {
                return _latencies.Count;
            }
        }
    }

    /// <summary>The time of each call that handed out a seat, in ms, in increasing order.</summary>
    public IReadOnlyList<double> Latencies
    {
        get
        {
            lock (_lock)
            {
                return [.. _latencies.Order()];
            }
        }
    }

    /// <summary>Calls that handed out no seat, by what went wrong (<c>503</c>, <c>bad answer</c>, <c>time-out</c>, <c>unreachable</c>, ...).</summary>
    public IReadOnlyDictionary<string, int> Failures
    {
        get
        {
            lock (_lock)
            {
                return new Dictionary<string, int>(_failures);
            }
        }
    }

    public int Failed => Failures.Values.Sum();

    /// <summary>Seats handed out in each room.</summary>
    public IReadOnlyDictionary<IPEndPoint, int> SentTo
    {
        get
        {
            lock (_lock)
            {
                return new Dictionary<IPEndPoint, int>(_sent);
            }
        }
    }

    /// <summary>Players whose every call for a seat failed.</summary>
    public int GaveUp
    {
        get
        {
            lock (_lock)
            {
                return _gaveUp;
            }
        }
    }

    /// <summary>The error text of the last 503, cut short and stripped to printable ASCII, since it comes from outside.</summary>
    public string? LastError
    {
        get
        {
            lock (_lock)
            {
                return _lastError;
            }
        }
    }

    /// <summary>The <paramref name="p"/> quantile of sorted figures, 0 when there are none.</summary>
    public static double Percentile(IReadOnlyList<double> sorted, double p)
    {
        ArgumentNullException.ThrowIfNull(sorted);
        return sorted.Count == 0 ? 0 : sorted[Math.Clamp((int)Math.Ceiling(sorted.Count * p) - 1, 0, sorted.Count - 1)];
    }

    /// <summary>A seat for one player, calling up to <see cref="Attempts"/> times; none when every call failed.</summary>
    /// <param name="from">The player's address, which the call is made from when the matchmaker is on loopback: a matchmaker limits joins per address.</param>
    /// <param name="cancellation">The end of the run.</param>
    /// <exception cref="OperationCanceledException">The run is over.</exception>
    public async Task<IPEndPoint?> JoinAsync(IPAddress from, CancellationToken cancellation)
    {
        for (int attempt = 0; attempt < Attempts; attempt++)
        {
            if (attempt > 0)
            {
                await Task.Delay(RetryPause, cancellation).ConfigureAwait(false);
            }
            await _slots.WaitAsync(cancellation).ConfigureAwait(false);
            (IPEndPoint? room, string? failure, double ms) result;
            try
            {
                result = await CallAsync(from, cancellation).ConfigureAwait(false);
            }
            finally
            {
                _slots.Release();
            }
            lock (_lock)
            {
                if (result.room is { } room)
                {
                    _latencies.Add(result.ms);
                    _sent[room] = _sent.GetValueOrDefault(room) + 1;
                    return room;
                }
                _failures[result.failure!] = _failures.GetValueOrDefault(result.failure!) + 1;
            }
        }
        lock (_lock)
        {
            _gaveUp++;
        }
        return null;
    }

    public void Dispose()
    {
        _http.Dispose();
        _slots.Dispose();
    }

    private async Task<(IPEndPoint? Room, string? Failure, double Ms)> CallAsync(IPAddress from, CancellationToken cancellation)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
        timeout.CancelAfter(CallTimeout);
        long start = Stopwatch.GetTimestamp();
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, JoinUrl) { Content = new ByteArrayContent([]) };
            // A connection of its own, as each player's machine has: a pooled one would carry another player's address.
            request.Headers.ConnectionClose = true;
            request.Options.Set(From, from);
            using HttpResponseMessage response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
            byte[]? body = await ReadAsync(response.Content, timeout.Token).ConfigureAwait(false);
            double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            if (response.StatusCode == HttpStatusCode.ServiceUnavailable)
            {
                if (body is not null && Field(body, "error") is { } error)
                {
                    lock (_lock)
                    {
                        _lastError = Printable(error);
                    }
                }
                return (null, "503", ms);
            }
            if (response.StatusCode != HttpStatusCode.OK)
            {
                return (null, "HTTP " + ((int)response.StatusCode).ToString(CultureInfo.InvariantCulture), ms);
            }
            if (body is null || Room(body) is not { } answer)
            {
                return (null, "bad answer", ms);
            }
            return await OnThisMachineAsync(answer.Host, timeout.Token).ConfigureAwait(false) is { } address
                ? (new IPEndPoint(address, answer.Port), null, ms)
                : (null, "room not on this machine", ms);
        }
        catch (OperationCanceledException) when (!cancellation.IsCancellationRequested)
        {
            return (null, "time-out", 0);
        }
        catch (HttpRequestException e) when (e.HttpRequestError is HttpRequestError.ConnectionError or HttpRequestError.NameResolutionError or HttpRequestError.SecureConnectionError)
        {
            return (null, "unreachable", 0);
        }
        catch (HttpRequestException)
        {
            return (null, "bad answer", 0);
        }
        catch (IOException)
        {
            return (null, "bad answer", 0);
        }
    }

    /// <summary>The body, or none when it is longer than any answer of the matchmaker's.</summary>
    private static async Task<byte[]?> ReadAsync(HttpContent content, CancellationToken cancellation)
    {
        if (content.Headers.ContentLength > MaxAnswerBytes)
        {
            return null;
        }
        Stream stream = await content.ReadAsStreamAsync(cancellation).ConfigureAwait(false);
        await using (stream.ConfigureAwait(false))
        {
            byte[] buffer = new byte[MaxAnswerBytes + 1];
            int length = 0;
            int n;
            while (length < buffer.Length && (n = await stream.ReadAsync(buffer.AsMemory(length), cancellation).ConfigureAwait(false)) > 0)
            {
                length += n;
            }
            return length > MaxAnswerBytes ? null : buffer[..length];
        }
    }

    /// <summary><c>{"host": "...", "port": N}</c>, or none when the answer is anything else.</summary>
    private static (string Host, int Port)? Room(byte[] body)
    {
        try
        {
            using var document = JsonDocument.Parse(body, new JsonDocumentOptions { MaxDepth = 4 });
            JsonElement root = document.RootElement;
            if (root.ValueKind == JsonValueKind.Object
                && root.TryGetProperty("host", out JsonElement host) && host.ValueKind == JsonValueKind.String
                && root.TryGetProperty("port", out JsonElement port) && port.ValueKind == JsonValueKind.Number
                && port.TryGetInt32(out int number) && number is > 0 and <= IPEndPoint.MaxPort
                && host.GetString() is { Length: > 0 and <= 253 } name)
            {
                return (name, number);
            }
            return null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static string? Field(byte[] body, string name)
    {
        try
        {
            using var document = JsonDocument.Parse(body, new JsonDocumentOptions { MaxDepth = 4 });
            return document.RootElement.ValueKind == JsonValueKind.Object
                && document.RootElement.TryGetProperty(name, out JsonElement value)
                && value.ValueKind == JsonValueKind.String ? value.GetString() : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static string Printable(string text)
    {
        string kept = new([.. text.Where(static c => c is >= ' ' and <= '~').Take(MaxErrorChars)]);
        return kept.Length < text.Length ? kept + "..." : kept;
    }

    /// <summary>
    /// The room's address when it is on this machine (loopback, or an address of one of its interfaces),
    /// IPv4 first; a host name, as a cluster names a room bound to every interface, is looked up. The tool
    /// loads nobody else's server, whatever a matchmaker answers.
    /// </summary>
    private static async Task<IPAddress?> OnThisMachineAsync(string host, CancellationToken cancellation)
    {
        IPAddress[] candidates;
        if (IPAddress.TryParse(host, out IPAddress? literal))
        {
            candidates = [literal];
        }
        else if (Uri.CheckHostName(host) == UriHostNameType.Dns)
        {
            try
            {
                candidates = await Dns.GetHostAddressesAsync(host, cancellation).ConfigureAwait(false);
            }
            catch (SocketException)
            {
                return null;
            }
        }
        else
        {
            return null;
        }
        IPAddress[] local = [.. candidates.Select(static a => a.IsIPv4MappedToIPv6 ? a.MapToIPv4() : a).Where(static a => IPAddress.IsLoopback(a) || LocalAddresses.Value.Contains(a))];
        return local.FirstOrDefault(static a => a.AddressFamily == AddressFamily.InterNetwork) ?? local.FirstOrDefault();
    }

    private static HashSet<IPAddress> FindLocalAddresses()
    {
        try
        {
            return [.. NetworkInterface.GetAllNetworkInterfaces().SelectMany(static n => n.GetIPProperties().UnicastAddresses).Select(static u => u.Address)];
        }
        catch (NetworkInformationException)
        {
            return [];
        }
    }

    /// <summary>Connects from the player's own address when the matchmaker is on IPv4 loopback, as players behind their routers; otherwise as the system chooses.</summary>
    private static async ValueTask<Stream> ConnectAsync(SocketsHttpConnectionContext context, CancellationToken cancellation)
    {
        string host = context.DnsEndPoint.Host;
        IPAddress? target = host.Equals("localhost", StringComparison.OrdinalIgnoreCase) ? IPAddress.Loopback
            : IPAddress.TryParse(host, out IPAddress? literal) ? literal : null;
        Socket socket;
        EndPoint to;
        if (target is not null && target.AddressFamily == AddressFamily.InterNetwork && IPAddress.IsLoopback(target))
        {
            socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            to = new IPEndPoint(target, context.DnsEndPoint.Port);
            if (context.InitialRequestMessage.Options.TryGetValue(From, out IPAddress? from))
            {
                try
                {
                    socket.Bind(new IPEndPoint(from, 0));
                }
                catch (SocketException)
                {
                    // A system that gives loopback only 127.0.0.1: every player calls from there.
                }
            }
        }
        else
        {
            socket = new Socket(SocketType.Stream, ProtocolType.Tcp);
            to = context.DnsEndPoint;
        }
        try
        {
            socket.NoDelay = true;
            await socket.ConnectAsync(to, cancellation).ConfigureAwait(false);
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }
}
