/*
 * Turns a snapshot into two lists of text, one through the generated FlatBuffers readers and one
 * through WireTable and WireVector, and requires them to be equal. Generated and Direct must
 * therefore add the same lines in the same format. Verification comes before either: the fixed
 * samples have to pass it, while mutated ones are compared only if they pass and still hold a
 * world. The numbers given to WireTable are vtable entries, 4 for a table's first field and 2 more
 * for each next one, so they depend on the order of fields in the schema.
 */
using System.Numerics;
using CsCheck;
using Google.FlatBuffers;
using quorlen.flatbuffers;
using Quorlen.Net.Wire;

namespace Quorlen.Shared.Tests.Net;

/// <summary>The client's direct reads of a verified snapshot give what the generated readers give.</summary>
public sealed class WireTableTests
{
    /// <summary>
    /// The first sample is also the one that gets mutated. In the last, the snake runs from slot
    /// 999 to tail 3, so it has 4 parts, in slots 999, 0, 1 and 2.
    /// </summary>
    private static readonly byte[][] Worlds =
    [
        WireSamples.World(food: 3, snakes: 2, partsPerSnake: 3),
        WireSamples.World(food: 0, snakes: 0, partsPerSnake: 0),
        // Past 32 KiB, where the runtime's own lookups broke down.
        WireSamples.World(food: 2000, snakes: 20, partsPerSnake: 10),
        ServerDatagrams.World(
            ServerDatagrams.Food(4096, 1f, 2f, weight: 0),
            ServerDatagrams.FoodWeightOnly(4097, 5),
            ServerDatagrams.Snake(2, "", 1, 0, 999, 3, new Vector2(1f, 1f)),
            ServerDatagrams.Unknown(3, 9),
            ServerDatagrams.ScoreBoard(1)),
    ];

    /// <summary>
    /// The theory receives positions in Worlds instead of the bytes, so a new entry in the array
    /// becomes a test case by itself.
    /// </summary>
    public static TheoryData<int> WorldSamples => [.. Enumerable.Range(0, Worlds.Length)];

    [Theory]
    [MemberData(nameof(WorldSamples))]
    public void Every_field_reads_as_the_generated_readers_read_it(int sample)
    {
        byte[] datagram = Worlds[sample];
        Assert.True(WireVerifier.VerifyServerMessage(new ByteBuffer(datagram)));

        Assert.Equal(Generated(datagram), Direct(datagram));
    }

    // Defaults left out of a table, a vtable shorter than a later field, bytes changed under a verified
    // layout: whatever the verifier passes, both readers agree on, and neither reads out of bounds.
    [Fact]
    public void Mutated_snapshots_that_pass_read_the_same_both_ways()
    {
        byte[] small = Worlds[0];
        // Each sample makes one to four edits at positions from 0 to the last byte; if two hit the
        // same position, the later one wins.
        Gen.Select(Gen.Int[0, small.Length - 1], Gen.Byte).Array[1, 4].Sample(edits =>
        {
            // The sample array is shared with the other tests, and CsCheck runs samples on several
            // threads, so each works on its own copy.
            byte[] copy = (byte[])small.Clone();
            foreach ((int at, byte value) in edits)
            {
                copy[at] = value;
            }
            // An edit can turn the tag into another valid kind, which passes the verifier but must
            // not be read as a world. Skipped samples count towards the 4000 as well.
            if (WireVerifier.VerifyServerMessage(new ByteBuffer(copy)) && IsWorld(copy))
            {
                Assert.Equal(Generated(copy), Direct(copy));
            }
        }, iter: 4000);
    }

    [Fact]
    public void A_generated_table_and_its_direct_view_read_the_same_fields()
    {
        NetworkObjectState state = ObjectStates.FoodAt(1.5f, -2f, 7).ObjectStates(0)!.Value;
        WireTable table = WireTable.Of(state);

        // In the object, entry 4 is the id, 6 the tag and 8 the body; in the food table, 6 is the
        // position and 8 the weight.
        Assert.Equal(state.NetworkId, table.GetUshort(4));
        Assert.Equal((byte)state.StateType, table.GetByte(6));
        Assert.True(table.TryGetTable(8, out WireTable food));
        Assert.True(food.TryGetVec2(6, out Vector2 position));
        Assert.Equal(new Vector2(1.5f, -2f), position);
        Assert.Equal(7, food.GetByte(8));
        // FoodAt does not write IsActive, and the builder trims unused entries off the end of a
        // vtable, so entry 10 lies past its end and must read as the default.
        Assert.False(food.GetBool(10));
    }

    private static bool IsWorld(byte[] datagram)
    {
        ServerMessage message = ServerMessage.GetRootAsServerMessage(new ByteBuffer(datagram));
        // Both tests are needed: the tag alone does not show that a body is there, and Msg would
        // read another kind's body as a world.
        return message.MsgType == ServerMessageType.ServerWorldState && message.Msg<ServerWorldState>() is not null;
    }

