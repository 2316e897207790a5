namespace Quorlen.Engine.Rendering;

/// <summary>
/// Content loaded by name: textures, materials, shaders, meshes. The game registers how each is made;
/// the first load makes it and later loads return the same object.
/// </summary>
public sealed class ResourceLibrary
{
    private readonly Dictionary<string, Func<object>> _makers = [];
    private readonly Dictionary<string, object> _made = [];

    public void Register(string name, Func<object> make)
    {
        _makers[name] = make;
        _made.Remove(name);
    }

    /// <summary>The resource of that name and type, or none when there is no such resource.</summary>
    public T? Load<T>(string name) where T : class
    {
        if (!_made.TryGetValue(name, out object? made))
        {
            if (!_makers.TryGetValue(name, out Func<object>? make))
            {
                return null;
            }
            made = make();
            _made[name] = made;
        }
        return made as T;
    }
}
