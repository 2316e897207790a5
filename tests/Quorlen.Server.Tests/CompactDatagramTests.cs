/*
 * Fills compact datagrams with random items until one is refused, and holds the running size
 * estimate and the undoing of an item against the bytes really built. A match with computer snakes
 * supplies the food, snakes and board once; after that the room stands still and only the datagram
 * changes. Each attempted item is followed by a fresh build to measure, and now and then by taking
 * that item out again.
 */
using Google.FlatBuffers;
using Quorlen.Net.Wire;
using Xunit.Abstractions;

namespace Quorlen.Server.Tests;

public sealed class CompactDatagramTests(ITestOutputHelper output)
{
    [Fact]
    public void The_size_estimate_is_never_below_the_built_size_and_an_item_taken_out_leaves_the_datagram_as_it_was()
    {
        using var match = new CompactMatch(CompactMatch.Options(bots: 12));
        CompactPlayer player = match.Join();
        match.Tick(12);
        ServerRoom room = match.Room;
        var food = new List<(float DistanceSquared, ServerFood Food)>();
        room.Food.Query(default, room.WorldRadius + 5f, food);
        SnakeEntry[] snakes = [.. room.Snakes.Where(s => !s.IsDead)];
        var board = new CompactBoardContent();
        board.Read(room.Ranking, match.Session(player).Snake);
        var random = new Random(9);
        var datagram = new CompactDatagram();
        var b = new FlatBufferBuilder(2 * CompactForm.MaxDatagramBytes);
        var over = new List<int>();

        for (int trial = 0; trial < 400; trial++)
        {
            datagram.Clear();
            SnakeEntry? snake = null;
            bool boarded = false;
            // Items in a random order until one does not fit.
            for (bool fits = true; fits;)
            {
                // Built every round, since whether the item is taken out is drawn only later, and
                // copied, because the next build writes into the same builder.
                byte[] before = datagram.Build(b, 7, 9).ToArray();
                // Slots belong to a snake begun before them, so kinds 5 and 6, both slots, can be
                // drawn only while one is open.
                int kind = random.Next(snake is null ? 5 : 7);
                // One board a datagram.
                kind = kind == 3 && boarded ? 0 : kind;
                fits = kind switch
                {
                    0 => datagram.TryAddRemoval((ushort)random.Next(2, ushort.MaxValue), Entry()),
                    1 => datagram.TryAddFood(food[random.Next(food.Count)].Food, Entry()),
                    2 => datagram.TryAddName((ushort)random.Next(2, 4096), Name(random), Entry()),
                    3 => boarded = datagram.TryAddBoard(board, Entry()),
                    4 => datagram.TryBeginSnake(snake = snakes[random.Next(snakes.Length)], Entry(), random.Next(2) == 0 ? Name(random) : null),
                    _ => datagram.TryAddSlots(Slots(snake!, random), snake!.SlotPoints, Entry()),
                };
                int built = datagram.Build(b, 7, 9).Count;
                Assert.InRange(built, 1, CompactForm.MaxDatagramBytes);
                // A datagram built at 1000 bytes may be estimated at 1000 to 1040. This runs after
                // a refused item too, so a refusal must leave estimate and content in step.
                Assert.InRange(datagram.EstimatedBytes, built, built + 40);
                over.Add(datagram.EstimatedBytes - built);
                if (fits && random.Next(4) == 0)
                {
                    // Without its board the datagram may take another; without its newest snake
                    // none counts as open, so no slots follow until one is begun.
                    boarded &= kind != 3;
                    snake = kind == 4 ? null : snake;
                    datagram.RemoveLast();
                    Assert.True(datagram.Build(b, 7, 9).AsSpan().SequenceEqual(before), "taking the last item out left another datagram");
                }
            }
        }
        output.WriteLine($"estimate over the built size: median {over.Order().ElementAt(over.Count / 2)} B, most {over.Max()} B");
    }

    private static ManifestEntry Entry() => new(ManifestKind.Board, 0);

    /// <summary>Up to 24 characters, some of them more than a byte in UTF-8.</summary>
    private static string Name(Random random) => new([.. Enumerable.Range(0, random.Next(25)).Select(_ => random.Next(3) == 0 ? 'é' : random.Next(4) == 0 ? '\u4e2d' : (char)random.Next('a', 'z'))]);

    /// <summary>Live slots of one block of the snake, in rising order, some in runs and some apart.</summary>
    private static int[] Slots(SnakeEntry snake, Random random)
    {
        int block = random.Next(SnakeEntry.Blocks);
        // Drops about one live slot in three, which breaks the block into runs; the result is
        // empty when nothing in the block is live.
        return [.. Enumerable.Range(block * SnakeEntry.BlockSlots, SnakeEntry.BlockSlots).Where(s => snake.IsLive(s) && random.Next(3) != 0)];
    }
}
