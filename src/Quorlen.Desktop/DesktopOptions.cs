using System.Globalization;
using Quorlen.Model;
using Quorlen.Scenes;

namespace Quorlen.Desktop;

/// <summary>The command line of the <c>quorlen</c> executable.</summary>
public sealed record DesktopOptions
{
    public const string Usage =
        "usage: quorlen [--headless] [--scene NAME] [--frames N] [--screenshot FILE [--screenshot-frames K]] [--seed S] [--data-dir DIR] [--autopilot] [--click WIDGET]... [--server HOST:PORT] [--stats] [--max-fps N] [--vr]";

    public bool Headless { get; init; }

    public string? Scene { get; init; }

    public int Frames { get; init; } = 600;

    /// <summary>The command line named a frame count; without one a window runs until it is closed.</summary>
    public bool FramesGiven { get; init; }

    /// <summary>Save the window's picture as PNG after the last frame (after <see cref="Frames"/> frames) and exit.</summary>
    public string? Screenshot { get; init; }

    /// <summary>Save the last this many frames instead, as FILE-1.png (the oldest) to FILE-K.png.</summary>
    public int ScreenshotFrames { get; init; } = 1;

    /// <summary>Print frames per second and the draw pass's CPU time per frame when the window closes.</summary>
    public bool Stats { get; init; }

    /// <summary>Frames per second the window aims at; 0 for as fast as it can.</summary>
    public int MaxFps { get; init; } = 60;

    public ulong? Seed { get; init; }

    public string? DataDirectory { get; init; }

    public bool Autopilot { get; init; }

    /// <summary>Play as on a head-mounted display: stereo view, the mouse turns the head, menus by gaze.</summary>
    public bool Vr { get; init; }

    /// <summary>The game server of online matches; the one in the settings, else the built-in one, when none is given.</summary>
    public ServerAddress? Server { get; init; }

    /// <summary>Widgets to click by object name, in order, each as soon as it is there to click.</summary>
    public IReadOnlyList<string> Clicks { get; init; } = [];

    /// <summary>How the game's scenes are put together for this run; <paramref name="saved"/> is the settings' server, used when none is given.</summary>
    public SceneOptions SceneOptions(ServerAddress? saved = null)
    {
        ServerAddress? server = Server ?? saved;
        return new()
        {
            Autopilot = Autopilot,
            ServerHost = server?.Host ?? GameConfig.REMOTE_HOST_NAME,
            ServerPort = server?.Port ?? GameConfig.REMOTE_HOST_PORT,
        };
    }

    /// <summary>Reads the arguments; throws <see cref="ArgumentException"/> with a message fit for the user.</summary>
    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        var options = new DesktopOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            options = arg switch
            {
                "--headless" => options with { Headless = true },
                "--autopilot" => options with { Autopilot = true },
                "--vr" => options with { Vr = true },
                "--scene" => options with { Scene = Value(args, ref i) },
                "--data-dir" => options with { DataDirectory = Value(args, ref i) },
                "--frames" => options with { Frames = (int)Number(args, ref i, int.MaxValue), FramesGiven = true },
                "--screenshot" => options with { Screenshot = Value(args, ref i) },
                "--screenshot-frames" => options with { ScreenshotFrames = Number(args, ref i, 300) is > 0 and var k ? (int)k : throw new ArgumentException("--screenshot-frames takes a whole number from 1 to 300.") },
                "--stats" => options with { Stats = true },
                "--click" => options with { Clicks = [.. options.Clicks, Value(args, ref i)] },
                "--server" => WithServer(options, Value(args, ref i)),
                "--max-fps" => options with { MaxFps = (int)Number(args, ref i, 1000) },
                "--seed" => options with { Seed = Number(args, ref i, ulong.MaxValue) },
                _ => throw new ArgumentException($"Unknown option '{arg}'."),
            };
        }
        if (options.ScreenshotFrames > 1 && (options.Screenshot is null || options.ScreenshotFrames > options.Frames))
        {
            throw new ArgumentException($"--screenshot-frames {options.ScreenshotFrames} needs --screenshot FILE and at least that many --frames.");
        }
        return options;
    }

    private static DesktopOptions WithServer(DesktopOptions options, string text) =>
        ServerAddress.TryParse(text, out ServerAddress server)
            ? options with { Server = server }
            : throw new ArgumentException($"--server takes HOST:PORT with a port from 1 to 65535, not '{text}'.");

    private static string Value(IReadOnlyList<string> args, ref int i)
    {
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            throw new ArgumentException($"{args[i]} needs a value.");
        }
        return args[++i];
    }

    private static ulong Number(IReadOnlyList<string> args, ref int i, ulong max)
    {
        string name = args[i];
        string text = Value(args, ref i);
        if (ulong.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out ulong value) && value <= max)
        {
            return value;
        }
        throw new ArgumentException($"{name} takes a whole number from 0 to {max}, not '{text}'.");
    }
}
