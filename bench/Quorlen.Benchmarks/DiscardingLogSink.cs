using Quorlen.Engine.Platform;

namespace Quorlen.Benchmarks;

/// <summary>Keeps log lines out of the measurements.</summary>
public sealed class DiscardingLogSink : ILogSink
{
    public void Write(LogLevel level, string message)
    {
    }
}
