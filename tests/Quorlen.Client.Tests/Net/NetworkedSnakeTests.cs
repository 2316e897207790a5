/*
 * Checks how server states drive a networked snake: its ring of backbone points, its smoothed
 * head, its visibility and its other fields. The body is a stretch of a 1000-slot ring that runs
 * from the head slot up to, but not including, the tail slot. A state writes body points at once
 * but gives the head's point to the interpolater as a target, and the head closes on it as the
 * world steps. Tests apply states either through the networked object, which also handles hiding
 * and the skip count, or straight to the snake's record.
 */
using System.Numerics;
using quorlen.flatbuffers;
using Quorlen.Engine.Scene;
using Quorlen.Model;
using Quorlen.Net;
using static Quorlen.Shared.Tests.Net.ObjectStates;

namespace Quorlen.Client.Tests.Net;

public sealed class NetworkedSnakeTests : IDisposable
{
    /// <summary>
    /// Glided positions are results of float arithmetic, so they are compared within a small
    /// tolerance; points copied from a state are compared exactly.
    /// </summary>
    private static readonly Vector2Comparer Close = new(1e-5f);

    /// <summary>
    /// A factor of one half makes each expected head position easy to work out: every frame covers
    /// half of the remaining gap.
    /// </summary>
    private readonly NetWorld _net = new(lerpAmount: 0.5f);

    public void Dispose() => _net.Dispose();

    private SnakeNetworkGameObject SnakeAfter(ServerWorldState first)
    {
        SnakeNetworkGameObject go = _net.NewSnake();
        _net.Apply(go, first);
        return go;
    }

    /// <summary>
    /// The references are set on the template's components, so copying must point them at the
    /// copy's own components. A reference left on the template would make a state or the smoother
    /// move the wrong snake.
    /// </summary>
    [Fact]
    public void A_copy_of_the_template_is_a_live_snake_wired_to_its_own_parts()
    {
        SnakeNetworkGameObject go = _net.NewSnake();

        GameObject obj = go.GameObject;
        Assert.True(obj.ActiveSelf);
        Assert.Equal(Tags.Snake, obj.Tag);
        Assert.Same(obj.GetComponent<SnakeState>(), go.snake);
        Assert.Same(obj.GetComponent<ClientsideInterpolation>(), go.snake.interpolater);
        Assert.Same(go.snake, obj.GetComponent<ClientsideInterpolation>()!.snake);
        Assert.Same(go.snake, obj.GetComponent<NetworkSnakeHeadController>()!.snakeState);
        NetworkSnakeController controller = obj.GetComponent<NetworkSnakeController>()!;
        Assert.Same(controller, controller.getControllerComponent());
        Assert.Same(go.snake, controller.Snake);
        Assert.NotSame(_net.Snakes.snakePrefab, go);
    }

    [Fact]
    public void The_first_state_sets_the_body_at_once_and_glides_the_head_from_its_start_point()
    {
        SnakeNetworkGameObject go = _net.NewSnake();
        SnakeState snake = go.snake;
        // Read before any state is applied, because the head has to begin its glide from here.
        Vector2 start = snake.GetHeadPosition();

        _net.Apply(snake, Snake(500, 510, Slots(500, 509)));

        Vector2[] ring = snake.GetRawBackboneArray();
        Assert.Equal(10, snake.GetBackboneLength());
        Assert.Equal(500, snake.GetRawBackboneStartIdx());
        // Starts at 501 because slot 500 is the head's: it still holds the start point, while the
        // server's point for it waits as the target.
        for (int slot = 501; slot <= 509; slot++)
        {
            Assert.Equal(At(slot), ring[slot]);
        }
        Assert.Equal(start, ring[500]);
        Assert.Equal(2f, start.Length(), 4);
        Assert.Equal(At(500), snake.interpolater!.targetHeadPosition);

        _net.World.Step();

        Assert.Equal(Vector2.Lerp(start, At(500), 0.5f), ring[500], Close);
    }

