namespace Quorlen.Net.Wire;

/// <summary>
/// What both ends of the compact form agree on: its number in the hellos, the datagram size it never
/// passes, how points are quantised, and the meaning of a snake's flag bits.
/// </summary>
public static class CompactForm
{
    /// <summary>The value of <c>ClientHello.protocol</c> and <c>ServerHello.protocol</c> that names the compact form; 0 is the full form.</summary>
    public const byte Version = 1;

    /// <summary>No datagram of the compact form is larger, either way: it crosses an IPv6 link (1280) whole, with room for tunnels.</summary>
    public const int MaxDatagramBytes = 1200;

    /// <summary>A point's coordinates travel as whole multiples of 1/512 world unit in 16 bits: ±64 units, past the world's rim of 50.</summary>
    public const float PointsPerUnit = 512f;

    /// <summary>How far a quantised coordinate can lie from the server's: half a step, 0.001 world unit (a fifth of a pixel at the closest zoom at 720 lines).</summary>
    public const float ErrorBound = 0.5f / PointsPerUnit;

    public const byte FlagDead = 1;
    public const byte FlagTurbo = 2;

    /// <summary>Sequence numbers that <c>ClientInputState.ackBits</c> covers before <c>ack</c>.</summary>
    public const int AckBits = 64;

    /// <summary>The coordinate as it travels; beyond the range (never in a room) it is held at the edge.</summary>
    public static short Quantise(float coordinate)
    {
        float steps = MathF.Round(coordinate * PointsPerUnit);
        return float.IsNaN(steps) ? (short)0 : (short)Math.Clamp(steps, -short.MaxValue, short.MaxValue);
    }

    public static float Dequantise(short steps) => steps / PointsPerUnit;
}
