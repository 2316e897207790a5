using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Quorlen.Engine.Scene;

/// <summary>Copies an object with its components and children, as dormant objects ready to wake.</summary>
/// <remarks>
/// Each component of the copy is a new instance (so its private runtime state starts fresh) that takes
/// the original's scene data: its public fields, the backing fields of its public auto-properties with
/// a public setter, and the fields marked <see cref="SceneFieldAttribute"/>.
/// References in that data to objects or components inside the copied hierarchy are pointed at their
/// counterparts in the copy; arrays are copied, so no two copies share one. A handler in that data (a
/// widget's event bound in the scene) whose target is a component of the hierarchy is bound to the
/// copy's counterpart, so a copied button calls its own copy's method.
/// </remarks>
internal static class TemplateCopier
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_sceneFields = new();

    /// <summary>Returns the copies, root first.</summary>
    public static List<GameObject> Copy(GameObject original, GameEngine engine)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        List<GameObject> copies = [];
        CopyHierarchy(original, null, engine, map, copies);
        foreach (GameObject copy in copies)
        {
            foreach (Component c in copy.Components)
            {
                Remap(c, map);
            }
        }
        return copies;
    }

    private static void CopyHierarchy(GameObject original, GameObject? parent, GameEngine engine, Dictionary<object, object> map, List<GameObject> copies)
    {
        var copy = new GameObject(engine, original.Name, dormant: true)
        {
            Tag = original.Tag,
            Layer = original.Layer,
        };
        if (!original.ActiveSelf)
        {
            copy.SetActive(false);
        }
        if (parent is not null)
        {
            copy.Transform.SetParent(parent.Transform, keepWorld: false);
        }
        Transform from = original.Transform;
        copy.Transform.LocalPosition = from.LocalPosition;
        copy.Transform.LocalRotation = from.LocalRotation;
        copy.Transform.LocalScale = from.LocalScale;
        map[original] = copy;
        map[from] = copy.Transform;
        copies.Add(copy);

        foreach (Component c in original.Components)
        {
            var clone = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            clone.CopyEnabledFrom(c);
            foreach (FieldInfo field in SceneFields(c.GetType()))
            {
                field.SetValue(clone, field.GetValue(c));
            }
            copy.AttachComponent(clone);
            map[c] = clone;
        }
        foreach (Transform child in from.Children)
        {
            CopyHierarchy(child.GameObject, copy, engine, map, copies);
        }
    }

    private static void Remap(Component clone, Dictionary<object, object> map)
    {
        foreach (FieldInfo field in SceneFields(clone.GetType()))
        {
            object? value = field.GetValue(clone);
            if (value is Array array)
            {
                var copied = (Array)array.Clone();
                if (!copied.GetType().GetElementType()!.IsValueType)
                {
                    RemapItems(copied, map);
                }
                field.SetValue(clone, copied);
            }
            else if (value is Delegate handler)
            {
                field.SetValue(clone, Rebind(handler, map));
            }
            else if (value is not null && !field.FieldType.IsValueType && map.TryGetValue(value, out object? counterpart))
            {
                field.SetValue(clone, counterpart);
            }
        }
    }

    private static Delegate? Rebind(Delegate handler, Dictionary<object, object> map)
    {
        Delegate? result = null;
        foreach (Delegate call in handler.GetInvocationList())
        {
            Delegate bound = call.Target is { } target && map.TryGetValue(target, out object? counterpart)
                ? Delegate.CreateDelegate(call.GetType(), counterpart, call.Method)
                : call;
            result = Delegate.Combine(result, bound);
        }
        return result;
    }

    private static void RemapItems(Array items, Dictionary<object, object> map)
    {
        // GetValue(int) works on flat arrays only; a grid is walked by its full index.
        int[] index = new int[items.Rank];
        for (int n = 0; n < items.Length; n++)
        {
            int rest = n;
            for (int d = items.Rank - 1; d >= 0; d--)
            {
                int length = items.GetLength(d);
                index[d] = rest % length;
                rest /= length;
            }
            if (items.GetValue(index) is { } item && map.TryGetValue(item, out object? counterpart))
            {
                items.SetValue(counterpart, index);
            }
        }
    }

    private static FieldInfo[] SceneFields(Type type) =>
        s_sceneFields.GetOrAdd(type, static t =>
        {
            List<FieldInfo> fields = [];
            for (Type? level = t; level is not null && level != typeof(Component); level = level.BaseType)
            {
                foreach (FieldInfo f in level.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (!f.IsInitOnly && (f.IsPublic || f.IsDefined(typeof(SceneFieldAttribute)) || IsPublicAutoProperty(level, f)))
                    {
                        fields.Add(f);
                    }
                }
            }
            return [.. fields];
        });

    private static bool IsPublicAutoProperty(Type declaring, FieldInfo field)
    {
        // The compiler names the backing field of property P "<P>k__BackingField".
        if (!field.Name.StartsWith('<') || !field.IsDefined(typeof(CompilerGeneratedAttribute)))
        {
            return false;
        }
        string name = field.Name[1..field.Name.IndexOf('>')];
        PropertyInfo? property = declaring.GetProperty(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly);
        return property?.GetMethod?.IsPublic == true && property.SetMethod?.IsPublic == true;
    }
}
