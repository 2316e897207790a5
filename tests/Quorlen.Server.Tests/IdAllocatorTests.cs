namespace Quorlen.Server.Tests;

public sealed class IdAllocatorTests
{
    [Fact]
    public void Ids_are_distinct_within_the_range_and_not_handed_out_in_order()
    {
        var ids = new IdAllocator(100, 4195, new Random(1));
        var taken = new List<ushort>();
        for (int i = 0; i < 200; i++)
        {
            Assert.True(ids.TryAllocate(out ushort id));
            taken.Add(id);
        }

        Assert.Equal(200, taken.Distinct().Count());
        Assert.All(taken, id => Assert.InRange(id, 100, 4195));
        // A next id told by the last one would make a forged input a sure guess.
        Assert.True(taken.Zip(taken.Skip(1)).Count(pair => pair.Second == pair.First + 1) < 10);
    }

    [Fact]
    public void A_freed_id_rests_until_half_the_range_has_been_freed_after_it_and_a_full_range_allocates_nothing()
    {
        var ids = new IdAllocator(1, 100, new Random(2));
        var taken = new List<ushort>();
        for (int i = 0; i < 100; i++)
        {
            Assert.True(ids.TryAllocate(out ushort id));
            taken.Add(id);
        }
        Assert.False(ids.TryAllocate(out _));

        ushort first = taken[0];
        ids.Release(first);
        // Only the resting id is free: it is handed out rather than nothing.
        Assert.True(ids.TryAllocate(out ushort again));
        Assert.Equal(first, again);

        foreach (ushort id in taken.Skip(1).Take(60))
        {
            ids.Release(id);
        }
        var next = new List<ushort>();
        for (int i = 0; i < 10; i++)
        {
            Assert.True(ids.TryAllocate(out ushort id));
            next.Add(id);
        }
        // The ten freed last rest; only those freed before them (beyond half the range) came free.
        Assert.DoesNotContain(next, id => taken.Skip(51).Take(10).Contains(id));
    }
}