    [Fact]
    public void A_head_moved_one_slot_down_starts_at_the_smoothed_head_and_the_old_slot_keeps_its_point()
    {
        SnakeState snake = SnakeAfter(Snake(500, 510, Slots(500, 509))).snake;
        // One frame takes the head part of the way, so the smoothed point differs from the
        // server's point for slot 500.
        _net.World.Step();
        Vector2[] ring = snake.GetRawBackboneArray();
        Vector2 smoothed = ring[500];

        // The head moves from slot 500 to 499, so the length grows from 10 to 510 - 499 = 11. The
        // new head slot starts at the smoothed point, not at (7, 8), so the drawn head does not
        // jump.
        _net.Apply(snake, Snake(499, 510, [(499, 7f, 8f)]));

        Assert.Equal(499, snake.GetRawBackboneStartIdx());
        Assert.Equal(11, snake.GetBackboneLength());
        Assert.Equal(smoothed, ring[499]);
        Assert.Equal(smoothed, ring[500]);
        Assert.Equal(At(501), ring[501]);
        Assert.Equal(new Vector2(7f, 8f), snake.interpolater!.targetHeadPosition);
    }

    [Fact]
    public void Under_the_compact_rule_the_slot_a_head_leaves_takes_the_servers_last_point_for_it()
    {
        SnakeState snake = SnakeAfter(Snake(500, 510, Slots(500, 509))).snake;
        _net.World.Step();
        Vector2[] ring = snake.GetRawBackboneArray();
        Vector2 smoothed = ring[500];

        // The new head slot still starts at the smoothed point, but slot 500 is now a body point
        // and gets the last target, At(500), instead of keeping the smoothed one.
        snake.ReplicateHeadPointer(499, leftSlotKeepsServerPoint: true);

        // Without a gap between the two points, the next assertion could not tell this rule from
        // the other.
        Assert.NotEqual(At(500), smoothed);
        Assert.Equal((smoothed, At(500)), (ring[499], ring[500]));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_head_that_stays_in_its_slot_changes_nothing(bool leftSlotKeepsServerPoint)
    {
        SnakeState snake = SnakeAfter(Snake(500, 510, Slots(500, 509))).snake;
        // The spread copies the ring. The accessor hands out the live array, so comparing that
        // with itself later would prove nothing.
        Vector2[] before = [.. snake.GetRawBackboneArray()];

        snake.ReplicateHeadPointer(500, leftSlotKeepsServerPoint);

        Assert.Equal(before, snake.GetRawBackboneArray());
        Assert.Equal(500, snake.GetRawBackboneStartIdx());
    }

    /// <summary>
    /// The length is tail minus head, plus 1000 when the result is not positive. Head 990 with tail
    /// 5 gives -985 + 1000 = 15, and equal slots mean a full ring of 1000, not an empty snake.
    /// </summary>
    [Theory]
    [InlineData(500, 510, 10)]
    [InlineData(10, 25, 15)]
    [InlineData(990, 5, 15)]
    [InlineData(995, 3, 8)]
    [InlineData(500, 500, 1000)]
    [InlineData(0, 999, 999)]
    public void Length_runs_from_head_to_tail_around_the_ring(int head, int tail, int length)
    {
        SnakeState snake = SnakeAfter(Snake(head, tail, [])).snake;

        Assert.Equal(length, snake.GetBackboneLength());
        Assert.Equal(head, snake.GetRawBackboneStartIdx());
    }

    [Fact]
    public void Name_skin_score_and_turbo_come_from_the_state()
    {
        // A leading zero is allowed in the skin text: "07" is read as 7.
        SnakeState snake = SnakeAfter(Snake(0, 3, [], skin: "07", name: "Zoë 🐍", score: int.MaxValue, isTurbo: true)).snake;

        Assert.Equal("Zoë 🐍", snake.name);
        Assert.Equal(7, snake.snakeSkinID);
        Assert.Equal(int.MaxValue, snake.score);
        Assert.True(snake.isTurbo);

        // The second state must replace everything the first one set: a missing name becomes an
        // empty string rather than keeping the old one, and turbo goes off.
        _net.Apply(snake, Snake(0, 3, [], skin: "0", name: null, score: 12));

        Assert.Equal("", snake.name);
        Assert.Equal(0, snake.snakeSkinID);
        Assert.Equal(12, snake.score);
        Assert.False(snake.isTurbo);
    }

    [Fact]
    public void A_dead_snake_hides_at_once_stops_gliding_and_shows_again_with_its_new_body()
    {
        SnakeNetworkGameObject go = SnakeAfter(Snake(500, 510, Slots(500, 509)));
        SnakeState snake = go.snake;

        // The dead state brings a new head point, (9, 9). If the smoother still ran, three frames
        // would carry the head towards it.
        _net.Apply(go, Snake(500, 510, [(500, 9f, 9f)], isDead: true));
        Vector2 head = snake.GetHeadPosition();
        _net.World.Step(3);

        Assert.False(go.GameObject.ActiveSelf);
        // The tag search passes over inactive objects, so a hidden snake cannot be found by its
        // tag.
        Assert.Null(_net.World.Engine.FindWithTag(Tags.Snake));
        Assert.Equal(head, snake.GetHeadPosition());

        _net.Apply(go, Snake(200, 203, [(200, 1f, 1f), (201, 2f, 2f), (202, 3f, 3f)]));

        Assert.True(go.GameObject.ActiveSelf);
        Assert.Same(go.GameObject, _net.World.Engine.FindWithTag(Tags.Snake));
        Assert.Equal(3, snake.GetBackboneLength());
        // Backbone points are counted from the head, so index 2 is slot 200 + 2 = 202, whose point
        // is (3, 3).
        Assert.Equal(new Vector2(3f, 3f), snake.GetBackbonePoint(2));
    }

    [Fact]
    public void With_lerp_one_half_the_head_closes_half_the_gap_each_frame()
    {
        SnakeState snake = _net.NewSnake().snake;
        Vector2 start = snake.GetHeadPosition();
        // The offset has length 1 (0.36 + 0.64), so the distance left is 0.5 after one frame and
        // 0.25 after two.
        Vector2 target = start + new Vector2(0.6f, 0.8f);

        // Keeps the head in its current slot, so the state changes its target without also
        // shifting the ring.
        _net.Apply(snake, Snake(snake.GetRawBackboneStartIdx(), 0, [(snake.GetRawBackboneStartIdx(), target.X, target.Y)]));

        Assert.Equal(start, snake.GetHeadPosition());
        _net.World.Step();
        Assert.Equal(0.5f, Vector2.Distance(snake.GetHeadPosition(), target), 5);
        _net.World.Step();
        Assert.Equal(0.25f, Vector2.Distance(snake.GetHeadPosition(), target), 5);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Another_players_snake_faces_the_way_its_head_glides_and_the_players_own_keeps_its_steered_heading(bool own)
    {
        SnakeState snake = _net.NewSnake().snake;
        if (own)
        {
            snake.GameObject.Tag = Tags.Player;
        }
        // Taken before the glide. The target lies straight to the left, so a snake that turns with
        // its head ends up facing (-1, 0).
        Quaternion steered = snake.Transform.Rotation;
        Vector2 target = snake.GetHeadPosition() + new Vector2(-2f, 0f);

        _net.Apply(snake, Snake(snake.GetRawBackboneStartIdx(), 0, [(snake.GetRawBackboneStartIdx(), target.X, target.Y)]));
        _net.World.Step();

        if (own)
        {
            Assert.Equal(steered, snake.Transform.Rotation);
        }
        else
        {
            Assert.Equal(new Vector2(-1f, 0f), new Vector2(snake.Transform.Forward.X, snake.Transform.Forward.Y), Close);
        }
    }

    /// <summary>
    /// Each row is meant to fail for the defect it names. Slots run from 0 to 999, so 1000 is the
    /// first one outside. In the part index row a valid part comes before the bad one, which would
    /// expose a state written piece by piece. Skins must be plain digits that fit an int, so signs
    /// and trailing letters are refused.
    /// </summary>
    public static TheoryData<string, ServerWorldState> Malformed => new()
    {
        { "head 1000", Snake(1000, 510, Slots(500, 509)) },
        { "head 65535", Snake(ushort.MaxValue, 510, Slots(500, 509)) },
        { "tail 1000", Snake(400, 1000, Slots(400, 409)) },
        { "part index 1000", Snake(400, 410, [(401, 5f, 5f), (1000, 5f, 5f)]) },
        { "no skin", Snake(400, 410, Slots(400, 409), skin: null) },
        { "empty skin", Snake(400, 410, Slots(400, 409), skin: "") },
        { "skin abc", Snake(400, 410, Slots(400, 409), skin: "abc") },
        { "skin -1", Snake(400, 410, Slots(400, 409), skin: "-1") },
        { "skin +1", Snake(400, 410, Slots(400, 409), skin: "+1") },
        { "skin 3x", Snake(400, 410, Slots(400, 409), skin: "3x") },
        { "skin beyond int", Snake(400, 410, Slots(400, 409), skin: "99999999999") },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_state_is_skipped_whole_with_one_debug_line(string defect, ServerWorldState state)
    {
        SnakeNetworkGameObject go = SnakeAfter(Snake(500, 510, Slots(500, 509), skin: "2", name: "kept", score: 40));
        SnakeState snake = go.snake;
        // The ring, target and other values are recorded first, since a rejected state must leave
        // no trace: validation has to finish before anything is written.
        Vector2[] ring = [.. snake.GetRawBackboneArray()];
        Vector2 target = snake.interpolater!.targetHeadPosition;
        _net.World.Log.Clear();

        // Goes through the networked object rather than the record, because the skip count is kept
        // there.
        _net.Apply(go, state);

        Assert.Equal(1, go.SkippedStates);
        string line = Assert.Single(_net.World.Log.DebugLines);
        Assert.StartsWith(SnakeState.SkippedStatePrefix, line);
        Assert.Equal(ring, snake.GetRawBackboneArray());
        Assert.Equal(500, snake.GetRawBackboneStartIdx());
        Assert.Equal(10, snake.GetBackboneLength());
        Assert.Equal(target, snake.interpolater.targetHeadPosition);
        Assert.Equal(("kept", 2, 40), (snake.name, snake.snakeSkinID, snake.score));
        Assert.True(go.GameObject.ActiveSelf, defect);
    }

    [Fact]
    public void A_well_formed_state_counts_no_skip_and_logs_nothing()
    {
        _net.World.Log.Clear();

        // Uses the highest valid slot for both head and tail, which means a full ring. Slots 0 to
        // 998 are sent without slot 999, so a state that omits the head's own point still counts
        // as well formed.
        SnakeNetworkGameObject go = SnakeAfter(Snake(999, 999, Slots(0, 998), skin: "7"));

        Assert.Equal(0, go.SkippedStates);
        Assert.Empty(_net.World.Log.DebugLines);
        Assert.Equal(1000, go.snake.GetBackboneLength());
    }

    [Fact]
    public void Applying_the_same_state_again_allocates_nothing()
    {
        SnakeNetworkGameObject go = _net.NewSnake();
        // The body wraps round the ring's end: 10 slots from 990 to 999 and 20 from 0 to 19 make
        // the 30 checked below.
        ServerWorldState state = Snake(990, 20, Slots(990, 999).Concat(Slots(0, 19)).ToArray(), skin: "5", name: "Zoë 🐍", score: 300, isTurbo: true);
        // The first two calls may allocate, for example for the name or growing buffers; the
        // measured third call finds all of that in place.
        _net.Apply(go, state);
        _net.Apply(go, state);

        // The counter covers this thread alone, so tests running in parallel cannot disturb it.
        // The measured call includes decoding the snapshot, so the decoder must not allocate
        // either.
        long before = GC.GetAllocatedBytesForCurrentThread();
        _net.Apply(go, state);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(30, go.snake.GetBackboneLength());
    }

    [Fact]
    public void The_server_leaving_a_snake_out_destroys_it()
    {
        SnakeNetworkGameObject go = SnakeAfter(Snake(500, 510, Slots(500, 509)));

        go.Destroy();
        // The object is checked after a frame has run, not straight after Destroy.
        _net.World.Step();

        Assert.True(go.GameObject.IsDestroyed);
    }
}
