using Microsoft.AspNetCore.Builder;
using System.Text.Json;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.Logging;

namespace Quorlen.ServerHost.Cluster;

/// <summary>
/// The matchmaker's HTTP endpoint, served by every process of a cluster: <c>POST /join</c> answers with a
/// room's UDP endpoint as <c>{"host": ..., "port": ...}</c>, or 503 and <c>{"error": ...}</c>;
/// <c>GET /rooms</c> lists the directory for operators. An address asking too often is answered 429.
/// </summary>
internal static class MatchmakerEndpoints
{
    /// <summary>How long a join waits for a directory that has only just come up to hear from the processes.</summary>
    private static readonly TimeSpan RetryFor = TimeSpan.FromSeconds(4);

    private static readonly TimeSpan RetryEvery = TimeSpan.FromMilliseconds(250);

    /// <summary>Longer than opening a room on a slow process takes, far shorter than Orleans's own time-out.</summary>
    private static readonly TimeSpan CallTimeout = TimeSpan.FromSeconds(8);

    private const string JoinPolicy = "join";

    /// <summary>A join's body is small or nothing; a larger one is refused unread past this.</summary>
    public const int MaxJoinBodyBytes = 4096;

    public static void Map(WebApplication app)
    {
        app.MapPost("/join", Join).RequireRateLimiting(JoinPolicy);
        app.MapGet("/rooms", Rooms);
    }

    /// <summary>Each address its own allowance of joins, <paramref name="perSecond"/> a second and four seconds' worth at once.</summary>
    public static void LimitJoins(RateLimiterOptions options, int perSecond)
    {
        options.AddPolicy(JoinPolicy, context => RateLimitPartition.GetTokenBucketLimiter(
            context.Connection.RemoteIpAddress?.ToString() ?? "",
            _ => new TokenBucketRateLimiterOptions
            {
                TokenLimit = 4 * perSecond,
                TokensPerPeriod = perSecond,
                ReplenishmentPeriod = TimeSpan.FromSeconds(1),
                QueueLimit = 0,
            }));
        options.OnRejected = (rejected, cancellation) =>
        {
            rejected.HttpContext.Response.StatusCode = StatusCodes.Status429TooManyRequests;
            return new ValueTask(rejected.HttpContext.Response.WriteAsJsonAsync(new { error = "Too many joins from this address; wait a moment." }, cancellation));
        };
    }

    private static async Task<IResult> Join(HttpRequest request, IGrainFactory grains, ILoggerFactory loggers, CancellationToken cancellation)
    {
        if (await CheckBody(request, cancellation) is { } refused)
        {
            return refused;
        }
        ILogger logger = loggers.CreateLogger(typeof(MatchmakerEndpoints).FullName!);
        IRoomDirectoryGrain directory = grains.GetGrain<IRoomDirectoryGrain>(IRoomDirectoryGrain.Key);
        DateTime giveUp = DateTime.UtcNow + RetryFor;
        while (true)
        {
            JoinAnswer answer;
            try
            {
                answer = await directory.Join().WaitAsync(CallTimeout, cancellation);
            }
            catch (Exception e) when (e is not (OutOfMemoryException or OperationCanceledException))
            {
                // The directory's process may have just died; the cluster moves it within seconds.
                logger.LogWarning("The room directory did not answer a join: {Message}", e.Message.Split('\n')[0]);
                return Unavailable("The room directory cannot be reached just now; try again in a few seconds.");
            }
            if (answer.Host is { } host)
            {
                return Results.Json(new { host, port = answer.Port });
            }
            if (!answer.Retry || DateTime.UtcNow >= giveUp)
            {
                return Unavailable(answer.Error ?? "The room directory is still starting; try again in a few seconds.");
            }
            await Task.Delay(RetryEvery, cancellation);
        }
    }

    private static async Task<IResult> Rooms(IGrainFactory grains, ILoggerFactory loggers, CancellationToken cancellation)
    {
        try
        {
            return Results.Json(await grains.GetGrain<IRoomDirectoryGrain>(IRoomDirectoryGrain.Key).Rooms().WaitAsync(CallTimeout, cancellation));
        }
        catch (Exception e) when (e is not (OutOfMemoryException or OperationCanceledException))
        {
            // The cluster's exceptions carry stack traces and source paths: the operator's log has them, the answer a reason.
            loggers.CreateLogger(typeof(MatchmakerEndpoints).FullName!).LogWarning("The room directory did not answer a listing: {Message}", e.Message.Split('\n')[0]);
            return Unavailable("The room directory cannot be reached just now; try again in a few seconds.");
        }
    }

    /// <summary>
    /// A join may carry nothing or a JSON object; anything else, or anything larger than a few KB, is refused
    /// before it takes a seat.
    /// </summary>
    private static async Task<IResult?> CheckBody(HttpRequest request, CancellationToken cancellation)
    {
        if (request.ContentLength > MaxJoinBodyBytes)
        {
            return TooLarge();
        }
        byte[] body = new byte[MaxJoinBodyBytes + 1];
        int read = 0;
        int n;
        while (read < body.Length && (n = await request.Body.ReadAsync(body.AsMemory(read), cancellation)) > 0)
        {
            read += n;
        }
        if (read > MaxJoinBodyBytes)
        {
            return TooLarge();
        }
        if (read == 0)
        {
            return null;
        }
        try
        {
            using JsonDocument json = JsonDocument.Parse(body.AsMemory(0, read));
            return json.RootElement.ValueKind == JsonValueKind.Object ? null : BadRequest("A join's body is a JSON object, or nothing.");
        }
        catch (JsonException)
        {
            return BadRequest("A join's body is not JSON: send a JSON object, or nothing.");
        }
    }

    private static IResult TooLarge() =>
        Results.Json(new { error = $"A join's body is at most {MaxJoinBodyBytes} bytes." }, statusCode: StatusCodes.Status413PayloadTooLarge);

    private static IResult BadRequest(string error) => Results.Json(new { error }, statusCode: StatusCodes.Status400BadRequest);

    private static IResult Unavailable(string error) => Results.Json(new { error }, statusCode: StatusCodes.Status503ServiceUnavailable);
}
