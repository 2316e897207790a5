using System.Numerics;
using Quorlen.Model;
using Quorlen.Net;
using Quorlen.Net.Wire;

namespace Quorlen.Server.Tests;

/// <summary>
/// What a client holds against what its view of the room holds, as lines naming each difference: the food,
/// the snakes, and each snake's ring. Meant for the frame in which the client applied a snapshot the room
/// built in its current tick (<see cref="LockstepMatch.IsFresh"/>).
/// </summary>
internal sealed class ViewDifferences(LockstepMatch match)
{
    private readonly ViewGatherer _views = new(match.Room);

    /// <summary>How far the room says this client sees.</summary>
    public float ViewRadius(LockstepClient client) => _views.ViewRadius(match.Session(client));

    /// <summary>The room's food items within <paramref name="radius"/> of the client's view centre, by id.</summary>
    public Dictionary<int, ServerFood> ServerFood(LockstepClient client, float radius)
    {
        var near = new List<(float DistanceSquared, ServerFood Food)>();
        match.Room.Food.Query(match.Session(client).ViewCentre, radius, near);
        return near.ToDictionary(f => (int)f.Food.NetworkId, f => f.Food);
    }

    /// <summary>The room's live snakes within the client's view: its own, and those whose bodies come within the view radius.</summary>
    public IEnumerable<SnakeEntry> ServerSnakes(LockstepClient client)
    {
        ServerSession session = match.Session(client);
        float view = ViewRadius(client);
        return match.Room.Snakes.Where(e => !e.IsDead && (e == session.Snake || e.DistanceSquaredTo(session.ViewCentre) <= view * view));
    }

    /// <summary>Every item in view is on the client where the room has it; every item on the client is the room's, near the view.</summary>
    public List<string> Food(LockstepClient client)
    {
        float view = ViewRadius(client);
        Dictionary<int, ServerFood> inView = ServerFood(client, view);
        Dictionary<int, ServerFood> kept = ServerFood(client, view + ViewGatherer.KeepMargin);
        Dictionary<int, FoodNetworkGameObject> shown = client.Food();
        var problems = new List<string>();
        foreach ((int id, ServerFood item) in inView)
        {
            if (!shown.TryGetValue(id, out FoodNetworkGameObject? mirror))
            {
                problems.Add($"food {id} at {item.Position} in view is missing");
            }
            else if (!Same(client, Flat(mirror.Transform.Position), item.Position))
            {
                problems.Add($"food {id} is at {Flat(mirror.Transform.Position)}, not {item.Position}");
            }
        }
        foreach ((int id, FoodNetworkGameObject mirror) in shown)
        {
            if (!kept.TryGetValue(id, out ServerFood? item))
            {
                problems.Add($"food {id} at {Flat(mirror.Transform.Position)} is shown but not in the room's view");
            }
            else if (!inView.ContainsKey(id) && !Same(client, Flat(mirror.Transform.Position), item.Position))
            {
                problems.Add($"food {id} near the view is at {Flat(mirror.Transform.Position)}, not {item.Position}");
            }
        }
        return problems;
    }

    /// <summary>Every live snake in view is shown; every snake shown is the room's, alive and near the view, or dead and hidden.</summary>
    public List<string> Snakes(LockstepClient client)
    {
        ServerSession session = match.Session(client);
        float view = ViewRadius(client);
        float keep = view + ViewGatherer.KeepMargin;
        Dictionary<int, SnakeNetworkGameObject> shown = client.Snakes();
        var problems = new List<string>();
        foreach (SnakeEntry entry in ServerSnakes(client))
        {
            if (!(shown.TryGetValue(entry.Id, out SnakeNetworkGameObject? mirror) && mirror.GameObject.ActiveSelf))
            {
                problems.Add($"snake {entry.Id} in view is not shown");
            }
        }
        foreach ((int id, SnakeNetworkGameObject mirror) in shown)
        {
            SnakeEntry? entry = match.Room.FindSnake((ushort)id);
            if (entry is null)
            {
                problems.Add($"snake {id} is shown but not in the room");
            }
            else if (entry.IsDead && mirror.GameObject.ActiveSelf)
            {
                problems.Add($"snake {id} is dead but shown");
            }
            else if (!entry.IsDead && entry != session.Snake && entry.DistanceSquaredTo(session.ViewCentre) > keep * keep)
            {
                problems.Add($"snake {id} is shown but not in the room's view");
            }
        }
        return problems;
    }

    /// <summary>
    /// Each live snake shown has the room's ring: the same head slot and length, every slot behind the head
    /// the room's point, and the head gliding to the room's head.
    /// </summary>
    public List<string> Bodies(LockstepClient client)
    {
        var problems = new List<string>();
        foreach ((int id, SnakeNetworkGameObject mirror) in client.Snakes())
        {
            if (match.Room.FindSnake((ushort)id) is not { IsDead: false } entry)
            {
                continue;
            }
            SnakeState truth = entry.Snake;
            SnakeState copy = mirror.snake;
            int head = truth.GetRawBackboneStartIdx();
            int length = truth.GetBackboneLength();
            if (copy.GetRawBackboneStartIdx() != head || copy.GetBackboneLength() != length)
            {
                problems.Add($"snake {id} has head slot {copy.GetRawBackboneStartIdx()} and {copy.GetBackboneLength()} points, not {head} and {length}");
                continue;
            }
            if (copy.interpolater is not { } glide || !Same(client, glide.targetHeadPosition, truth.GetHeadPosition()))
            {
                problems.Add($"snake {id} glides to {copy.interpolater?.targetHeadPosition}, not {truth.GetHeadPosition()}");
            }
            int wrong = 0;
            for (int i = 1; i < length; i++)
            {
                int slot = (head + i) % SnakeState.MAX_BACKBONE_POINTS;
                if (!Same(client, copy.GetRawBackboneArray()[slot], truth.GetRawBackboneArray()[slot]))
                {
                    wrong++;
                }
            }
            if (wrong > 0)
            {
                problems.Add($"snake {id} has {wrong} of {length - 1} points behind the head wrong");
            }
        }
        return problems;
    }

    /// <summary>Everything above at once.</summary>
    public List<string> All(LockstepClient client) => [.. Food(client), .. Snakes(client), .. Bodies(client)];

    private static Vector2 Flat(Vector3 p) => new(p.X, p.Y);

    /// <summary>The room's point as the client's form carries it: exactly in the full form, within the quantiser's bound in the compact one.</summary>
    private static bool Same(LockstepClient client, Vector2 shown, Vector2 truth) =>
        client.Connection.AgreedProtocol == 0
            ? shown == truth
            : MathF.Abs(shown.X - truth.X) <= CompactForm.ErrorBound * 1.01f && MathF.Abs(shown.Y - truth.Y) <= CompactForm.ErrorBound * 1.01f;
}
