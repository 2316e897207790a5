using System.Numerics;
using Quorlen.Engine.Platform;
using Quorlen.Engine.Raylib;
using Quorlen.Engine.Scene;
using Quorlen.Engine.UI;
using Quorlen.Profile;
using Quorlen.Scenes;
using Quorlen.UI;

namespace Quorlen.Desktop.Tests;

/// <summary>
/// The whole game fed as the window feeds it: scripted device state read by the window's own input each
/// frame, then the frame stepped. The test thread never makes the engine its current one, as the window's
/// loop does not, so whatever needs the engine's context must get it from the frame.
/// </summary>
public sealed class WindowFeed : IDisposable
{
    public WindowFeed(string dataDirectory, ulong seed = 5, SceneOptions? options = null)
    {
        Engine = new GameEngine(seed) { PersistentDataDirectory = dataDirectory };
        Log = Engine.Log.Capture();
        Input = new RaylibInput(Devices);
        Engine.Input = Input;
        Engine.Audio = Audio;
        GameScenes.Register(Engine, options ?? new SceneOptions());
        Engine.Scenes.LoadScene(SceneNames.Opening);
    }

    public GameEngine Engine { get; }

    public LogCapture Log { get; }

    public ScriptedWindowDevices Devices { get; } = new();

    public RaylibInput Input { get; }

    /// <summary>The sound device, which keeps what the game asks it to play.</summary>
    public RecordingAudioDevice Audio { get; } = new();

    public PlayerProfile Profile => Engine.GetSingleton<PlayerProfile>() ?? throw new InvalidOperationException("No profile.");

    public string? Scene => Engine.Scenes.ActiveSceneName;

    public EventSystem Events => EventSystem.Of(Engine) ?? throw new InvalidOperationException("No event system.");

    /// <summary>Runs frames as the window does: read the devices, step, let the devices move on.</summary>
    public void Frame(int count = 1)
    {
        for (int i = 0; i < count; i++)
        {
            Input.Poll();
            Engine.Step(1f / 60f);
            Devices.EndFrame();
        }
    }

    /// <summary>The live, shown object of that name made last.</summary>
    public GameObject Shown(string name) =>
        Engine.Objects.LastOrDefault(obj => obj.Name == name && !obj.IsDestroyed && obj.ActiveInHierarchy)
            ?? throw new InvalidOperationException($"Nothing named '{name}' is shown.");

    public bool IsShown(string name) => Engine.Objects.Any(obj => obj.Name == name && !obj.IsDestroyed && obj.ActiveInHierarchy);

    /// <summary>A click shorter than a frame on the widget's centre, then the frames it takes to land.</summary>
    public void Click(string name) => Click(Shown(name));

    public void Click(GameObject widget)
    {
        Devices.Click(WindowCentre(widget));
        Frame(2);
    }

    /// <summary>Where the widget's centre lies in window pixels (y down).</summary>
    public Vector2 WindowCentre(GameObject widget)
    {
        (Vector2 min, Vector2 size) = widget.GetComponent<RectTransform>()!.Rect;
        float scale = widget.GetComponentInParent<Canvas>()!.ScaleFactor;
        Vector2 centre = (min + (size / 2f)) * scale;
        return new Vector2(centre.X, Devices.RenderHeight - centre.Y);
    }

    public void Dispose()
    {
        // Quitting is what saves the profile, as closing the window does.
        if (!Engine.HasQuit)
        {
            Engine.Quit();
        }
        Log.Dispose();
    }
}
