/*
 * Checks the arrow that shows the player where the snake is being steered. Each frame it attaches
 * itself to the player's snake, places itself ahead by a distance taken from the input manager's
 * target direction, and shows or fades depending on whether a key or finger is held. Tests set the
 * target direction and the input by hand, step the world, then read the arrow's transform and its
 * material's alpha. With control scheme 2 the arrow removes itself.
 */
using System.Numerics;
using Quorlen.Engine.Platform;
using Quorlen.Engine.Rendering;
using Quorlen.Engine.Scene;
using Quorlen.Input;
using Quorlen.Model;
using Quorlen.Render;
using Quorlen.Scenes;

namespace Quorlen.Client.Tests.Render;

public sealed class DirectionArrowControllerTests : IDisposable
{
    private readonly TestWorld _world = new();
    private readonly InputManager _input;
    private readonly DirectionArrowController _arrow;
    private readonly MeshRenderer _renderer;

    public DirectionArrowControllerTests()
    {
        // The manager without schemes steers nowhere; its target direction is set by hand.
        _input = _world.Engine.CreateTemplate("input").AddComponent<InputManager>();
        _arrow = HudCanvas.DirectionArrow(_world.Engine, _input);
        _renderer = _arrow.materialarrow!.GetComponent<MeshRenderer>()!;
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Reads the colour of the rendered material and not the controller's alpha field, so the value
    /// must really reach the renderer.
    /// </summary>
    private float ShownAlpha => _renderer.Material!.Color.A;

    private SnakeState HeadingPlayer(Vector2 head, Vector2 heading, float thickness = 0.2f)
    {
        // The second point lies one heading behind the head, which makes the snake face along the
        // heading: head (2, 3) and heading (1, 0) put it at (1, 3).
        SnakeState snake = _world.SnakeAlong(HudWorld.ScoreFor(thickness), head, head - heading);
        snake.GameObject.Tag = Tags.Player;
        return snake;
    }

    [Fact]
    public void Held_shows_at_full_opacity_then_fades_over_20_frames_without_a_floor()
    {
        HeadingPlayer(Vector2.Zero, Vector2.UnitY);
        _world.Input().AnyKeyHeld = true;
        _world.Step(3);
        Assert.Equal(1f, ShownAlpha);

        _world.Input().AnyKeyHeld = false;
        _world.Step();
        // Each frame without input takes off 0.05, so 20 frames lead from 1 to 0 and ten more to
        // -0.5.
        Assert.Equal(0.95f, ShownAlpha, 1e-5f);
        _world.Step(19);
        Assert.Equal(0f, ShownAlpha, 1e-4f);
        _world.Step(10);
        Assert.Equal(-0.5f, ShownAlpha, 1e-4f);
        Assert.Equal(-0.5f, _arrow.alpha, 1e-4f);
    }

    [Theory]
    [InlineData(TouchPhase.Began, 1f)]
    [InlineData(TouchPhase.Moved, 1f)]
    [InlineData(TouchPhase.Stationary, 1f)]
    [InlineData(TouchPhase.Ended, -0.05f)]
    [InlineData(TouchPhase.Canceled, -0.05f)]
    public void A_finger_on_the_screen_holds_the_arrow(TouchPhase phase, float alpha)
    {
        HeadingPlayer(Vector2.Zero, Vector2.UnitY);
        // Alpha starts at 0. A finger that has ended or been cancelled does not hold the arrow, so
        // the frame's fade gives -0.05.
        _world.Input().SetTouches(new Touch(0, phase, new Vector2(10f, 10f)));

        _world.Step();

        Assert.Equal(alpha, ShownAlpha, 1e-5f);
    }

    [Fact]
    public void Without_a_player_the_arrow_only_fades()
    {
        _world.Input().AnyKeyHeld = true;

        _world.Step(2);

        // The held key has no effect without a player: two frames of fading lead from 0 to -0.1.
        Assert.Equal(-0.1f, ShownAlpha, 1e-5f);
        Assert.Null(_arrow.Transform.Parent);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(100f, 0f, 0.5306283f)]
    [InlineData(60f, -80f, 0.5306283f)]
    [InlineData(0f, 1000f, 2.0794415f)]
    public void The_arrow_lies_ln_of_the_target_length_ahead_and_half_a_unit_toward_the_viewer(float tx, float ty, float expected)
    {
        SnakeState snake = HeadingPlayer(new Vector2(2f, 3f), Vector2.UnitX, thickness: 0.4f);
        // The expected distances are ln 1, ln 1.7 and ln 8 for target lengths 0, 100 and 1000,
        // which fits ln(1 + 0.007 × length). The direction has no influence, as (60, -80) also has
        // length 100.
        _input.targetDirection = new Vector2(tx, ty);

        _world.Step();

        Assert.Equal(expected, _arrow.distance, 1e-5f);
        Assert.Same(snake.Transform, _arrow.Transform.Parent);
        // In the snake's space z points ahead and y toward the viewer, so a snake at (2, 3)
        // heading along x puts the arrow at x = 2 + distance and world z = -0.5.
        Assert.Equal(new Vector3(0f, 0.5f, expected), _arrow.Transform.LocalPosition, new Vector3Comparer(1e-5f));
        // The scale is twice the snake's thickness: 2 × 0.4 = 0.8.
        Assert.Equal(new Vector3(0.8f), _arrow.Transform.LocalScale, new Vector3Comparer(1e-4f));
        Assert.Equal(new Vector3(2f + expected, 3f, -0.5f), _arrow.Transform.Position, new Vector3Comparer(1e-4f));
    }

    [Fact]
    public void The_arrow_joins_the_snake_keeping_its_world_rotation_and_then_turns_with_it()
    {
        SnakeState snake = HeadingPlayer(Vector2.Zero, Vector2.UnitY);
        // Taken before the first step, while the arrow has no parent yet.
        Quaternion before = _arrow.Transform.Rotation;

        _world.Step();
        Assert.True(Rotation.Angle(before, _arrow.Transform.Rotation) < 0.01f);
        // Started with the snakes' start heading, the arrow points along the snake's heading.
        Assert.Equal(snake.Transform.Forward, _arrow.Transform.Forward, new Vector3Comparer(1e-4f));

        // The up vector points at the viewer, so the snake stays flat in the playing plane while
        // it turns toward x.
        snake.Transform.Rotation = Rotation.LookRotation(new Vector3(1f, 0f, 0f), new Vector3(0f, 0f, -1f));
        _world.Step();
        Assert.Equal(Vector3.UnitX, _arrow.Transform.Forward, new Vector3Comparer(1e-4f));
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(2, true)]
    public void With_the_accelerometer_the_arrow_lives_one_frame(int scheme, bool destroyed)
    {
        _world.Profile().inputScheme = scheme;
        HeadingPlayer(Vector2.Zero, Vector2.UnitY);
        _input.targetDirection = new Vector2(100f, 0f);

        _world.Step();

        Assert.Equal(destroyed, _arrow.GameObject.IsDestroyed);
        // Destroying the arrow has to take the object carrying its mesh with it.
        Assert.Equal(destroyed, _arrow.materialarrow!.IsDestroyed);
        // The step of that frame still ran to its end.
        Assert.Equal(0.5306283f, _arrow.distance, 1e-5f);
        Assert.Equal(-0.05f, ShownAlpha, 1e-5f);
    }

    [Fact]
    public void The_arrow_mesh_lies_flat_in_its_own_right_forward_plane_and_points_forward()
    {
        Mesh mesh = _arrow.materialarrow!.GetComponent<MeshFilter>()!.Mesh!;

        Assert.All(mesh.Vertices, v => Assert.Equal(0f, v.Y));
        Assert.All(mesh.Vertices, v => Assert.True(mesh.Bounds.Contains(v)));
        // The vertex farthest ahead must lie on the centre line, or the arrow would point off to
        // one side.
        Vector3 tip = mesh.Vertices.MaxBy(v => v.Z);
        Assert.Equal(0f, tip.X);
        Assert.True(tip.Z > 0f);
        // Three indices make a triangle, so a multiple of six means an even number of triangles.
        Assert.Equal(0, mesh.Triangles.Length % 6);
    }
}
