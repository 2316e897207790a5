/*
 * Runs the multiplayer scene against a scripted UDP server and checks the connection from hello to
 * loss, and how world snapshots become scene objects. Start opens the scene, and Connect goes on
 * to answer the first hello, so a test picks one depending on whether it needs a live connection.
 * From there a test sends datagrams, steps the game by whole frames, and reads the scene, the
 * debug log or the messages the server received. Timing is counted in frames at 60 a second, so 30
 * steps are half a second. Each test gets its own server, port and data directory.
 */
using System.Numerics;
using quorlen.flatbuffers;
using Quorlen.Engine.Scene;
using Quorlen.Client.Tests.Scenes;
using Quorlen.Local;
using Quorlen.Model;
using Quorlen.Net;
using Quorlen.Scenes;
using Quorlen.Shared.Tests.Net;
using Quorlen.UI;

namespace Quorlen.Client.Tests.Net;

/// <summary>The online match scene against a server played by the test over real UDP on 127.0.0.1.</summary>
public sealed class NetworkControllerTests : IDisposable
{
    /// <summary>
    /// A fresh directory for each test keeps the saved profile of one test from reaching another.
    /// </summary>
    private readonly string _data = Directory.CreateTempSubdirectory("quorlen-net-").FullName;
    private readonly ScriptedServer _server = new();
    /// <summary>
    /// Stays null until Start runs, because the launch needs the server's port and the host the
    /// test chose.
    /// </summary>
    private GameLaunch? _launch;

    /// <summary>
    /// The game goes first, so it has stopped using the socket's peer and the data directory before
    /// those are taken away. The launch is null if a test failed before Start.
    /// </summary>
    public void Dispose()
    {
        _launch?.Dispose();
        _server.Dispose();
        Directory.Delete(_data, recursive: true);
    }

    private GameLaunch Launch => _launch ?? throw new InvalidOperationException("Not started.");

    private NetworkController Connection => Launch.Engine.FindComponent<NetworkController>()!;

    /// <summary>The match opened as the play button opens it, with the profile's skin and nickname set first.</summary>
    private void Start(int skin = 0, string nickname = "Sidewinder", string host = "127.0.0.1")
    {
        // The port comes from the running server, so the scene talks to this test's server and no
        // other.
        _launch = new GameLaunch(_data, options: new SceneOptions { ServerHost = host, ServerPort = _server.Port });
        // Skin and nickname must be set before the scene loads, since the hello sent from that
        // scene carries them.
        Launch.Profile.skin = skin;
        Launch.Profile.nickname = nickname;
        Launch.Engine.Scenes.LoadScene(SceneNames.InGameMultiplayer);
    }

    /// <summary>
    /// Leaves the game connected under the given id. The hello is collected before the answer goes
    /// out, and the one step afterwards lets the game read that answer.
    /// </summary>
    private void Connect(ushort id = 7)
    {
        Start();
        _server.Collect(atLeast: 1);
        _server.Send(ServerDatagrams.Hello(id));
        Launch.Step();
    }

    [Theory]
    [InlineData(5)]
    [InlineData(0)]
    public void The_hello_carries_skin_and_nickname_and_goes_again_every_half_second_with_nothing_else_until_the_answer(int skin)
    {
        Start(skin);
        // 29 frames fall one short of half a second, so just the hello sent at the start may have
        // arrived.
        Launch.Step(29);
        Assert.Single(_server.Collect(atLeast: 1));
        // Two seconds unanswered: four more, the same message each time.
        Launch.Step(120);

        // 149 frames have passed by now. Hellos at about frames 0, 30, 60, 90 and 120 make five,
        // and the sixth would be due at 150. Collect returns what came earlier as well, so the
        // count covers the whole test.
        List<byte[]> sent = _server.Collect(atLeast: 5);
        Assert.Equal(5, sent.Count);
        Assert.All(sent, datagram => Assert.Equal(sent[0], datagram));
        ClientMessage hello = _server.Messages(ClientMessageType.ClientHello).First();
        // In a hello the ClientId field holds the skin, as the player has no id yet; the id 0 case
        // shows that skin zero is sent like any other.
        Assert.Equal((skin, "Sidewinder"), (hello.ClientId, hello.Msg<ClientHello>()!.Value.PlayerName));
        Assert.NotNull(Launch.Shown(ConnectionScreens.LoadingScreenName));
    }

