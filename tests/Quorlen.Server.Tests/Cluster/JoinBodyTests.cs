using System.Net;
using System.Text;
using System.Text.Json;

namespace Quorlen.Server.Tests.Cluster;

/// <summary>What a join may carry, at a real quorlen-server's matchmaker: a refused one takes no seat.</summary>
[Collection(ClusterProcesses.Name)]
public sealed class JoinBodyTests : IDisposable
{
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(10) };

    private readonly ClusterMember _member = new("localhost", "bodies", rooms: 1, maxPlayers: 40);

    public void Dispose() => _member.Dispose();

    [Fact]
    public async Task A_join_with_nothing_or_a_json_object_takes_a_seat_and_malformed_or_oversized_bodies_are_refused_without_one()
    {
        // A guard against a process that never comes up, not a measure.
        Assert.True(SpinWait.SpinUntil(() => _member.Rooms()?.Length == 1, 60_000), _member.Log);
        (string Body, HttpStatusCode Status)[] cases =
        [
            ("", HttpStatusCode.OK),
            ("{\"ticket\": null}", HttpStatusCode.OK),
            ("{not json", HttpStatusCode.BadRequest),
            ("[1, 2]", HttpStatusCode.BadRequest),
            ("   ", HttpStatusCode.BadRequest),
            ("{\"x\": \"" + new string('x', 10 * 1024 * 1024) + "\"}", HttpStatusCode.RequestEntityTooLarge),
            ("{\"x\": \"" + new string('x', 5000) + "\"}", HttpStatusCode.RequestEntityTooLarge),
        ];

        foreach ((string body, HttpStatusCode status) in cases)
        {
            using var content = new StringContent(body, Encoding.UTF8, "application/json");
            using HttpResponseMessage answer = await Http.PostAsync(new Uri(_member.Matchmaker, "/join"), content);
            string text = await answer.Content.ReadAsStringAsync();
            Assert.True(answer.StatusCode == status, $"{body[..Math.Min(body.Length, 20)]}: {answer.StatusCode} {text}");
            if (status != HttpStatusCode.OK)
            {
                Assert.False(string.IsNullOrWhiteSpace(JsonDocument.Parse(text).RootElement.GetProperty("error").GetString()), text);
            }
        }

        // The two accepted joins hold their seats; none of the refused took one.
        Assert.Equal(2, _member.Rooms()!.Sum(r => r.Pending + r.Players));
    }
}
