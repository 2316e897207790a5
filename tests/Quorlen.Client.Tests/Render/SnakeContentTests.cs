/*
 * Checks the snake skins, piece materials and meshes, and then the player and rival templates that
 * use them. The constructor registers the game content in a fresh TestWorld, which must happen
 * before anything is loaded by name. Resource names are a fixed prefix followed by the skin
 * number. Some tests study raw pixels, the painter function or mesh data without running a frame;
 * the last one creates a snake, steps the world and checks that its body, head and charm received
 * the resources of its skin.
 */
using System.Numerics;
using Quorlen.Content;
using Quorlen.Engine.Rendering;
using Quorlen.Engine.Scene;
using Quorlen.Local;
using Quorlen.Model;
using Quorlen.Render;
using Quorlen.Scenes;

namespace Quorlen.Client.Tests.Render;

/// <summary>The skins, piece materials and meshes the snakes load by name, and the templates that use them.</summary>
public sealed class SnakeContentTests : IDisposable
{
    private readonly TestWorld _world = new();

    public SnakeContentTests() => GameContent.Register(_world.Engine);

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Written out by hand, while other tests loop up to NUM_SNAKE_SKINS. A new skin number has to
    /// be added here too, or the theories will not cover it.
    /// </summary>
    public static TheoryData<int> Skins => [0, 1, 2, 3, 4, 5, 6, 7];

    [Theory]
    [MemberData(nameof(Skins))]
    public void Every_skin_number_has_its_skin_and_piece_materials(int skin)
    {
        ResourceLibrary resources = _world.Engine.Resources;
        Shader pieceShader = resources.Load<Shader>(SnakeShaders.Piece)!;

        Texture texture = resources.Load<Texture>("SnakeSkin" + skin)!;
        Material head = resources.Load<Material>("hadematerial" + skin)!;
        Material charm = resources.Load<Material>("charm" + skin)!;

        Assert.Equal("SnakeSkin" + skin, texture.Name);
        Assert.Equal((SnakeSkins.Width, SnakeSkins.Height), (texture.Width, texture.Height));
        Assert.False(texture.FilterNearest);
        // Both materials must share the one loaded shader object, not merely a shader of the same
        // name.
        Assert.Same(pieceShader, head.Shader);
        Assert.Same(pieceShader, charm.Shader);
        foreach (Material m in new[] { head, charm })
        {
            Assert.Equal(MaterialPropertyKind.Color, m.Properties[SnakePieces.AccentColorProperty].Kind);
            Assert.Equal(MaterialPropertyKind.Color, m.Properties[SnakePieces.DetailColorProperty].Kind);
        }
        // Loading the same name twice must give the same object, so snakes with the same skin
        // share one texture.
        Assert.Same(texture, resources.Load<Texture>("SnakeSkin" + skin));
    }

    [Fact]
    public void Skins_are_opaque()
    {
        for (int skin = 0; skin < GameConfig.NUM_SNAKE_SKINS; skin++)
        {
            Texture texture = _world.Engine.Resources.Load<Texture>("SnakeSkin" + skin)!;
            // Pixels are four bytes each with alpha last, so the alpha bytes are at 3, 7, 11 and
            // so on.
            for (int i = 3; i < texture.Pixels.Length; i += 4)
            {
                Assert.Equal(255, texture.Pixels[i]);
            }
        }
    }

    [Fact]
    public void No_two_skins_look_alike()
    {
        Texture[] skins = [.. Enumerable.Range(0, GameConfig.NUM_SNAKE_SKINS).Select(i => _world.Engine.Resources.Load<Texture>("SnakeSkin" + i)!)];
        for (int i = 0; i < skins.Length; i++)
        {
            // Starting at i + 1 compares each pair once and leaves out a skin with itself.
            for (int j = i + 1; j < skins.Length; j++)
            {
                double difference = 0;
                for (int p = 0; p < skins[i].Pixels.Length; p++)
                {
                    difference += Math.Abs(skins[i].Pixels[p] - skins[j].Pixels[p]);
                }
                // Opaque skins have equal alpha bytes, which add nothing to the sum, so only three
                // quarters of the bytes count. Dividing by 255 brings the mean to the range 0 to
                // 1. The limit of 0.12 is about 31 of 255 steps per colour channel.
                double mean = difference / (skins[i].Pixels.Length * 0.75 * 255);
                Assert.True(mean > 0.12, $"skins {i} and {j} differ by only {mean:F3} per channel");
            }
        }
    }

