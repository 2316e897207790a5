/*
 * Publishes one room's state and traffic as metrics in two ways. Gauges and counters are callbacks
 * that read the room and its ServerStats whenever a listener collects, so the room does no work
 * for them; tick times are pushed one by one through RecordTick. Each instance owns its Meter, and
 * disposing it ends the publishing.
 */
using System.Diagnostics.Metrics;

namespace Quorlen.Server;

/// <summary>
/// The room's figures as instruments of the meter "Quorlen.Server", for dotnet-counters and any other
/// metrics listener, tagged with the room's port where one process runs several. The counts are read
/// from the listener's thread, so they may be a tick old.
/// </summary>
internal sealed class ServerMetrics : IDisposable
{
    public const string MeterName = "Quorlen.Server";

    /// <summary>
    /// Shared by all instances, as ByForm needs both tags at each collection.
    /// </summary>
    private static readonly KeyValuePair<string, object?> s_full = new("form", "full");
    private static readonly KeyValuePair<string, object?> s_compact = new("form", "compact");

    private readonly Histogram<double> _tickDuration;

    public ServerMetrics(ServerRoom room, int port)
    {
        // The port is a tag of the meter, not of single measurements, so it covers every
        // instrument below and tells apart rooms whose meters share one name.
        Meter = new Meter(MeterName, GameServer.Version, [new KeyValuePair<string, object?>("quorlen.room.port", port)]);
        // Taken once for the callbacks: the room creates its Stats a single time and never
        // replaces it.
        ServerStats stats = room.Stats;
        Meter.CreateObservableGauge("quorlen.server.players", () => room.PlayerCount, "{player}", "Players in the room.");
        Meter.CreateObservableGauge("quorlen.server.bots", () => room.BotCount, "{snake}", "Computer snakes in the world.");
        Meter.CreateObservableGauge("quorlen.server.food", () => room.Food.Count, "{item}", "Food items in the world.");
        // Kept in a field because its values are pushed, unlike the callbacks' instruments;
        // RecordTick must be given milliseconds to match the unit.
        _tickDuration = Meter.CreateHistogram<double>("quorlen.server.tick.duration", "ms", "Time a tick takes: reading the socket, the step and the snapshots.");
        // An observable counter reports the running total, not the increase: readings of 900 and
        // then 1350 ten seconds later mean 45 a second.
        Meter.CreateObservableCounter("quorlen.server.datagrams.in", () => stats.DatagramsIn, "{datagram}", "Datagrams received.");
        Meter.CreateObservableCounter("quorlen.server.datagrams.out", () => stats.DatagramsOut, "{datagram}", "Datagrams sent.");
        Meter.CreateObservableCounter("quorlen.server.bytes.in", () => stats.BytesIn, "By", "Bytes received.");
        Meter.CreateObservableCounter("quorlen.server.bytes.out", () => stats.BytesOut, "By", "Bytes sent.");
        Meter.CreateObservableCounter("quorlen.server.snapshots", () => ByForm(stats, static t => t.Snapshots), "{snapshot}", "Players' snapshot turns, by form of the protocol.");
        // Differs from the snapshot count because a compact turn can take several datagrams, while
        // a full one is a single datagram.
        Meter.CreateObservableCounter("quorlen.server.snapshot.datagrams", () => ByForm(stats, static t => t.Datagrams), "{datagram}", "Snapshot datagrams sent, by form of the protocol.");
        Meter.CreateObservableCounter("quorlen.server.snapshot.bytes", () => ByForm(stats, static t => t.Bytes), "By", "Snapshot bytes sent, by form of the protocol.");
        Meter.CreateObservableCounter("quorlen.server.compact.lost", () => stats.CompactLost, "{datagram}", "Compact datagrams taken as lost, whose contents are sent again.");
        Meter.CreateObservableCounter("quorlen.server.datagrams.dropped", () => stats.DroppedTotal, "{datagram}", "Datagrams dropped unread: malformed, oversized, over an allowance, unsolicited, forged, without the session's secret, or for a full room or address or a form not spoken.");
        Meter.CreateObservableCounter("quorlen.server.sessions.timed_out", () => stats.TimedOut, "{session}", "Players gone after a silence.");
    }

    public Meter Meter { get; }

    public void RecordTick(double milliseconds) => _tickDuration.Record(milliseconds);

    public void Dispose() => Meter.Dispose();

    /// <summary>
    /// Returns both forms even at zero, so totals of 120 and 0 give 120 tagged full and 0 tagged
    /// compact.
    /// </summary>
    private static Measurement<long>[] ByForm(ServerStats stats, Func<FormTraffic, long> value) =>
        [new(value(stats.Full), s_full), new(value(stats.Compact), s_compact)];
}
