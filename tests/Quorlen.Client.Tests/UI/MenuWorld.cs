using Quorlen.Engine.Platform;
using Quorlen.Engine.Rendering;
using Quorlen.Engine.Scene;
using Quorlen.Engine.UI;
using Quorlen.Client.Tests.Profile;
using Quorlen.Profile;
using Quorlen.UI;

namespace Quorlen.Client.Tests.UI;

/// <summary>A menu under test: a saved profile in a temporary data directory, an event system, and widget builders.</summary>
public sealed class MenuWorld : IDisposable
{
    public static readonly Color Background = new(0.9f, 0.6f, 0.3f, 0.75f);
    public static readonly Color Label = new(0.3f, 0.45f, 0.15f, 1f);

    private readonly ProfileWorld _profileWorld = new();

    public MenuWorld(ProfileValues? values = null)
    {
        Profile = _profileWorld.CreateProfile();
        (values ?? ProfileValues.NewProfile).CopyTo(Profile);
        Events = Engine.CreateObject("EventSystem").AddComponent<EventSystem>();
    }

    public GameEngine Engine => _profileWorld.Engine;

    public ScriptedInput Input => (ScriptedInput)Engine.Input;

    public PlayerProfile Profile { get; }

    public EventSystem Events { get; }

    public bool ProfileFileExists => File.Exists(_profileWorld.ProfilePath);

    /// <summary>What the next run of the game would load.</summary>
    public ProfileValues Saved => _profileWorld.NextRun().Values;

    public List<string> DebugLines => _profileWorld.DebugLines;

    public void Step(int frames = 1) => _profileWorld.World.Step(frames);

    /// <summary>A button with a background image and a label in the given colours, and its look component.</summary>
    public EnableDisableButton LookButton(Color? background = null, Color? label = null, GameObject? on = null)
    {
        GameObject obj = on ?? Engine.CreateObject("Button");
        Image image = obj.AddComponent<Image>();
        image.Color = background ?? Background;
        Text text = obj.CreateChild("Label").AddComponent<Text>();
        text.Color = label ?? Label;
        EnableDisableButton look = obj.AddComponent<EnableDisableButton>();
        look.button = obj.AddComponent<Button>();
        look.buttonBackground = image;
        look.buttonText = text;
        return look;
    }

    /// <summary>Clicks as the pointer does; false when the button does not react.</summary>
    public bool Click(Button button) => Events.SendPointerClick(button.GameObject);

    // A fault in a hook is only logged by the engine, so a test would otherwise pass over it.
    public void Dispose()
    {
        List<string> errors = _profileWorld.Errors;
        _profileWorld.Dispose();
        Assert.Empty(errors);
    }
}
