/*
 * Drives the online match through an in-memory server: the hello is answered, hand-built datagrams
 * are delivered, and the resulting scene, ranking, acknowledgements and log are read back. Most
 * tests call Start, which answers the hello and applies First as sequence 1, and then send a later
 * datagram that must change, or must not change, what First made. A ring has 1000 slots, and a
 * snake runs from its head slot up to, but not including, its tail slot, across the end if need
 * be. The match is built anew for each test case, so sequences and links start fresh.
 */
using System.Numerics;
using quorlen.flatbuffers;
using Quorlen.Engine.Scene;
using Quorlen.Model;
using Quorlen.Net;
using Quorlen.Net.Wire;
using Quorlen.Render;
using Quorlen.Scenes;
using Quorlen.Shared.Tests.Net;
using static Quorlen.Client.Tests.Net.InMemoryMatch;

namespace Quorlen.Client.Tests.Net;

/// <summary>The online match scene taking the compact form's datagrams, built as a server builds them, through its socket.</summary>
public sealed class CompactFormTests : IDisposable
{
    /// <summary>
    /// Points lose precision on the wire, so positions are compared within the form's error bound
    /// instead of exactly.
    /// </summary>
    private static readonly Vector2Comparer Quantised = new(CompactForm.ErrorBound);
    private static readonly Vector2 MyHead = new(1f, 1f);
    private static readonly Vector2 OtherHead = new(-5f, 2f);

    private readonly InMemoryMatch _match = new();

    public void Dispose() => _match.Dispose();

    private NetworkController Connection => _match.Connection;

    /// <summary>
    /// Looked up by network id on each use, so it follows the current link and fails once the snake
    /// is unlinked. The property hides the id of the same name from the static import, which is why
    /// the id is written InMemoryMatch.Me.
    /// </summary>
    private SnakeState Me => _match.Linked<SnakeNetworkGameObject>(InMemoryMatch.Me)!.snake;

    private SnakeState Other => _match.Linked<SnakeNetworkGameObject>(8)!.snake;

    /// <summary>The player's snake and another across the ring's end, two items (one at the player's head), their names and the ranking.</summary>
    private static CompactDatagram First() => new CompactDatagram { Sequence = 1 }
        .Name(InMemoryMatch.Me, "me").Name(8, "other")
        .Snake(InMemoryMatch.Me, 500, 510, MyHead, score: 300, skin: 2)
        .Snake(8, 995, 5, OtherHead, score: 100, flags: CompactForm.FlagTurbo, skin: 3)
        .Food(100, 4f, 4f, 5).Food(101, 0.9f, 1f, 2)
        .Board(1, 12, (InMemoryMatch.Me, 300), (8, 100));

    /// <summary>What a second datagram may carry: a new snake and its name, a removal, new food, the other snake's head one slot on, the ranking.</summary>
    private static CompactDatagram Second(uint sequence = 2) => new CompactDatagram { Sequence = sequence }
        .Name(9, "third")
        .Remove(101)
        .Food(300, 2f, 2f)
        .Snake(9, 100, 110, new Vector2(3f, -3f), score: 50, skin: 4)
        .SnakeRunsOf(8, 994, 4, 120, 0, 3, (994, [new Vector2(-4.9f, 2f)]))
        .Board(1, 13, (InMemoryMatch.Me, 310), (9, 50));

    /// <summary>
    /// The hello must be answered before the first delta. Tests that call this must give their next
    /// datagram a sequence above 1 for it to apply.
    /// </summary>
    private void Start()
    {
        _match.Answer();
        _match.Deliver(First().Build());
    }

    /// <summary>
    /// The compact form needs both sides: the scene must ask for it and the server must answer with
    /// it. In the other two rows the agreed protocol is 0 and so is the secret in each input.
    /// </summary>
    [Theory]
    [InlineData(CompactForm.Version, true, CompactForm.Version, Secret)]
    [InlineData(CompactForm.Version, false, 0, 0ul)]
    [InlineData(0, false, 0, 0ul)]
    public void The_hello_asks_for_the_scenes_form_and_inputs_carry_the_secret_once_the_server_agreed(byte asked, bool compactAnswer, byte agreed, ulong secret)
    {
        // The protocol is a scene option fixed when the match is built, so this test needs a match
        // of its own.
        using var match = new InMemoryMatch(new SceneOptions { Protocol = asked });
        Assert.Equal(asked, match.SentOf(ClientMessageType.ClientHello).First().Msg<ClientHello>()!.Value.Protocol);

        match.Answer(compactAnswer);
        match.Launch.Step(10);

        Assert.Equal((agreed, secret), (match.Connection.AgreedProtocol, match.Connection.SessionSecret));
        ClientMessage[] inputs = [.. match.SentOf(ClientMessageType.ClientInputState)];
        // Assert.All passes on an empty list, so this makes sure that the ten frames sent at least
        // one input.
        Assert.NotEmpty(inputs);
        Assert.All(inputs, input => Assert.Equal(secret, input.Secret));
    }

