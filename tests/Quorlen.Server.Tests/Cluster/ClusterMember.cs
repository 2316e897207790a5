using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Json;
using Quorlen.ServerHost.Cluster;

namespace Quorlen.Server.Tests.Cluster;

/// <summary>One real quorlen-server process of a test cluster, with ports of its own, left running until killed or disposed.</summary>
internal sealed class ClusterMember : IDisposable
{
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(10) };

    private readonly Process _process;
    private readonly ConcurrentQueue<string> _log = new();

    public ClusterMember(string membership, string clusterId, int rooms, int maxPlayers, params string[] more)
    {
        FirstPort = FreePorts.UdpRun(rooms + 4);
        MatchmakerPort = FreePorts.Tcp();
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        string[] args =
        [
            Path.Combine(AppContext.BaseDirectory, "quorlen-server.dll"),
            "--cluster", membership, "--cluster-id", clusterId,
            "--rooms", Text(rooms), "--port", Text(FirstPort), "--max-players", Text(maxPlayers), "--max-players-per-address", Text(maxPlayers),
            "--silo-port", Text(FreePorts.Tcp()), "--gateway-port", Text(FreePorts.Tcp()), "--matchmaker-port", Text(MatchmakerPort),
            "--snapshot-threads", "1", "--bots", "0", "--food", "500", "--joins-per-address", "10000",
            .. more,
        ];
        foreach (string arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        _process = Process.Start(start)!;
        _process.OutputDataReceived += (_, e) => Keep(e.Data);
        _process.ErrorDataReceived += (_, e) => Keep(e.Data);
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    /// <summary>The UDP port of the process's first room; those it opens later come after it.</summary>
    public int FirstPort { get; }

    public int MatchmakerPort { get; }

    public Uri Matchmaker => new($"http://127.0.0.1:{MatchmakerPort}");

    public string Log => string.Join('\n', _log);

    /// <summary>Whether a room of the directory is this process's: the directory names processes by machine, process id and silo port.</summary>
    public bool Owns(RoomListing room) => room.Process.Split(':')[1] == Text(_process.Id);

    /// <summary>The directory as this process's matchmaker lists it; none while it cannot answer.</summary>
    public RoomListing[]? Rooms()
    {
        try
        {
            using HttpResponseMessage response = Http.GetAsync(new Uri(Matchmaker, "/rooms")).Result;
            return response.IsSuccessStatusCode ? response.Content.ReadFromJsonAsync<RoomListing[]>().Result : null;
        }
        catch (AggregateException e) when (e.InnerException is HttpRequestException or TaskCanceledException)
        {
            return null;
        }
    }

    /// <summary>Dies at once, as a crashed or unplugged machine would: no goodbye to the cluster.</summary>
    public void Kill()
    {
        if (!_process.HasExited)
        {
            _process.Kill();
            _process.WaitForExit();
        }
    }

    public void Dispose()
    {
        Kill();
        _process.Dispose();
    }

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

    private void Keep(string? line)
    {
        if (line is not null)
        {
            _log.Enqueue(line);
        }
    }
}
