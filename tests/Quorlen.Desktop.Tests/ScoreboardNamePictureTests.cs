using Quorlen.Profile;
using Quorlen.Server;

namespace Quorlen.Desktop.Tests;

/// <summary>An online match whose player's name, as the server hands it to every scoreboard, holds characters the menu font lacks.</summary>
[Collection(ScreenshotCollection.Name)]
public sealed class ScoreboardNamePictureTests(ScreenshotFixture screenshots)
{
    // The first row's name at 1280 × 720, rows counted from the top.
    private const int NameLeft = 908, NameTop = 50, NameWidth = 120, NameHeight = 18;

    [Fact]
    public void A_name_with_characters_the_font_lacks_shows_on_the_scoreboard_with_stand_ins()
    {
        using GameServer server = GameServer.Start(new ServerOptions { Port = 0, Bots = 0, Seed = 3 });
        string[] args = ["--scene", "InGameMultiplayer", "--server", $"127.0.0.1:{server.Port}", "--frames", "120"];

        // Ideographs, an emoji (a surrogate pair), a lone combining mark and a replacement character: none is in the font's set.
        PngPicture picture = screenshots.Start(args, prepareData: data => WriteProfile(data, "蛇\U0001F40D\u0489\uFFFDzed")).Finish()[0];

        // The first row's name, at the scoreboard's top right, is drawn: light glyphs (the stand-ins and "zed") on the dark panel.
        int light = 0;
        for (int y = NameTop; y < NameTop + NameHeight; y++)
        {
            for (int x = NameLeft; x < NameLeft + NameWidth; x++)
            {
                (byte r, byte g, byte b, _) = picture[x, y];
                light += r + g + b > 600 ? 1 : 0;
            }
        }
        Assert.True(light > 60, $"the first scoreboard row shows no name: {light} light pixels");
    }

    private static void WriteProfile(string dataDirectory, string nickname)
    {
        using FileStream file = File.Create(Path.Combine(dataDirectory, PlayerProfile.FILE_NAME));
        new ProfileSerializer().Serialize(file, new PlayerProfilePOCO { Nickname = nickname });
    }
}