    [Fact]
    public void Hellos_lost_twice_are_answered_at_the_third_and_stop_once_the_answer_came()
    {
        Start();
        // The first two never arrive: the server answers only the third.
        Launch.Step(61);
        // 61 frames cover the hellos at about 0, 30 and 60.
        Assert.Equal(3, _server.Collect(atLeast: 3).Count);
        _server.Send(ServerDatagrams.Hello(9));
        Launch.Step();
        Assert.True(Connection.IsConnected());

        // Two more seconds would have held four further hellos, so an unchanged count of three
        // shows the resending stopped.
        Launch.Step(120);
        Assert.Equal(3, _server.Messages(ClientMessageType.ClientHello).Count());
    }

    [Fact]
    public void Unanswered_hellos_end_with_the_connection_failed_screen_after_five_seconds()
    {
        Start();
        // Six seconds run past the five-second limit.
        Launch.Step(60 * 6);
        int hellos = _server.Messages(ClientMessageType.ClientHello).Count();

        Assert.NotNull(Launch.Shown(ConnectionScreens.ConnectionFailedName));
        // Five seconds at two a second give ten hellos, or eleven when one falls right on the
        // limit. The exact number is kept, and must not grow once the failure is shown.
        Assert.InRange(hellos, 10, 11);
        Launch.Step(120);
        Assert.Equal(hellos, _server.Messages(ClientMessageType.ClientHello).Count());
    }

    [Fact]
    public void The_answer_connects_sets_the_remote_world_and_input_goes_out_20_times_a_second_at_60_fps()
    {
        Connect(id: 7);
        Assert.True(Connection.IsConnected());
        Assert.Contains(NetworkController.ReceivedPlayerIdPrefix + "7", Launch.World.Log.DebugLines);
        Assert.Equal(GameConfig.WORLD_RADIUS_REMOTE, Launch.Engine.FindWithTag(Tags.World)!.GetComponent<GameWorld>()!.worldRadius);
        Assert.Null(Launch.Shown(ConnectionScreens.LoadingScreenName));

        // Inputs sent while connecting are counted first and subtracted, so the rate is measured
        // over the next 60 frames alone.
        int before = _server.Messages(ClientMessageType.ClientInputState).Count();
        Launch.Step(60);

        List<ClientMessage> inputs = [.. _server.Messages(ClientMessageType.ClientInputState)];
        // One second at 20 a second gives 20 inputs, or 19 when the window opens just after a
        // send.
        Assert.InRange(inputs.Count - before, 19, 20);
        Assert.All(inputs, m =>
        {
            // After the answer, ClientId holds the id the server gave, not the skin.
            Assert.Equal(7, m.ClientId);
            ClientInputState input = m.Msg<ClientInputState>()!.Value;
            Assert.Equal(0u, input.Tick);
            var move = new Vector2(input.DesiredMove!.Value.X, input.DesiredMove!.Value.Y);
            Assert.True(move == Vector2.Zero || MathF.Abs(move.Length() - 1f) < 1e-5f, $"{move} is neither unit nor zero");
        });
    }

    /// <summary>
    /// The offset (300, 400) has length 500, so it is sent as (0.6, 0.8). A zero offset has no
    /// direction and must go out as zero, not as the result of dividing by zero.
    /// </summary>
    [Theory]
    [InlineData(300f, 400f, 0.6f, 0.8f)]
    [InlineData(0f, 0f, 0f, 0f)]
    public void The_direction_sent_is_the_input_managers_made_unit_length(float dx, float dy, float x, float y)
    {
        Connect();
        // Following the finger, the direction is the pointer's offset from the screen's centre.
        Launch.Input.PointerPosition = new Vector2(640f + dx, 360f + dy);
        // Inputs already received may hold the old direction, so they are skipped and the first
        // one after the pointer moved is read. Six frames are a tenth of a second, time for about
        // two sends.
        int before = _server.Messages(ClientMessageType.ClientInputState).Count();
        Launch.Step(6);

        ClientInputState sent = _server.Messages(ClientMessageType.ClientInputState).Skip(before).First().Msg<ClientInputState>()!.Value;
        Assert.Equal(x, sent.DesiredMove!.Value.X, 5);
        Assert.Equal(y, sent.DesiredMove!.Value.Y, 5);
    }

