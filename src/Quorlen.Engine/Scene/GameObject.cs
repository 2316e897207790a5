namespace Quorlen.Engine.Scene;

/// <summary>A scene object: name, tag, layer, active flag, a transform and components.</summary>
/// <remarks>
/// An object is dormant while it is a template or part of a scene being built: its components get
/// no hooks. Live objects belong to the engine's scene; destroyed ones are gone for good.
/// </remarks>
public sealed class GameObject
{
    private readonly List<Component> _components = [];
    private string _tag = Untagged;
    private bool _activeSelf = true;
    private int _layer;

    public const string Untagged = "Untagged";

    internal GameObject(GameEngine engine, string name, bool dormant)
    {
        Engine = engine;
        Name = name;
        IsDormant = dormant;
        Transform = new Transform(this);
        ActiveInHierarchy = true;
    }

    public GameEngine Engine { get; }

    public string Name { get; set; }

    public Transform Transform { get; }

    public int Layer
    {
        get => _layer;
        set
        {
            if (_layer == value)
            {
                return;
            }
            _layer = value;
            if (!IsDormant && !IsDestroyed)
            {
                Engine.Physics2D.OnLayerChanged(this);
            }
        }
    }

    public string Tag
    {
        get => _tag;
        set
        {
            if (_tag == value)
            {
                return;
            }
            string old = _tag;
            _tag = value;
            Engine.OnTagChanged(this, old);
        }
    }

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and under active parents.</summary>
    public bool ActiveInHierarchy { get; private set; }

    public bool IsDestroyed { get; internal set; }

    public bool IsDormant { get; internal set; }

    /// <summary>Templates stay dormant for ever; they are only copied.</summary>
    public bool IsTemplate { get; internal init; }

    /// <summary>Root objects with this flag stay when another scene is loaded.</summary>
    public bool SurvivesSceneLoads { get; internal set; }

    internal bool PendingDestroy { get; set; }

    /// <summary>Creation order across the engine.</summary>
    internal long Sequence { get; set; }

    public IReadOnlyList<Component> Components => _components;

    public bool CompareTag(string tag) => _tag == tag;

    public T AddComponent<T>() where T : Component, new()
    {
        var component = new T();
        AttachComponent(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (Component c in _components)
        {
            if (c is T match && !c.PendingDestroy)
            {
                return match;
            }
        }
        return null;
    }

    /// <summary>Adds every matching component of this object to <paramref name="results"/>.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (Component c in _components)
        {
            if (c is T match && !c.PendingDestroy)
            {
                results.Add(match);
            }
        }
    }

    /// <summary>The first match on this object or, depth first, on its children.</summary>
    public T? GetComponentInChildren<T>() where T : class
    {
        T? own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }
        foreach (Transform child in Transform.Children)
        {
            T? found = child.GameObject.GetComponentInChildren<T>();
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>Adds every matching component of this object and, depth first, of its descendants to <paramref name="results"/>.</summary>
    public void GetComponentsInChildren<T>(List<T> results) where T : class
    {
        GetComponents(results);
        foreach (Transform child in Transform.Children)
        {
            child.GameObject.GetComponentsInChildren(results);
        }
    }

    /// <summary>The first match on this object or on one of its parents.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (Transform? t = Transform; t is not null; t = t.Parent)
        {
            T? found = t.GameObject.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    public void SetActive(bool active)
    {
        if (_activeSelf == active)
        {
            return;
        }
        _activeSelf = active;
        RefreshActiveInHierarchy();
    }

    /// <summary>Creates a child object, dormant when this object is.</summary>
    public GameObject CreateChild(string name)
    {
        GameObject child = Engine.CreateObjectLike(this, name);
        child.Transform.SetParent(Transform, keepWorld: false);
        return child;
    }

    public override string ToString() => Name;

    internal void AttachComponent(Component component)
    {
        component.Attach(this);
        _components.Add(component);
        Engine.OnComponentAdded(component);
    }

    internal void RemoveComponent(Component component) => _components.Remove(component);

    internal void OnParentChanged() => RefreshActiveInHierarchy();

    private void RefreshActiveInHierarchy()
    {
        bool now = _activeSelf && (Transform.Parent?.GameObject.ActiveInHierarchy ?? true);
        if (now == ActiveInHierarchy)
        {
            return;
        }
        if (!now)
        {
            Engine.NotifyActiveChanging(this, false);
        }
        ActiveInHierarchy = now;
        if (now)
        {
            Engine.NotifyActiveChanging(this, true);
        }
        foreach (Transform child in Transform.Children)
        {
            child.GameObject.RefreshActiveInHierarchy();
        }
    }
}
