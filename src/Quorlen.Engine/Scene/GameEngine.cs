using System.Collections.Concurrent;
using System.Numerics;
using Quorlen.Engine.Physics2D;
using Quorlen.Engine.Platform;
using Quorlen.Engine.Platform.Ads;
using Quorlen.Engine.Rendering;

namespace Quorlen.Engine.Scene;

/// <summary>
/// One engine instance: its scene objects, time, random generator, log, physics and scenes. Several
/// instances can live in one process, each stepped on its own thread.
/// </summary>
public sealed partial class GameEngine
{
    [ThreadStatic]
    private static GameEngine? t_current;

    private readonly List<GameObject> _objects = [];
    private readonly Dictionary<string, List<GameObject>> _byTag = [];
    private readonly List<Component> _updaters = [];
    private readonly List<Component> _lateUpdaters = [];
    private readonly List<Component> _pendingStart = [];
    private readonly List<GameObject> _destroyObjects = [];
    private readonly List<Component> _destroyComponents = [];
    private List<GameObject>? _buildBatch;
    private long _nextSequence;
    private bool _anyDestroyed;
    private bool _quitRequested;
    private readonly Dictionary<Type, object> _singletons = [];
    private readonly ConcurrentQueue<Action> _handedOver = new();

    public GameEngine(ulong seed)
    {
        Random = new GameRandom(seed);
        Routines = new RoutineScheduler(this);
        Scenes = new SceneManager(this);
        Physics2D = new PhysicsWorld2D(this);
    }

    public GameEngine()
        : this((ulong)System.Random.Shared.NextInt64())
    {
    }

    /// <summary>The engine that the current thread is running, for code without a component at hand.</summary>
    public static GameEngine Current => t_current ?? throw new InvalidOperationException("No engine is running on this thread.");

    /// <summary>The engine that the current thread is running, or none.</summary>
    public static GameEngine? CurrentOrNone => t_current;

    public FrameClock Time { get; } = new();

    public GameRandom Random { get; }

    public Log Log { get; } = new();

    public RoutineScheduler Routines { get; }

    public SceneManager Scenes { get; }

    public PhysicsWorld2D Physics2D { get; }

    /// <summary>The player's input devices; scripted (and idle) unless a backend sets its own.</summary>
    public IInputDevices Input { get; set; } = new ScriptedInput();

    /// <summary>The sound output; silent unless a backend sets its own.</summary>
    public IAudioDevice Audio { get; set; } = new SilentAudioDevice();

    /// <summary>Content loaded by name (textures, materials, shaders), registered by the game.</summary>
    public ResourceLibrary Resources { get; } = new();

    /// <summary>The directory for files kept between runs (the player profile).</summary>
    public string PersistentDataDirectory { get; set; } = DataDirectory.Default();

    /// <summary>The key-value settings store, in <see cref="PersistentDataDirectory"/> as it is at first use.</summary>
    public SettingsStore Settings => field ??= new SettingsStore(PersistentDataDirectory, Log);

    /// <summary>The advertising service; a local house-ad provider unless a host sets another. Pumped at the start of every frame.</summary>
    public IAdProvider Ads { get => field ??= new HouseAdProvider(Log); set; }

    /// <summary>Opens a UDP client connected to a host and port; the system's socket unless a host or test sets another transport.</summary>
    public Func<string, int, IUdpClient> OpenUdpClient { get; set; } = static (host, port) => new UdpSocketClient(host, port);

    /// <summary>True between the start and the end of <see cref="Step"/>.</summary>
    public bool IsInFrame { get; private set; }

    public bool HasQuit { get; private set; }

    /// <summary>Raised at the start of every frame, inside it, after the ad events and before any component runs.</summary>
    /// <remarks>For a host's own work on the scene (scripted clicks); a handler that throws is logged like a hook.</remarks>
    public event Action<GameEngine>? FrameStarting;

    /// <summary>Queues work from any thread to run on the engine's thread inside the next frame, after the ad events and before any component.</summary>
    /// <remarks>
    /// How work done off the frame (a network request) hands its result back; it runs while paused too, since
    /// the outside world does not wait for an ad. A piece that throws is logged like a hook.
    /// </remarks>
    public void RunInNextFrame(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        _handedOver.Enqueue(work);
    }

