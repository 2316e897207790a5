using System.Globalization;
using Quorlen.Content;
using Quorlen.Engine.Platform;
using Quorlen.Engine.Scene;
using Quorlen.Engine.UI;

namespace Quorlen.UI;

/// <summary>
/// The game's sound, on an object that survives scene loads: the effects on the engine's device, the
/// volume and mute settings, the M key that mutes and unmutes, and the tick of every menu button pressed.
/// </summary>
/// <remarks>
/// Volume and mute live in the settings file (<c>volume=0</c> to <c>100</c>, <c>mute=1</c>); a run's
/// <see cref="volumeOverride"/> wins over the saved volume without replacing it. M is written back at once.
/// </remarks>
public sealed class SoundBoard : Component
{
    public const string VolumeKey = "volume";
    public const string MuteKey = "mute";
    public const int DefaultVolume = 80;

    /// <summary>The volume for this run, 0 to 100, instead of the saved one; none to use the setting.</summary>
    public int? volumeOverride;

    private EventSystem? _events;
    private string? _eventsScene;
    private bool _eventsLooked;

    /// <summary>The board of the running engine, or none (a scene started on its own in a test).</summary>
    public static SoundBoard? Of(GameEngine engine) => engine.GetSingleton<SoundBoard>();

    public GameSounds Sounds { get; private set; } = null!;

    /// <summary>The volume from 0 to 100, whatever the mute says.</summary>
    public int Volume { get; private set; } = DefaultVolume;

    public bool Muted { get; private set; }

    /// <summary>Plays a sound of <see cref="Sounds"/>, unless the sound is off.</summary>
    public void Play(int sound)
    {
        if (!Muted && Volume > 0)
        {
            Engine.Audio.Play(sound);
        }
    }

    public void SetMuted(bool muted)
    {
        Muted = muted;
        Apply();
        Engine.Settings.SetString(MuteKey, muted ? "1" : "0");
        Engine.Settings.Save();
        Log.Debug(muted ? "Sound muted" : "Sound on");
    }

    /// <summary>Builds the board's object; a board that already runs keeps its place and the new one goes.</summary>
    public static void Create(GameEngine engine, int? volume)
    {
        ArgumentNullException.ThrowIfNull(engine);
        engine.CreateObject("SoundBoard").AddComponent<SoundBoard>().volumeOverride = volume;
    }

    protected override bool RunsWhilePaused => true;

    protected override void Awake()
    {
        if (Of(Engine) is { IsDestroyed: false })
        {
            Engine.Destroy(GameObject);
            return;
        }
        Engine.SetSingleton(this);
        Engine.KeepAcrossScenes(GameObject);
        Sounds = new GameSounds(Engine.Audio);
    }

    protected override void Start()
    {
        if (Of(Engine) != this)
        {
            return;
        }
        // Read here, not in Awake, so that the scene builder's override has been set.
        Volume = volumeOverride ?? SavedVolume();
        Muted = Engine.Settings.GetString(MuteKey) == "1";
        Apply();
    }

    protected override void Update()
    {
        if (Of(Engine) != this)
        {
            return;
        }
        FollowEventSystem();
        IReadOnlyList<KeyStroke> strokes = Engine.Input.KeyStrokes;
        for (int i = 0; i < strokes.Count; i++)
        {
            if (strokes[i].Key == MenuKey.Mute && !Typing())
            {
                SetMuted(!Muted);
            }
        }
    }

    protected override void OnDestroyed()
    {
        if (Of(Engine) == this)
        {
            Engine.SetSingleton<SoundBoard>(null);
        }
        Follow(null);
    }

    private void Apply() => Engine.Audio.Volume = Muted ? 0f : Volume / 100f;

    private int SavedVolume()
    {
        string text = Engine.Settings.GetString(VolumeKey);
        if (text.Length == 0)
        {
            return DefaultVolume;
        }
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int volume) && volume <= 100)
        {
            return volume;
        }
        Log.Error($"The '{VolumeKey}' setting '{text}' is not a whole number from 0 to 100; the volume is {DefaultVolume}.");
        return DefaultVolume;
    }

    /// <summary>The M key types its letter into a field being edited instead.</summary>
    private bool Typing() => _events?.CurrentSelected?.GetComponent<InputField>() is { IsEditing: true };

    /// <summary>Listens to the event system of the scene; looked for once a scene, since a search walks every object.</summary>
    private void FollowEventSystem()
    {
        string? scene = Engine.Scenes.ActiveSceneName;
        if (_events is { IsDestroyed: false } || (_eventsLooked && _events is null && scene == _eventsScene))
        {
            return;
        }
        _eventsLooked = true;
        _eventsScene = scene;
        Follow(EventSystem.Of(Engine));
    }

    private void Follow(EventSystem? events)
    {
        if (_events is not null)
        {
            _events.Clicked -= OnClicked;
        }
        _events = events;
        if (events is not null)
        {
            events.Clicked += OnClicked;
        }
    }

    private void OnClicked(Selectable widget)
    {
        if (widget is Button)
        {
            Play(Sounds.Click);
        }
    }
}
