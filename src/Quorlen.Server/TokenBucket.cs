namespace Quorlen.Server;

/// <summary>An allowance refilled at a steady rate by room ticks, up to two seconds' worth, so that a room stepped by hand limits as a running one does.</summary>
internal sealed class TokenBucket(float perSecond, uint tick)
{
    private const float BurstSeconds = 2f;

    private float _tokens = perSecond * BurstSeconds;
    private uint _tick = tick;

    /// <summary>Takes one token; false when the allowance is spent.</summary>
    public bool TryTake(uint tick, float tickRate)
    {
        _tokens = MathF.Min(perSecond * BurstSeconds, _tokens + ((tick - _tick) * perSecond / tickRate));
        _tick = tick;
        if (_tokens < 1f)
        {
            return false;
        }
        _tokens -= 1f;
        return true;
    }
}