    [Theory]
    [MemberData(nameof(Skins))]
    public void A_skin_repeats_along_the_body_without_a_seam(int skin)
    {
        Func<float, float, Color> paint = SnakeSkins.Painter(skin);
        int mismatches = 0, samples = 0;
        // The first argument runs along the body over one repeat, the second across it from 0 to
        // 1. The painter is called directly, so the check does not depend on the texture's
        // resolution.
        for (float a = 0.013f; a < SnakeSkins.Repeat; a += 0.031f)
        {
            for (float c = 0.007f; c < 1f; c += 0.047f)
            {
                samples++;
                // Looks one repeat ahead and one behind. The second also covers negative
                // positions, where a remainder would change sign.
                Color here = paint(a, c), further = paint(a + SnakeSkins.Repeat, c), before = paint(a - SnakeSkins.Repeat, c);
                if (!Close(here, further) || !Close(here, before))
                {
                    mismatches++;
                }
            }
        }
        // Allows at most one sample in a hundred to differ: 1000 samples may have 10 mismatches.
        Assert.True(mismatches * 100 <= samples, $"{mismatches} of {samples} samples differ one repeat on");
    }

    [Fact]
    public void Each_skin_has_a_pattern_not_a_flat_colour()
    {
        for (int skin = 0; skin < GameConfig.NUM_SNAKE_SKINS; skin++)
        {
            Texture texture = _world.Engine.Resources.Load<Texture>("SnakeSkin" + skin)!;
            // Dividing by 32 sorts each channel into eight levels, so 0 to 31 is level 0 and 224
            // to 255 is level 7. Slight shading thus mostly stays within a group and does not pass
            // for a pattern.
            int distinct = texture.Pixels.Chunk(4).Select(p => (p[0] / 32, p[1] / 32, p[2] / 32)).Distinct().Count();
            Assert.True(distinct >= 3, $"skin {skin} has only {distinct} colour groups");
        }
    }

    [Fact]
    public void The_pieces_stay_on_the_head_within_the_bodys_width()
    {
        foreach (Mesh mesh in new[] { SnakePieces.HeadMesh(), SnakePieces.CharmMesh() })
        {
            Assert.NotEmpty(mesh.Triangles);
            Assert.Equal(0, mesh.Triangles.Length % 3);
            // Each index must point to an existing vertex, and together with the check before it
            // the indices form whole triangles.
            Assert.All(mesh.Triangles, t => Assert.InRange(t, 0, mesh.Vertices.Length - 1));
            // Local units are body thicknesses, so the half-width is 0.5.
            Assert.All(mesh.Vertices, v => Assert.InRange(MathF.Abs(v.X), 0f, 0.5f));
            // The layers are stacked along y in a very thin range, so the pieces lie almost flat.
            Assert.All(mesh.Vertices, v => Assert.InRange(v.Y, 0f, 0.05f));
            Assert.All(mesh.Vertices, v => Assert.True(mesh.Bounds.Contains(v)));
            Assert.Equal(1, mesh.Version);
        }
    }

