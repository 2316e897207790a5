using System.Numerics;
using Xunit.Abstractions;

namespace Quorlen.Server.Tests;

public sealed class CompactWriterTests(ITestOutputHelper output)
{
    public static TheoryData<string> WorstCases => [.. s_worstCases.Keys];

    /// <summary>Rooms whose views hold many times what a turn of datagrams carries, about a player grown to see far.</summary>
    private static readonly Dictionary<string, (int Food, int Score, int Crowd)> s_worstCases = new()
    {
        ["a dense world of 40000 food"] = (40_000, 10_000, 0),
        ["a player of score 40000"] = (20_000, 40_000, 0),
        ["100 big snakes heaped round the player"] = (4000, 10_000, 100),
    };

    [Theory]
    [MemberData(nameof(WorstCases))]
    public void In_a_worst_case_no_datagram_passes_1200_bytes_and_the_whole_view_arrives_within_half_a_second(string name)
    {
        (int food, int score, int crowd) = s_worstCases[name];
        // One computer snake enters as the player does, and one more than the crowd is kept.
        using var match = new CompactMatch(CompactMatch.Options(food, bots: crowd + 1));
        CompactPlayer player = match.Join();
        SnakeEntry own = match.Session(player).Snake!;
        match.Room.GrowSnake(own, score);
        Crowd.HeapRound(match.Room, own.HeadPosition, crowd);

        // Within half a second of joining, however much the view holds.
        Assert.True(match.TickUntilEveryPictureIsTheRooms(ticks: match.Room.Options.TickRate / 2), string.Join("\n", player.Picture.Differences(match.Room, match.Session(player)).Take(20)));
        int turns = player.Received.Count;
        var problems = new List<string>();
        // And it stays so, tick after tick, while the room moves on.
        for (int t = 0; t < 30; t++)
        {
            match.Tick();
            Assert.InRange(player.LastTick.Count, 0, CompactSnapshotWriter.MaxDatagramsPerTurn);
            problems.AddRange(player.Picture.Differences(match.Room, match.Session(player)).Select(p => $"tick {match.Room.TickNumber}: {p}"));
        }

        output.WriteLine($"{name}: {turns} datagrams until the view was whole, largest {player.Received.Max(d => d.Length)} B, {player.Picture.Food.Count} items and {player.Picture.Snakes.Count} snakes held");
        Assert.True(problems.Count == 0, string.Join("\n", problems.Take(20)));
        // Each turn of the first had all sixteen datagrams, nearly full: the view really was more than a turn carries.
        Assert.True(turns > CompactSnapshotWriter.MaxDatagramsPerTurn, $"{turns} datagrams");
        Assert.All(player.Received, d => Assert.InRange(d.Length, 1, Quorlen.Net.Wire.CompactForm.MaxDatagramBytes));
        Assert.True(player.Received.Take(CompactSnapshotWriter.MaxDatagramsPerTurn).Average(d => d.Length) > 1100, "the datagrams of a full turn are not packed");
        Assert.Equal(0, match.Room.Stats.TickErrors);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_item_acknowledged_is_sent_once_and_one_never_acknowledged_again_every_second(bool acknowledges)
    {
        using var match = new CompactMatch();
        CompactPlayer player = match.Join();
        player.Acknowledges = acknowledges;
        match.Tick(3 * 30);

        int[] sends = [.. player.Received.SelectMany(FoodIds).GroupBy(id => id).Select(g => g.Count())];
        Assert.True(sends.Length > 20, $"{sends.Length} items sent");
        if (acknowledges)
        {
            Assert.All(sends, n => Assert.Equal(1, n));
            Assert.Equal(0, match.Room.Stats.CompactLost);
        }
        else
        {
            // A second without word is a loss: three seconds in view, three sends or more.
            Assert.True(sends.Max() >= 3, $"sent at most {sends.Max()} times");
            Assert.True(match.Room.Stats.CompactLost > 0);
        }
    }

    [Fact]
    public void What_a_lost_datagram_carried_comes_again_once_a_later_one_is_acknowledged()
    {
        using var match = new CompactMatch();
        CompactPlayer player = match.Join();
        player.Loses = static _ => true;
        match.Tick();
        int lost = player.LastTick.Count;
        ushort[] food = [.. player.LastTick.SelectMany(FoodIds)];
        player.Loses = static _ => false;

        // The next turn's datagrams arrive and are acknowledged; the turn after has the lost ones' again.
        Assert.True(match.TickUntilEveryPictureIsTheRooms(ticks: 4), string.Join("\n", player.Picture.Differences(match.Room, match.Session(player)).Take(20)));
        Assert.True(food.Length > 20, $"{food.Length} items in the lost datagrams");
        Assert.Equal(lost, match.Room.Stats.CompactLost);
        Assert.All(food, id => Assert.Contains(id, player.Received.Skip(lost).SelectMany(FoodIds)));
    }

    [Fact]
    public void An_id_placed_again_elsewhere_is_removed_and_comes_again_only_once_the_removal_has_arrived()
    {
        using var match = new CompactMatch();
        CompactPlayer player = match.Join();
        Assert.True(match.TickUntilEveryPictureIsTheRooms(ticks: 4));
        ServerFood eaten = HeldItem(match, player);
        ushort id = eaten.NetworkId;
        Vector2 elsewhere = eaten.Position + new Vector2(1f, 0f);
        match.Room.RecycleFood(eaten);
        ServerFood again = match.Room.SpawnFood(elsewhere, 5)!;
        // As the room's allocator gives the id out again once it has rested, here at once.
        again.NetworkId = id;

        match.Tick();
        Assert.Contains(id, player.LastTick.SelectMany(Removed));
        Assert.DoesNotContain(id, player.LastTick.SelectMany(FoodIds));
        Assert.False(player.Picture.Food.ContainsKey(id));
        // The removal is acknowledged in the next input, and the item goes in the turn after it.
        match.Tick();
        Assert.Contains(id, player.LastTick.SelectMany(FoodIds));
        Assert.True(player.Picture.Differences(match.Room, match.Session(player)).Count == 0);
        Assert.Equal(again.Placement, match.Session(player).Compact!.Food[id].Placement);
    }

    public static TheoryData<string> Departures => [.. s_departures.Keys];

    /// <summary>Ways an object leaves a player's view, each done to the room; the ids that must go.</summary>
    private static readonly Dictionary<string, Func<CompactMatch, CompactPlayer, ushort[]>> s_departures = new()
    {
        ["an item eaten"] = static (m, p) =>
        {
            ServerFood item = HeldItem(m, p);
            m.Room.RecycleFood(item);
            return [item.NetworkId];
        },
        ["the player far away"] = static (m, p) =>
        {
            ushort[] held = [.. p.Picture.Food.Keys];
            m.Room.PlaceSnake(m.Session(p).Snake!, new Vector2(-30f, -20f), Vector2.UnitY);
            return held;
        },
        ["a snake dead and gone"] = static (m, p) =>
        {
            SnakeEntry bot = m.Room.Snakes.First(s => s.IsBot && p.Picture.Snakes.ContainsKey(s.Id));
            m.Room.Engine.Destroy(bot.Snake.GameObject);
            return [bot.Id];
        },
    };

    [Theory]
    [MemberData(nameof(Departures))]
    public void What_leaves_the_view_or_the_room_is_removed(string name)
    {
        // One computer snake enters as the player does, and one more is kept: the test's, by the player.
        using var match = new CompactMatch(CompactMatch.Options(bots: 3));
        CompactPlayer player = match.Join();
        match.Room.SpawnBot(match.Session(player).Snake!.HeadPosition + new Vector2(3f, 3f));
        Assert.True(match.TickUntilEveryPictureIsTheRooms(ticks: 4));
        ushort[] gone = s_departures[name](match, player);

        // Long enough for a dead snake to be shown dead, then to leave the room.
        Assert.True(match.TickUntilEveryPictureIsTheRooms(ticks: 2), string.Join("\n", player.Picture.Differences(match.Room, match.Session(player)).Take(20)));
        match.Tick(40);
        Assert.True(player.Picture.Differences(match.Room, match.Session(player)).Count == 0);
        Assert.All(gone, id => Assert.False(player.Picture.Food.ContainsKey(id) || player.Picture.Snakes.ContainsKey(id), $"{id} is still held"));
        Assert.All(gone, id => Assert.Contains(id, player.Received.SelectMany(Removed)));
    }

    /// <summary>An item the player's picture holds, nearest its head.</summary>
    private static ServerFood HeldItem(CompactMatch match, CompactPlayer player)
    {
        var near = new List<(float DistanceSquared, ServerFood Food)>();
        match.Room.Food.Query(match.Session(player).ViewCentre, 10f, near);
        return near.Where(f => player.Picture.Food.ContainsKey(f.Food.NetworkId)).MinBy(f => f.DistanceSquared).Food;
    }

    private static ushort[] FoodIds(byte[] datagram) => CompactPicture.Read(datagram).GetFoodIdsArray() ?? [];

    private static ushort[] Removed(byte[] datagram) => CompactPicture.Read(datagram).GetRemovedArray() ?? [];
}
