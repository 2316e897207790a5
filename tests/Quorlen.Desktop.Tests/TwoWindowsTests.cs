using System.Diagnostics;
using System.Numerics;
using Quorlen.Profile;
using Quorlen.Server;

namespace Quorlen.Desktop.Tests;

/// <summary>
/// Two quorlen windows in one online match on a server that the test ticks: as soon as both players are
/// in, the test lays their snakes side by side, heading up the screen, so that each window shows the
/// other's snake beside its own for the rest of the run. Both players use the joystick scheme, which
/// steers up until touched, so the two stay abreast; pictures of each window's last frames show how they move.
/// </summary>
[Collection(ScreenshotCollection.Name)]
public sealed class TwoWindowsTests(ScreenshotFixture screenshots)
{
    private const int Pictures = 12;
    private const int Frames = 160;

    // Below what two software-drawn windows reach, so frames come evenly; above the 15 snapshots a second,
    // so a snake that only jumped when one arrived would stand still in some frames.
    private const int FramesPerSecond = 20;
    private const int GreenSkin = 0, GrapeSkin = 3;
    private const int JoystickScheme = 1;
    private const float Apart = 1.3f;

    [Fact]
    public void Two_windows_see_each_others_snakes_move_smoothly()
    {
        using GameServer server = GameServer.Start(new ServerOptions { Port = 0, RunTickThread = false, Bots = 0, PlayerSpawnRadius = 5f, Seed = 11 });
        string[] args = ["--scene", "InGameMultiplayer", "--server", $"127.0.0.1:{server.Port}", "--frames", Frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--max-fps", FramesPerSecond.ToString(System.Globalization.CultureInfo.InvariantCulture)];
        WindowRun green = screenshots.Start(args, Pictures, data => WriteProfile(data, "Green", GreenSkin));
        WindowRun grape = screenshots.Start(args, Pictures, data => WriteProfile(data, "Grape", GrapeSkin));

        TickUntilBothExit(server, green, grape);
        PngPicture[] greenView = green.Finish();
        PngPicture[] grapeView = grape.Finish();
        AssertBothSnakesGlideAbreast(greenView, IsGreen, IsGrape, "the green player's window");
        AssertBothSnakesGlideAbreast(grapeView, IsGrape, IsGreen, "the grape player's window");
    }

    /// <summary>Ticks the room at its rate while the windows run; lays the snakes abreast once both are in.</summary>
    private static void TickUntilBothExit(GameServer server, WindowRun a, WindowRun b)
    {
        ServerRoom room = server.Room;
        long period = Stopwatch.Frequency / room.Options.TickRate;
        long next = Stopwatch.GetTimestamp();
        var deadline = Stopwatch.StartNew();
        bool placed = false;
        while ((!a.HasExited || !b.HasExited) && deadline.Elapsed < TimeSpan.FromMinutes(2))
        {
            server.Tick();
            if (!placed && room.Sessions.Count == 2 && room.Sessions.All(s => s.Snake is { IsDead: false }))
            {
                // Abreast at the middle, heading along +y, as if both had just entered there.
                room.PlaceSnake(room.Sessions[0].Snake!, new Vector2(-Apart / 2, -1f), Vector2.UnitY);
                room.PlaceSnake(room.Sessions[1].Snake!, new Vector2(Apart / 2, -1f), Vector2.UnitY);
                placed = true;
            }
            next += period;
            TimeSpan wait = Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), next);
            if (wait > TimeSpan.Zero)
            {
                Thread.Sleep(wait);
            }
        }
        Assert.True(placed, "the two players were never in the room together");
    }

    private static void WriteProfile(string dataDirectory, string nickname, int skin)
    {
        using FileStream file = File.Create(Path.Combine(dataDirectory, PlayerProfile.FILE_NAME));
        new ProfileSerializer().Serialize(file, new PlayerProfilePOCO { Nickname = nickname, skin = skin, inputScheme = JoystickScheme });
    }

    /// <summary>
    /// In every picture both snakes show, the other one beside the player's, about <see cref="Apart"/>
    /// away. The other keeps its place beside the player's to a few pixels, so it moves just as the player's
    /// does; and the player's moves on against the food in every frame, in steps of much the same length,
    /// where jumps from snapshot to snapshot would stand still and leap.
    /// </summary>
    private static void AssertBothSnakesGlideAbreast(PngPicture[] pictures, Func<(byte R, byte G, byte B, byte A), bool> own, Func<(byte R, byte G, byte B, byte A), bool> other, string window)
    {
        var ownBodies = pictures.Select(p => Body(p, own, $"the player's snake in {window}")).ToList();
        var otherBodies = pictures.Select(p => Body(p, other, $"the other snake in {window}")).ToList();

        float[] apart = [.. ownBodies.Zip(otherBodies, (a, b) => MathF.Abs(b.Across - a.Across))];
        Assert.True(apart.All(d => d is > 120f and < 330f), $"in {window} the snakes are {Listed(apart)} px apart across");
        float[] lead = [.. ownBodies.Zip(otherBodies, (a, b) => b.Front - a.Front)];
        Assert.True(lead.Max() - lead.Min() <= 6f, $"in {window} the other snake's front wobbles against the player's: {Listed(lead)} px");

        // The snake's step in the world is its step on the screen less the food's, which lies still in the world.
        float[] steps = [.. Enumerable.Range(1, pictures.Length - 1)
            .Select(i => ownBodies[i].Front - ownBodies[i - 1].Front - FoodShift(pictures[i - 1], pictures[i]))];
        float median = steps.Order().ElementAt(steps.Length / 2);
        Assert.True(median >= 2f && steps.All(s => s >= median / 4f && s <= median * 4f), $"in {window} the player's snake moves by {Listed(steps)} px a frame");
    }

    /// <summary>
    /// The largest long region of the skin's colour (a food blob is small): how far up the screen its front
    /// reaches, and its middle column.
    /// </summary>
    private static (float Front, float Across) Body(PngPicture picture, Func<(byte R, byte G, byte B, byte A), bool> skin, string what)
    {
        var body = Pixels.Regions(picture, skin).Where(IsLong).OrderByDescending(r => r.Count).FirstOrDefault();
        Assert.True(body.Count > 0, $"{what} is missing from a picture");
        return (-body.Top, (body.Left + body.Right) / 2f);
    }

    /// <summary>How far the food moved up the screen between two frames: the median over the blobs followed from one to the other.</summary>
    private static float FoodShift(PngPicture before, PngPicture after)
    {
        List<Vector2> a = FoodBlobs(before), b = FoodBlobs(after);
        var shifts = new List<float>();
        foreach (Vector2 blob in a)
        {
            Vector2 nearest = b.Count > 0 ? b.MinBy(other => Vector2.DistanceSquared(blob, other)) : blob + new Vector2(1000f, 0f);
            if (Vector2.Distance(blob, nearest) < 60f)
            {
                shifts.Add(blob.Y - nearest.Y);
            }
        }
        Assert.True(shifts.Count >= 2, $"only {shifts.Count} food blobs could be followed from one frame to the next");
        return shifts.Order().ElementAt(shifts.Count / 2);
    }

    /// <summary>
    /// Centres of the saturated regions off both snakes, the HUD and the screen's edge: the food, which lies
    /// still in the world, one item or a few run together.
    /// </summary>
    private static List<Vector2> FoodBlobs(PngPicture picture)
    {
        var snakes = Pixels.Regions(picture, p => IsGreen(p) || IsGrape(p)).Where(IsLong).ToList();
        return [.. Pixels.Regions(picture, Pixels.Saturated)
            .Where(r => r.Count >= 30 && r.Right - r.Left <= 200 && r.Bottom - r.Top <= 200)
            .Where(r => r.Left > 0 && r.Top > 0 && r.Right < picture.Width - 1 && r.Bottom < picture.Height - 1)
            .Select(r => new Vector2((r.Left + r.Right) / 2f, (r.Top + r.Bottom) / 2f))
            .Where(c => !snakes.Any(b => c.X > b.Left - 30 && c.X < b.Right + 30 && c.Y > b.Top - 30 && c.Y < b.Bottom + 30))
            .Where(c => !InHud(c))];
    }

    private static bool InHud(Vector2 c) => (c.X > 880 && c.Y < 300) || (c.X > 1080 && c.Y > 520) || (c.X < 300 && (c.Y < 70 || c.Y > 640));

    private static bool IsLong((int Count, int Left, int Top, int Right, int Bottom) r) => Math.Max(r.Right - r.Left, r.Bottom - r.Top) >= 120;

    private static string Listed(float[] values) => string.Join(' ', values.Select(v => v.ToString("F0", System.Globalization.CultureInfo.InvariantCulture)));

    private static bool IsGreen((byte R, byte G, byte B, byte A) p) => p.G >= 50 && p.G > p.R + 15 && p.G > p.B + 15;

    private static bool IsGrape((byte R, byte G, byte B, byte A) p) => p.B >= 70 && p.R > p.G + 25 && p.B > p.G + 40;
}
