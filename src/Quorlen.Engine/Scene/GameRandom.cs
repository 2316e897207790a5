using System.Numerics;

namespace Quorlen.Engine.Scene;

/// <summary>
/// The one random generator of an engine instance (xoshiro128**), so that a seeded run draws the
/// same numbers in the same order on every machine.
/// </summary>
public sealed class GameRandom
{
    private const int FloatSteps = 1 << 24;

    private uint _s0, _s1, _s2, _s3;

    public GameRandom(ulong seed) => Reseed(seed);

    public GameRandom()
        : this((ulong)System.Random.Shared.NextInt64())
    {
    }

    public void Reseed(ulong seed)
    {
        ulong z = seed;
        _s0 = (uint)SplitMix(ref z);
        _s1 = (uint)SplitMix(ref z);
        _s2 = (uint)SplitMix(ref z);
        _s3 = (uint)SplitMix(ref z);
        if ((_s0 | _s1 | _s2 | _s3) == 0)
        {
            _s0 = 1;
        }
    }

    /// <summary>A uniform integer from <paramref name="min"/> up to <paramref name="max"/>, excluded.</summary>
    /// <remarks>An empty range (max ≤ min) returns min.</remarks>
    public int Range(int min, int max)
    {
        if (max <= min)
        {
            return min;
        }
        ulong span = (ulong)((long)max - min);
        // Multiply-shift maps 32 random bits onto the span without a division; the bias is below 2^-32 × span.
        ulong pick = ((ulong)NextUInt() * span) >> 32;
        return (int)(min + (long)pick);
    }

    /// <summary>A uniform float from <paramref name="min"/> to <paramref name="max"/>, both ends included.</summary>
    public float Range(float min, float max)
    {
        // 2^24 + 1 equally likely steps from 0 to 1, so both ends can come up.
        uint step = (uint)(((ulong)NextUInt() * (FloatSteps + 1UL)) >> 32);
        if (step == FloatSteps)
        {
            // min + (max - min) can round past max, or fall short of it.
            return max;
        }
        float t = step / (float)FloatSteps;
        return min + ((max - min) * t);
    }

    /// <summary>A uniform float from 0 to 1, both ends included.</summary>
    public float Value => Range(0f, 1f);

    public uint NextUInt()
    {
        uint result = BitOperations.RotateLeft(_s1 * 5, 7) * 9;
        uint t = _s1 << 9;
        _s2 ^= _s0;
        _s3 ^= _s1;
        _s1 ^= _s2;
        _s0 ^= _s3;
        _s2 ^= t;
        _s3 = BitOperations.RotateLeft(_s3, 11);
        return result;
    }

    private static ulong SplitMix(ref ulong state)
    {
        ulong z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
