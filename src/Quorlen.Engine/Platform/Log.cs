namespace Quorlen.Engine.Platform;

/// <summary>The debug and error log of one engine instance.</summary>
/// <remarks>
/// Lines go to every attached sink; with none attached they go to standard error, so a headless run
/// still shows what went wrong. Tests attach a <see cref="LogCapture"/> to assert exact lines.
/// </remarks>
public sealed class Log
{
    private readonly List<ILogSink> _sinks = [];

    public void Debug(string message) => Write(LogLevel.Debug, message);

    public void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Logs an exception that a component threw, with the hook it came from.</summary>
    public void Exception(Exception exception, string where) =>
        Write(LogLevel.Error, $"{where}: {exception}");

    public void Attach(ILogSink sink) => _sinks.Add(sink);

    public void Detach(ILogSink sink) => _sinks.Remove(sink);

    /// <summary>Starts collecting lines; dispose the capture to stop.</summary>
    public LogCapture Capture()
    {
        var capture = new LogCapture(this);
        Attach(capture);
        return capture;
    }

    private void Write(LogLevel level, string message)
    {
        if (_sinks.Count == 0)
        {
            Console.Error.WriteLine(level == LogLevel.Error ? "error: " + message : message);
            return;
        }
        for (int i = 0; i < _sinks.Count; i++)
        {
            _sinks[i].Write(level, message);
        }
    }
}
