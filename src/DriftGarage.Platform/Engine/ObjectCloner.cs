/*
 * Copies a hierarchy in passes so that references within it end up on the copies. CopyNode builds
 * the new objects depth first, attaches shallow component copies and records each original with
 * its copy in a map. Remap then redirects fields through that map, which must be complete because
 * a component can refer to an object visited later. After that, Clone calls OnCloned on the copies
 * and finally reports them to the engine. Reflected field lists are cached per type under a lock.
 */
using System.Collections;
using System.Reflection;

namespace DriftGarage.Platform.Engine;

/// <summary>
/// Copies a hierarchy: new objects with the same names, tags, layers, transforms and
/// components. Component fields that point into the copied hierarchy are redirected to the copies;
/// arrays and lists of such references are copied too. Everything else is shared, as a shallow copy.
/// </summary>
internal static class ObjectCloner
{
    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();
    /// <summary>
    /// MemberwiseClone is protected, so reflection is needed to call it on another object. It
    /// copies the fields without running a constructor.
    /// </summary>
    private static readonly MethodInfo MemberwiseCloneMethod =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    public static GameObject Clone(GameEngine engine, GameObject original)
    {
        // Keys compare by identity, so a type that overrides Equals cannot make two originals
        // share one entry.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copies = new List<(Component Original, Component Copy)>();
        var root = CopyNode(engine, original, null, map, copies);

        foreach (var (_, copy) in copies)
        {
            Remap(copy, map);
        }

        foreach (var (_, copy) in copies)
        {
            copy.OnCloned();
        }

        // A separate pass, so that no copy is reported to the engine before the remapping and
        // OnCloned calls are done for the whole hierarchy.
        foreach (var (_, copy) in copies)
        {
            engine.OnComponentAdded(copy);
        }

        return root;
    }

    /// <summary>
    /// Map and copies are shared by the whole recursion. The root gets a null parent and stays
    /// unparented here.
    /// </summary>
    private static GameObject CopyNode(
        GameEngine engine,
        GameObject source,
        Transform? parent,
        Dictionary<object, object> map,
        List<(Component, Component)> copies)
    {
        var go = new GameObject(engine, source.Name)
        {
            Tag = source.Tag,
            Layer = source.Layer,
        };
        map[source] = go;
        map[source.Transform] = go.Transform;
        if (parent != null)
        {
            go.Transform.SetParent(parent, worldPositionStays: false);
        }

        // Local values are copied after parenting, so a child keeps its offset from the copied
        // parent.
        go.Transform.SetLocalPositionAndRotation(source.Transform.LocalPosition, source.Transform.LocalRotation);
        go.Transform.LocalScale = source.Transform.LocalScale;
        // Copies the object's own switch, not the effective state: a source that is off only
        // because of its parent yields a copy that is switched on.
        if (!source.ActiveSelf)
        {
            go.SetActive(false);
        }

        foreach (var component in source.Components)
        {
            if (component.IsDestroyed)
            {
                continue;
            }

            var copy = (Component)MemberwiseCloneMethod.Invoke(component, null)!;
            copy.IsDestroyed = false;
            // The shallow copy still carries the original's owner link until this call attaches it
            // to the new object.
            go.AttachComponent(copy);
            map[component] = copy;
            copies.Add((component, copy));
        }

        foreach (var child in source.Transform.Children)
        {
            CopyNode(engine, child.GameObject, go.Transform, map, copies);
        }

        return go;
    }

    private static void Remap(Component copy, Dictionary<object, object> map)
    {
        foreach (var field in FieldsOf(copy.GetType()))
        {
            var value = field.GetValue(copy);
            switch (value)
            {
                case null:
                    continue;
                // Matches only what was copied. A reference to something outside the hierarchy is
                // not in the map, so the copy keeps pointing at the same object.
                case EngineObject or Transform when map.TryGetValue(value, out var mapped):
                    field.SetValue(copy, mapped);
                    break;
                case Array array when IsReferenceElement(array.GetType().GetElementType()):
                    // Cloned even if no element is in the map, so that later writes to one
                    // component's array do not show in the other's.
                    var newArray = (Array)array.Clone();
                    for (var i = 0; i < newArray.Length; i++)
                    {
                        var item = newArray.GetValue(i);
                        if (item != null && map.TryGetValue(item, out var m))
                        {
                            newArray.SetValue(m, i);
                        }
                    }

                    field.SetValue(copy, newArray);
                    break;
                case IList list when value.GetType().IsGenericType
                                     && value.GetType().GetGenericTypeDefinition() == typeof(List<>)
                                     && IsReferenceElement(value.GetType().GetGenericArguments()[0]):
                    var newList = (IList)Activator.CreateInstance(value.GetType())!;
                    // Order, nulls and references to outside objects are kept; only mapped items
                    // are swapped. Just List<T> itself comes here, so other collections stay
                    // shared.
                    foreach (var item in list)
                    {
                        newList.Add(item != null && map.TryGetValue(item, out var m) ? m : item);
                    }

                    field.SetValue(copy, newList);
                    break;
            }
        }
    }

    /// <summary>
    /// The declared element type decides, not the contents: a List&lt;object&gt; full of components
    /// stays shared.
    /// </summary>
    private static bool IsReferenceElement(Type? type) =>
        type != null && (typeof(EngineObject).IsAssignableFrom(type) || type == typeof(Transform));

    private static FieldInfo[] FieldsOf(Type type)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(type, out var fields))
            {
                return fields;
            }

            var list = new List<FieldInfo>();
            // Walks the base types one by one because reflection on a derived type does not return
            // private fields declared in its bases.
            for (var t = type; t != null && t != typeof(EngineObject); t = t.BaseType)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    // The owner link is set by AttachComponent; never remap it.
                    if (t == typeof(Component))
                    {
                        continue;
                    }

                    // Readonly and value-type fields are left out, so they keep what the shallow
                    // copy gave them, including references held inside a struct.
                    if (!f.IsInitOnly && !f.FieldType.IsValueType)
                    {
                        list.Add(f);
                    }
                }
            }

            fields = list.ToArray();
            FieldCache[type] = fields;
            return fields;
        }
    }
}