    [Fact]
    public void A_server_answering_without_the_protocol_is_played_in_the_full_form_and_either_kind_of_datagram_applies()
    {
        _match.Answer(compact: false);
        _match.Deliver(ServerDatagrams.World(ServerDatagrams.Snake(InMemoryMatch.Me, "me", 2, 300, 0, 20, MyHead), ServerDatagrams.Food(100, 4f, 4f)));
        Assert.Equal(2, _match.Replication.Replicated.Count);

        // The kind of each datagram decides how it is read, not the protocol agreed on: this one
        // removes an item that came in the full form.
        _match.Deliver(new CompactDatagram().Remove(100).Food(200, 3f, 3f).Build());

        Assert.Null(_match.Linked<FoodNetworkGameObject>(100));
        Assert.NotNull(_match.Linked<FoodNetworkGameObject>(200));
        // The compact datagram is acknowledged although the agreed protocol stays 0.
        Assert.Equal((0, 1u), (Connection.AgreedProtocol, Connection.Ack));
    }

    [Fact]
    public void A_first_delta_makes_what_it_names_with_its_names_and_lays_each_new_ring_at_its_head()
    {
        Start();

        Assert.Equal(4, _match.Replication.Replicated.Count);
        Assert.Same(Me.GameObject, _match.Launch.Engine.FindWithTag(Tags.Player));
        // Head slot 500 and tail slot 510 give a length of 10.
        Assert.Equal(("me", 300, 10, 500), (Me.name, Me.score, Me.GetBackboneLength(), Me.GetRawBackboneStartIdx()));
        Assert.Equal(("other", 100, 3, true, 10), (Other.name, Other.score, Other.snakeSkinID, Other.isTurbo, Other.GetBackboneLength()));
        for (int i = 0; i < 10; i++)
        {
            // Point i counts from the head, so with the head at 995 points 0 to 4 are slots 995 to
            // 999 and point 5 is slot 0. The loop thus crosses the ring's end.
            Assert.Equal(CompactDatagram.Along(OtherHead, i), Other.GetBackbonePoint(i), Quantised);
        }
        // Slots the server never sent, and the head's glide, lie at the first head point.
        Assert.Equal(OtherHead, Other.GetRawBackboneArray()[500], Quantised);
        Assert.Equal(OtherHead, Other.interpolater!.targetHeadPosition, Quantised);
        FoodNetworkGameObject food = _match.Linked<FoodNetworkGameObject>(100)!;
        Assert.Equal((5, true, new Vector3(4f, 4f, 0f)), (food.food.weight, food.GameObject.ActiveSelf, food.Transform.Position));
        Assert.Equal(1u, Connection.Ack);
    }

    [Fact]
    public void A_hello_answered_again_lets_go_of_everything_held_and_the_next_deltas_make_the_view_anew()
    {
        Start();
        Assert.Equal(4, _match.Replication.Replicated.Count);

        // The server takes the client to hold nothing now; what left the view meanwhile would never be removed.
        _match.Answer();
        // The objects are checked for being gone after one more frame has run.
        _match.Launch.Step(1);
        Assert.Empty(_match.Replication.Replicated);
        Assert.Null(_match.Linked<FoodNetworkGameObject>(100));
        // With the acknowledgement back at 0, the next sequence accepted need not follow the old
        // ones; 40 is used below.
        Assert.Equal(0u, Connection.Ack);

        _match.Deliver(new CompactDatagram { Sequence = 40 }.Snake(InMemoryMatch.Me, 500, 510, MyHead, score: 300, skin: 2).Food(300, 2f, 2f).Build());
        Assert.Equal(2, _match.Replication.Replicated.Count);
        // The datagram above carries no names, so the name learnt before the second answer must
        // have been kept.
        Assert.Equal("me", Me.name);
    }

