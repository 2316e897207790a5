using System.Numerics;
using Quorlen.Ads;
using Quorlen.Engine.Platform;
using Quorlen.Engine.Platform.Ads;
using Quorlen.Engine.Scene;
using Quorlen.Engine.UI;
using Quorlen.Client.Tests.Profile;
using Quorlen.Model;
using Quorlen.Profile;
using Quorlen.Scenes;
using Quorlen.UI;

namespace Quorlen.Client.Tests.Ads;

/// <summary>
/// One launch of the game for ad tests: a headless engine on a data directory, a house-ad provider that
/// loads in a few frames, the profile, a "MainMenu" that builds the ad object, and a tiny match scene.
/// </summary>
/// <remarks>A launch made with <see cref="NextLaunch"/> shares the data directory, which the first one owns and removes.</remarks>
public sealed class AdWorld : IDisposable
{
    public const int LoadDelay = 3;
    public const string Match = SceneNames.InGameSingleplayer;
    public const string EmptyMatch = "Match without a player";

    private readonly string? _ownedRoot;

    public AdWorld(ProfileValues? profile = null, bool consentGiven = false)
        : this(NewDataDirectory(out string root), profile, consentGiven)
    {
        _ownedRoot = root;
    }

    private AdWorld(string dataDirectory, ProfileValues? profile, bool consentGiven)
    {
        DataDirectory = dataDirectory;
        World = new TestWorld();
        Engine.PersistentDataDirectory = dataDirectory;
        House = new HouseAdProvider(Engine.Log) { LoadDelayFrames = LoadDelay };
        Engine.Ads = House;
        if (consentGiven)
        {
            // As a launch after an earlier agreement finds it: in the store, before the bridge first runs.
            Engine.Settings.SetString(AdBridge.ConsentKey, AdBridge.Agreed);
        }
        Profile = Engine.CreateObject("PlayerProfile").AddComponent<PlayerProfile>();
        profile?.CopyTo(Profile);
        Engine.Scenes.Register(SceneNames.MainMenu, e =>
        {
            e.CreateObject("EventSystem").AddComponent<EventSystem>();
            AdPluginsObject.Build(e);
        });
        Engine.Scenes.Register(Match, e => BuildMatch(e, withPlayer: true));
        Engine.Scenes.Register(EmptyMatch, e => BuildMatch(e, withPlayer: false));
    }

    public string DataDirectory { get; }

    public TestWorld World { get; }

    public GameEngine Engine => World.Engine;

    public HouseAdProvider House { get; }

    public ScriptedInput Input => (ScriptedInput)Engine.Input;

    public PlayerProfile Profile { get; }

    public string? Scene => Engine.Scenes.ActiveSceneName;

    /// <summary>The surviving bridge.</summary>
    public AdBridge Bridge => Engine.Find(AdBridge.PluginsName)!.GetComponent<AdBridge>()!;

    public Androidtoole Tool => Bridge.GetComponent<Androidtoole>()!;

    public EventSystem Events => EventSystem.Of(Engine)!;

    public List<string> DebugLines => [.. World.Log.DebugLines];

    /// <summary>What the next launch would load as the profile.</summary>
    public ProfileValues SavedProfile
    {
        get
        {
            using var next = new TestWorld();
            next.Engine.PersistentDataDirectory = DataDirectory;
            return ProfileValues.Of(next.Engine.CreateObject("PlayerProfile").AddComponent<PlayerProfile>());
        }
    }

    public AdWorld NextLaunch() => new(DataDirectory, null, consentGiven: false);

    public void Step(int frames = 1) => World.Step(frames);

    /// <summary>Opens the main menu and runs its first frame, in which the bridge starts.</summary>
    public void OpenMenu()
    {
        Engine.Scenes.LoadScene(SceneNames.MainMenu);
        Step();
    }

    /// <summary>Opens the menu with consent given before and waits until both ads have loaded.</summary>
    public void OpenMenuWithAdsLoaded()
    {
        OpenMenu();
        Assert.True(World.Driver.StepUntil(() => Bridge.interstitial is { IsLoaded: true } && Bridge.rewardedAd is { IsLoaded: true }, 10 * LoadDelay));
    }

    /// <summary>A descendant of <paramref name="root"/> by name, active or not.</summary>
    public static GameObject Child(GameObject root, string name) =>
        TryChild(root, name) ?? throw new InvalidOperationException($"No child '{name}' under '{root.Name}'.");

    /// <summary>Clicks a button of the ad object by name, as the pointer does; false when it does not react.</summary>
    public bool Click(GameObject root, string name) => Events.SendPointerClick(Child(root, name));

    /// <summary>A finger that goes down and up at the centre of <paramref name="target"/>, one frame each.</summary>
    public void Tap(GameObject target)
    {
        (Vector2 min, Vector2 size) = target.GetComponent<RectTransform>()!.Rect;
        float scale = target.GetComponentInParent<Canvas>()!.ScaleFactor;
        Vector2 at = (min + (size / 2f)) * scale;
        Input.SetTouches(new Touch(0, TouchPhase.Began, at));
        Step();
        Input.SetTouches(new Touch(0, TouchPhase.Ended, at));
        Step();
        Input.SetTouches();
    }

    public int Count(string line) => World.Log.DebugLines.Count(l => l == line);

    // A fault in a hook is only logged by the engine, so a test would otherwise pass over it.
    public void Dispose()
    {
        List<string> errors = [.. World.Log.Errors];
        World.Dispose();
        if (_ownedRoot is not null)
        {
            Directory.Delete(_ownedRoot, recursive: true);
        }
        Assert.Empty(errors);
    }

    private static GameObject? TryChild(GameObject root, string name)
    {
        foreach (Transform child in root.Transform.Children)
        {
            if (child.GameObject.Name == name)
            {
                return child.GameObject;
            }
            if (TryChild(child.GameObject, name) is { } found)
            {
                return found;
            }
        }
        return null;
    }

    private static void BuildMatch(GameEngine engine, bool withPlayer)
    {
        engine.CreateObject("EventSystem").AddComponent<EventSystem>();
        if (withPlayer)
        {
            engine.CreateObject("PlayerSnake").Tag = Tags.Player;
        }
        GameObject panel = engine.CreateObject("GameOverPanel");
        panel.SetActive(false);
        engine.CreateObject("Ads").AddComponent<ShowAd>().panl = panel;
    }

    private static string NewDataDirectory(out string root)
    {
        root = Path.Combine(Path.GetTempPath(), "quorlen-ads-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        return Path.Combine(root, "data");
    }
}
