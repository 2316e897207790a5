using System.Numerics;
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
    /// Applies one snake state from the server, as decoded and checked where it arrived: head, name, skin,
    /// length, turbo, the ring slots it sets (the head's point is where the head glides to), score, and
    /// whether it shows.
    /// </summary>
    /// <remarks>Allocates nothing.</remarks>
    public void ReplicateState(in SnakeUpdate update, ReadOnlySpan<SnakePart> parts)
    {
        int head = update.Head;
        int tail = update.Tail;
        ReplicateHeadPointer(head, update.LeftSlotKeepsServerPoint);
        if (update.Name is { } newName)
        {
            name = newName;
        }
        snakeSkinID = update.Skin;
        backboneLength = tail > head ? tail - head : tail + MAX_BACKBONE_POINTS - head;
        isTurbo = update.Turbo;
        foreach (SnakePart part in parts)
        {
            if (part.Slot == backboneStartIdx && interpolater is not null)
            {
                // The head glides there; the rest of the body is set at once.
                interpolater.targetHeadPosition = part.Point;
            }
            else
            {
                backbone[part.Slot] = part.Point;
            }
        }
        score = update.Score;
        GameObject.SetActive(!update.Dead);
    }

    /// <summary>
    /// Moves the head to ring slot <paramref name="h"/>, starting from the head's current (smoothed) point. The
    /// slot it leaves keeps that point too, unless <paramref name="leftSlotKeepsServerPoint"/>: then it takes the
    /// point the server last gave for it.
    /// </summary>
    public void ReplicateHeadPointer(int h, bool leftSlotKeepsServerPoint)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(h);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(h, MAX_BACKBONE_POINTS);
        int left = backboneStartIdx;
        backbone[h] = backbone[left];
        backboneStartIdx = h;
        if (leftSlotKeepsServerPoint && h != left && interpolater is not null)
        {
            backbone[left] = interpolater.targetHeadPosition;
        }
    }

    /// <summary>Lays every slot of the ring, and the head's glide, at <paramref name="point"/>: a new snake of the compact form, before its first state.</summary>
    /// <remarks>Slots the server has not sent yet then hold a point of the body rather than a stray one.</remarks>
    public void LayBackbone(Vector2 point)
    {
        Array.Fill(backbone, point);
        interpolater?.targetHeadPosition = point;
    }
}