    [Fact]
    public void A_later_delta_moves_heads_and_the_slot_a_head_leaves_keeps_the_servers_point_while_names_stay()
    {
        Start();
        Vector2 glidedTo = new(-4.95f, 2.05f);
        // Head and tail slots stay as they were; just the point in slot 995 moves, which gives the
        // head a new target to glide to.
        _match.Deliver(new CompactDatagram { Sequence = 2 }.SnakeRunsOf(8, 995, 5, 110, 0, 3, (995, [glidedTo])).Build());
        // The shown head is still on its way. The test needs this gap, or it could not tell the
        // glided position from the server's point further down.
        Assert.NotEqual(glidedTo, Other.GetHeadPosition(), Quantised);

        _match.Deliver(Second(sequence: 3).Build());

        Assert.Equal((994, 10, 120, false, "other"), (Other.GetRawBackboneStartIdx(), Other.GetBackboneLength(), Other.score, Other.isTurbo, Other.name));
        // The head is now in slot 994, and this datagram sends no point for 995. The slot must
        // hold the server's last point for it, not the place the glide had reached.
        Assert.Equal(glidedTo, Other.GetRawBackboneArray()[995], Quantised);
        Assert.Equal(new Vector2(-4.9f, 2f), Other.interpolater!.targetHeadPosition, Quantised);
        SnakeState third = _match.Linked<SnakeNetworkGameObject>(9)!.snake;
        Assert.Equal(("third", 4, 10), (third.name, third.snakeSkinID, third.GetBackboneLength()));
        Assert.Equal(("me", 300), (Me.name, Me.score));
    }

    [Fact]
    public void A_name_told_again_renames_the_snake_of_that_id()
    {
        Start();

        // Only a name is sent, with no entry for the snake itself, so the rename must reach a
        // snake that already exists.
        _match.Deliver(new CompactDatagram { Sequence = 2 }.Name(8, "renamed").Build());

        Assert.Equal("renamed", Other.name);
    }

    [Fact]
    public void An_explicit_removal_unlinks_its_objects_and_an_item_at_a_snakes_head_flies_into_it()
    {
        Start();
        // A frame for the new snakes' objects to stand on their heads.
        _match.Launch.Step();
        // The objects are fetched before the removal, since afterwards their ids lead to nothing.
        GameObject other = Other.GameObject;
        FoodNetworkGameObject eaten = _match.Linked<FoodNetworkGameObject>(101)!;
        FoodNetworkGameObject vanished = _match.Linked<FoodNetworkGameObject>(100)!;

        // 999 is no object of the scene's: it is skipped.
        _match.Deliver(new CompactDatagram { Sequence = 2 }.Remove(8, 101, 100, 999).Build());

        Assert.All(new[] { 8, 101, 100 }, id => Assert.Null(Connection.linkingContext.GetGameObject(id)));
        // The player's snake is the one object left. Its id is asked for without creating one, so
        // the lookup cannot hide a missing link.
        Assert.Equal(InMemoryMatch.Me, Connection.linkingContext.GetNetworkId(Assert.Single(_match.Replication.Replicated), shouldCreateIfNotFound: false));
        Assert.True(other.IsDestroyed && vanished.GameObject.IsDestroyed);
        // Item 101 lies at (0.9, 1), 0.1 from the player's head at (1, 1), so it is collected and
        // lives on until it arrives. Item 100 at (4, 4) is near no head and is destroyed at once.
        Assert.Same(Me, eaten.food.collectingSnake);
        Assert.True(_match.Launch.World.Driver.StepUntil(() => eaten.GameObject.IsDestroyed, maxFrames: 120));
    }

