using Microsoft.Extensions.Logging;

namespace Quorlen.Server;

/// <summary>
/// One kind of event in the log, held to a line and a count a window however fast it comes (a flood of
/// hellos, a crowd timing out): the first of a window in full, and once the window is over, one line
/// counting the rest.
/// </summary>
internal sealed class LoggedEvents(ILogger logger, LogLevel level, uint windowTicks, string rest)
{
    private uint _windowStart;
    private bool _open;
    private int _unlogged;

    /// <summary>True when this event is the first of its window, to be logged in full; otherwise it is counted.</summary>
    public bool Take(uint tick)
    {
        Flush(tick);
        if (_open)
        {
            _unlogged++;
            return false;
        }
        _open = true;
        _windowStart = tick;
        return true;
    }

    /// <summary>Ends a window that is over, with the line counting what it did not log.</summary>
    public void Flush(uint tick)
    {
        if (!_open || tick - _windowStart < windowTicks)
        {
            return;
        }
        if (_unlogged > 0)
        {
#pragma warning disable CA2254 // Each kind's own template, with its one hole for the count.
            logger.Log(level, rest, _unlogged);
#pragma warning restore CA2254
        }
        _open = false;
        _unlogged = 0;
    }
}
