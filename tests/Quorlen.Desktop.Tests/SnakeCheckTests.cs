using System.Numerics;
using Quorlen.CheckScenes;

namespace Quorlen.Desktop.Tests;

/// <summary>A still snake laid along a known U: its body must cover the path from head to tail, and nothing beside it.</summary>
[Collection(ScreenshotCollection.Name)]
public sealed class SnakeCheckTests(ScreenshotFixture screenshots)
{
    // 720 pixels for twice the camera's half height; the origin is at the centre of the picture.
    private const float PixelsPerUnit = 720f / (2f * SnakeCheckScene.CameraHalfHeight);

    // 31 units for a score of 3000, narrowing toward the tail, which ends in a half disc.
    private const float DrawnLength = 30.5f;

    // The eyes and the charm sit on the first stretch behind the head and are not in the skin's colours.
    private const float PiecesEnd = 1.5f;

    private PngPicture Picture => screenshots.Cached(["--scene", SnakeCheckScene.Name, "--frames", "3"], ScreenshotFixture.Checks);

    [Fact]
    public void The_body_covers_its_backbone_from_head_to_tail_in_its_green_skin()
    {
        var faults = new List<string>();
        for (float d = 0f; d <= DrawnLength; d += 0.5f)
        {
            (int x, int y) = AtWorld(SnakeCheckScene.PathPoint(d));
            (byte r, byte g, byte b, byte _) = Picture[x, y];
            if (!Pixels.Differ(Picture[x, y], Background))
            {
                faults.Add($"{d} units from the head, pixel ({x}, {y}) is background ({r}, {g}, {b})");
            }
            else if (d >= PiecesEnd && !(g > r + 10 && g > b + 10))
            {
                faults.Add($"{d} units from the head, pixel ({x}, {y}) is ({r}, {g}, {b}), not green");
            }
        }
        Assert.True(faults.Count == 0, string.Join('\n', faults));
    }

    [Theory]
    [InlineData(0f, 0f)] // inside the U, six units from either arm
    [InlineData(-7.6f, 1f)] // left of the left arm, twice the thickness away
    [InlineData(-4.4f, 1f)] // right of the left arm
    [InlineData(4.4f, -1f)] // left of the right arm
    [InlineData(0f, -7f)] // inside the bend, two units above its bottom
    [InlineData(-6f, 6.5f)] // a unit and a half ahead of the head
    [InlineData(6f, 3f)] // on the path, but past the tail: the body is only 31 units long
    [InlineData(6f, 4.8f)]
    public void The_picture_is_background_away_from_the_body(float x, float y)
    {
        (int px, int py) = AtWorld(new Vector2(x, y));
        (byte r, byte g, byte b, byte _) = Picture[px, py];
        Assert.False(Pixels.Differ(Picture[px, py], Background), $"pixel ({px}, {py}) at ({x}, {y}) is ({r}, {g}, {b}), not background");
    }

    /// <summary>The top left corner, far from the snake.</summary>
    private (byte R, byte G, byte B, byte A) Background => Picture[4, 4];

    private static (int X, int Y) AtWorld(Vector2 p) =>
        (640 + (int)MathF.Round(p.X * PixelsPerUnit), 360 - (int)MathF.Round(p.Y * PixelsPerUnit));
}