    [Fact]
    public void Silence_after_a_connection_shows_the_lost_dialog_once_then_the_failed_one()
    {
        Connect();
        // 299 frames after the answer the silence is still just under five seconds; the three
        // steps that follow carry it past the limit.
        Launch.Step(299);
        Assert.Null(Launch.Shown(ConnectionScreens.LostConnectionName));

        Launch.Step(3);

        Assert.False(Connection.IsConnected());
        Assert.NotNull(Launch.Shown(ConnectionScreens.LostConnectionName));
        Assert.NotNull(Launch.Shown(ConnectionScreens.ConnectionFailedName));
    }

    [Fact]
    public void A_server_that_never_answers_shows_only_the_failed_dialog_after_five_seconds()
    {
        Start();
        // 290 frames are under five seconds and 305 are over it, which leaves some slack on both
        // sides of the limit.
        Launch.Step(290);
        Assert.Null(Launch.Shown(ConnectionScreens.ConnectionFailedName));

        Launch.Step(15);

        Assert.NotNull(Launch.Shown(ConnectionScreens.ConnectionFailedName));
        // The lost dialog belongs to a connection that once existed, so a player who was never
        // connected must not see it.
        Assert.Null(Launch.Shown(ConnectionScreens.LostConnectionName));
        Assert.Null(Launch.Shown(ConnectionScreens.LoadingScreenName));
    }

    [Fact]
    public void A_server_name_that_does_not_resolve_shows_the_failed_dialog_at_once()
    {
        // The top-level name "invalid" is reserved and never resolves, so the test does not depend
        // on the network. One step is enough because nothing waits for the five-second limit.
        Start(host: "no-such-host.invalid");
        Launch.Step();

        Assert.NotNull(Launch.Shown(ConnectionScreens.ConnectionFailedName));
    }

    [Fact]
    public void Replication_makes_applies_and_removes_objects_and_tags_the_players_snake()
    {
        // The id must match the snake with id 7 in the snapshot, because that match is what gives
        // the snake the player tag.
        Connect(id: 7);
        _server.Send(ServerDatagrams.World(
            ServerDatagrams.Snake(7, "me", 2, 300, 0, 20, new Vector2(1f, 1f)),
            ServerDatagrams.Snake(8, "other", 3, 100, 0, 10, new Vector2(-5f, 2f)),
            ServerDatagrams.Food(100, 4f, 4f),
            ServerDatagrams.Food(101, -4f, -4f),
            ServerDatagrams.Unknown(200, 0),
            ServerDatagrams.Unknown(201, 9),
            ServerDatagrams.ScoreBoard(300, ("me", 300), ("other", 100))));
        Launch.Step();

        ReplicationManager replication = Launch.Engine.FindComponent<ReplicationManager>()!;
        // Seven states were sent, and the two of unknown kinds make no object, which leaves two
        // snakes, two food items and the scoreboard.
        Assert.Equal(5, replication.Replicated.Count);
        Assert.Equal("me", Launch.Engine.FindWithTag(Tags.Player)!.GetComponent<SnakeState>()!.name);
        ScoreBoardState board = Launch.Engine.FindWithTag(Tags.ScoreBoard)!.GetComponent<ScoreBoardState>()!;
        Assert.Equal(("other", 100), (board.playerScores[1].playerName, board.playerScores[1].playerScore));

        // The same snapshot again changes nothing; one without food 101 and snake 8 removes them.
        GameObject other = Connection.linkingContext.GetGameObject(8)!.GameObject;
        _server.Send(ServerDatagrams.World(
            ServerDatagrams.Snake(7, "me", 2, 300, 0, 20, new Vector2(1f, 1f)),
            ServerDatagrams.Food(100, 4f, 4f),
            ServerDatagrams.ScoreBoard(300, ("me", 300))));
        Launch.Step(2);

        // Snake 7, food 100 and scoreboard 300 remain. The reference to snake 8 was taken before
        // its removal, since the linking context can no longer be asked for it afterwards.
        Assert.Equal(3, replication.Replicated.Count);
        Assert.True(other.IsDestroyed);
        Assert.Null(Connection.linkingContext.GetGameObject(101));
    }

