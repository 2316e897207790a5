/*
 * Decodes compact datagrams, built by CompactDatagram or WireSamples, and checks the WorldUpdate
 * they fill or the reason they are refused. Decode first verifies the buffer and then hands it to
 * the one decoder of the test. That decoder asks _held which kind of object the client has under
 * an id, and remembers names from one datagram to the next, so the order of decodes within a test
 * matters. The update is reused as well: it shows the latest decode, and anything needed from an
 * earlier one must be taken out before the next. xUnit makes a new instance for each test case, so
 * none of this carries over.
 */
using System.Numerics;
using Google.FlatBuffers;
using quorlen.flatbuffers;
using Quorlen.Net.Wire;

namespace Quorlen.Shared.Tests.Net;

public sealed class CompactFormDecoderTests
{
    /// <summary>
    /// Points travel as quantised shorts, so most are compared within the quantiser's error bound
    /// and not exactly.
    /// </summary>
    private static readonly Vector2Comparer Quantised = new(CompactForm.ErrorBound);

    private readonly Dictionary<int, NetworkObjectStateType> _held = [];
    private readonly WorldUpdate _update = new();
    private readonly CompactFormDecoder _decoder;

    /// <summary>
    /// The lookup reads _held at the time of the call, so a test can fill it after construction. An
    /// id that is absent gives the enum's default value, which the decoder must take as not held.
    /// </summary>
    public CompactFormDecoderTests() => _decoder = new CompactFormDecoder(id => _held.GetValueOrDefault(id));

    [Fact]
    public void A_datagram_decodes_to_its_names_removals_food_snakes_and_ranking_in_order()
    {
        Assert.True(Decode(WireSamples.CompactWorld(), out string? problem), problem);

        Assert.False(_update.IsComplete);
        Assert.Equal((42u, 3u), (_update.Tick, _update.Sequence));
        Assert.Equal([new NameUpdate(2, "snake 2"), new NameUpdate(3, "Zoë")], _update.Names.ToArray());
        Assert.Equal([(ushort)9], _update.Removed.ToArray());
        // Food comes before snakes and the ranking last, whose object has id 0 because the compact
        // form gives it none.
        Assert.Equal(
            [(NetworkObjectStateType.NetworkFoodState, 4096), (NetworkObjectStateType.NetworkFoodState, 4097), (NetworkObjectStateType.NetworkSnakeState, 2),
                (NetworkObjectStateType.NetworkSnakeState, 3), (NetworkObjectStateType.NetworkScoreBoardState, 0)],
            _update.Objects.ToArray().Select(o => (o.Kind, (int)o.Id)));
        Assert.Equal((4096, 4, new Vector2(1.5f, -2f)), (_update.Food[0].Id, _update.Food[0].Weight, _update.Food[0].Position!.Value));
        Assert.Equal(new Vector2(-40f, 30.25f), _update.Food[1].Position!.Value, Quantised);

        SnakeUpdate over = _update.Snakes[0];
        Assert.Equal((998, 4, "snake 2", 5, 300, false, true, true), (over.Head, over.Tail, over.Name, over.Skin, over.Score, over.Dead, over.Turbo, over.LeftSlotKeepsServerPoint));
        SnakePart[] parts = _update.PartsOf(over).ToArray();
        // The ring wraps after slot 999 and the tail is exclusive: head 998 and tail 4 give 4 +
        // 1000 − 998 = 6 slots.
        Assert.Equal([998, 999, 0, 1, 2, 3], parts.Select(p => p.Slot));
        for (int i = 0; i < parts.Length; i++)
        {
            Assert.Equal(CompactDatagram.Along(new Vector2(3f, 1f), i), parts[i].Point, Quantised);
        }
        Assert.Equal(("Zoë", true, 3), (_update.Snakes[1].Name, _update.Snakes[1].Dead, _update.Snakes[1].PartCount));

        BoardUpdate board = _update.Boards[0];
        Assert.Equal((2, 17), (board.Rank, board.Snakes));
        Assert.Equal([new BoardRow("Zoë", 500), new BoardRow("snake 2", 300)], _update.RowsOf(board).ToArray());
    }

    [Fact]
    public void Names_come_once_by_id_and_one_told_again_unchanged_is_the_same_string()
    {
        Decode(new CompactDatagram().Name(5, "Sidewinder").Build(), out _);
        string told = _update.Names[0].Name;

        // Neither snake is named in this datagram. Id 5 takes the name remembered from the first
        // one; id 6 was never named, which reads as null on the snake but as an empty string in
        // its ranking row.
        Decode(new CompactDatagram { Sequence = 2 }.Snake(5, 0, 3, Vector2.Zero).Snake(6, 10, 12, Vector2.One).Board(1, 2, (5, 10), (6, 3)).Build(), out _);
        Assert.Same(told, _update.Snakes[0].Name);
        Assert.Null(_update.Snakes[1].Name);
        Assert.Equal(["Sidewinder", ""], _update.RowsOf(_update.Boards[0]).ToArray().Select(r => r.Name));

        // The same text arrives in new bytes, yet the decoder must hand back the string it already
        // has instead of making another.
        Decode(new CompactDatagram { Sequence = 3 }.Name(5, "Sidewinder").Build(), out _);
        Assert.Same(told, _update.Names[0].Name);
    }

