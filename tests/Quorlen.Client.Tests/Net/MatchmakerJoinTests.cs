/*
 * Checks how the multiplayer scene finds its room, with a ScriptedMatchmaker giving a prepared
 * HTTP answer and a ScriptedServer playing the room. Start launches the game with the matchmaker's
 * address and loads the scene, which sends the request. StepUntil then runs frames until the hello
 * reaches the room or the failed dialog shows. Failure tests read that dialog through
 * FailedMessage, and most also check that the room received nothing.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using quorlen.flatbuffers;
using Quorlen.Client.Tests.Scenes;
using Quorlen.Net;
using Quorlen.Scenes;
using Quorlen.Shared.Tests.Net;
using Quorlen.UI;

namespace Quorlen.Client.Tests.Net;

/// <summary>
/// PLAY ONLINE through a matchmaker: the scene asks a scripted HTTP matchmaker on 127.0.0.1 for a room,
/// stepped frame by frame while the request runs, and says hello to the room it names over real UDP.
/// </summary>
public sealed class MatchmakerJoinTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("quorlen-matchmaker-").FullName;
    private readonly ScriptedServer _room = new();
    private ScriptedMatchmaker? _matchmaker;
    private GameLaunch? _launch;

    public void Dispose()
    {
        // The game goes first, while its matchmaker, its room and its data directory still exist;
        // the directory can go only when nothing uses it any more. A test that failed before Start
        // leaves the nullable fields null.
        _launch?.Dispose();
        _matchmaker?.Dispose();
        _room.Dispose();
        Directory.Delete(_data, recursive: true);
    }

    private GameLaunch Launch => _launch ?? throw new InvalidOperationException("Not started.");

    private void Start(Uri matchmaker, TimeSpan? timeout = null)
    {
        // The field is set before the scene is loaded, because the Launch property throws while it
        // is null.
        _launch = new GameLaunch(_data, options: new SceneOptions
        {
            Matchmaker = matchmaker,
            MatchmakerTimeout = timeout ?? MatchmakerClient.DefaultTimeout,
        });
        Launch.Engine.Scenes.LoadScene(SceneNames.InGameMultiplayer);
    }

    /// <summary>
    /// A null answer makes a matchmaker that takes the request and never replies. Keeping it in the
    /// field lets Dispose close it.
    /// </summary>
    private ScriptedMatchmaker Matchmaker(string? answer) => _matchmaker = new ScriptedMatchmaker(answer);

    /// <summary>Steps frames, as a window would, until the condition holds; the request runs on the side meanwhile.</summary>
    private void StepUntil(Func<bool> condition)
    {
        // The request runs in real time, so the limit is on the clock and not on a number of
        // frames. A condition that never holds fails the test after 10 seconds instead of hanging
        // it.
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), "The condition never came true.");
            Launch.Step();
            // The short sleep gives the request and the sockets time to progress between frames.
            Thread.Sleep(1);
        }
    }

    /// <summary>The failed dialog's text, once it shows; the loading screen is gone by then.</summary>
    private string FailedMessage()
    {
        StepUntil(() => Launch.Shown(ConnectionScreens.ConnectionFailedName) is not null);
        Assert.Null(Launch.Shown(ConnectionScreens.LoadingScreenName));
        Assert.Null(Launch.Shown(ConnectionScreens.LostConnectionName));
        // A failed search is an expected outcome: it leaves exactly one debug line with the known
        // prefix and no error in the log.
        Assert.Single(Launch.World.Log.DebugLines, line => line.StartsWith(NetworkController.MatchmakerFailedPrefix, StringComparison.Ordinal));
        Assert.Empty(Launch.World.Log.Errors);
        return ConnectionScreens.Message(Launch.Require(ConnectionScreens.ConnectionFailedName)).text;
    }

    private string LoadingMessage() => ConnectionScreens.Message(Launch.Require(ConnectionScreens.LoadingScreenName)).text;

    [Fact]
    public void A_room_from_the_matchmaker_gets_the_hello_and_the_match_plays_there()
    {
        ScriptedMatchmaker matchmaker = Matchmaker(ScriptedMatchmaker.Answer(200, $$"""{"host":"127.0.0.1","port":{{_room.Port}}}"""));
        // The base address has a path ending in a slash, so that join is added below it, as the
        // request line checked further down shows.
        Start(new Uri(matchmaker.Address, "cluster/eu/"));
        // This is read before any step, so the search text must be up as soon as the scene has
        // loaded.
        Assert.Equal($"Finding a room at 127.0.0.1:{matchmaker.Port} …", LoadingMessage());

        StepUntil(() => _room.Collect().Count > 0);
        Assert.Equal(["POST /cluster/eu/join HTTP/1.1"], matchmaker.Requests);
        Assert.Single(_room.Messages(ClientMessageType.ClientHello));
        // Once the room is known, the text changes from the matchmaker's address to the room's
        // own.
        Assert.Equal(NetworkController.ConnectingText("127.0.0.1", _room.Port), LoadingMessage());

        _room.Send(ServerDatagrams.Hello(7));
        Launch.Step();
        Assert.True(Launch.Engine.FindComponent<NetworkController>()!.IsConnected());
        Assert.Null(Launch.Shown(ConnectionScreens.LoadingScreenName));
    }

    /// <summary>
    /// Lines break between words: the first case breaks after 37 characters, since the next word
    /// would make 42. Control characters and line breaks shrink to single spaces, the direction
    /// mark vanishes and the ends are trimmed. Text too long for two lines ends in an ellipsis,
    /// here as the 40th character of the second line.
    /// </summary>
    [Theory]
    [InlineData("Every room is full, and no server can open another.", "Every room is full, and no server can\nopen another.")]
    [InlineData("\u202Efull\u0007\r\n\tnow\u0000 ", "full now")]
    [InlineData("All 40 rooms of the eu-west cluster are full; the autoscaler is at its limit of 40 servers, try later",
        "All 40 rooms of the eu-west cluster are\nfull; the autoscaler is at its limit of…")]
    [InlineData("", "")]
    public void No_room_shows_the_matchmakers_reason_cleaned_and_cut_to_two_lines(string error, string shown)
    {
        // The serializer escapes the control characters, so the answer stays valid JSON and the
        // cleaning of the text itself is tested.
        Start(Matchmaker(ScriptedMatchmaker.Answer(503, System.Text.Json.JsonSerializer.Serialize(new { error }))).Address);

        // An empty reason must not leave a line break dangling after the fixed text.
        string expected = shown.Length > 0 ? MatchmakerAnswer.NoRoomText + "\n" + shown : MatchmakerAnswer.NoRoomText;
        Assert.Equal(expected, FailedMessage());
        Assert.Empty(_room.Collect());
    }

    [Fact]
    public void Too_many_joins_from_this_address_asks_the_player_to_wait()
    {
        Start(Matchmaker(ScriptedMatchmaker.Answer(429, System.Text.Json.JsonSerializer.Serialize(new { error = "Too many joins from this address; wait a moment." }))).Address);

        // Status 429 has a text of its own, and the matchmaker's wording is not shown.
        Assert.Equal(MatchmakerAnswer.BusyText, FailedMessage());
        Assert.Empty(_room.Collect());
    }

    /// <summary>
    /// Ports must be whole JSON numbers from 1 to 65535, so 70000, 0, "3101" and 3101.5 all fail. A
    /// repeated host, an array at the root and a body padded with 5000 characters fail too. The
    /// redirect leads to a port where a connection would count as unreachable, so the bad-answer
    /// message shows it is not followed. The last entry promises 100 bytes and sends 8.
    /// </summary>
    public static TheoryData<string> BadAnswers => new()
    {
        ScriptedMatchmaker.Answer(200, "a room, somewhere"),
        ScriptedMatchmaker.Answer(200, """{"host":"127.0.0.1","port":70000}"""),
        ScriptedMatchmaker.Answer(200, """{"host":"127.0.0.1","port":0}"""),
        ScriptedMatchmaker.Answer(200, """{"host":"127.0.0.1","port":"3101"}"""),
        ScriptedMatchmaker.Answer(200, """{"host":"127.0.0.1","port":3101.5}"""),
        ScriptedMatchmaker.Answer(200, """{"host":"not a host!","port":3101}"""),
        ScriptedMatchmaker.Answer(200, """{"host":"0.0.0.0","port":3101}"""),
        ScriptedMatchmaker.Answer(200, """{"host":"","port":3101}"""),
        ScriptedMatchmaker.Answer(200, """{"host":"127.0.0.1","host":"10.0.0.1","port":3101}"""),
        ScriptedMatchmaker.Answer(200, """{"port":3101}"""),
        ScriptedMatchmaker.Answer(200, """[{"host":"127.0.0.1","port":3101}]"""),
        ScriptedMatchmaker.Answer(200, $$"""{"host":"127.0.0.1","port":3101,"pad":"{{new string('x', 5000)}}"}"""),
        ScriptedMatchmaker.Answer(503, "<html>Service Unavailable</html>"),
        ScriptedMatchmaker.Answer(503, """{"error":42}"""),
        ScriptedMatchmaker.Answer(404, """{"error":"No such thing."}"""),
        ScriptedMatchmaker.Answer(500, ""),
        "HTTP/1.1 302 Found\r\nLocation: http://127.0.0.1:1/join\r\nContent-Length: 0\r\n\r\n",
        "SSH-2.0-OpenSSH_9.6\r\n\r\n",
        "HTTP/1.1 200 OK\r\nContent-Length: 100\r\n\r\n{\"host\":",
    };

    [Theory]
    [MemberData(nameof(BadAnswers))]
    public void An_answer_the_game_cannot_use_shows_the_bad_answer_message_and_says_no_hello(string answer)
    {
        Start(Matchmaker(answer).Address);

        Assert.Equal(MatchmakerAnswer.BadAnswerText, FailedMessage());
        Assert.Empty(_room.Collect());
    }

    [Fact]
    public void A_matchmaker_nobody_listens_for_shows_the_unreachable_message()
    {
        // Port 0 lets the system pick a free port. It is read while the listener is open, and
        // closing the listener leaves an address that refuses connections.
        var closed = new TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        int port = ((IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        Start(new Uri($"http://127.0.0.1:{port}/"));

        Assert.Equal(MatchmakerAnswer.UnreachableText, FailedMessage());
    }

    [Fact]
    public void A_matchmaker_that_never_answers_shows_the_time_out_message_after_the_time_out()
    {
        ScriptedMatchmaker matchmaker = Matchmaker(answer: null);
        Start(matchmaker.Address, TimeSpan.FromMilliseconds(300));
        var clock = Stopwatch.StartNew();

        Assert.Equal(MatchmakerAnswer.TimedOutText, FailedMessage());
        // The clock starts after the request has been launched, so slightly less than 300 ms may
        // be measured. The upper bound lies below the default of 5 seconds, which proves that the
        // shorter limit was applied.
        Assert.InRange(clock.Elapsed, TimeSpan.FromMilliseconds(250), TimeSpan.FromSeconds(3));
        // A single request means that the game does not try again after a time-out.
        Assert.Single(matchmaker.Requests);
        Assert.Equal(TimeSpan.FromSeconds(5), new SceneOptions().MatchmakerTimeout);
    }
}
