using System.Numerics;
using Quorlen.Engine.Platform;
using Quorlen.Engine.Scene;
using Quorlen.Engine.UI;
using Quorlen.Profile;
using Quorlen.Scenes;
using Quorlen.UI;

namespace Quorlen.Client.Tests.Scenes;

/// <summary>
/// One launch of the whole game on a data directory: every scene registered, the opening scene loaded,
/// and a player's pointer that taps widgets where they are drawn on a 1280 × 720 screen.
/// </summary>
public sealed class GameLaunch : IDisposable
{
    public GameLaunch(string dataDirectory, ulong seed = 7, SceneOptions? options = null)
    {
        World = new TestWorld(seed);
        Engine.PersistentDataDirectory = dataDirectory;
        Engine.Input = Input;
        Engine.Audio = Audio;
        GameScenes.Register(Engine, options ?? new SceneOptions());
        Engine.Scenes.LoadScene(SceneNames.Opening);
    }

    public TestWorld World { get; }

    public GameEngine Engine => World.Engine;

    public ScriptedInput Input { get; } = new();

    /// <summary>The sound device of the launch, which keeps what it is asked to play.</summary>
    public RecordingAudioDevice Audio { get; } = new();

    public PlayerProfile Profile => PlayerProfile.Instance ?? throw new InvalidOperationException("No profile.");

    public string? Scene => Engine.Scenes.ActiveSceneName;

    public void Step(int frames = 1) => World.Step(frames);

    /// <summary>The live object of that name that is shown, or none.</summary>
    public GameObject? Shown(string name)
    {
        GameObject? found = null;
        foreach (GameObject obj in Engine.Objects)
        {
            if (obj.Name == name && !obj.IsDestroyed && obj.ActiveInHierarchy)
            {
                found = obj;
            }
        }
        return found;
    }

    public GameObject Require(string name) => Shown(name) ?? throw new InvalidOperationException($"Nothing named '{name}' is shown.");

    /// <summary>Presses and lifts the pointer at the centre of the widget as drawn, one frame each.</summary>
    public void Tap(GameObject widget)
    {
        Vector2 at = Centre(widget);
        Input.SetTouches(new Touch(0, TouchPhase.Began, at));
        Step();
        Input.SetTouches(new Touch(0, TouchPhase.Ended, at));
        Step();
        Input.SetTouches();
    }

    public void Tap(string name) => Tap(Require(name));

    public EventSystem Events => EventSystem.Of(Engine) ?? throw new InvalidOperationException("No event system.");

    /// <summary>In screen pixels, origin at the bottom left.</summary>
    public static Vector2 Centre(GameObject widget)
    {
        (Vector2 min, Vector2 size) = widget.GetComponent<RectTransform>()!.Rect;
        float scale = widget.GetComponentInParent<Canvas>()!.ScaleFactor;
        return (min + (size / 2f)) * scale;
    }

    public void Dispose()
    {
        // Quitting is what saves the profile, as closing the window does.
        if (!Engine.HasQuit)
        {
            Engine.Quit();
        }
        World.Dispose();
    }
}
