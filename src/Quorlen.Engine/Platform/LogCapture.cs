/*
 * Keeps each line a Log passes to it, in order; Log.Capture attaches it, since constructing one
 * does not, and Dispose detaches it but leaves the lines readable.
 */
namespace Quorlen.Engine.Platform;

/// <summary>Collects log lines in memory until disposed.</summary>
public sealed class LogCapture(Log log) : ILogSink, IDisposable
{
    private readonly List<(LogLevel Level, string Message)> _lines = [];

    public IReadOnlyList<(LogLevel Level, string Message)> Lines => _lines;

    /// <summary>
    /// Filtered anew at each enumeration, so lines written later show up.
    /// </summary>
    public IEnumerable<string> Errors => _lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message);

    public IEnumerable<string> DebugLines => _lines.Where(l => l.Level == LogLevel.Debug).Select(l => l.Message);

    public void Write(LogLevel level, string message) => _lines.Add((level, message));

    public void Clear() => _lines.Clear();

    public void Dispose() => log.Detach(this);
}