    /// <summary>Every field of every object, as the generated readers give them, in order.</summary>
    private static List<string> Generated(byte[] datagram)
    {
        ServerWorldState world = ServerMessage.GetRootAsServerMessage(new ByteBuffer(datagram)).Msg<ServerWorldState>()!.Value;
        // The count goes first, so that a wrong vector length shows up even before the objects
        // differ.
        var read = new List<string> { $"objects {world.ObjectStatesLength}" };
        for (int i = 0; i < world.ObjectStatesLength; i++)
        {
            NetworkObjectState o = world.ObjectStates(i)!.Value;
            read.Add($"object {o.NetworkId} {(byte)o.StateType}");
            switch (o.StateType)
            {
                case NetworkObjectStateType.NetworkFoodState when o.State<NetworkFoodState>() is { } f:
                    read.Add($"food {Text(f.Position)} {f.Weight} {f.IsActive}");
                    break;
                case NetworkObjectStateType.NetworkSnakeState when o.State<NetworkSnakeState>() is { } s:
                    // Names and skins are compared as bytes, because mutated text may not be valid
                    // UTF-8 and decoding could make different bytes look the same.
                    read.Add($"snake {Text(s.GetNameBytes())} {Text(s.GetSkinBytes())} {s.Score} {s.IsDead} {s.IsTurbo} {s.Head} {s.Tail} {s.PartsLength}");
                    for (int j = 0; j < s.PartsLength; j++)
                    {
                        NetworkSnakePartState p = s.Parts(j)!.Value;
                        read.Add($"part {p.Index} {Text(p.Position)}");
                    }
                    break;
                case NetworkObjectStateType.NetworkScoreBoardState when o.State<NetworkScoreBoardState>() is { } b:
                    read.Add($"board {b.EntriesLength}");
                    for (int j = 0; j < b.EntriesLength; j++)
                    {
                        ScoreboardEntry e = b.Entries(j)!.Value;
                        read.Add($"entry {Text(e.GetPlayerNameBytes())} {e.Score}");
                    }
                    break;
                default:
                    read.Add("no body");
                    break;
            }
        }
        return read;
    }

    /// <summary>The same fields, read straight from the bytes.</summary>
    private static List<string> Direct(byte[] datagram)
    {
        ServerWorldState generated = ServerMessage.GetRootAsServerMessage(new ByteBuffer(datagram)).Msg<ServerWorldState>()!.Value;
        // The generated reader only finds the world's table; from here on the fields come through
        // WireTable. Entry 6 is the list of objects. The tick is in neither list.
        WireVector objects = WireTable.Of(generated).GetVector(6);
        var read = new List<string> { $"objects {objects.Length}" };
        for (int i = 0; i < objects.Length; i++)
        {
            WireTable o = objects.Table(i);
            byte type = o.GetByte(6);
            read.Add($"object {o.GetUshort(4)} {type}");
            // Only a body of a kind the verifier knows was checked, so only such a body may be read.
            var kind = (NetworkObjectStateType)type;
            // The && skips TryGetTable for an unknown kind, so body needs a value beforehand to be
            // usable in the switch. Tag 9 ends as "no body" here and in Generated, whether or not
            // it has a body.
            WireTable body = default;
            bool hasBody = kind is >= NetworkObjectStateType.NetworkFoodState and <= NetworkObjectStateType.NetworkScoreBoardState && o.TryGetTable(8, out body);
            switch (kind)
            {
                case NetworkObjectStateType.NetworkFoodState when hasBody:
                    read.Add($"food {Vec2(body, 6)} {body.GetByte(8)} {body.GetBool(10)}");
                    break;
                case NetworkObjectStateType.NetworkSnakeState when hasBody:
                    // A vector left out of the table must count as length 0, as PartsLength does
                    // in the generated reader.
                    WireVector parts = body.GetVector(16);
                    read.Add($"snake {String(body, 6)} {String(body, 8)} {body.GetUint(10)} {body.GetBool(12)} {body.GetBool(14)} {body.GetUshort(18)} {body.GetUshort(20)} {parts.Length}");
                    for (int j = 0; j < parts.Length; j++)
                    {
                        WireTable p = parts.Table(j);
                        read.Add($"part {p.GetUshort(4)} {Vec2(p, 6)}");
                    }
                    break;
                case NetworkObjectStateType.NetworkScoreBoardState when hasBody:
                    // Entry 4 is the board's list; in each row, 4 is the player's name and 6 the
                    // signed score.
                    WireVector entries = body.GetVector(4);
                    read.Add($"board {entries.Length}");
                    for (int j = 0; j < entries.Length; j++)
                    {
                        WireTable e = entries.Table(j);
                        read.Add($"entry {String(e, 4)} {e.GetInt(6)}");
                    }
                    break;
                default:
                    read.Add("no body");
                    break;
            }
        }
        return read;
    }

    /// <summary>
    /// As text, NaN equals NaN, which the == operator on floats would deny, so mutated coordinates
    /// can be compared too.
    /// </summary>
    private static string Text(Vec2? v) => v is { } p ? $"({p.X}, {p.Y})" : "none";

    /// <summary>
    /// An absent string gives "none" and an empty one gives no characters, so the two stay
    /// distinct.
    /// </summary>
    private static string Text(ArraySegment<byte>? bytes) => bytes is { } b ? Convert.ToHexString(b) : "none";

    /// <summary>
    /// Must print exactly like the Text overload for a Vec2, "none" for an absent point included.
    /// </summary>
    private static string Vec2(WireTable t, int entry) => t.TryGetVec2(entry, out Vector2 p) ? $"({p.X}, {p.Y})" : "none";

    /// <summary>
    /// The counterpart of Text for bytes: hex digits for a string that is there, "none" for an
    /// absent one.
    /// </summary>
    private static string String(WireTable t, int entry) => t.TryGetString(entry, out ReadOnlySpan<byte> b) ? Convert.ToHexString(b) : "none";
}
