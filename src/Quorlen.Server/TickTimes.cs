/*
 * Keeps the latest durations in a ring that overwrites the oldest once full, and sorts a copy on
 * demand.
 */
namespace Quorlen.Server;

/// <summary>The durations of the last ticks, for the status line's median and 99th percentile.</summary>
internal sealed class TickTimes(int capacity)
{
    private readonly double[] _milliseconds = new double[capacity];
    private readonly double[] _sorted = new double[capacity];
    private int _count;
    private int _next;

    public void Add(double milliseconds)
    {
        _milliseconds[_next] = milliseconds;
        _next = (_next + 1) % _milliseconds.Length;
        _count = Math.Min(_count + 1, _milliseconds.Length);
    }

    public (double Median, double P99) Percentiles()
    {
        if (_count == 0)
        {
            return (0, 0);
        }
        // Sorting in place would break the ring's age order, which Add relies on to overwrite the
        // oldest.
        Array.Copy(_milliseconds, _sorted, _count);
        Array.Sort(_sorted, 0, _count);
        // Picks by rank without interpolating: four samples give indexes 1 and 3, so the lower
        // middle one is the median.
        return (_sorted[(_count - 1) / 2], _sorted[Math.Min(_count - 1, (int)Math.Ceiling(_count * 0.99) - 1)]);
    }
}
