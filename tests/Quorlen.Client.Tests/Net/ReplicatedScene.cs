using System.Globalization;
using System.Numerics;
using Quorlen.Model;
using Quorlen.Net;

namespace Quorlen.Client.Tests.Net;

/// <summary>
/// What an online match holds of the server's objects, as lines of text to compare before and after a
/// datagram: every replicated object, the ranking and the acknowledgement. A head's point and a snake's
/// transform are left out, since the frames glide them on their own; the head's target stands for them.
/// </summary>
public static class ReplicatedScene
{
    public static List<string> Of(InMemoryMatch match)
    {
        ArgumentNullException.ThrowIfNull(match);
        var lines = new List<string>();
        LinkingContext linking = match.Connection.linkingContext;
        foreach (INetworkGameObject go in match.Replication.Replicated)
        {
            string id = linking.GetNetworkId(go, shouldCreateIfNotFound: false).ToString(CultureInfo.InvariantCulture);
            lines.Add(go switch
            {
                SnakeNetworkGameObject { snake: var s } => $"snake {id} {go.IsDestroyed} {go.GameObject.ActiveSelf} '{s.name}' {s.score} {s.isTurbo} "
                    + $"{s.GetRawBackboneStartIdx()} {s.GetBackboneLength()} {s.interpolater!.targetHeadPosition} {RingWithoutHead(s)}",
                FoodNetworkGameObject { food: var f } => $"food {id} {go.IsDestroyed} {go.GameObject.ActiveSelf} {f.weight} {f.collected} {f.Transform.Position}",
                _ => $"{go.StateType} {id} {go.IsDestroyed}",
            });
        }
        lines.Add($"rank {match.Board.playerRank} of {match.Board.liveSnakes}: " + string.Join(", ", match.Board.playerScores.Select(r => $"{r.playerName} {r.playerScore}")));
        lines.Add($"ack {match.Connection.Ack} {match.Connection.AckBits:X}");
        return lines;
    }

    private static int RingWithoutHead(SnakeState snake)
    {
        var hash = new HashCode();
        Vector2[] ring = snake.GetRawBackboneArray();
        for (int slot = 0; slot < ring.Length; slot++)
        {
            hash.Add(slot == snake.GetRawBackboneStartIdx() ? Vector2.Zero : ring[slot]);
        }
        return hash.ToHashCode();
    }
}
