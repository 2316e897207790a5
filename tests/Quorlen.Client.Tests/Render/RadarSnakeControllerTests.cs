/*
 * Checks that RadarSnakeController moves a dot on a radar panel to match the player snake's place
 * in the world. The constructor builds a tagged world of radius 25 and a canvas with a panel and a
 * dot, and the controller sits on the dot. Each test places a snake, steps a frame and compares
 * the dot's AnchoredPosition with position / worldRadius × half the panel width.
 */
using System.Numerics;
using Quorlen.Engine.Scene;
using Quorlen.Engine.UI;
using Quorlen.Local;
using Quorlen.Model;
using Quorlen.Render;

namespace Quorlen.Client.Tests.Render;

public sealed class RadarSnakeControllerTests : IDisposable
{
    private static readonly Vector2Comparer s_close = new(1e-3f);

    private readonly TestWorld _world = new();
    private readonly GameWorld _gameWorld;
    private readonly RectTransform _panel;
    private readonly RectTransform _dot;
    private readonly RadarSnakeController _radar;

    public RadarSnakeControllerTests()
    {
        GameEngine engine = _world.Engine;
        GameObject world = engine.CreateObject("world");
        world.Tag = Tags.World;
        _gameWorld = world.AddComponent<GameWorld>();
        _gameWorld.worldRadius = 25f;

        GameObject canvas = engine.CreateObject("canvas");
        canvas.AddComponent<Canvas>();
        GameObject panel = canvas.CreateChild("radar");
        _panel = panel.AddComponent<RectTransform>();
        // With a width of 160 and a world radius of 25, one world unit is 80 / 25 = 3.2 panel
        // units. The tests that keep this setup rely on that.
        _panel.SizeDelta = new Vector2(160f, 160f);
        GameObject dot = panel.CreateChild("dot");
        _dot = dot.AddComponent<RectTransform>();
        _radar = dot.AddComponent<RadarSnakeController>();
    }

    public void Dispose() => _world.Dispose();

    [Theory]
    [InlineData(0f, 0f, 160f, 0f, 0f)]
    [InlineData(25f, 0f, 160f, 80f, 0f)]
    [InlineData(0f, -12.5f, 160f, 0f, -40f)]
    [InlineData(-15f, 20f, 160f, -48f, 64f)]
    [InlineData(25f, 0f, 300f, 150f, 0f)]
    public void The_world_disc_maps_onto_half_the_panel_width(float x, float y, float panelWidth, float dotX, float dotY)
    {
        // The height differs from the width to show that only the width sets the scale, for y as
        // well: y = 20 gives 20 / 25 × 80 = 64 at width 160.
        _panel.SizeDelta = new Vector2(panelWidth, 90f);
        _world.Player(0.2f, new Vector3(x, y, 0f));

        _world.Step();

        // No test assigns the world, so the controller has to find it by itself.
        Assert.Same(_gameWorld, _radar.gameWorld);
        Assert.Equal(new Vector2(dotX, dotY), _dot.AnchoredPosition, s_close);
    }

    [Fact]
    public void The_dot_follows_the_snake_and_stays_when_it_is_gone()
    {
        SnakeState snake = _world.Player(0.2f, new Vector3(5f, 0f, 0f));
        _world.Step();
        Assert.Equal(new Vector2(16f, 0f), _dot.AnchoredPosition, s_close);

        snake.Transform.Position = new Vector3(0f, 10f, 0f);
        _world.Step();
        Assert.Equal(new Vector2(0f, 32f), _dot.AnchoredPosition, s_close);

        _world.Engine.Destroy(snake.GameObject);
        _world.Step(3);
        Assert.Equal(new Vector2(0f, 32f), _dot.AnchoredPosition, s_close);
        // The reference to the destroyed snake is kept, and the dot stays at its last place
        // instead of going back to the centre.
        Assert.Same(snake, _radar.playerSnake);
    }

    [Fact]
    public void A_world_of_radius_50_halves_the_dot_offset()
    {
        // Changed before the first step. The scale becomes 80 / 50 = 1.6, so x = 25 lands at 40
        // instead of 80.
        _gameWorld.worldRadius = 50f;
        _world.Player(0.2f, new Vector3(25f, 0f, 0f));

        _world.Step();

        Assert.Equal(new Vector2(40f, 0f), _dot.AnchoredPosition, s_close);
    }
}
