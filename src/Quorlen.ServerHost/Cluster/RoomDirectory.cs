namespace Quorlen.ServerHost.Cluster;

/// <summary>
/// The directory's state and its matchmaking rule, apart from the grain that holds it so that the rule can
/// be stepped with a clock of the caller's. A room counts the players it reports plus those sent to it
/// that it has not let in yet, so that joins in quick succession do not overfill a room between two reports.
/// </summary>
internal sealed class RoomDirectory
{
    /// <summary>A process not heard from for this long has gone, and its rooms with it.</summary>
    public static readonly TimeSpan Expiry = TimeSpan.FromSeconds(5);

    /// <summary>A player sent to a room who has not arrived by then is not coming.</summary>
    public static readonly TimeSpan PendingLifetime = TimeSpan.FromSeconds(10);

    private readonly Dictionary<string, ProcessEntry> _processes = new(StringComparer.Ordinal);

    public void Report(ProcessReport report, TimeSpan now)
    {
        ArgumentNullException.ThrowIfNull(report);
        if (!_processes.TryGetValue(report.Process, out ProcessEntry? process))
        {
            process = new ProcessEntry(report.Process);
            _processes[report.Process] = process;
        }
        process.Opener = report.Opener;
        process.CanOpenRoom = report.CanOpenRoom;
        process.LastSeen = now;
        var reported = new HashSet<int>();
        foreach (RoomReport room in report.Rooms)
        {
            reported.Add(room.Port);
            if (!process.Rooms.TryGetValue(room.Port, out RoomEntry? entry))
            {
                process.Rooms[room.Port] = new RoomEntry(room);
                continue;
            }
            // Each player the room let in since its last report is one of those sent there, oldest first.
            long arrived = room.Joined - entry.Report.Joined;
            for (long i = 0; i < arrived && entry.Pending.Count > 0; i++)
            {
                entry.Pending.Dequeue();
            }
            entry.Report = room;
        }
        foreach (int closed in process.Rooms.Keys.Where(p => !reported.Contains(p)).ToArray())
        {
            process.Rooms.Remove(closed);
        }
    }

    public void Leave(string process) => _processes.Remove(process);

    /// <summary>The fullest live room with space, its seat taken; none when every room is full.</summary>
    public RoomReport? TakeSeat(TimeSpan now)
    {
        Expire(now);
        RoomEntry? best = _processes.Values
            .SelectMany(p => p.Rooms.Values)
            .Where(r => r.Load < r.Report.Capacity)
            .OrderByDescending(r => r.Load)
            .ThenBy(r => r.Report.Host, StringComparer.Ordinal)
            .ThenBy(r => r.Report.Port)
            .FirstOrDefault();
        best?.Pending.Enqueue(now);
        return best?.Report;
    }

    /// <summary>The live processes that may open a room, least loaded first: fewest players, then fewest rooms.</summary>
    public IReadOnlyList<(string Process, IRoomOpener Opener)> Openers(TimeSpan now)
    {
        Expire(now);
        return [.. _processes.Values
            .Where(p => p.CanOpenRoom && p.Opener is not null)
            .OrderBy(p => p.Rooms.Values.Sum(r => r.Load))
            .ThenBy(p => p.Rooms.Count)
            .ThenBy(p => p.Name, StringComparer.Ordinal)
            .Select(p => (p.Name, p.Opener!))];
    }

    /// <summary>A room that <paramref name="process"/> opened at the directory's asking, one seat in it taken.</summary>
    public void Opened(string process, RoomReport room, TimeSpan now)
    {
        ArgumentNullException.ThrowIfNull(room);
        if (_processes.TryGetValue(process, out ProcessEntry? entry))
        {
            var opened = new RoomEntry(room);
            opened.Pending.Enqueue(now);
            entry.Rooms[room.Port] = opened;
        }
    }

    public RoomListing[] List(TimeSpan now)
    {
        Expire(now);
        return [.. _processes.Values
            .OrderBy(p => p.Name, StringComparer.Ordinal)
            .SelectMany(p => p.Rooms.Values.OrderBy(r => r.Report.Port).Select(r => new RoomListing
            {
                Process = p.Name,
                Host = r.Report.Host,
                Port = r.Report.Port,
                Players = r.Report.Players,
                Pending = r.Pending.Count,
                Capacity = r.Report.Capacity,
            }))];
    }

    private void Expire(TimeSpan now)
    {
        foreach (ProcessEntry gone in _processes.Values.Where(p => now - p.LastSeen > Expiry).ToArray())
        {
            _processes.Remove(gone.Name);
        }
        foreach (RoomEntry room in _processes.Values.SelectMany(p => p.Rooms.Values))
        {
            while (room.Pending.TryPeek(out TimeSpan since) && now - since > PendingLifetime)
            {
                room.Pending.Dequeue();
            }
        }
    }

    private sealed class ProcessEntry(string name)
    {
        public string Name { get; } = name;

        public IRoomOpener? Opener { get; set; }

        public bool CanOpenRoom { get; set; }

        public TimeSpan LastSeen { get; set; }

        public Dictionary<int, RoomEntry> Rooms { get; } = [];
    }

    private sealed class RoomEntry(RoomReport report)
    {
        public RoomReport Report { get; set; } = report;

        /// <summary>When each player sent here and not yet let in was sent, oldest first.</summary>
        public Queue<TimeSpan> Pending { get; } = new();

        public int Load => Report.Players + Pending.Count;
    }
}
