using Microsoft.Extensions.Logging;
using Quorlen.Engine.Platform;

namespace Quorlen.Server;

/// <summary>
/// Passes the room engine's log to the host's logger. A model error can repeat every tick (a full
/// backbone, say), so each distinct line is written the first time and then once per thousand.
/// </summary>
internal sealed class EngineLogForwarder(ILogger logger) : ILogSink
{
    private const int MaxDistinct = 256;

    private readonly Dictionary<string, long> _seen = [];

    public void Write(Quorlen.Engine.Platform.LogLevel level, string message)
    {
        if (level == Quorlen.Engine.Platform.LogLevel.Debug)
        {
            logger.LogDebug("{Message}", message);
            return;
        }
        _seen.TryGetValue(message, out long count);
        if (_seen.Count < MaxDistinct || count > 0)
        {
            _seen[message] = count + 1;
        }
        if (count % 1000 == 0)
        {
            logger.LogWarning("Room: {Message} (seen {Count} times)", message, count + 1);
        }
    }
}