    /// <summary>Raised for every object as it is destroyed, before its components' destruction hooks.</summary>
    public event Action<GameObject>? ObjectDestroyed;

    /// <summary>Live objects in creation order.</summary>
    public IReadOnlyList<GameObject> Objects => _objects;

    /// <summary>The registered one-of-a-kind object of type <typeparamref name="T"/> in this engine, or none.</summary>
    /// <remarks>What the game reaches through a static accessor lives here, so engines side by side stay apart.</remarks>
    public T? GetSingleton<T>() where T : class => _singletons.TryGetValue(typeof(T), out object? value) ? (T)value : null;

    /// <summary>Registers (or, with none, clears) the one-of-a-kind object of type <typeparamref name="T"/>.</summary>
    public void SetSingleton<T>(T? value) where T : class
    {
        if (value is null)
        {
            _singletons.Remove(typeof(T));
        }
        else
        {
            _singletons[typeof(T)] = value;
        }
    }

    /// <summary>Makes this the engine of the calling thread until the scope is disposed.</summary>
    public CurrentScope MakeCurrent() => new(this);

    /// <summary>True while a full-screen ad is showing and the ad service asked for the game to pause under it.</summary>
    public bool IsPaused => Ads.PauseWhileShowing && Ads.IsShowing;

    /// <summary>Runs one frame of <paramref name="deltaTime"/> seconds.</summary>
    /// <remarks>
    /// While <see cref="IsPaused"/> the frame takes no time: only components that run while paused update,
    /// and physics and routines wait; new components still start, and destruction and scene loads go ahead.
    /// </remarks>
    public void Step(float deltaTime)
    {
        if (HasQuit)
        {
            throw new InvalidOperationException("The engine has quit.");
        }
        using CurrentScope scope = MakeCurrent();
        IsInFrame = true;
        bool paused = IsPaused;
        Time.BeginFrame(deltaTime, paused);
        try
        {
            // Ad events of this frame reach their handlers before any component runs.
            Ads.Update();
            RunHandedOver();
            RaiseFrameStarting();
            RunPendingStarts();
            RunEach(_updaters, Hook.Update, paused);
            if (!paused)
            {
                Physics2D.Step();
            }
            RunEach(_lateUpdaters, Hook.LateUpdate, paused);
            if (!paused)
            {
                Routines.ResumeAll();
            }
            DestroyPending();
        }
        finally
        {
            IsInFrame = false;
        }
        if (_quitRequested)
        {
            Quit();
            return;
        }
        Scenes.ApplyPending();
    }

    /// <summary>Creates an empty object; dormant while a scene is being built, else live at once.</summary>
    public GameObject CreateObject(string name = "GameObject")
    {
        var obj = new GameObject(this, name, dormant: _buildBatch is not null);
        if (_buildBatch is not null)
        {
            _buildBatch.Add(obj);
        }
        else
        {
            Register(obj);
        }
        return obj;
    }

    /// <summary>Creates a template: an object that never comes to life itself and is only copied.</summary>
    public GameObject CreateTemplate(string name) => new(this, name, dormant: true) { IsTemplate = true };

    /// <summary>Copies an object whole (components, scene fields, children) and brings the copy to life.</summary>
    public GameObject Instantiate(GameObject original, Vector3? position = null, Quaternion? rotation = null)
    {
        List<GameObject> copies = TemplateCopier.Copy(original, this);
        GameObject root = copies[0];
        if (position is { } p)
        {
            root.Transform.Position = p;
        }
        if (rotation is { } r)
        {
            root.Transform.Rotation = r;
        }
        if (_buildBatch is not null)
        {
            _buildBatch.AddRange(copies);
        }
        else
        {
            Wake(copies);
        }
        return root;
    }

    /// <summary>Copies the object of <paramref name="original"/> and returns the matching component of the copy.</summary>
    public T Instantiate<T>(T original, Vector3? position = null, Quaternion? rotation = null) where T : Component
    {
        int index = IndexIn(original.GameObject, original);
        GameObject copy = Instantiate(original.GameObject, position, rotation);
        return (T)copy.Components[index];
    }

