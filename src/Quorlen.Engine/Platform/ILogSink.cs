/*
 * Receives each line that a Log writes while attached to it.
 */
namespace Quorlen.Engine.Platform;

public interface ILogSink
{
    void Write(LogLevel level, string message);
}
