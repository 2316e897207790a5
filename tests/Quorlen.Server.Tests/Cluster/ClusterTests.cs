using System.Net.Http.Json;
using Quorlen.LoadTest;
using Quorlen.ServerHost.Cluster;

namespace Quorlen.Server.Tests.Cluster;

/// <summary>
/// Three real quorlen-server processes in one cluster kept in a real Redis, two rooms each, and 300
/// load-tool players joining through the matchmaker; then one process dies.
/// </summary>
[Collection(ClusterProcesses.Name)]
public sealed class ClusterTests : IDisposable
{
    private const int Capacity = 40;
    private const int Players = 300;

    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(10) };

    private readonly RedisServer _redis = new();
    private readonly List<ClusterMember> _members = [];

    public ClusterTests()
    {
        string clusterId = "test-" + Guid.NewGuid().ToString("N")[..8];
        for (int i = 0; i < 3; i++)
        {
            _members.Add(new ClusterMember(_redis.Address, clusterId, rooms: 2, maxPlayers: Capacity));
        }
    }

    public void Dispose()
    {
        _members.ForEach(m => m.Dispose());
        _redis.Dispose();
    }

    [Fact]
    public async Task Players_fill_the_fullest_rooms_first_and_a_dead_process_leaves_while_the_others_play_on()
    {
        ClusterMember entrance = _members[0];
        ClusterMember doomed = _members[2];
        // A guard against a cluster that never forms, not a measure.
        Assert.True(SpinWait.SpinUntil(() => entrance.Rooms()?.Length == 6, 60_000), Logs());

        using var matchmaker = new Matchmaker(entrance.Matchmaker);
        var run = new LoadRun(matchmaker, Players);
        Task playing = Task.Run(() => run.Run(TimeSpan.Zero, TimeSpan.FromSeconds(25)));
        Assert.True(SpinWait.SpinUntil(() => entrance.Rooms()?.Sum(r => r.Players) == Players, 30_000), Logs());

        // 300 players in rooms of 40: the six rooms full, then two more opened, the first of them filled
        // before the second was: seven full rooms and one of 20. None over its capacity.
        RoomListing[] seated = entrance.Rooms()!;
        Assert.Equal([.. Enumerable.Repeat(Capacity, 7), Players - (7 * Capacity)], seated.Select(r => r.Players).OrderDescending());
        Assert.Equal(0, matchmaker.Failed);

        int[] doomedPorts = [.. seated.Where(doomed.Owns).Select(r => r.Port)];
        int doomedPlayers = seated.Where(doomed.Owns).Sum(r => r.Players);
        Assert.NotEmpty(doomedPorts);
        doomed.Kill();
        // Its rooms leave the directory within ten seconds.
        Assert.True(SpinWait.SpinUntil(() => entrance.Rooms() is { } rooms && !rooms.Any(doomed.Owns), 10_000), Logs());

        // New joins go to the survivors.
        for (int i = 0; i < 5; i++)
        {
            using HttpResponseMessage answer = await Http.PostAsync(new Uri(entrance.Matchmaker, "/join"), null);
            Assert.True(answer.IsSuccessStatusCode, await answer.Content.ReadAsStringAsync());
            int port = (await answer.Content.ReadFromJsonAsync<RoomAnswer>())!.Port;
            Assert.DoesNotContain(port, doomedPorts);
        }

        await playing;
        // Only the dead process's players went looking for a room, and every player plays again at the end.
        Assert.Equal(doomedPlayers, run.Moves);
        Assert.Equal(Players, run.ReceivingAtEnd);
    }

    private string Logs() => string.Join("\n----\n", _members.Select(m => m.Log));

    private sealed record RoomAnswer(string Host, int Port);
}
