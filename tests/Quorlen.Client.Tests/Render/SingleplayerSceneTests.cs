/*
 * Checks the single-player scene as a whole: camera, fog mask, scoreboard, radar, score labels,
 * direction arrow, world disc and food culling. MatchFixture supplies a running match with a fixed
 * seed, and each test steps it a few frames before finding components by type or tag. Expected
 * values are mostly worked out from the player's current position, thickness or score, so they
 * hold wherever the snake has moved. Layout checks read screen rectangles, in which y grows
 * upwards.
 */
using System.Numerics;
using Quorlen.Content;
using Quorlen.Engine.Rendering;
using Quorlen.Engine.Scene;
using Quorlen.Engine.UI;
using Quorlen.Client.Tests.Match;
using Quorlen.Local;
using Quorlen.Model;
using Quorlen.Render;

namespace Quorlen.Client.Tests.Render;

/// <summary>The camera, fog, display and world pictures as the real single-player scene puts them together.</summary>
public sealed class SingleplayerSceneTests : IDisposable
{
    private readonly MatchFixture _match = new(seed: 3);

    public void Dispose() => _match.Dispose();

    /// <summary>
    /// Turns a missing component into an exception that carries the type's name, so a failing test
    /// tells which piece the scene lacks.
    /// </summary>
    private T Only<T>() where T : Component => _match.Engine.FindComponent<T>() ?? throw new InvalidOperationException(typeof(T).Name);

    [Fact]
    public void The_main_camera_is_orthographic_looking_at_the_world_and_follows_the_player()
    {
        // Gives the camera time to close in on the moving player. The check below still allows it
        // to trail by up to one unit in the plane.
        _match.World.Step(120);

        Camera camera = Camera.Main(_match.Engine)!;
        CameraController controller = camera.GetComponent<CameraController>()!;
        Assert.True(camera.Orthographic);
        Assert.Same(camera, controller.camera);
        Assert.Equal(Vector3.UnitZ, camera.Transform.Forward, new Vector3Comparer(1e-6f));
        Assert.Equal(Vector3.UnitY, camera.Transform.Up, new Vector3Comparer(1e-6f));
        SnakeState player = _match.Player!;
        Assert.Same(player, controller.snakeToTrack);
        Vector3 gap = player.Transform.Position - camera.Transform.Position;
        Assert.InRange(new Vector2(gap.X, gap.Y).Length(), 0f, 1f);
        // The camera stands about 10 units on the negative z side of the player and looks along
        // +z, so smaller z values are nearer to it.
        Assert.Equal(10f, gap.Z, 0.5f);
    }

    [Fact]
    public void The_fog_mask_hangs_over_the_player_in_front_of_everything()
    {
        _match.World.Step(2);

        FogMaskController mask = Only<FogMaskController>();
        SnakeState player = _match.Player!;
        // The offset of -0.5 in z puts the mask between the camera and the player.
        Assert.Equal(player.Transform.Position + new Vector3(0f, 0f, -0.5f), mask.Transform.Position, new Vector3Comparer(1e-4f));
        SpriteRenderer picture = mask.GameObject.GetComponentInChildren<SpriteRenderer>()!;
        // The world scale is compared, not the local one, so any scale on the mask's parents is
        // included.
        Assert.Equal(HudContent.FogMask, picture.Sprite);
        // The picture spans three fog distances.
        Assert.Equal(3f * player.SnakeFogDistance(), picture.Transform.LossyScale.X, 1e-3f);
    }

    [Fact]
    public void The_scoreboard_shows_the_local_ranking_and_the_player_rank_among_25()
    {
        _match.World.Step(2);

        ScoreBoardView view = Only<ScoreBoardView>();
        Assert.Equal(11, view.playerScoreTextElems.Length);
        PlayerScoreEntryView own = view.playerScoreTextElems[^1];
        int rank = view.state!.playerRank;
        // Counted before the frame's deaths were carried out.
        string[] parts = own.playerScoreText!.text.Split(" / ");
        Assert.Equal(rank.ToString(System.Globalization.CultureInfo.InvariantCulture), parts[0]);
        // Snakes that died in this frame may still be in the label but no longer among the bodies.
        // The label can therefore exceed the current body count, though not the full 25.
        Assert.InRange(int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture), _match.All(Tags.SnakeBody).Count, 25);
        Assert.Equal($"YOUR RANK (Score: {_match.Player!.score})", own.playerNameText!.text);
        Assert.Equal(view.state.playerScores[0].playerName, view.playerScoreTextElems[0].playerNameText!.text);

