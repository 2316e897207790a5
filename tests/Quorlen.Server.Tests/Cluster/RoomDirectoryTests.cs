/*
 * Tests which room a join is given, how given seats are counted, when processes and rooms expire,
 * and who is asked to open a new room. Report feeds the directory as a server process would,
 * TakeSeat asks for a place, and Listing and Ports read back the result. Time is passed in as a
 * value, so expiry is tested without waiting.
 */
using Quorlen.ServerHost.Cluster;

namespace Quorlen.Server.Tests.Cluster;

/// <summary>The matchmaking rule over the directory, stepped with a clock of the test's.</summary>
public sealed class RoomDirectoryTests
{
    private static readonly TimeSpan T0 = TimeSpan.FromSeconds(100);

    private readonly RoomDirectory _directory = new();

    /// <summary>The time of the latest report, at which listings are read.</summary>
    private TimeSpan _now;

    [Fact]
    public void A_join_goes_to_the_fullest_room_that_has_space()
    {
        Report("a", T0, Room(3000, players: 4), Room(3001, players: 9), Room(3002, players: 10));
        Report("b", T0, Room(4000, players: 7));

        // Room 3002 is full at 10 of 10, so 3001 with 9 wins. That seat fills it, and 4000 with 7
        // then comes before 3000 with 4.
        Assert.Equal(3001, _directory.TakeSeat(T0)!.Port);
        // The seat just given counts: the room is full now, and the next fullest with space is next.
        Assert.Equal(4000, _directory.TakeSeat(T0)!.Port);
    }

    [Fact]
    public void Seats_given_and_not_yet_taken_up_fill_a_room_between_reports()
    {
        Report("a", T0, Room(3000, players: 0, capacity: 3));

        // Three seats fill the capacity of three although no player has arrived; the fourth call
        // returns null, shown here as 0.
        int[] ports = [.. Enumerable.Range(0, 4).Select(_ => _directory.TakeSeat(T0)?.Port ?? 0)];

        Assert.Equal([3000, 3000, 3000, 0], ports);
        Assert.Equal(3, Listing(3000).Pending);
    }

    [Fact]
    public void Players_the_room_let_in_are_no_longer_pending_and_a_silent_room_frees_its_seats_in_time()
    {
        Report("a", T0, Room(3000, players: 0, joined: 0, capacity: 10));
        for (int i = 0; i < 3; i++)
        {
            _directory.TakeSeat(T0);
        }

        // Joined rises from 0 to 2, so two of the three seats given are taken up and one stays
        // pending.
        Report("a", T0 + TimeSpan.FromSeconds(1), Room(3000, players: 2, joined: 2, capacity: 10));
        Assert.Equal((2, 1), (Listing(3000).Players, Listing(3000).Pending));

        // The third never arrived.
        Report("a", T0 + RoomDirectory.PendingLifetime + TimeSpan.FromSeconds(1), Room(3000, players: 2, joined: 2, capacity: 10));
        // Joined has not moved since the last report; the seat lapsed by age alone.
        Assert.Equal(0, Listing(3000).Pending);
    }

    [Fact]
    public void A_process_not_heard_from_leaves_with_its_rooms_and_a_room_it_stops_reporting_is_gone()
    {
        Report("a", T0, Room(3000), Room(3001));
        Report("b", T0, Room(4000));
        // Only b reports again, so a's last word is still from T0.
        Report("b", T0 + RoomDirectory.Expiry, Room(4000));

        // The limit is inclusive: at exactly Expiry a is still listed, and a second later it is
        // gone.
        Assert.Equal([3000, 3001, 4000], Ports(T0 + RoomDirectory.Expiry));
        Assert.Equal([4000], Ports(T0 + RoomDirectory.Expiry + TimeSpan.FromSeconds(1)));

        // A report without rooms removes the room at once, with no wait for expiry.
        Report("b", T0 + RoomDirectory.Expiry + TimeSpan.FromSeconds(2));
        Assert.Empty(Ports(T0 + RoomDirectory.Expiry + TimeSpan.FromSeconds(2)));

        _directory.Leave("b");
        Assert.Null(_directory.TakeSeat(T0 + RoomDirectory.Expiry + TimeSpan.FromSeconds(2)));
    }

    [Fact]
    public void When_every_room_is_full_the_least_loaded_process_that_may_open_one_is_asked_first()
    {
        Report("busy", T0, true, Room(3000, players: 10, capacity: 10), Room(3001, players: 10, capacity: 10));
        Report("quiet", T0, true, Room(4000, players: 5, capacity: 5));
        Report("idle-but-at-its-limit", T0, false, Room(5000, players: 1, capacity: 1));
        Report("empty", T0, true);
        Assert.Null(_directory.TakeSeat(T0));

        // Load grows in this order by rooms (0, 1, 2) and by players (0, 5, 20). The process that
        // may not open a room is left out, though it has only one player.
        Assert.Equal(["empty", "quiet", "busy"], _directory.Openers(T0).Select(o => o.Process));

        // The new room starts with one seat pending, before any TakeSeat call gives one out.
        _directory.Opened("empty", Room(6000, capacity: 10), T0);
        Assert.Equal((0, 1), (Listing(6000).Players, Listing(6000).Pending));
        Assert.Equal(6000, _directory.TakeSeat(T0)!.Port);
    }

    private static RoomReport Room(int port, int players = 0, int capacity = 10, long joined = 0) =>
        new() { Host = "127.0.0.1", Port = port, Players = players, Capacity = capacity, Joined = joined };

    private void Report(string process, TimeSpan now, params RoomReport[] rooms) => Report(process, now, true, rooms);

    private void Report(string process, TimeSpan now, bool canOpen, params RoomReport[] rooms)
    {
        // Kept so that Listing reads at the time of the latest report.
        _now = now;
        _directory.Report(new ProcessReport { Process = process, Opener = new NoOpener(), Rooms = rooms, CanOpenRoom = canOpen }, now);
    }

    /// <summary>
    /// Single throws when the port is missing or listed twice, so a lookup also checks that.
    /// </summary>
    private RoomListing Listing(int port) => _directory.List(_now).Single(r => r.Port == port);

    private int[] Ports(TimeSpan now) => [.. _directory.List(now).Select(r => r.Port)];

    /// <summary>
    /// Fills the report's Opener; the tests call Opened themselves, so no room has to come from
    /// here.
    /// </summary>
    private sealed class NoOpener : IRoomOpener
    {
        public Task<RoomReport?> OpenRoom() => Task.FromResult<RoomReport?>(null);
    }
}
