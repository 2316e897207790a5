using System.Buffers.Text;
using System.Globalization;
using System.Numerics;
using System.Text;
using quorlen.flatbuffers;

namespace Quorlen.Net.Wire;

/// <summary>
/// Reads a full-form snapshot (<c>ServerWorldState</c>) into a <see cref="WorldUpdate"/>, straight from the
/// bytes of a datagram that <see cref="WireVerifier"/> passed. One per connection: it keeps the names it
/// has read, so a name sent again unchanged makes no string.
/// </summary>
/// <remarks>
/// Datagrams are untrusted, and a malformed state is skipped whole, the others kept: a snake state that names
/// a slot outside the ring, a point that is not a number or lies far outside the world, a score past a
/// signed number's range, or a skin that is not a plain decimal number; a food state at such a point.
/// A skipped state stays listed, with nothing to apply and the problem it had.
/// </remarks>
public sealed class FullFormDecoder
{
    private readonly NameCache _snakeNames = new();

    // By place: a steady ranking sends the same names in the same places.
    private readonly NameCache _rowNames = new();

    public void Decode(ServerWorldState state, WorldUpdate update)
    {
        ArgumentNullException.ThrowIfNull(update);
        WireTable world = WireTable.Of(state);
        update.Begin(complete: true, world.GetUint(FieldSlots.ServerWorldState.Tick), sequence: 0);
        WireVector objects = world.GetVector(FieldSlots.ServerWorldState.ObjectStates);
        for (int i = 0; i < objects.Length; i++)
        {
            DecodeObject(objects.Table(i), update);
        }
    }

    private void DecodeObject(WireTable o, WorldUpdate update)
    {
        ushort id = o.GetUshort(FieldSlots.NetworkObjectState.NetworkId);
        var kind = (NetworkObjectStateType)o.GetByte(FieldSlots.NetworkObjectState.StateType);
        // Only a body of a kind the verifier knows was checked, so only such a body is read.
        WireTable body = default;
        bool hasBody = kind is >= NetworkObjectStateType.NetworkFoodState and <= NetworkObjectStateType.NetworkScoreBoardState
            && o.TryGetTable(FieldSlots.NetworkObjectState.State, out body);
        switch (kind)
        {
            case NetworkObjectStateType.NetworkFoodState when hasBody:
                DecodeFood(id, body, update);
                break;
            case NetworkObjectStateType.NetworkSnakeState:
                DecodeSnake(id, hasBody ? body : null, update);
                break;
            case NetworkObjectStateType.NetworkScoreBoardState:
                // An absent body or entries vector reads as no entries: every place clears.
                DecodeBoard(id, hasBody ? body.GetVector(FieldSlots.NetworkScoreBoardState.Entries) : default, update);
                break;
            default:
                update.AddStateless(kind, id, null);
                break;
        }
    }

    private static void DecodeFood(ushort id, WireTable food, WorldUpdate update)
    {
        bool positioned = food.TryGetVec2(FieldSlots.NetworkFoodState.Position, out Vector2 position);
        if (positioned && !WorldBounds.Holds(position))
        {
            update.AddStateless(NetworkObjectStateType.NetworkFoodState, id, position.ToString(null, CultureInfo.InvariantCulture) + ".");
            return;
        }
        update.AddFood(new FoodUpdate(id, food.GetByte(FieldSlots.NetworkFoodState.Weight), positioned ? position : null));
    }

    private void DecodeSnake(ushort id, WireTable? body, WorldUpdate update)
    {
        if (body is not { } snake)
        {
            update.AddStateless(NetworkObjectStateType.NetworkSnakeState, id, "no body.");
            return;
        }
        int firstPart = update.PartsSoFar;
        if (ReadParts(snake, update, out int skin) is { } problem)
        {
            update.RemovePartsFrom(firstPart);
            update.AddStateless(NetworkObjectStateType.NetworkSnakeState, id, problem);
            return;
        }
        snake.TryGetString(FieldSlots.NetworkSnakeState.Name, out ReadOnlySpan<byte> name);
        update.AddSnake(new SnakeUpdate(
            id,
            snake.GetUshort(FieldSlots.NetworkSnakeState.Head),
            snake.GetUshort(FieldSlots.NetworkSnakeState.Tail),
            _snakeNames.Take(id, name),
            skin,
            (int)snake.GetUint(FieldSlots.NetworkSnakeState.Score),
            snake.GetBool(FieldSlots.NetworkSnakeState.IsDead),
            snake.GetBool(FieldSlots.NetworkSnakeState.IsTurbo),
            firstPart,
            update.PartsSoFar - firstPart,
            LeftSlotKeepsServerPoint: false));
    }

    private void DecodeBoard(ushort id, WireVector entries, WorldUpdate update)
    {
        int firstRow = update.RowsSoFar;
        for (int j = 0; j < entries.Length; j++)
        {
            WireTable entry = entries.Table(j);
            entry.TryGetString(FieldSlots.ScoreboardEntry.PlayerName, out ReadOnlySpan<byte> name);
            update.AddRow(_rowNames.Take(j, name), entry.GetInt(FieldSlots.ScoreboardEntry.Score));
        }
        update.AddBoard(id, new BoardUpdate(firstRow, entries.Length, Rank: -1, Snakes: -1));
    }

    /// <summary>Adds the snake's parts that have a point as it checks the state; the first problem found, when there is one.</summary>
    private static string? ReadParts(WireTable s, WorldUpdate update, out int skin)
    {
        skin = 0;
        int head = s.GetUshort(FieldSlots.NetworkSnakeState.Head);
        if (head >= SnakePart.RingSlots)
        {
            return "head " + head.ToString(CultureInfo.InvariantCulture) + ".";
        }
        int tail = s.GetUshort(FieldSlots.NetworkSnakeState.Tail);
        if (tail >= SnakePart.RingSlots)
        {
            return "tail " + tail.ToString(CultureInfo.InvariantCulture) + ".";
        }
        WireVector parts = s.GetVector(FieldSlots.NetworkSnakeState.Parts);
        for (int j = 0; j < parts.Length; j++)
        {
            WireTable part = parts.Table(j);
            int index = part.GetUshort(FieldSlots.NetworkSnakePartState.Index);
            if (index >= SnakePart.RingSlots)
            {
                return "part index " + index.ToString(CultureInfo.InvariantCulture) + ".";
            }
            // A part without a position has nothing to write.
            if (!part.TryGetVec2(FieldSlots.NetworkSnakePartState.Position, out Vector2 point))
            {
                continue;
            }
            // Not a number, or far outside the world, would spread into the head's glide and every slot after it.
            if (!WorldBounds.Holds(point))
            {
                return "part " + index.ToString(CultureInfo.InvariantCulture) + " at " + point.ToString(null, CultureInfo.InvariantCulture) + ".";
            }
            update.AddPart(index, point);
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
}
