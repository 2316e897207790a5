using System.Globalization;
using Quorlen.Engine.Scene;

namespace Quorlen.Engine.Platform;

/// <summary>
/// Debug lines of one kind at most once a second: a flood of hostile or broken datagrams would otherwise
/// write a line each. The rest are counted, and the count goes with the next line of the kind, or on its
/// own once the second is over (<see cref="Flush"/>).
/// </summary>
/// <remarks>A kind is the line's fixed beginning. Time is the engine's, so a paused or stepped game counts its own seconds.</remarks>
public sealed class LogThrottle
{
    public const float Period = 1f;

    private readonly GameEngine _engine;
    private readonly Dictionary<string, Kind> _kinds = [];

    private LogThrottle(GameEngine engine) => _engine = engine;

    /// <summary>The engine's throttle, made at first use.</summary>
    public static LogThrottle Of(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        LogThrottle? throttle = engine.GetSingleton<LogThrottle>();
        if (throttle is null)
        {
            throttle = new LogThrottle(engine);
            engine.SetSingleton(throttle);
        }
        return throttle;
    }

    /// <summary>Writes <paramref name="kind"/> followed by <paramref name="detail"/>, unless a line of the kind went less than a second ago.</summary>
    public void Debug(string kind, string detail)
    {
        float now = _engine.Time.TimeSinceStart;
        if (!_kinds.TryGetValue(kind, out Kind? seen))
        {
            seen = new Kind { Since = float.NegativeInfinity };
            _kinds.Add(kind, seen);
        }
        if (now - seen.Since < Period)
        {
            seen.LeftOut++;
            return;
        }
        string more = seen.LeftOut > 0 ? $" ({seen.LeftOut.ToString(CultureInfo.InvariantCulture)} more like it left out before it)" : "";
        _engine.Log.Debug(kind + detail + more);
        seen.Since = now;
        seen.LeftOut = 0;
    }

    /// <summary>Writes the count of each kind whose second is over with lines left out, once.</summary>
    public void Flush()
    {
        float now = _engine.Time.TimeSinceStart;
        foreach ((string kind, Kind seen) in _kinds)
        {
            if (seen.LeftOut > 0 && now - seen.Since >= Period)
            {
                _engine.Log.Debug($"{kind}… {seen.LeftOut.ToString(CultureInfo.InvariantCulture)} more like it left out of the log in the last second.");
                seen.LeftOut = 0;
            }
        }
    }

    private sealed class Kind
    {
        public float Since;
        public int LeftOut;
    }
}
