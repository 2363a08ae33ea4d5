using System.Reflection;
using DriftGarage.Platform.Engine;

namespace DriftGarage.Studio;

/// <summary>Clones a component's settings onto another object.</summary>
public static class CopyClass
{
    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.DeclaredOnly;

    /// <summary>Adds a component of <paramref name="source"/>'s class to <paramref name="target"/> with its settings copied.</summary>
    public static T AddComponent<T>(GameObject target, T source) where T : Component
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(source);
        // The copy is made before the new component wakes, so its start sees the copied settings.
        return (T)target.AddComponent(source.GetType(), c => GetCopyOf(c, source));
    }

    /// <summary>
    /// Copies every writable property and every field declared by the class itself from
    /// <paramref name="other"/> into <paramref name="component"/>; null when the classes differ.
    /// </summary>
    public static T? GetCopyOf<T>(T component, T other) where T : class
    {
        ArgumentNullException.ThrowIfNull(component);
        ArgumentNullException.ThrowIfNull(other);
        var type = component.GetType();
        if (type != other.GetType())
        {
            return null;
        }

        foreach (var property in type.GetProperties(Declared))
        {
            if (!property.CanWrite || !property.CanRead || property.GetIndexParameters().Length > 0)
            {
                continue;
            }

            try
            {
                property.SetValue(component, property.GetValue(other));
            }
            catch (TargetInvocationException)
            {
                // A property that refuses the copy is skipped.
            }
            catch (ArgumentException)
            {
            }
        }

        foreach (var field in type.GetFields(Declared))
        {
            field.SetValue(component, field.GetValue(other));
        }

        return component;
    }
}