    [Fact]
    public void Piece_layers_pick_distinct_colours_in_drawing_order()
    {
        Mesh head = SnakePieces.HeadMesh();
        // Each disc comes after the one it lies on, since the world pass draws in index order.
        float[] layerOfTriangle = [.. Enumerable.Range(0, head.Triangles.Length / 3).Select(t => MathF.Floor((head.Vertices[head.Triangles[(3 * t) + 1]].Y * 100f) + 0.05f))];
        // The first half of the triangles belongs to one eye. The second half starts again at
        // layer 0, so the whole list would not be in rising order.
        float[] perEye = layerOfTriangle[..(layerOfTriangle.Length / 2)];
        // The layer is a vertex's height × 100, rounded down after adding 0.05, so a height of
        // 0.03 that comes out as 2.9999 still counts as layer 3.
        Assert.Equal(perEye.Order(), perEye);
        Assert.Equal([0f, 1f, 2f, 3f], perEye.Distinct());
    }

    public static TheoryData<bool> Kinds => [true, false];

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Both_snake_templates_are_drawn_with_eyes_and_a_charm(bool player)
    {
        // The food template has to exist first, because both snake templates take it as an
        // argument.
        FoodState food = FoodTemplate.Local(_world.Engine);
        SnakeState template = player ? SnakeTemplates.Player(_world.Engine, food, autopilot: true) : SnakeTemplates.Rival(_world.Engine, food);
        SnakeState snake = _world.Engine.Instantiate(template);
        // Skin and score are set before the first frame, so the parts load their resources for
        // skin 3. Score 2500 gives thickness 0.2 + 0.01 × 50 = 0.7.
        snake.snakeSkinID = 3;
        snake.score = 2500;

        _world.Step(2);

        SnakeMeshGenerator generator = snake.GetComponent<SnakeMeshGenerator>()!;
        Assert.Same(snake, generator.snake);
        Assert.Same(snake.GetComponent<MeshFilter>(), generator.meshFilter);
        Assert.Same(snake.GetComponent<MeshRenderer>(), generator.meshRenderer);
        Assert.Equal(547, generator.backboneVertsLength);
        Material body = generator.meshRenderer!.Material!;
        Assert.Equal(SnakeShaders.Body, body.Shader!.Name);
        Assert.Same(_world.Engine.Resources.Load<Texture>("SnakeSkin3"), body.MainTexture);

        // The child names "hade" and "car" are looked up as plain strings, so renaming them in the
        // templates breaks this search.
        GameObject head = snake.Transform.Find("hade")!.GameObject;
        GameObject charm = snake.Transform.Find("car")!.GameObject;
        Assert.Same(_world.Engine.Resources.Load<Material>("hadematerial3"), head.GetComponent<MeshRenderer>()!.Material);
        Assert.Same(_world.Engine.Resources.Load<Material>("charm3"), charm.GetComponent<MeshRenderer>()!.Material);
        Assert.NotNull(head.GetComponent<MeshFilter>()!.Mesh);
        Assert.NotNull(charm.GetComponent<MeshFilter>()!.Mesh);
        // The piece meshes are measured in body thicknesses, so scaling by the current thickness
        // makes the head fit the body.
        Assert.Equal(new Vector3(snake.GetSnakeThickness()), head.Transform.LocalScale);
        Assert.True(charm.Transform.LocalPosition.Z < head.Transform.LocalPosition.Z);
        Assert.True(head.GetComponent<MeshRenderer>()!.SortingOrder > generator.meshRenderer.SortingOrder);
        // Only errors that name the mesh generator or start with "my errore" fail the test; other
        // logged errors are let through.
        Assert.DoesNotContain(_world.Log.Errors, e => e.Contains("SnakeMeshGenerator", StringComparison.Ordinal) || e.StartsWith("my errore", StringComparison.Ordinal));
    }

    /// <summary>
    /// Alpha is ignored. The tolerance of 0.001 is smaller than one step of an 8-bit channel, which
    /// is about 0.004.
    /// </summary>
    private static bool Close(Color a, Color b) =>
        MathF.Abs(a.R - b.R) < 1e-3f && MathF.Abs(a.G - b.G) < 1e-3f && MathF.Abs(a.B - b.B) < 1e-3f;
}
