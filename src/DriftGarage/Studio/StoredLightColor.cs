using DriftGarage.Core;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Rendering;

namespace DriftGarage.Studio;

/// <summary>
/// The car's underglow colour: shown on its light projector (and the glow light under it) and
/// stored as a colour under the car's name + "_lightColor".
/// </summary>
public static class StoredLightColor
{
    public const string KeySuffix = PrefKeys.LightColorSuffix;

    /// <summary>Below this in red, green and blue alike the underglow is off.</summary>
    public const float DarkLimit = 0.08f;

    /// <summary>Black: a projector this dark counts as off.</summary>
    public static Color Default => new(0f, 0f, 0f, 1f);

    /// <summary>The key of the car that carries <paramref name="projector"/>; null when it is on no car.</summary>
    public static string? KeyOf(Projector projector)
    {
        ArgumentNullException.ThrowIfNull(projector);
        var car = projector.Transform.Parent;
        return car is null ? null : PrefKeys.LightColor(car.GameObject.Name);
    }

    /// <summary>Puts <paramref name="color"/> on the projector's material and its glow light.</summary>
    public static void Show(Projector projector, Color color)
    {
        ArgumentNullException.ThrowIfNull(projector);
        if (projector.Material is { } material)
        {
            material.Color = color;
        }

        if (projector.GetComponentInChildren<Light>(includeInactive: true) is { } glow)
        {
            glow.Color = color;
        }

        // A dark colour counts as off, as after a scene load; a colour picked in the garage lights it at once.
        var lit = color.R >= DarkLimit || color.G >= DarkLimit || color.B >= DarkLimit;
        var pool = projector.GameObject;
        if (pool.ActiveSelf != lit)
        {
            pool.SetActive(lit);
        }

        if (lit && pool.Transform.ChildCount > 0)
        {
            pool.Transform.GetChild(0).GameObject.SetActive(true);
        }
    }

    /// <summary>Stores the projector's current colour for its car; false (logged) when it cannot.</summary>
    public static bool Save(Projector projector)
    {
        ArgumentNullException.ThrowIfNull(projector);
        if (KeyOf(projector) is not { } key || projector.Material is not { } material)
        {
            Log.Warning($"The underglow '{projector.Name}' belongs to no car or has no material; its colour was not saved.");
            return false;
        }

        return ArrayPrefs.SetColor(key, material.Color);
    }

    /// <summary>Shows the stored colour of the projector's car (black when none is stored).</summary>
    public static void Load(Projector projector)
    {
        ArgumentNullException.ThrowIfNull(projector);
        if (KeyOf(projector) is { } key)
        {
            Show(projector, ArrayPrefs.GetColor(key, Default));
        }
    }
}
