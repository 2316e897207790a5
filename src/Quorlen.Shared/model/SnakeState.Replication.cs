using System.Buffers;
using System.Buffers.Text;
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Unicode;
using quorlen.flatbuffers;
using Quorlen.Engine.Platform;
using Quorlen.Net.Wire;

namespace Quorlen.Model;

/// <summary>
/// A snake mirrored from the server: its ring is written slot by slot from the server's states, which
/// address the same 1000 slots, and its head point glides toward the server's head through the smoother.
/// </summary>
public sealed partial class SnakeState
{
    public const string SkippedStatePrefix = "Skipped a malformed snake state: ";

    /// <summary>The head smoother; set only on snakes mirrored from the server.</summary>
    public IHeadSmoother? interpolater;

    /// <summary>
    /// Applies one snake state from the server. Datagrams are untrusted: a state that names a slot outside
    /// the ring, a point that is not a number or lies far outside the world, a score past a signed number's
    /// range, or a skin that is not a plain decimal number, is skipped whole before anything changes, with a debug line (at most one a second).
    /// False when skipped.
    /// </summary>
    /// <remarks>Allocates nothing unless the name changed.</remarks>
    public bool ReplicateState(NetworkSnakeState s) => ReplicateState(WireTable.Of(s));

    /// <summary>The same, for a <c>NetworkSnakeState</c> table read straight from its verified datagram.</summary>
    public bool ReplicateState(WireTable s)
    {
        WireVector parts = s.GetVector(FieldSlots.NetworkSnakeState.Parts);
        string? problem = FindProblem(s, parts, out int skin);
        if (problem is not null)
        {
            LogThrottle.Of(Engine).Debug(SkippedStatePrefix, problem);
            return false;
        }
        int head = s.GetUshort(FieldSlots.NetworkSnakeState.Head);
        int tail = s.GetUshort(FieldSlots.NetworkSnakeState.Tail);
        ReplicateHeadPointer(head);
        s.TryGetString(FieldSlots.NetworkSnakeState.Name, out ReadOnlySpan<byte> name);
        ReplicateName(name);
        snakeSkinID = skin;
        backboneLength = tail > head ? tail - head : tail + MAX_BACKBONE_POINTS - head;
        isTurbo = s.GetBool(FieldSlots.NetworkSnakeState.IsTurbo);
        for (int j = 0; j < parts.Length; j++)
        {
            WireTable part = parts.Table(j);
            // A part without a position has nothing to write.
            if (!part.TryGetVec2(FieldSlots.NetworkSnakePartState.Position, out Vector2 point))
            {
                continue;
            }
            int slot = part.GetUshort(FieldSlots.NetworkSnakePartState.Index);
            if (slot == backboneStartIdx && interpolater is not null)
            {
                // The head glides there; the rest of the body is set at once.
                interpolater.targetHeadPosition = point;
            }
            else
            {
                backbone[slot] = point;
            }
        }
        score = (int)s.GetUint(FieldSlots.NetworkSnakeState.Score);
        GameObject.SetActive(!s.GetBool(FieldSlots.NetworkSnakeState.IsDead));
        return true;
    }

    /// <summary>Moves the head to ring slot <paramref name="h"/>, starting from the head's current (smoothed) point.</summary>
    public void ReplicateHeadPointer(int h)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(h);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(h, MAX_BACKBONE_POINTS);
        backbone[h] = backbone[backboneStartIdx];
        backboneStartIdx = h;
    }

    /// <summary>
    /// True when <paramref name="utf8"/> decodes to exactly <paramref name="text"/>, found without making a
    /// string. Invalid sequences count as the replacement character, as decoding makes them.
    /// </summary>
    internal static bool Utf8Matches(ReadOnlySpan<byte> utf8, ReadOnlySpan<char> text)
    {
        Span<char> chunk = stackalloc char[64];
        while (true)
        {
            OperationStatus status = Utf8.ToUtf16(utf8, chunk, out int read, out int written);
            if (written > text.Length || !chunk[..written].SequenceEqual(text[..written]))
            {
                return false;
            }
            text = text[written..];
            utf8 = utf8[read..];
            if (status != OperationStatus.DestinationTooSmall)
            {
                return status == OperationStatus.Done && text.IsEmpty;
            }
        }
    }

    private static string? FindProblem(WireTable s, WireVector parts, out int skin)
    {
        skin = 0;
        int head = s.GetUshort(FieldSlots.NetworkSnakeState.Head);
        if (head >= MAX_BACKBONE_POINTS)
        {
            return "head " + head.ToString(CultureInfo.InvariantCulture) + ".";
        }
        int tail = s.GetUshort(FieldSlots.NetworkSnakeState.Tail);
        if (tail >= MAX_BACKBONE_POINTS)
        {
            return "tail " + tail.ToString(CultureInfo.InvariantCulture) + ".";
        }
        for (int j = 0; j < parts.Length; j++)
        {
            WireTable part = parts.Table(j);
            int index = part.GetUshort(FieldSlots.NetworkSnakePartState.Index);
            if (index >= MAX_BACKBONE_POINTS)
            {
                return "part index " + index.ToString(CultureInfo.InvariantCulture) + ".";
            }
            // Not a number, or far outside the world, would spread into the head's glide and every slot after it.
            if (part.TryGetVec2(FieldSlots.NetworkSnakePartState.Position, out Vector2 point) && !WorldBounds.Holds(point))
            {
                return "part " + index.ToString(CultureInfo.InvariantCulture) + " at " + point.ToString(null, CultureInfo.InvariantCulture) + ".";
            }
        }
        // Taken as a signed score, one past int's range would turn negative, and its thickness no number.
        uint score = s.GetUint(FieldSlots.NetworkSnakeState.Score);
        if (score > int.MaxValue)
        {
            return "score " + score.ToString(CultureInfo.InvariantCulture) + ".";
        }
        if (!s.TryGetString(FieldSlots.NetworkSnakeState.Skin, out ReadOnlySpan<byte> text))
        {
            return "no skin.";
        }
        if (!TryParseSkin(text, out skin))
        {
            return "skin \"" + Encoding.UTF8.GetString(text) + "\".";
        }
        return null;
    }

    /// <summary>Digits only: skin numbers are never negative, and a sign or a space is no part of one.</summary>
    private static bool TryParseSkin(ReadOnlySpan<byte> text, out int skin)
    {
        skin = 0;
        return !text.IsEmpty
            && text[0] is >= (byte)'0' and <= (byte)'9'
            && Utf8Parser.TryParse(text, out skin, out int consumed)
            && consumed == text.Length;
    }

    private void ReplicateName(ReadOnlySpan<byte> utf8)
    {
        if (!Utf8Matches(utf8, name))
        {
            name = Encoding.UTF8.GetString(utf8);
        }
    }
}
