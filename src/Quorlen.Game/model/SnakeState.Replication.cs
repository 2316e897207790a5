using System.Buffers;
using System.Buffers.Text;
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Unicode;
using quorlen.flatbuffers;
using Quorlen.Net;

namespace Quorlen.Model;

/// <summary>
/// A snake mirrored from the server: its ring is written slot by slot from the server's states, which
/// address the same 1000 slots, and its head point glides toward the server's head through the smoother.
/// </summary>
public sealed partial class SnakeState
{
    public const string SkippedStatePrefix = "Skipped a malformed snake state: ";

    /// <summary>The head smoother; set only on snakes mirrored from the server.</summary>
    public ClientsideInterpolation? interpolater;

    /// <summary>
    /// Applies one snake state from the server. Datagrams are untrusted: a state that names a slot outside
    /// the ring, or whose skin is not a plain decimal number, is skipped whole with one debug line, before
    /// anything changes. False when skipped.
    /// </summary>
    /// <remarks>Allocates nothing unless the name changed.</remarks>
    public bool ReplicateState(NetworkSnakeState s)
    {
        string? problem = FindProblem(s, out int skin);
        if (problem is not null)
        {
            Log.Debug(SkippedStatePrefix + problem);
            return false;
        }
        int head = s.Head;
        int tail = s.Tail;
        ReplicateHeadPointer(head);
        ReplicateName(s.GetNameBytes());
        snakeSkinID = skin;
        backboneLength = tail > head ? tail - head : tail + MAX_BACKBONE_POINTS - head;
        isTurbo = s.IsTurbo;
        int count = s.PartsLength;
        for (int j = 0; j < count; j++)
        {
            // A part without a position has nothing to write.
            if (s.Parts(j) is not { } part || part.Position is not { } position)
            {
                continue;
            }
            var point = new Vector2(position.X, position.Y);
            int slot = part.Index;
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
        score = unchecked((int)s.Score);
        GameObject.SetActive(!s.IsDead);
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

    private static string? FindProblem(NetworkSnakeState s, out int skin)
    {
        skin = 0;
        if (s.Head >= MAX_BACKBONE_POINTS)
        {
            return "head " + s.Head.ToString(CultureInfo.InvariantCulture) + ".";
        }
        if (s.Tail >= MAX_BACKBONE_POINTS)
        {
            return "tail " + s.Tail.ToString(CultureInfo.InvariantCulture) + ".";
        }
        int count = s.PartsLength;
        for (int j = 0; j < count; j++)
        {
            if (s.Parts(j) is { } part && part.Index >= MAX_BACKBONE_POINTS)
            {
                return "part index " + part.Index.ToString(CultureInfo.InvariantCulture) + ".";
            }
        }
        if (s.GetSkinBytes() is not { } text)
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

    private void ReplicateName(ArraySegment<byte>? bytes)
    {
        ReadOnlySpan<byte> utf8 = bytes is { } segment ? segment.AsSpan() : default;
        if (!Utf8Matches(utf8, name))
        {
            name = Encoding.UTF8.GetString(utf8);
        }
    }
}