        // Top right of the screen, the rows inside the panel.
        (Vector2 min, Vector2 size) = view.GetComponent<RectTransform>()!.Rect;
        Vector2 screen = view.GameObject.GetComponentInParent<Canvas>()!.Size;
        Assert.True(min.X + size.X <= screen.X && min.X > screen.X / 2f);
        // The panel must end inside the screen and begin beyond its middle in both directions,
        // which places it wholly in the upper right quarter.
        Assert.True(min.Y + size.Y <= screen.Y && min.Y > screen.Y / 2f);
        (Vector2 lastMin, _) = view.playerScoreTextElems[9].GetComponent<RectTransform>()!.Rect;
        // The tenth ranked row hangs lowest, so if its bottom edge is inside the panel, the rows
        // above it do not fall out below either.
        Assert.True(lastMin.Y >= min.Y);
    }

    [Fact]
    public void The_radar_dot_marks_the_player_on_the_radar_circle_bottom_right()
    {
        _match.World.Step(2);

        RadarSnakeController radar = Only<RadarSnakeController>();
        RectTransform panel = radar.Transform.Parent!.GameObject.GetComponent<RectTransform>()!;
        Vector3 p = _match.Player!.Transform.Position;
        // The same mapping as on the radar itself: 25 is the world radius, so a snake at the rim
        // gives a dot at half the panel's width.
        Vector2 expected = new Vector2(p.X, p.Y) / 25f * (panel.Rect.Size.X / 2f);
        Assert.Equal(expected, radar.GetComponent<RectTransform>()!.AnchoredPosition, new Vector2Comparer(1e-3f));
        Assert.Equal(HudContent.RadarCircle, panel.GetComponent<Image>()!.Sprite);
        Assert.True(panel.Rect.Min.Y < 100f);
    }

    [Fact]
    public void The_best_and_last_labels_show_the_profile()
    {
        _match.World.Step();

        Assert.Equal("0", Only<BestScoreDisplay>().text!.text);
        Assert.Equal("0", Only<LastScoreDisplay>().text!.text);
    }

    [Fact]
    public void The_direction_arrow_rides_on_the_player_snake()
    {
        _match.World.Step(2);

        DirectionArrowController arrow = Only<DirectionArrowController>();
        // Being a child of the snake's transform is what carries the arrow along.
        Assert.Same(_match.Player!.Transform, arrow.Transform.Parent);
        Assert.NotNull(arrow.materialarrow!.GetComponent<MeshRenderer>());
        // After two frames the alpha is below zero, not exactly zero, so the comparison must be an
        // inequality.
        Assert.True(arrow.materialarrow.GetComponent<MeshRenderer>()!.Material!.Color.A < 0f);
    }

    [Fact]
    public void Every_picture_the_scene_names_is_one_the_content_draws()
    {
        HudContent.Register(_match.Engine);
        _match.World.Step();

        List<string> names = [];
        foreach (GameObject obj in _match.Engine.Objects)
        {
            // A sprite renderer is expected to name a picture, so none is filtered out. Images may
            // have no picture, and those are skipped on the next line.
            names.AddRange(obj.Components.OfType<SpriteRenderer>().Select(s => s.Sprite!));
            names.AddRange(obj.Components.OfType<Image>().Where(i => i.Sprite is not null).Select(i => i.Sprite!));
        }

        // These two checks prove that the list was really gathered, since Assert.All would pass on
        // an empty one.
        Assert.Contains(HudContent.Food, names);
        Assert.Contains(HudContent.WorldDisc, names);
        Assert.All(names.Distinct(), name => Assert.NotNull(_match.Engine.Resources.Load<Texture>(name)));
    }

    [Fact]
    public void The_world_disc_grows_with_the_world_and_sits_behind_the_food()
    {
        _match.World.Step();

        GameObject world = _match.Engine.FindWithTag(Tags.World)!;
        SpriteRenderer disc = world.GetComponent<SpriteRenderer>()!;
        Assert.Equal(HudContent.WorldDisc, disc.Sprite);
        // The scale equals the diameter of a world of radius 25.
        Assert.Equal(50f, disc.Transform.LossyScale.X, 1e-4f);
        SpriteRenderer food = _match.Food[0].spriteRenderer!;
        Assert.True(disc.SortingOrder < food.SortingOrder);
        // Together with the check before it, this fixes the drawing order: disc first, then food,
        // then fog.
        Assert.True(Only<FogMaskController>().GameObject.GetComponentInChildren<SpriteRenderer>()!.SortingOrder > food.SortingOrder);
    }

    [Fact]
    public void The_food_far_from_the_player_is_switched_off()
    {
        // Frame 1 had the first run and frames 2 to 11 have none. The list is taken just before
        // the next run, so food added during that frame is not compared.
        _match.World.Step(11);
        List<GameObject> food = [.. _match.Engine.Objects.Where(o => o.CompareTag(Tags.Food))];

        // The second run.
        _match.World.Step();

        SnakeState player = _match.Player!;
        float radius = 1.5f * player.SnakeFogDistance();
        Vector3 at = player.Transform.Position;
        Assert.True(food.Count > 900);
        // Destroyed items are tested for first, so their FoodState is not asked for. Collected
        // items are left out as well.
        foreach (GameObject item in food.Where(o => !o.IsDestroyed && !o.GetComponent<FoodState>()!.collected))
        {
            float distance = Vector2.Distance(new(item.Transform.Position.X, item.Transform.Position.Y), new(at.X, at.Y));
            // The player has moved a step since the run.
            if (MathF.Abs(distance - radius) > 0.1f)
            {
                Assert.Equal(distance < radius, item.ActiveSelf);
            }
        }
        // Guards against a loop that compared nothing useful: most of the more than 900 items must
        // really be off.
        Assert.True(food.Count(o => !o.ActiveSelf) > 500);
    }
}