    [Fact]
    public void The_ranking_fills_its_places_by_name_with_the_players_rank_and_the_rooms_live_snakes()
    {
        Start();
        // First names two snakes, so the third place shows the filler of "-" and 0.
        Assert.Equal([("me", 300), ("other", 100), ("-", 0)], _match.Board.playerScores[..3].Select(r => (r.playerName, r.playerScore)));
        Assert.Equal((1, 12), (_match.Board.playerRank, _match.Board.liveSnakes));

        // One entry fewer than before: the second place must be emptied, not left with its old
        // score. The name comes from the earlier datagram, as this one carries just the id.
        _match.Deliver(new CompactDatagram { Sequence = 2 }.Board(0, 11, (8, 150)).Build());

        Assert.Equal([("other", 150), ("-", 0)], _match.Board.playerScores[..2].Select(r => (r.playerName, r.playerScore)));
        Assert.Equal((0, 11), (_match.Board.playerRank, _match.Board.liveSnakes));
        ScoreBoardView view = _match.Launch.Engine.FindComponent<ScoreBoardView>()!;
        Assert.Equal("0 / 11", view.playerScoreTextElems[^1].playerScoreText!.text);
    }

    [Fact]
    public void A_late_or_repeated_datagram_is_dropped_unapplied_counted_and_not_acknowledged()
    {
        Start();
        // Sequence 2 is skipped here, so that it can arrive late below.
        _match.Deliver(new CompactDatagram { Sequence = 3 }.Food(300, 1f, 1f).Build());
        long dropped = Connection.DatagramsDropped;
        long received = Connection.DatagramsReceived;

        // The first is older than the newest applied, though it was never received; the second
        // repeats the newest. Neither may apply.
        _match.Deliver(new CompactDatagram { Sequence = 2 }.Food(200, 1f, 1f).Build(), new CompactDatagram { Sequence = 3 }.Food(201, 1f, 1f).Build());

        Assert.Null(_match.Linked<FoodNetworkGameObject>(200));
        Assert.Null(_match.Linked<FoodNetworkGameObject>(201));
        Assert.Equal((dropped + 2, received), (Connection.DatagramsDropped, Connection.DatagramsReceived));
        // Bit n of the ack bits stands for sequence ack - 1 - n. With ack 3, bit 0 is sequence 2,
        // dropped and so 0, and bit 1 is sequence 1, applied.
        Assert.Equal((3u, 0b10ul), (Connection.Ack, Connection.AckBits));
        Assert.Contains(NetworkController.DroppedLatePrefix + "2.", _match.Launch.World.Log.DebugLines);
    }

    /// <summary>
    /// For 1, 2, 4 the ack is 4: bit 0 (3) is clear, bits 1 and 2 (2 and 1) are set, giving 0b110.
    /// Sequence 1 is bit 63 under ack 65 and falls out of the window under 66. In the last row 3
    /// comes after 5 and is dropped, so just bit 0, for 5, is set.
    /// </summary>
    [Theory]
    [InlineData(new uint[] { 1 }, 1u, 0ul)]
    [InlineData(new uint[] { 1, 2, 4 }, 4u, 0b110ul)]
    [InlineData(new uint[] { 1, 65 }, 65u, 1ul << 63)]
    [InlineData(new uint[] { 1, 66 }, 66u, 0ul)]
    [InlineData(new uint[] { 5, 3, 6 }, 6u, 0b1ul)]
    public void The_next_input_acknowledges_the_newest_datagram_applied_and_which_of_the_64_before_it_were(uint[] sequences, uint ack, ulong ackBits)
    {
        _match.Answer();
        foreach (uint sequence in sequences)
        {
            _match.Deliver(new CompactDatagram { Sequence = sequence }.Food((ushort)(100 + sequence), 1f, 1f).Build());
        }
        // Inputs sent between the deliveries carry older acknowledgements, so they are counted
        // here and skipped below.
        int before = _match.SentOf(ClientMessageType.ClientInputState).Count();
        _match.Launch.Step(4);

        ClientInputState input = _match.SentOf(ClientMessageType.ClientInputState).Skip(before).First().Msg<ClientInputState>()!.Value;
        Assert.Equal((ack, ackBits), (input.Ack, input.AckBits));
    }

