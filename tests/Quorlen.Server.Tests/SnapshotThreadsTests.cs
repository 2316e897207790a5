/*
 * Plays the same seeded room once with one snapshot thread and once with eight, and compares what
 * each player was sent byte for byte. Play drives a ServerRoom without sockets: HandleDatagram
 * takes the players' hellos and input, Step advances the room, and the send callback records each
 * datagram under its receiver's end point. The other test checks GrowSnake by itself, which Play
 * relies on for its big snakes.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Numerics;
using Microsoft.Extensions.Logging.Abstractions;
using Quorlen.Model;
using Quorlen.Net.Wire;

namespace Quorlen.Server.Tests;

public sealed class SnapshotThreadsTests
{
    /// <summary>
    /// Also the room's MaxPlayers. Player i gets the address 10.1.0.(i + 1), so a count above 255
    /// would overflow the last byte.
    /// </summary>
    private const int Players = 40;

    [Theory]
    [InlineData(0)]
    [InlineData(CompactForm.Version)]
    public void Every_player_gets_the_same_datagrams_from_eight_snapshot_threads_as_from_one(byte protocol)
    {
        Dictionary<IPEndPoint, List<byte[]>> one = Play(snapshotThreads: 1, protocol);
        Dictionary<IPEndPoint, List<byte[]>> eight = Play(snapshotThreads: 8, protocol);

        Assert.Equal(Players, one.Count);
        // More than 1,600 datagrams in all; without this, two runs that sent next to nothing would
        // compare as equal.
        Assert.True(one.Values.Sum(d => d.Count) > Players * 40, "too few snapshots to compare");
        foreach ((IPEndPoint player, List<byte[]> datagrams) in one)
        {
            List<byte[]> other = eight[player];
            Assert.Equal(datagrams.Count, other.Count);
            // The answers to the hellos differ by the compact sessions' secrets, drawn anew each time.
            Assert.Equal(CompactMatch.ReadHello(datagrams[0]).ClientId, CompactMatch.ReadHello(other[0]).ClientId);
            // Starts at 1 because datagram 0 is the hello's answer, compared above by client id
            // alone.
            for (int i = 1; i < datagrams.Count; i++)
            {
                // Equal bytes could still be equally malformed, so each datagram is also read with
                // the reader of its form.
                Assert.True(datagrams[i].AsSpan().SequenceEqual(other[i]), $"{player}: datagram {i} differs");
                if (protocol == 0)
                {
                    Snapshot.Read(other[i]);
                }
                else
                {
                    CompactPicture.Read(other[i]);
                }
            }
        }
    }

    [Fact]
    public void A_grown_snake_has_its_score_and_the_whole_length_that_score_gives_clear_of_the_other_snakes()
    {
        using var harness = new ServerHarness();
        TestClient watcher = harness.Join("watcher");
        TestClient client = harness.Join("big");
        SnakeEntry entry = harness.Room.FindSnake(client.Id)!;

        harness.Room.GrowSnake(entry, 10_000);

        SnakeState snake = entry.Snake;
        Assert.Equal(10_000, snake.score);
        Assert.InRange(snake.GetHeadPosition().Length(), 0f, harness.Room.WorldRadius - 5f);
        Assert.False(harness.Room.FindSnake(watcher.Id)!.Snake.IsRunInto(snake), "the coil was laid over the other player's head");
        // Adds up the distances between neighbouring backbone points, to hold the body as laid out
        // against the length the score gives. It may come out up to 6 units longer, but not
        // shorter.
        float laid = 0f;
        for (int i = 1; i < snake.GetBackboneLength(); i++)
        {
            laid += Vector2.Distance(snake.GetBackbonePoint(i - 1), snake.GetBackbonePoint(i));
        }
        Assert.InRange(laid, snake.GetSnakeLength(), snake.GetSnakeLength() + 6f);
        Assert.Equal(snake.GetBackboneLength(), entry.Length);
        // The grown snake has to survive being simulated, not just being laid out: after two ticks
        // it must be alive and lead the ranking with its full score.
        harness.Tick(2);
        Assert.Equal(10_000, harness.Room.Ranking[0].Score);
        Assert.False(entry.IsDead);
        Assert.Equal(0, harness.Stats.TickErrors);
    }

    /// <summary>A crowded room of players circling for three seconds, some grown big, and what each was sent; its compact players acknowledge nothing.</summary>
    private static Dictionary<IPEndPoint, List<byte[]>> Play(int snapshotThreads, byte protocol = 0)
    {
        // Snapshot threads may add different players' entries at the same moment, which a plain
        // Dictionary does not allow.
        var received = new ConcurrentDictionary<IPEndPoint, List<byte[]>>();
        var options = new ServerOptions { Seed = 3, Bots = 10, MaxPlayers = Players, PlayerSpawnRadius = 15, SnapshotThreads = snapshotThreads };
        // Each player's list is written by one thread at a time: its hello answer's, then its snapshot's.
        using var room = new ServerRoom(options, (d, to) => received.GetOrAdd(to, _ => []).Add(d.ToArray()), NullLogger.Instance);
        IPEndPoint[] players = [.. Enumerable.Range(0, Players).Select(i => new IPEndPoint(new IPAddress([10, 1, 0, (byte)(i + 1)]), 5000 + i))];
        room.Step();
        for (int i = 0; i < Players; i++)
        {
            room.HandleDatagram(ClientDatagrams.Hello($"p{i % 7}", (ushort)(i % 8), protocol), players[i]);
        }
        // Input has to carry the session's secret. The lookup throws for a player without a
        // datagram, so this relies on HandleDatagram answering a hello before the next Step.
        ulong[] secrets = [.. players.Select(p => CompactMatch.ReadHello(received[p][0]).Secret)];
        // Grows eight snakes: players 0, 10, 20 and 30 to 10,000 and players 5, 15, 25 and 35 to
        // 3,000.
        for (int i = 0; i < Players; i += 5)
        {
            room.GrowSnake(room.FindSession(players[i])!.Snake!, i % 10 == 0 ? 10_000 : 3_000);
        }
        for (int tick = 0; tick < 90; tick++)
        {
            for (int i = 0; i < Players; i++)
            {
                if (room.FindSession(players[i])?.Snake is { IsDead: false } snake)
                {
                    // The direction turns 0.05 radians a tick, 4.5 over the run, and each player
                    // starts one radian on from the one before. Turbo is on for the first three
                    // ticks of every thirty.
                    float angle = (tick * 0.05f) + i;
                    room.HandleDatagram(ClientDatagrams.Input(snake.Id, MathF.Cos(angle), MathF.Sin(angle), turbo: tick % 30 < 3, secrets[i]), players[i]);
                }
            }
            room.Step();
        }
        // Errors that the room only counted would otherwise pass as two equal runs.
        Assert.Equal(0, room.Stats.TickErrors);
        return received.ToDictionary();
    }
}