    // What the client holds under ids 1 (food), 2 (a snake) and 3 (the full form's ranking carrier).
    public static TheoryData<string, Func<CompactDatagram, CompactDatagram>, bool> Kinds => new()
    {
        { "food and a snake of their own kinds", d => d.Food(1, 0f, 0f).Snake(2, 0, 3, Vector2.Zero), true },
        { "new ids of either kind", d => d.Food(100, 0f, 0f).Snake(101, 0, 3, Vector2.Zero), true },
        { "food under a snake's id", d => d.Food(2, 0f, 0f), false },
        { "a snake under a food id", d => d.Snake(1, 0, 3, Vector2.Zero), false },
        { "food under the ranking's id", d => d.Food(3, 0f, 0f), false },
        { "a snake under a food id removed first", d => d.Remove(1).Snake(1, 0, 3, Vector2.Zero), true },
        { "food under a removed snake's id", d => d.Remove(2).Food(2, 0f, 0f), true },
        { "one new id as food and as a snake", d => d.Food(100, 0f, 0f).Snake(100, 0, 3, Vector2.Zero), false },
    };

    /// <summary>
    /// Removals count before kinds are compared, so an id freed in a datagram can be used for the
    /// other kind in that same datagram. The last row clashes within the datagram itself: nothing
    /// is held under 100, but food and a snake both claim it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Kinds))]
    public void An_id_named_as_another_kind_than_the_one_held_refuses_the_whole_datagram(string kinds, Func<CompactDatagram, CompactDatagram> fill, bool accepted)
    {
        _held[1] = NetworkObjectStateType.NetworkFoodState;
        _held[2] = NetworkObjectStateType.NetworkSnakeState;
        _held[3] = NetworkObjectStateType.NetworkScoreBoardState;

        // The extra name gives the refusal something to undo: without it, the check that Names is
        // empty would prove nothing.
        bool decoded = Decode(fill(new CompactDatagram().Name(7, "told")).Build(), out string? problem);

        Assert.True(accepted == decoded, $"{kinds}: {problem}");
        if (!decoded)
        {
            Assert.Contains("held as another kind", problem, StringComparison.Ordinal);
            Assert.True(_update.Objects.IsEmpty && _update.Names.IsEmpty && _update.Removed.IsEmpty, kinds);
        }
    }

    [Fact]
    public void A_refused_datagram_teaches_no_name()
    {
        CompactDatagram refused = new CompactDatagram().Name(5, "Sidewinder");
        // One weight with no food id to go with it makes the vectors' lengths disagree, and the
        // datagram is refused although its name is well formed.
        refused.FoodWeights.Add(1);
        Assert.False(Decode(refused.Build(), out _));

        // The name would show up here if the refused datagram had left it in the decoder's memory.
        Decode(new CompactDatagram().Snake(5, 0, 3, Vector2.Zero).Build(), out _);

        Assert.Null(_update.Snakes[0].Name);
    }

    [Fact]
    public void A_warm_decode_allocates_nothing()
    {
        byte[] datagram = WireSamples.CompactWorld();
        // Two decodes come before the measured one, so that buffers have grown and the names are
        // known. The reader's view is made once, ahead of the measurement, because its ByteBuffer
        // allocates.
        Decode(datagram, out _);
        CompactWorldState state = CompactDatagram.Read(datagram);
        _decoder.TryDecode(state, _update, out _);

        // The counter covers this thread only, so tests running in parallel do not disturb it. It
        // is read again before the assertions, which may allocate themselves.
        long before = GC.GetAllocatedBytesForCurrentThread();
        bool decoded = _decoder.TryDecode(state, _update, out _);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(decoded);
        Assert.Equal(0, allocated);
    }

    private bool Decode(byte[] datagram, out string? problem)
    {
        // The generated accessors follow the buffer's offsets unchecked, so the verifier has to
        // come first. A datagram meant to be refused must therefore still be a well-formed
        // FlatBuffer, wrong only in what its vectors say.
        Assert.True(WireVerifier.VerifyServerMessage(new ByteBuffer(datagram)));
        return _decoder.TryDecode(CompactDatagram.Read(datagram), _update, out problem);
    }
}
