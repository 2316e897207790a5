using Quorlen.Model;
using Quorlen.Net.Wire;
using Quorlen.Scenes;

namespace Quorlen.Desktop;

/// <summary>The command line of the <c>quorlen</c> executable.</summary>
public sealed record DesktopOptions
{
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

    /// <summary>The window's size in pixels as it opens (320 × 180 at least, as the window can be made).</summary>
    public int WindowWidth { get; init; } = 1280;

    public int WindowHeight { get; init; } = 720;

    public ulong? Seed { get; init; }

    public string? DataDirectory { get; init; }

    public bool Autopilot { get; init; }

    /// <summary>Sound volume of this run, 0 to 100, over the saved setting; none for the setting.</summary>
    public int? Volume { get; init; }

    /// <summary>Play as on a head-mounted display: stereo view, the mouse turns the head, menus by gaze.</summary>
    public bool Vr { get; init; }

    /// <summary>The game server of online matches; the one in the settings, else the built-in one, when none is given.</summary>
    public ServerAddress? Server { get; init; }

    /// <summary>The matchmaker that names the room of each online match; never given together with <see cref="Server"/>.</summary>
    public Uri? Matchmaker { get; init; }

    /// <summary>The form of the protocol online matches ask for: <see cref="CompactForm.Version"/>, or 0 for the full form.</summary>
    public byte Protocol { get; init; } = CompactForm.Version;

    /// <summary>Widgets to click by object name, in order, each as soon as it is there to click.</summary>
    public IReadOnlyList<string> Clicks { get; init; } = [];

    /// <summary>
    /// How the game's scenes are put together for this run, with the settings' server and matchmaker for
    /// what the command line leaves open: the command line wins over the settings, and a matchmaker over a
    /// server from the same place.
    /// </summary>
    public SceneOptions SceneOptions(ServerAddress? savedServer = null, Uri? savedMatchmaker = null)
    {
        Uri? matchmaker = Server is null ? Matchmaker ?? savedMatchmaker : null;
        ServerAddress? server = matchmaker is null ? Server ?? savedServer : null;
        return new()
        {
            Autopilot = Autopilot,
            Volume = Volume,
            ServerHost = server?.Host ?? GameConfig.REMOTE_HOST_NAME,
            ServerPort = server?.Port ?? GameConfig.REMOTE_HOST_PORT,
            Matchmaker = matchmaker,
            Protocol = Protocol,
        };
    }

    /// <summary>The text that --help or --version asked for, to print instead of running; none for a run.</summary>
    public string? Info { get; init; }

    /// <summary>Reads the arguments; throws <see cref="ArgumentException"/> with a message fit for the user.</summary>
    public static DesktopOptions Parse(IReadOnlyList<string> args) => new DesktopCommandLine().Parse(args);
}
