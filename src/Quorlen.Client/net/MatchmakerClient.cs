using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace Quorlen.Net;

/// <summary>
/// Asks a matchmaker for a room: <c>POST BASE/join</c>, answered with 200 and <c>{"host": …, "port": …}</c>,
/// or 503 and <c>{"error": …}</c> when there is none (429 when this address asked too often). Every byte of
/// the answer is outside input: the body is read to <see cref="MaxBodyBytes"/> at most, and anything but those
/// answers is a bad one.
/// </summary>
public static class MatchmakerClient
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(5);

    public const int MaxBodyBytes = 4096;

    /// <summary>The no-room reason is shown in at most this many lines of at most <see cref="ReasonLineLength"/> characters, as the dialog holds them.</summary>
    public const int ReasonLines = 2;

    public const int ReasonLineLength = 40;

    private const int MaxHostLength = 253;
    private const int MaxLoggedReason = 200;
    private const int MaxDetailLength = 400;

    // One client for the process: sockets are pooled, and a redirect is an answer like any other, not a place to go.
    private static readonly HttpClient s_http = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = false,
        AutomaticDecompression = DecompressionMethods.None,
        MaxResponseHeadersLength = 16,
        PooledConnectionLifetime = TimeSpan.FromMinutes(1),
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    /// <summary>The join endpoint under <paramref name="matchmaker"/>, its query kept.</summary>
    public static Uri JoinAddress(Uri matchmaker)
    {
        ArgumentNullException.ThrowIfNull(matchmaker);
        if (!matchmaker.IsAbsoluteUri || (matchmaker.Scheme != Uri.UriSchemeHttp && matchmaker.Scheme != Uri.UriSchemeHttps))
        {
            throw new ArgumentException("The matchmaker's address must be an absolute http or https URL.", nameof(matchmaker));
        }
        var join = new UriBuilder(matchmaker) { Fragment = "" };
        join.Path = join.Path.TrimEnd('/') + "/join";
        return join.Uri;
    }

    /// <summary>Asks for a room; every failure comes back as an answer, only <paramref name="cancel"/> ends it otherwise.</summary>
    public static async Task<MatchmakerAnswer> JoinAsync(Uri matchmaker, TimeSpan timeout, CancellationToken cancel = default)
    {
        Uri join = JoinAddress(matchmaker);
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        deadline.CancelAfter(timeout);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, join) { Content = new ByteArrayContent([]) };
            request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("application/json"));
            using HttpResponseMessage response = await s_http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, deadline.Token).ConfigureAwait(false);
            int status = (int)response.StatusCode;
            if (status == 429)
            {
                return new MatchmakerAnswer { Outcome = MatchmakerOutcome.Busy, Detail = "too many joins from this address" };
            }
            if (status is not (200 or 503))
            {
                return Bad("answered HTTP " + status.ToString(CultureInfo.InvariantCulture));
            }
            byte[]? body = await ReadBodyAsync(response.Content, deadline.Token).ConfigureAwait(false);
            if (body is null)
            {
                return Bad($"answered HTTP {status.ToString(CultureInfo.InvariantCulture)} with more than {MaxBodyBytes.ToString(CultureInfo.InvariantCulture)} bytes");
            }
            return status == 200 ? ReadRoom(body) : ReadNoRoom(body);
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            return new MatchmakerAnswer
            {
                Outcome = MatchmakerOutcome.TimedOut,
                Detail = $"no answer within {timeout.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture)} s",
            };
        }
        catch (HttpRequestException e)
        {
            return Failed(e.HttpRequestError, e.InnerException is { } inner && !e.Message.Contains(inner.Message, StringComparison.Ordinal) ? e.Message + " " + inner.Message : e.Message);
        }
        catch (HttpIOException e)
        {
            return Failed(e.HttpRequestError, e.Message);
        }
        catch (IOException e)
        {
            return new MatchmakerAnswer { Outcome = MatchmakerOutcome.Unreachable, Detail = Clean(e.Message, MaxDetailLength) };
        }
    }

    /// <summary>The body, or none when it is longer than <see cref="MaxBodyBytes"/>.</summary>
    private static async Task<byte[]?> ReadBodyAsync(HttpContent content, CancellationToken cancel)
    {
        if (content.Headers.ContentLength > MaxBodyBytes)
        {
            return null;
        }
        using Stream stream = await content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        var buffer = new byte[MaxBodyBytes + 1];
        int length = 0;
        while (length < buffer.Length)
        {
            int read = await stream.ReadAsync(buffer.AsMemory(length), cancel).ConfigureAwait(false);
            if (read == 0)
            {
                return buffer[..length];
            }
            length += read;
        }
        return null;
    }

    private static MatchmakerAnswer ReadRoom(byte[] body)
    {
        try
        {
            using JsonDocument json = Parse(body);
            JsonElement root = json.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("host", out JsonElement hostValue) || hostValue.ValueKind != JsonValueKind.String
                || !root.TryGetProperty("port", out JsonElement portValue) || portValue.ValueKind != JsonValueKind.Number)
            {
                return Bad("answered 200 without a host string and a port number");
            }
            string host = hostValue.GetString()!;
            if (!IsHost(host))
            {
                return Bad($"answered the host '{Clean(host, MaxHostLength)}', which is neither a host name nor an address");
            }
            if (!portValue.TryGetInt32(out int port) || port is < 1 or > 65535)
            {
                return Bad($"answered the port {Clean(portValue.GetRawText(), 24)}, not one from 1 to 65535");
            }
            return new MatchmakerAnswer { Outcome = MatchmakerOutcome.Room, Host = host, Port = port, Detail = $"a room at {host}:{port.ToString(CultureInfo.InvariantCulture)}" };
        }
        catch (JsonException e)
        {
            return Bad("answered 200 with a body that is not JSON: " + e.Message);
        }
    }

    private static MatchmakerAnswer ReadNoRoom(byte[] body)
    {
        try
        {
            using JsonDocument json = Parse(body);
            if (json.RootElement.ValueKind != JsonValueKind.Object
                || !json.RootElement.TryGetProperty("error", out JsonElement error) || error.ValueKind != JsonValueKind.String)
            {
                return Bad("answered 503 without an error text");
            }
            string reason = Clean(error.GetString()!, MaxLoggedReason);
            return new MatchmakerAnswer { Outcome = MatchmakerOutcome.NoRoom, Reason = Wrap(reason, ReasonLineLength), Detail = "no room: " + reason };
        }
        catch (JsonException e)
        {
            return Bad("answered 503 with a body that is not JSON: " + e.Message);
        }
    }

    private static JsonDocument Parse(byte[] body) =>
        JsonDocument.Parse(body, new JsonDocumentOptions { MaxDepth = 8, AllowDuplicateProperties = false });

    /// <summary>A name the system can resolve, or an address a datagram can be sent to.</summary>
    private static bool IsHost(string host)
    {
        if (host.Length is 0 or > MaxHostLength)
        {
            return false;
        }
        UriHostNameType type = Uri.CheckHostName(host);
        if (type is UriHostNameType.IPv4 or UriHostNameType.IPv6 && IPAddress.TryParse(host, out IPAddress? address))
        {
            return !address.Equals(IPAddress.Any) && !address.Equals(IPAddress.IPv6Any) && !address.Equals(IPAddress.Broadcast)
                && !address.IsIPv6Multicast && !(address.GetAddressBytes() is [>= 224 and <= 239, _, _, _]);
        }
        return type == UriHostNameType.Dns;
    }

    /// <summary>
    /// Outside text made fit for the screen and the log: no control or format characters (no line breaks,
    /// no direction overrides), runs of white space as one space, at most <paramref name="max"/> characters
    /// with an ellipsis where it was cut.
    /// </summary>
    private static string Clean(string text, int max)
    {
        var clean = new StringBuilder(Math.Min(text.Length, max + 1));
        bool space = false;
        foreach (Rune rune in text.EnumerateRunes())
        {
            if (Rune.IsWhiteSpace(rune))
            {
                space = clean.Length > 0;
                continue;
            }
            if (rune == Rune.ReplacementChar || Rune.GetUnicodeCategory(rune) is UnicodeCategory.Control or UnicodeCategory.Format
                or UnicodeCategory.Surrogate or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned)
            {
                continue;
            }
            if (space)
            {
                clean.Append(' ');
                space = false;
            }
            clean.Append(rune.ToString());
            if (clean.Length > max)
            {
                return CutAtWord(clean.ToString(), max - 1) + "…";
            }
        }
        return clean.ToString();
    }

    private static string CutAtWord(string text, int length)
    {
        int cut = text.LastIndexOf(' ', Math.Min(length, text.Length - 1));
        string kept = cut > length / 2 ? text[..cut] : text[..length];
        // A cut between the halves of a surrogate pair would leave half a character.
        return kept.Length > 0 && char.IsHighSurrogate(kept[^1]) ? kept[..^1] : kept.TrimEnd();
    }

    /// <summary>
    /// A one-line text in at most <see cref="ReasonLines"/> lines of at most <paramref name="width"/> characters,
    /// broken between words where it can, with an ellipsis where it was cut.
    /// </summary>
    private static string Wrap(string text, int width)
    {
        var lines = new List<string>();
        string rest = text;
        while (rest.Length > width)
        {
            if (lines.Count == ReasonLines - 1)
            {
                lines.Add(CutAtWord(rest, width - 1) + "…");
                return string.Join('\n', lines);
            }
            string line = CutAtWord(rest, width);
            lines.Add(line);
            rest = rest[line.Length..].TrimStart();
        }
        lines.Add(rest);
        return string.Join('\n', lines);
    }

    private static MatchmakerAnswer Failed(HttpRequestError error, string message) =>
        error is HttpRequestError.InvalidResponse or HttpRequestError.ResponseEnded or HttpRequestError.ConfigurationLimitExceeded
            ? Bad(message)
            : new MatchmakerAnswer { Outcome = MatchmakerOutcome.Unreachable, Detail = Clean(message, MaxDetailLength) };

    // An exception's message may quote what the matchmaker sent (a status line that is not one): it is cleaned too.
    private static MatchmakerAnswer Bad(string detail) => new() { Outcome = MatchmakerOutcome.BadAnswer, Detail = Clean(detail, MaxDetailLength) };
}