    /// <summary>Destroys the object and its children at the end of the frame.</summary>
    public void Destroy(GameObject obj)
    {
        if (obj.IsDestroyed || obj.PendingDestroy)
        {
            return;
        }
        obj.PendingDestroy = true;
        _destroyObjects.Add(obj);
    }

    /// <summary>Removes one component at the end of the frame.</summary>
    public void Destroy(Component component)
    {
        if (component.IsDestroyed || component.PendingDestroy)
        {
            return;
        }
        component.PendingDestroy = true;
        _destroyComponents.Add(component);
    }

    /// <summary>Keeps a root object (and its children) when another scene is loaded.</summary>
    public void KeepAcrossScenes(GameObject obj)
    {
        if (obj.Transform.Parent is not null)
        {
            Log.Error($"Only root objects can survive scene loads: '{obj.Name}'.");
            return;
        }
        obj.SurvivesSceneLoads = true;
    }

    /// <summary>The first active live object with this tag, in creation order, or none.</summary>
    public GameObject? FindWithTag(string tag)
    {
        if (_byTag.TryGetValue(tag, out List<GameObject>? list))
        {
            foreach (GameObject obj in list)
            {
                if (obj.ActiveInHierarchy && !obj.IsDestroyed)
                {
                    return obj;
                }
            }
        }
        return null;
    }

    /// <summary>Adds every active live object with this tag to <paramref name="results"/>, in creation order.</summary>
    public void FindAllWithTag(string tag, List<GameObject> results)
    {
        if (_byTag.TryGetValue(tag, out List<GameObject>? list))
        {
            foreach (GameObject obj in list)
            {
                if (obj.ActiveInHierarchy && !obj.IsDestroyed)
                {
                    results.Add(obj);
                }
            }
        }
    }

    /// <summary>The first active live object with this name, or none.</summary>
    public GameObject? Find(string name)
    {
        foreach (GameObject obj in _objects)
        {
            if (obj.Name == name && obj.ActiveInHierarchy && !obj.IsDestroyed)
            {
                return obj;
            }
        }
        return null;
    }

    /// <summary>The first enabled component of this type on an active live object, or none.</summary>
    public T? FindComponent<T>() where T : class
    {
        foreach (GameObject obj in _objects)
        {
            if (!obj.ActiveInHierarchy || obj.IsDestroyed)
            {
                continue;
            }
            foreach (Component c in obj.Components)
            {
                if (c is T match && c.IsActiveAndEnabled)
                {
                    return match;
                }
            }
        }
        return null;
    }

    /// <summary>
    /// Ends the application: quit hooks on every live component, then everything is destroyed. Asked
    /// during a frame, it happens at the end of that frame, in place of any scene switch.
    /// </summary>
    public void Quit()
    {
        if (HasQuit)
        {
            return;
        }
        if (IsInFrame)
        {
            // Tearing the lists down under the running pass would break it.
            _quitRequested = true;
            return;
        }
        _quitRequested = false;
        HasQuit = true;
        using CurrentScope scope = MakeCurrent();
        foreach (GameObject obj in _objects.ToArray())
        {
            foreach (Component c in obj.Components.ToArray())
            {
                if (c.IsAwake && !c.IsDestroyed)
                {
                    Call(c, Hook.OnApplicationQuit);
                }
            }
        }
        // Destruction hooks may leave objects behind; they go as well.
        for (int pass = 0; pass < 8 && _objects.Count > 0; pass++)
        {
            foreach (GameObject obj in _objects)
            {
                Destroy(obj);
            }
            DestroyPending();
        }
    }

    internal void BuildScene(Action<GameEngine> build)
    {
        using CurrentScope scope = MakeCurrent();
        List<GameObject> batch = [];
        _buildBatch = batch;
        try
        {
            build(this);
        }
        finally
        {
            _buildBatch = null;
        }
        Wake(batch);
    }

