using System.Globalization;
using System.Text.RegularExpressions;
using Quorlen.CheckScenes;

namespace Quorlen.Desktop.Tests;

/// <summary>
/// Leaving out the layers that cannot show changes no pixel: a camera travels from inside the world disc,
/// where the backdrop and the rim are left out, across the rim, where they show, and every frame's picture
/// is the same byte for byte as the one drawn with every layer.
/// </summary>
[Collection(ScreenshotCollection.Name)]
public sealed partial class HiddenLayersTests(ScreenshotFixture screenshots)
{
    private const int Frames = 16;

    [Fact]
    public void Every_frame_is_the_same_as_with_every_layer_drawn_inside_the_disc_and_across_its_rim()
    {
        string frames = Frames.ToString(CultureInfo.InvariantCulture);
        WindowRun culled = screenshots.Start(["--scene", HiddenLayersCheckScene.Name, "--frames", frames, "--stats"], Frames, program: ScreenshotFixture.Checks);
        PngPicture[] left = culled.Finish();
        WindowRun every = screenshots.Start(["--scene", HiddenLayersCheckScene.EveryLayerName, "--frames", frames, "--stats"], Frames, program: ScreenshotFixture.Checks);
        PngPicture[] all = every.Finish();

        // Inside the disc, the backdrop and the rim of the first frames at least; with every layer, none.
        Assert.True(LeftOut(culled.Output) >= 8, culled.Output);
        Assert.Equal(0, LeftOut(every.Output));
        for (int i = 0; i < Frames; i++)
        {
            Assert.True(left[i].Rgba.AsSpan().SequenceEqual(all[i].Rgba), $"frame {i + 1} differs from the one drawn with every layer");
        }
        // The walk crosses the rim: frame 11 is centred on its bright line, and the last lies in the space beyond.
        Assert.True(Count(all[10], static (r, g, b) => r > 200 && g < 140 && b < 140) > 1000, "frame 11 shows no rim");
        Assert.True(Count(all[^1], static (r, g, b) => r + g + b < 40) > 1000, "the last frame shows no space beyond the rim");
    }

    private static long LeftOut(string output)
    {
        Match match = LeftOutLine().Match(output);
        Assert.True(match.Success, output);
        return long.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture);
    }

    private static int Count(PngPicture picture, Func<byte, byte, byte, bool> test)
    {
        int n = 0;
        for (int y = 0; y < picture.Height; y++)
        {
            for (int x = 0; x < picture.Width; x++)
            {
                (byte r, byte g, byte b, _) = picture[x, y];
                n += test(r, g, b) ? 1 : 0;
            }
        }
        return n;
    }

    [GeneratedRegex(@"(\d+) hidden layers left out")]
    private static partial Regex LeftOutLine();
}
