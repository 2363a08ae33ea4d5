/*
 * Looks up objects and components by scanning the engine's object list in creation order, and
 * clones objects. The scans skip destroyed objects and those of a scene still being built; the
 * name and tag searches also skip inactive ones. Cloning holds back waking until the copy is fully
 * placed.
 */
using System.Numerics;

namespace DriftGarage.Platform.Engine;

public sealed partial class GameEngine
{
    internal GameObject? FindActiveByName(string name)
    {
        // When several objects share the name, the one registered first wins.
        foreach (var go in _objects)
        {
            if (go.Name == name && go.ActiveInHierarchy && !go.IsDestroyed && !go.IsStaged)
            {
                return go;
            }
        }

        return null;
    }

    internal GameObject? FindActiveByTag(string tag)
    {
        foreach (var go in _objects)
        {
            if (go.Tag == tag && go.ActiveInHierarchy && !go.IsDestroyed && !go.IsStaged)
            {
                return go;
            }
        }

        return null;
    }

    internal GameObject[] FindAllActiveByTag(string tag)
    {
        var result = new List<GameObject>();
        foreach (var go in _objects)
        {
            if (go.Tag == tag && go.ActiveInHierarchy && !go.IsDestroyed && !go.IsStaged)
            {
                result.Add(go);
            }
        }

        // No match gives an empty array, not null.
        return result.ToArray();
    }

    internal T? FindObjectOfType<T>(bool includeInactive) where T : class
    {
        foreach (var go in _objects)
        {
            if (go.IsDestroyed || go.IsStaged || (!includeInactive && !go.ActiveInHierarchy))
            {
                continue;
            }

            var found = go.GetComponent<T>();
            // T is a type parameter, so this is a plain reference test and does not use
            // EngineObject's operator.
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    internal T[] FindObjectsOfType<T>(bool includeInactive) where T : class
    {
        var result = new List<T>();
        var buffer = new List<T>();
        foreach (var go in _objects)
        {
            if (go.IsDestroyed || go.IsStaged || (!includeInactive && !go.ActiveInHierarchy))
            {
                continue;
            }

            go.GetComponents(buffer);
            result.AddRange(buffer);
        }

        return result.ToArray();
    }

    internal GameObject Clone(GameObject original, Transform? parent, Vector3? position, Quaternion? rotation)
    {
        // The copy's behaviours wake when this scope closes, so Awake sees the final name, parent
        // and pose. That happens before the caller receives the copy, unless an outer scope is
        // still open.
        using (DeferAwake())
        {
            var copy = ObjectCloner.Clone(this, original);
            copy.Name = original.Name + EngineObject.CloneSuffix;
            if (parent != null)
            {
                // Passes true just when a world position is given; a rotation alone leaves it
                // false.
                copy.Transform.SetParent(parent, worldPositionStays: position.HasValue);
            }

            if (position.HasValue)
            {
                copy.Transform.Position = position.Value;
            }

            if (rotation.HasValue)
            {
                copy.Transform.Rotation = rotation.Value;
            }

            return copy;
        }
    }
}
