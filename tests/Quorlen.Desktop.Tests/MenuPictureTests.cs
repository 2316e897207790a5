namespace Quorlen.Desktop.Tests;

/// <summary>
/// The menus at 1280 × 720 on a fresh data directory, where a canvas unit is a pixel: the consent
/// question at first launch, the main menu once it is answered, and the skin shop. Rows count from the top.
/// </summary>
[Collection(ScreenshotCollection.Name)]
public sealed class MenuPictureTests(ScreenshotFixture screenshots)
{
    // The skin list's viewport starts 100 from the top; item i's 88 rows start 6 + 100 i below that.
    private const int FirstItemTop = 106, ItemSpacing = 100, ItemHeight = 88;

    // The preview snake lies between the item's left end (350) and its pivot (680), its head at the pivot.
    private const int PreviewLeft = 400, PreviewRight = 700, ItemBackgroundX = 900;

    private PngPicture FirstLaunch() => screenshots.Cached(["--frames", "40"]);

    private PngPicture MainMenu() => screenshots.Cached(["--frames", "40", "--click", "NotNow"]);

    private PngPicture SkinShop() => screenshots.Cached(["--frames", "60", "--click", "Agree", "--click", "Skins"]);

    [Fact]
    public void The_first_launch_asks_for_consent_over_a_dimmed_menu()
    {
        PngPicture picture = FirstLaunch();

        // The three buttons' blue, left to right along one row of the dialog.
        foreach (int x in (int[])[330, 560, 780])
        {
            Assert.True(IsButtonBlue(picture[x, 440]), $"no dialog button at ({x}, 440): {picture[x, 440]}");
        }
        Assert.True(CountNear(picture, 0, 200, (115, 242, 140)) < CountNear(MainMenu(), 0, 200, (115, 242, 140)) / 2, "the title is not dimmed behind the dialog");
    }

    [Fact]
    public void The_main_menu_shows_the_title_the_play_button_and_the_chosen_scheme_dimmed()
    {
        PngPicture picture = MainMenu();

        Assert.True(CountNear(picture, 50, 150, (115, 242, 140)) > 2000, "no bright green title");
        Assert.True(Near(picture[440, 312], (36, 140, 102)), $"the play button is not green: {picture[440, 312]}");
        // FOLLOW (scheme 0, a new profile's) is dimmed beside JOYSTICK.
        Assert.True(Sum(picture[440, 545]) < Sum(picture[583, 545]) - 30, $"{picture[440, 545]} is not darker than {picture[583, 545]}");
    }

    // Meadow's bright stripes are a yellow green, Lagoon's blue, Coral's red.
    public static TheoryData<int, int> SkinHues => new()
    {
        { 0, 1 },
        { 1, 4 },
        { 2, 0 },
    };

    [Theory]
    [MemberData(nameof(SkinHues))]
    public void Each_shop_item_shows_a_snake_in_its_skins_colour(int item, int hueSextant)
    {
        PngPicture picture = SkinShop();
        int top = FirstItemTop + (ItemSpacing * item);
        var sextants = new int[6];
        for (int y = top; y < top + ItemHeight; y++)
        {
            for (int x = PreviewLeft; x < PreviewRight; x++)
            {
                if (Pixels.Saturated(picture[x, y]))
                {
                    sextants[Pixels.HueSextant(picture[x, y])]++;
                }
            }
        }

        Assert.True(sextants.Sum() > 150, $"item {item} shows no snake: {string.Join(",", sextants)}");
        Assert.True(hueSextant == Array.IndexOf(sextants, sextants.Max()), $"item {item}'s colours by hue sextant: {string.Join(",", sextants)}");
    }

    [Fact]
    public void The_chosen_skins_item_is_dimmed_and_the_list_is_clipped_to_its_view()
    {
        PngPicture picture = SkinShop();
        int row(int item) => FirstItemTop + (ItemSpacing * item) + (ItemHeight / 2);

        Assert.True(Sum(picture[ItemBackgroundX, row(0)]) < Sum(picture[ItemBackgroundX, row(1)]) - 20, "skin 0, a new profile's, is not dimmed");
        // Below the viewport (which ends 630 from the top) and above the back button, only the backdrop shows.
        for (int x = PreviewLeft; x < PreviewRight; x++)
        {
            Assert.False(Pixels.Saturated(picture[x, 640]), $"the list draws outside its view at ({x}, 640)");
        }
    }

    // The nickname field's rows (229 to 275 from the top) and, left of it, the player's snake: its head 16 short of the field's left end (430).
    private const int FieldTop = 229, FieldBottom = 275, SnakeLeft = 150, SnakeRight = 425;

    [Theory]
    [InlineData(-1, 1)]
    [InlineData(2, 0)]
    [InlineData(1, 4)]
    public void The_players_snake_waves_beside_the_nickname_field_in_the_saved_skin(int savedSkin, int hueSextant)
    {
        PngPicture picture = savedSkin < 0
            ? MainMenu()
            : screenshots.Start(["--frames", "40", "--click", "NotNow"], prepareData: data => WriteProfile(data, savedSkin)).Finish()[0];
        var sextants = new int[6];
        for (int y = FieldTop - 20; y < FieldBottom + 20; y++)
        {
            for (int x = SnakeLeft; x < SnakeRight; x++)
            {
                if (Pixels.Saturated(picture[x, y]))
                {
                    sextants[Pixels.HueSextant(picture[x, y])]++;
                }
            }
        }

        Assert.True(sextants.Sum() > 150, $"no snake left of the nickname field: {string.Join(",", sextants)}");
        Assert.True(hueSextant == Array.IndexOf(sextants, sextants.Max()), $"the snake's colours by hue sextant: {string.Join(",", sextants)}");
        // Its head reaches up to the field and no further: the field itself stays dark.
        Assert.True(Enumerable.Range(SnakeRight - 40, 40).Any(x => Pixels.Saturated(picture[x, (FieldTop + FieldBottom) / 2]) || Pixels.Saturated(picture[x, ((FieldTop + FieldBottom) / 2) - 8]) || Pixels.Saturated(picture[x, ((FieldTop + FieldBottom) / 2) + 8])), "the snake's head is not beside the field");
        Assert.False(Enumerable.Range(440, 400).Any(x => Pixels.Saturated(picture[x, FieldTop + 6])), "the snake draws over the nickname field");
    }

    private static void WriteProfile(string data, int skin)
    {
        using FileStream file = File.Create(Path.Combine(data, Quorlen.Profile.PlayerProfile.FILE_NAME));
        new Quorlen.Profile.ProfileSerializer().Serialize(file, new Quorlen.Profile.PlayerProfilePOCO { Nickname = "Adder", skin = skin });
    }

    private static bool IsButtonBlue((byte R, byte G, byte B, byte A) p) => Near(p, (64, 140, 230));

    private static bool Near((byte R, byte G, byte B, byte A) p, (int R, int G, int B) want) =>
        Math.Abs(p.R - want.R) + Math.Abs(p.G - want.G) + Math.Abs(p.B - want.B) < 45;

    private static int Sum((byte R, byte G, byte B, byte A) p) => p.R + p.G + p.B;

    private static int CountNear(PngPicture picture, int top, int bottom, (int R, int G, int B) want)
    {
        int count = 0;
        for (int y = top; y < bottom; y++)
        {
            for (int x = 0; x < picture.Width; x++)
            {
                count += Near(picture[x, y], want) ? 1 : 0;
            }
        }
        return count;
    }
}