    // Each breaks one check of a datagram that applies whole when intact; the fragment is the reason logged.
    public static TheoryData<string, string, Action<CompactDatagram>> Malformed => new()
    {
        { "a food point short", "foodPoints", d => d.FoodPoints.RemoveAt(0) },
        { "a weight too many", "foodWeights", d => d.FoodWeights.Add(1) },
        { "a head too many", "snakeHeads: not one", d => d.SnakeHeads.Add(0) },
        { "a tail short", "snakeTails: not one", d => d.SnakeTails.RemoveAt(0) },
        { "a score too many", "snakeScores: not one", d => d.SnakeScores.Add(0) },
        { "a flag too many", "snakeFlags", d => d.SnakeFlags.Add(0) },
        { "a skin short", "snakeSkins", d => d.SnakeSkins.RemoveAt(0) },
        { "a run count too many", "snakeRuns", d => d.SnakeRuns.Add(0) },
        { "a run more than runs holds", "runs: not two", d => d.SnakeRuns[0]++ },
        { "a run of no slots", "runs: a run of no slots", d => d.Runs[1] = 0 },
        { "a run over the ring's end", "past slot 999", d => d.Runs[0] = 995 },
        { "a run from slot 1000", "past slot 999", d => d.Runs[0] = 1000 },
        { "a point short", "points", d => d.Points.RemoveAt(d.Points.Count - 1) },
        { "a head at slot 1000", "a slot past 999", d => d.SnakeHeads[0] = 1000 },
        { "a tail at slot 65535", "a slot past 999", d => d.SnakeTails[1] = ushort.MaxValue },
        { "a score past int", "snakeScores: past", d => d.SnakeScores[0] = (uint)int.MaxValue + 1 },
        { "a name id without its name", "names", d => d.NameIds.Add(40) },
        { "a board score too many", "board", d => d.BoardScores.Add(1) },
        { "food under the other snake's id", "foodIds: 8 is held", d => d.Food(8, 0f, 0f) },
        { "a snake under a food id", "snakeIds: 100 is food", d => d.Snake(100, 0, 3, Vector2.Zero) },
        { "a new id as food and as a snake", "snakeIds: 300 is food", d => d.Snake(300, 0, 3, Vector2.Zero) },
    };

    /// <summary>
    /// Each case takes the valid Second, damages one vector, and expects the refusal to leave no
    /// trace. For example, a run moved to slot 995 has room for five slots, fewer than the ten that
    /// snake 9 covers from 100 to 110.
    /// </summary>
    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_datagram_is_dropped_whole_with_its_reason_and_nothing_of_it_applies(string fault, string reason, Action<CompactDatagram> corrupt)
    {
        Start();
        // A snapshot of the whole replicated scene, so a part applied before the fault was found
        // would show as a difference.
        List<string> before = ReplicatedScene.Of(_match);
        long dropped = Connection.DatagramsDropped;
        CompactDatagram broken = Second();
        corrupt(broken);

        _match.Deliver(broken.Build());

        Assert.Equal(dropped + 1, Connection.DatagramsDropped);
        Assert.Equal(before, ReplicatedScene.Of(_match));
        Assert.Contains(_match.Launch.World.Log.DebugLines, line => line.StartsWith(NetworkController.DroppedCompactPrefix, StringComparison.Ordinal) && line.Contains(reason, StringComparison.Ordinal));
        // The intact datagram has the same sequence 2 as the broken one and must still apply,
        // which shows that a refused datagram does not use up its number.
        _match.Deliver(Second().Build());
        Assert.True(Connection.Ack == 2, fault);
    }

    [Fact]
    public void Applying_a_steady_delta_allocates_nothing()
    {
        Start();
        // Names just objects that Start has already made, so applying it creates nothing.
        byte[] datagram = new CompactDatagram { Sequence = 2 }
            .Snake(8, 995, 5, OtherHead, score: 100, skin: 3).Snake(InMemoryMatch.Me, 500, 510, MyHead, score: 300)
            .Food(100, 4f, 4f, 5).Board(1, 12, (InMemoryMatch.Me, 300), (8, 100)).Build();
        CompactWorldState state = CompactDatagram.Read(datagram);
        using CurrentScope scope = _match.Launch.Engine.MakeCurrent();
        // The first two calls take one-time costs, such as JIT compilation, out of the
        // measurement. Replication is called directly, past the connection's sequence check, so
        // the same state can be applied repeatedly.
        _match.Replication.ReceiveReplicatedGameObjects(state, out _);
        _match.Replication.ReceiveReplicatedGameObjects(state, out _);

        // The counter covers this thread alone, so work on other threads does not disturb it. The
        // asserts come after the second reading to keep their own allocations out.
        long before = GC.GetAllocatedBytesForCurrentThread();
        bool applied = _match.Replication.ReceiveReplicatedGameObjects(state, out _);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(applied);
        Assert.Equal(0, allocated);
    }
}