    [Fact]
    public void A_state_of_another_kind_under_a_known_id_is_not_read_and_the_object_goes()
    {
        Connect(id: 7);
        _server.Send(ServerDatagrams.World(ServerDatagrams.Food(100, 4f, 4f), ServerDatagrams.Food(101, 5f, 5f)));
        Launch.Step();
        GameObject food = Connection.linkingContext.GetGameObject(101)!.GameObject;

        // Id 101 was made as food and now arrives as a snake. Reading snake data into the food
        // object would be wrong, so the state is passed over and the object is removed as if the
        // server had left it out.
        _server.Send(ServerDatagrams.World(ServerDatagrams.Food(100, 4f, 4f), ServerDatagrams.Snake(101, "x", 1, 10, 0, 5, Vector2.Zero)));
        Launch.Step(2);

        Assert.True(food.IsDestroyed);
        Assert.Null(Connection.linkingContext.GetGameObject(101));
        // Food 100 is what remains: no snake has taken the place of the removed item.
        Assert.Single(Launch.Engine.FindComponent<ReplicationManager>()!.Replicated);
        Assert.Empty(Launch.World.Log.Errors);
    }

    [Fact]
    public void A_snapshot_before_the_hello_makes_nothing_and_stray_tags_change_nothing()
    {
        Start();
        _server.Collect(atLeast: 1);
        // The client has sent its hello but has no answer yet, so even a well-formed snapshot must
        // leave the scene empty.
        _server.Send(ServerDatagrams.World(ServerDatagrams.Food(1, 0f, 0f)));
        foreach (byte tag in (byte[])[0, 3, 4, 5, 200])
        {
            _server.Send(ServerDatagrams.Bare(tag));
        }
        Launch.Step(2);

        Assert.Empty(Launch.Engine.FindComponent<ReplicationManager>()!.Replicated);
        Assert.False(Connection.IsConnected());
        // These datagrams are ignored without being counted as malformed.
        Assert.Equal(0, Connection.DatagramsDropped);
    }

    /// <summary>
    /// The first three are not finite. The last two are ordinary numbers that must be refused for
    /// lying outside the world, so a check for finite values alone would not pass.
    /// </summary>
    public static TheoryData<float> BadCoordinates => new() { float.NaN, float.PositiveInfinity, float.NegativeInfinity, 1e9f, -101f };

