using Quorlen.Content;
using Quorlen.Engine.Rendering;
using Quorlen.Engine.Scene;

namespace Quorlen.Client.Tests.Render;

public sealed class HudContentTests
{
    /// <summary>The texel under a point given in the picture's own units, (0, 0) at the centre and ±0.5 at the edges.</summary>
    private static Color At(Texture texture, float u, float v)
    {
        int x = Math.Clamp((int)((u + 0.5f) * texture.Width), 0, texture.Width - 1);
        int y = Math.Clamp((int)((v + 0.5f) * texture.Height), 0, texture.Height - 1);
        return texture.GetPixel(x, y);
    }

    [Fact]
    public void Every_picture_registers_under_its_name()
    {
        var engine = new GameEngine(1);
        HudContent.Register(engine);

        string[] names = [HudContent.Food, HudContent.WorldDisc, HudContent.WorldEdge, HudContent.Backdrop, HudContent.FogMask, HudContent.RadarCircle];
        Assert.All(names, name => Assert.Equal(name, engine.Resources.Load<Texture>(name)?.Name));
    }

    [Theory]
    // Fog distances from the snake: clear well inside the view, dark beyond its longer half-side.
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(0.5f, 0f, 0f, 0f)]
    [InlineData(0f, 0.55f, 0f, 0f)]
    [InlineData(1.3f, 0f, 0.85f, 0.89f)]
    [InlineData(1f, 0.5625f, 0.6f, 0.89f)]
    [InlineData(1.45f, 1.45f, 0.87f, 0.89f)]
    public void The_fog_mask_is_clear_around_the_snake_and_dark_at_the_view_edge(float x, float y, float minAlpha, float maxAlpha)
    {
        Texture fog = HudContent.FogVignette(256);
        // At mask scale 0.2 × fog distance the picture spans this many fog distances.
        float across = 0.2f * HudContent.FogMaskSpriteScale;

        float alpha = At(fog, x / across, y / across).A;

        Assert.InRange(alpha, minAlpha, maxAlpha);
    }

    [Fact]
    public void The_fog_picture_covers_the_corners_of_any_view()
    {
        // The view's longer half-side is one fog distance; its corners lie at most √2 of it away.
        Assert.True(0.2f * HudContent.FogMaskSpriteScale * 0.5f >= MathF.Sqrt(2f));
    }

    [Theory]
    [InlineData(0f, 0f, true)]
    [InlineData(0.3f, -0.3f, true)]
    [InlineData(0.49f, 0f, true)]
    [InlineData(0f, -0.49f, true)]
    [InlineData(0.4f, 0.32f, false)]
    [InlineData(0.36f, 0.36f, false)]
    [InlineData(-0.5f, -0.5f, false)]
    public void The_world_disc_is_one_diameter_across(float u, float v, bool opaque)
    {
        Texture disc = HudContent.HexDisc(512);

        float alpha = At(disc, u, v).A;

        Assert.Equal(opaque, alpha > 0.99f);
        Assert.Equal(!opaque, alpha < 0.01f);
    }

    [Fact]
    public void The_disc_pattern_varies_so_movement_shows()
    {
        Texture disc = HudContent.HexDisc(512);
        // Along a line through the middle, in steps of a quarter hexagon.
        var shades = new HashSet<byte>();
        for (int i = 0; i < 100; i++)
        {
            Color c = At(disc, -0.4f + (i * 0.005f), 0.013f);
            shades.Add((byte)(c.B * 255f));
        }

        Assert.True(shades.Count >= 4, $"{shades.Count} shades");
    }

    [Fact]
    public void The_edge_line_lies_on_the_rim_of_the_world()
    {
        Texture edge = HudContent.EdgeRing(1024);
        float rim = 0.5f / HudContent.WorldEdgeScale;

        Assert.True(At(edge, rim, 0f).A > 0.9f);
        Assert.True(At(edge, 0f, -rim).A > 0.9f);
        Assert.True(At(edge, rim - 0.02f, 0f).A < 0.05f);
        Assert.True(At(edge, 0f, 0f).A < 0.01f);
    }

    [Theory]
    [InlineData(0f, 0f, 1f, 1f)]
    [InlineData(0.2f, 0f, 0.99f, 1f)]
    [InlineData(0.5f, 0f, 0f, 0.01f)]
    [InlineData(0.45f, 0.45f, 0f, 0f)]
    public void The_food_dot_is_a_soft_white_disc_filling_its_quad(float u, float v, float minAlpha, float maxAlpha)
    {
        Texture dot = HudContent.FoodDot(64);

        Color c = At(dot, u, v);

        Assert.InRange(c.A, minAlpha, maxAlpha);
        Assert.Equal(c.R, c.G);
        Assert.Equal(c.G, c.B);
    }
}