    internal void UnloadSceneObjects()
    {
        using CurrentScope scope = MakeCurrent();
        // Destruction hooks may create objects (food left behind, say); those belong to the old scene too.
        for (int pass = 0; pass < 8; pass++)
        {
            bool any = false;
            foreach (GameObject obj in _objects)
            {
                if (obj.Transform.Parent is null && !obj.SurvivesSceneLoads && !obj.IsDestroyed)
                {
                    Destroy(obj);
                    any = true;
                }
            }
            if (!any)
            {
                break;
            }
            DestroyPending();
        }
        _pendingStart.RemoveAll(static c => c.IsDestroyed);
    }

    internal GameObject CreateObjectLike(GameObject sibling, string name) =>
        sibling.IsTemplate ? CreateTemplate(name) : CreateObject(name);

    internal void OnComponentAdded(Component component)
    {
        if (component.GameObject.IsDormant)
        {
            return;
        }
        RegisterComponent(component);
        if (component.GameObject.ActiveInHierarchy)
        {
            using CurrentScope scope = MakeCurrent();
            Awaken(component);
            if (component.IsActiveAndEnabled)
            {
                Enable(component);
            }
        }
    }

    internal void NotifyEnabledChanged(Component component, bool running)
    {
        using CurrentScope scope = MakeCurrent();
        if (running)
        {
            Enable(component);
        }
        else
        {
            Disable(component);
        }
    }

    internal void NotifyActiveChanging(GameObject obj, bool active)
    {
        if (obj.IsDormant || obj.IsDestroyed)
        {
            return;
        }
        using CurrentScope scope = MakeCurrent();
        Component[] components = [.. obj.Components];
        if (!active)
        {
            foreach (Component c in components)
            {
                Disable(c);
            }
            return;
        }
        foreach (Component c in components)
        {
            Awaken(c);
        }
        foreach (Component c in components)
        {
            if (c.IsActiveAndEnabled)
            {
                Enable(c);
            }
        }
    }

    internal void OnTagChanged(GameObject obj, string oldTag)
    {
        if (obj.IsDormant || obj.IsDestroyed)
        {
            return;
        }
        if (_byTag.TryGetValue(oldTag, out List<GameObject>? old))
        {
            old.Remove(obj);
        }
        AddToTagIndex(obj);
    }

    /// <summary>Sends a trigger contact to every enabled component of <paramref name="target"/>.</summary>
    internal void DispatchTrigger(GameObject target, TriggerPhase phase, Collider2D other)
    {
        IReadOnlyList<Component> components = target.Components;
        int count = components.Count;
        for (int i = 0; i < count && i < components.Count; i++)
        {
            Component c = components[i];
            if (!c.IsActiveAndEnabled)
            {
                continue;
            }
            try
            {
                switch (phase)
                {
                    case TriggerPhase.Begin:
                        c.RunTriggerBegin(other);
                        break;
                    case TriggerPhase.Stay:
                        c.RunTriggerStay(other);
                        break;
                    default:
                        c.RunTriggerEnd(other);
                        break;
                }
            }
            catch (Exception e)
            {
                Log.Exception(e, $"{c.GetType().Name}.OnTrigger{phase} on '{c.Name}'");
            }
        }
    }

    private void RunHandedOver()
    {
        // Only what was queued before the frame began: work queued by work waits for the next frame.
        for (int count = _handedOver.Count; count > 0 && _handedOver.TryDequeue(out Action? work); count--)
        {
            try
            {
                work();
            }
            catch (Exception e)
            {
                Log.Exception(e, nameof(RunInNextFrame));
            }
        }
    }

    private void RaiseFrameStarting()
    {
        if (FrameStarting is not { } handlers)
        {
            return;
        }
        foreach (Action<GameEngine> handler in handlers.GetInvocationList().Cast<Action<GameEngine>>())
        {
            try
            {
                handler(this);
            }
            catch (Exception e)
            {
                Log.Exception(e, nameof(FrameStarting));
            }
        }
    }

    private static int IndexIn(GameObject obj, Component component)
    {
        for (int i = 0; i < obj.Components.Count; i++)
        {
            if (obj.Components[i] == component)
            {
                return i;
            }
        }
        throw new ArgumentException("The component is not on its object.", nameof(component));
    }
}