    [Theory]
    [MemberData(nameof(BadCoordinates))]
    public void A_state_with_a_coordinate_that_is_not_a_number_or_far_outside_the_world_is_skipped_and_the_clean_ones_after_it_apply(float bad)
    {
        // The bad value comes in the very first snapshot, when no good position exists to fall
        // back on. Thirty clean ones follow, moving the head from x 3 to 3 + 0.05 × 29 = 4.45.
        Connect(id: 7);
        _server.Send(ServerDatagrams.World(
            ServerDatagrams.Snake(7, "me", 1, 10, head: 0, tail: 5, headAt: new Vector2(bad, 2f)),
            ServerDatagrams.Food(4096, bad, 1f)));
        Launch.Step();
        for (int i = 0; i < 30; i++)
        {
            _server.Send(ServerDatagrams.World(
                ServerDatagrams.Snake(7, "me", 1, 10, head: 0, tail: 5, headAt: new Vector2(3f + (0.05f * i), 2f)),
                ServerDatagrams.Food(4096, 5f, 1f)));
            Launch.Step();
        }

        SnakeState snake = Launch.Engine.FindWithTag(Tags.Player)!.GetComponent<SnakeState>()!;
        // The head glides to the latest head point; the rest of the body is the state's.
        Assert.Equal(new Vector2(4.45f, 2f), snake.GetHeadPosition(), new Vector2Comparer(0.2f));
        // Point 4 lies four slots behind the head, at 4.45 − 0.4 = 4.05. The tolerance is tight
        // because the body is set at once, while the head is allowed 0.2 for the glide.
        Assert.Equal(new Vector2(4.05f, 2f), snake.GetBackbonePoint(4), new Vector2Comparer(1e-4f));
        foreach (GameObject obj in Launch.Engine.Objects)
        {
            Vector3 p = obj.Transform.Position;
            // A sum with a part that is NaN or infinite is never finite, so one check covers the
            // three coordinates.
            Assert.True(float.IsFinite(p.X + p.Y + p.Z), $"{obj.Name} stands at {p}");
        }
        // Snake and food log their skipped states under separate prefixes, so both lines are
        // needed to show that neither bad state was applied.
        Assert.Contains(Launch.World.Log.DebugLines, line => line.StartsWith(SnakeState.SkippedStatePrefix, StringComparison.Ordinal));
        Assert.Contains(Launch.World.Log.DebugLines, line => line.StartsWith(FoodNetworkGameObject.SkippedStatePrefix, StringComparison.Ordinal));
    }

    [Fact]
    public void A_score_past_the_range_of_a_signed_number_is_a_malformed_state_and_the_snake_keeps_a_thickness()
    {
        Connect(id: 7);
        // A valid score of 40 comes first, so there is something to keep when the next state is
        // refused.
        _server.Send(ServerDatagrams.World(ServerDatagrams.Snake(7, "me", 1, 40, head: 0, tail: 5, headAt: new Vector2(3f, 2f))));
        Launch.Step();
        // int.MaxValue + 1 is 2147483648, which fits the unsigned field on the wire but would turn
        // negative if cast to int.
        _server.Send(ServerDatagrams.World(ServerDatagrams.Snake(7, "me", 1, (uint)int.MaxValue + 1, head: 0, tail: 5, headAt: new Vector2(3f, 2f))));
        Launch.Step(2);

        SnakeState snake = Launch.Engine.FindWithTag(Tags.Player)!.GetComponent<SnakeState>()!;
        Assert.Equal(40, snake.score);
        Assert.True(float.IsFinite(snake.GetSnakeThickness()) && float.IsFinite(snake.Transform.Position.X));
        Assert.Contains(SnakeState.SkippedStatePrefix + "score 2147483648.", Launch.World.Log.DebugLines);
    }

    [Fact]
    public void Malformed_datagrams_are_dropped_counted_and_logged_at_most_once_a_second_and_are_no_word_from_the_server()
    {
        Connect();
        byte[] world = ServerDatagrams.World(ServerDatagrams.Food(1, 0f, 0f));
        for (int i = 0; i < 50; i++)
        {
            // Half of a real snapshot and three loose bytes take turns, 25 of each, so both
            // truncated and meaningless data are covered.
            _server.Send(i % 2 == 0 ? world[..(world.Length / 2)] : [1, 2, 3]);
        }
        _server.Send(world);
        Launch.Step(2);
        // The log is searched again on each call, so the same function serves before and after the
        // second has passed.
        IEnumerable<string> Dropped() => Launch.World.Log.DebugLines.Where(l => l.StartsWith(NetworkController.DroppedDatagramPrefix, StringComparison.Ordinal));
        Assert.Single(Dropped());
        // The second's end reports the rest in one line.
        Launch.Step(60);

        // Fifty drops make two lines: the first is logged at once and the other 49 are summed up
        // when the second ends.
        Assert.Equal(50, Connection.DatagramsDropped);
        Assert.Equal(2, Dropped().Count());
        Assert.Contains("49 more like it", Dropped().Last());
        // The whole snapshot sent after the malformed ones still applied and made its one item.
        Assert.Single(Launch.Engine.FindComponent<ReplicationManager>()!.Replicated);
    }
}
