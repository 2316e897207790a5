/*
 * Collects formatted log lines in a list that is locked for writing and reading, so that server
 * threads may log while a test looks.
 */
using Microsoft.Extensions.Logging;

namespace Quorlen.Server.Tests;

/// <summary>Keeps every line the server logs, for tests of what an operator reads.</summary>
internal sealed class ListLogger : ILogger
{
    private readonly List<string> _lines = [];

    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_lines)
            {
                // A copy, so the caller can enumerate it without the lock while more lines arrive.
                return [.. _lines];
            }
        }
    }

    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

    public bool IsEnabled(LogLevel logLevel) => true;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        ArgumentNullException.ThrowIfNull(formatter);
        lock (_lines)
        {
            _lines.Add(formatter(state, exception));
        }
    }
}
