namespace Quorlen.Desktop.Tests;

/// <summary>The window draws a still scene of known parts: each must show at its place, in its colour.</summary>
[Collection(ScreenshotCollection.Name)]
public sealed class DrawingCheckTests(ScreenshotFixture screenshots)
{
    // 720 pixels for 10 world units; the origin is at the centre of the 1280 × 720 picture.
    private const int PixelsPerUnit = 72;

    private PngPicture Picture => screenshots.Cached(["--scene", "DrawingCheck", "--frames", "3"], ScreenshotFixture.Checks);

    [Fact]
    public void World_x_runs_right_and_world_y_runs_up_on_the_screen()
    {
        AssertColour(255, 0, 0, AtWorld(3f, 0f));
        AssertColour(0, 255, 0, AtWorld(0f, 3f));
    }

    [Fact]
    public void A_texture_shows_its_row_0_at_the_bottom()
    {
        AssertColour(0, 0, 255, AtWorld(-3f, -0.5f));
        AssertColour(255, 255, 255, AtWorld(-3f, 0.5f));
    }

    [Fact]
    public void A_mesh_shader_reads_its_float_texture_and_float_uniform()
    {
        // Texel (1, 0) is (0, 0.25, 0.5, 0.5), doubled by the uniform.
        AssertColour(0, 128, 255, AtWorld(0f, -3f));
    }

    [Fact]
    public void A_shader_that_does_not_compile_draws_flat_in_the_material_colour()
    {
        AssertColour(255, 0, 255, AtWorld(3f, -3f));
    }

    [Fact]
    public void A_ui_rectangle_sits_at_its_canvas_place_with_y_up()
    {
        // 10 to 110 across, 10 to 60 up from the bottom edge.
        AssertColour(0, 255, 255, (60, Picture.Height - 35));
        AssertColour(0, 255, 255, (12, Picture.Height - 12));
        AssertNotColour(0, 255, 255, (60, Picture.Height - 70));
    }

    private static (int X, int Y) AtWorld(float x, float y) => (640 + (int)(x * PixelsPerUnit), 360 - (int)(y * PixelsPerUnit));

    private void AssertColour(int r, int g, int b, (int X, int Y) at)
    {
        (byte R, byte G, byte B, byte _) = Picture[at.X, at.Y];
        Assert.True(Math.Abs(R - r) <= 2 && Math.Abs(G - g) <= 2 && Math.Abs(B - b) <= 2, $"pixel {at} is ({R}, {G}, {B}), not ({r}, {g}, {b})");
    }

    private void AssertNotColour(int r, int g, int b, (int X, int Y) at)
    {
        (byte R, byte G, byte B, byte _) = Picture[at.X, at.Y];
        Assert.False(R == r && G == g && B == b, $"pixel {at} is ({R}, {G}, {B})");
    }
}
